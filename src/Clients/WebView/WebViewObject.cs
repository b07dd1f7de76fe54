using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.Web;
using StbImageSharp;

namespace Clients.WebView;

/// <summary>
/// The embedded web view, as a desktop stand-in: it fetches a page (a file inside the application's folders, or
/// https / loopback http through the engine's web request), reads it with an HTML parser and draws its title, text,
/// headings, links and pictures inside its margins, over the game. Page scripts are recorded, never run. History
/// runs like a browser's: a new address drops what lay ahead. Load progress runs from 0 to 1. Callbacks arrive on
/// the main thread, from the frame loop. Main thread only.
/// </summary>
public class WebViewObject : MonoBehaviour
{
    /// <summary>The name of the message bridge a page script calls to send a message to the game.</summary>
    public const string BridgeName = "webViewBridge";
    public const int MaxImageBytes = 4 * 1024 * 1024;
    public const int MaxImagePixels = 4096 * 4096;
    private const int MaxHistory = 100;

    internal static readonly ClientControl Control = new("WebView");

    private Action<string>? _onMessage, _onError, _onHttpError, _onLoaded, _onStarted, _onHooked, _onCookies;
    private readonly List<string> _history = new();
    private int _index = -1;
    private UnityWebRequest? _page;
    private string _pageUrl = "";
    private readonly List<(WebBlock block, UnityWebRequest request)> _pictures = new();
    private WebPageView? _view;
    private bool _visible;
    private float _progress;

    public WebViewOptions? Options { get; private set; }
    public bool IsInitialized => Options != null;

    /// <summary>The address shown, or being loaded; empty before the first load.</summary>
    public string Url => _index >= 0 ? _history[_index] : "";

    /// <summary>The loaded page's title; empty while none is shown.</summary>
    public string Title { get; private set; } = "";
    public int TextZoom { get; private set; } = 100;
    public (int left, int top, int right, int bottom) Margins { get; private set; }
    public bool IsVisible => _visible;

    /// <summary>Page scripts asked for, in order; the stand-in has no script engine.</summary>
    public IReadOnlyList<string> EvaluatedScripts => _scripts;
    private readonly List<string> _scripts = new();

    /// <summary>The texts drawn for the page now shown (title first).</summary>
    internal IEnumerable<string> DrawnTexts => _view?.DrawnTexts ?? Array.Empty<string>();
    internal GameObject? Surface => _view?.Root;

    public void Init(Action<string>? cb = null, Action<string>? err = null, Action<string>? httpErr = null, Action<string>? ld = null,
        Action<string>? started = null, Action<string>? hooked = null, Action<string>? cookies = null, WebViewOptions? options = null)
    {
        Control.Enter("Init");
        (_onMessage, _onError, _onHttpError, _onLoaded, _onStarted, _onHooked, _onCookies) = (cb, err, httpErr, ld, started, hooked, cookies);
        Options = options ?? new WebViewOptions();
        _view ??= new WebPageView(gameObject.name + "Surface");
        _view.Root.SetActive(_visible && isActiveAndEnabled);
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Control.Enter("SetMargins", left, top, right, bottom);
        Margins = (left, top, right, bottom);
        _view?.SetMargins(left, top, right, bottom);
    }

    public void SetTextZoom(int percent)
    {
        Control.Enter("SetTextZoom", percent);
        TextZoom = percent;
        _view?.SetTextZoom(percent);
    }

    public void SetVisibility(bool visible)
    {
        Control.Enter("SetVisibility", visible);
        _visible = visible;
        _view?.Root.SetActive(visible && isActiveAndEnabled);
    }

    public bool GetVisibility() => _visible;

    public void LoadURL(string url)
    {
        Control.Enter("LoadURL", url);
        if (!IsInitialized) { Debug.LogWarning("[WebView] LoadURL before Init"); return; }
        if (_index < _history.Count - 1) _history.RemoveRange(_index + 1, _history.Count - _index - 1);
        _history.Add(url);
        if (_history.Count > MaxHistory) _history.RemoveAt(0);
        _index = _history.Count - 1;
        Navigate();
    }

    public bool CanGoBack() => _index > 0;
    public bool CanGoForward() => _index >= 0 && _index < _history.Count - 1;

    public void GoBack()
    {
        Control.Enter("GoBack");
        if (!CanGoBack()) return;
        _index--;
        Navigate();
    }

    public void GoForward()
    {
        Control.Enter("GoForward");
        if (!CanGoForward()) return;
        _index++;
        Navigate();
    }

    public void Reload()
    {
        Control.Enter("Reload");
        if (_index >= 0) Navigate();
    }

    /// <summary>Load progress of the current page, 0 to 1.</summary>
    public float Progress() => _progress;

    /// <summary>Recorded only: the stand-in runs no page scripts, so nothing comes back through the bridge.</summary>
    public void EvaluateJS(string js)
    {
        Control.Enter("EvaluateJS", js.Length);
        _scripts.Add(js);
    }

    /// <summary>What a page script's call of the message bridge delivers; the control side raises it.</summary>
    internal void RaiseMessage(string message) => _onMessage?.Invoke(message);
    internal void RaiseHooked(string url) => _onHooked?.Invoke(url);

    protected override void OnEnable() => _view?.Root.SetActive(_visible);
    protected override void OnDisable() { if (_view != null && _view.Root) _view.Root.SetActive(false); }

    protected override void OnDestroy()
    {
        Cancel();
        if (_view != null && _view.Root) Destroy(_view.Root);
        _view = null;
    }

    protected override void Update()
    {
        // The surface is a root of the scene; a scene load that kept this object but not the surface gets a new one.
        if (_view != null && !_view.Root)
        {
            _view = new WebPageView(gameObject.name + "Surface");
            _view.SetMargins(Margins.left, Margins.top, Margins.right, Margins.bottom);
            _view.SetTextZoom(TextZoom);
            _view.Root.SetActive(_visible);
            if (_index >= 0) Navigate();
        }
        _view?.Layout();
        if (_page != null)
        {
            if (!_page.isDone)
            {
                _progress = 0.1f + 0.6f * Math.Max(0, _page.downloadProgress);
                return;
            }
            var done = _page;
            _page = null;
            try { PageArrived(done); }
            finally { done.Dispose(); }
        }
        if (_pictures.Count == 0) return;
        for (int i = _pictures.Count - 1; i >= 0; i--)
        {
            var (block, request) = _pictures[i];
            if (!request.isDone) continue;
            _pictures.RemoveAt(i);
            try { PictureArrived(block, request); }
            finally { request.Dispose(); }
        }
        if (_pictures.Count == 0) Loaded();
    }

    // ---- loading ----

    private void Navigate()
    {
        Cancel();
        string url = Url;
        _progress = 0;
        _onStarted?.Invoke(url);
        if (!IsFetchable(url, null, out string? why))
        {
            Fail(why!);
            return;
        }
        _pageUrl = url;
        _page = new UnityWebRequest(url, UnityWebRequest.kHttpVerbGET, new DownloadHandlerBuffer { maxBytes = WebPage.MaxPageBytes }, null);
        _page.SendWebRequest();
        _progress = 0.1f;
    }

    private void Cancel()
    {
        _page?.Dispose();
        _page = null;
        foreach (var (_, r) in _pictures) r.Dispose();
        _pictures.Clear();
    }

    private void PageArrived(UnityWebRequest r)
    {
        if (r.result == UnityWebRequest.Result.ProtocolError)
        {
            _onHttpError?.Invoke(r.responseCode.ToString(CultureInfo.InvariantCulture));
            Show("", new[] { new WebBlock(WebBlockKind.Text, "HTTP " + r.responseCode.ToString(CultureInfo.InvariantCulture)) });
            _progress = 1;
            return;
        }
        if (r.result != UnityWebRequest.Result.Success)
        {
            Fail(r.error ?? "load failed");
            return;
        }
        var page = WebPage.Parse(r.downloadHandler!.data ?? Array.Empty<byte>(), out string? refused);
        if (refused != null)
        {
            Fail(refused);
            return;
        }
        ReportCookies(r.GetResponseHeader("Set-Cookie"));
        Show(page.Title, page.Blocks);
        foreach (var b in page.Blocks)
        {
            if (b.Kind != WebBlockKind.Image || !TryResolve(b.Address!, out string? src) || !IsFetchable(src!, _pageUrl, out _)) continue;
            var pic = new UnityWebRequest(src!, UnityWebRequest.kHttpVerbGET, new DownloadHandlerBuffer { maxBytes = MaxImageBytes }, null);
            pic.SendWebRequest();
            _pictures.Add((b, pic));
        }
        _progress = 0.8f;
        if (_pictures.Count == 0) Loaded();
    }

    private void PictureArrived(WebBlock block, UnityWebRequest r)
    {
        if (r.result != UnityWebRequest.Result.Success || r.downloadHandler?.data is not { Length: > 0 } bytes) return;
        ImageInfo? info;
        using (var ms = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(ms);
        if (info is not { } i || i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxImagePixels) return;
        var tex = new Texture2D(2, 2);
        if (tex.LoadImage(bytes)) _view?.SetPicture(block, tex);
    }

    private void Loaded()
    {
        _progress = 1;
        _onLoaded?.Invoke(_pageUrl);
    }

    private void Fail(string message)
    {
        _progress = 1;
        _onError?.Invoke(message);
    }

    private void Show(string title, IEnumerable<WebBlock> blocks)
    {
        Title = title;
        _view?.Show(title, blocks, Follow);
    }

    private void Follow(string href)
    {
        if (!TryResolve(href, out string? url)) return;
        if (!IsFetchable(url!, _pageUrl, out string? why)) { Debug.LogWarning("[WebView] link refused: " + why); return; }
        LoadURL(url!);
    }

    // The cookie header's name=value pairs; attributes (and the dates in them) are not cookies.
    private void ReportCookies(string? header)
    {
        if (string.IsNullOrEmpty(header) || _onCookies == null) return;
        var pairs = header.Split(',').Select(p => p.Split(';')[0].Trim()).Where(p => p.IndexOf('=') > 0).ToArray();
        if (pairs.Length > 0) _onCookies(string.Join("; ", pairs));
    }

    /// <summary>The file a file URL or a bare absolute path names; none for other addresses.</summary>
    private static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
        return !url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url) ? url : null;
    }

    /// <summary>An address as written on the page, made absolute against the page's own.</summary>
    private bool TryResolve(string href, out string? url)
    {
        url = null;
        if (href.StartsWith('#') || href.StartsWith("javascript:", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Uri.TryCreate(new Uri(_pageUrl, UriKind.Absolute), href, out var abs)) return false;
        url = abs.IsFile ? "file://" + abs.AbsolutePath : abs.AbsoluteUri;
        return true;
    }

    /// <summary>
    /// Where a page may come from: https anywhere, http on loopback, and files inside the application's folders; a
    /// page served over the network may not reach files.
    /// </summary>
    private static bool IsFetchable(string url, string? from, out string? why)
    {
        why = null;
        if (LocalPath(url) is { } path)
        {
            if (from != null && !from.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) why = "a web page cannot open local files";
            else if (!AppFolders.Contains(path)) why = "path is outside the application's folders";
            return why == null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !HttpAddressRule.IsAllowed(uri))
            why = "address refused (https, or http on loopback only)";
        return why == null;
    }
}
