using System.Collections;
using System.Globalization;
using Clients.WebView;
using Engine;
using Engine.Web;

namespace Tavro;

/// <summary>
/// The in-game web page panel: the scripts make the panel from its template and call <see cref="InitWeb"/> with an
/// address. An address starting with "http" is loaded as it is; anything else names a page of the installation,
/// which is copied with its picture and script (same name, ".jpg" and ".js") from the installed folder to the
/// temporary cache and loaded from there. The web view lives on the child "WebViewObject" until the exit button
/// destroys it; the buttons and the progress bar follow it every frame. Main thread only.
/// </summary>
public class WebView : MonoBehaviour
{
    public const string WebViewObjectName = "WebViewObject";

    // The page reports its user agent back through the message bridge once it has loaded.
    internal const string UserAgentScript = WebViewObject.BridgeName + ".call('ua=' + navigator.userAgent);";

    private static readonly string[] s_copyOrder = { ".jpg", ".js", ".html" };

    public string? Url;
    public Text? status;
    public Button? backBtn;
    public Button? forwardBtn;
    public Button? refreshBtn;
    public Button? exitBtn;
    public Image? progress;

    /// <summary>Left, top, right and bottom margins of the web view in screen pixels.</summary>
    public int[] margins = { 0, 0, 0, 120 };

    [NonSerialized] internal WebViewObject? webViewObject;
    [NonSerialized] private Coroutine? _init;

    public void InitWeb(string web_url)
    {
        Url = web_url;
        // A newer page wins over a copy still on its way.
        if (_init != null) StopCoroutine(_init);
        _init = StartCoroutine(InitWebView());
    }

    public IEnumerator InitWebView()
    {
        string url = Url ?? "";
        if (url.Length == 0) yield break;
        bool remote = url.StartsWith("http", StringComparison.Ordinal);
        if (!remote && !IsInstalledPageName(url))
        {
            Debug.LogError("[WebView] refused page name " + url + ": a relative path inside the installed folder is expected");
            yield break;
        }

        // One panel shows one web view: a second call replaces the first instead of stacking another over it.
        if (webViewObject) DestroyImmediate(webViewObject!.gameObject);
        var go = new GameObject(WebViewObjectName);
        go.transform.SetParent(transform, false);
        var view = go.AddComponent<WebViewObject>();
        webViewObject = view;
        view.Init(
            cb: msg => Report("CallFromJS[{0}]", msg),
            err: msg => Report("CallOnError[{0}]", msg),
            httpErr: msg => Report("CallOnHttpError[{0}]", msg),
            ld: msg =>
            {
                Report("CallOnLoaded[{0}]", msg);
                if (view) view.EvaluateJS(UserAgentScript);
            },
            started: msg => Report("CallOnStarted[{0}]", msg),
            hooked: msg => Report("CallOnHooked[{0}]", msg),
            cookies: OnCookies,
            options: new WebViewOptions
            {
                Transparent = false, Zoom = true, UserAgent = "", CornerRadius = 0, ForceDarkMode = false,
                IosModernWebView = true, IosContentMode = 0, AllowLinkPreview = true, AllowBackForwardGestures = true,
                Separated = false,
            });
        view.SetMargins(Margin(0), Margin(1), Margin(2), Margin(3));
        view.SetTextZoom(100);
        view.SetVisibility(true);

        if (remote)
        {
            view.LoadURL(url.Replace(" ", "%20", StringComparison.Ordinal));
            yield break;
        }

        foreach (var ext in s_copyOrder)
        {
            string name = url.Replace(".html", ext, StringComparison.Ordinal);
            string source = Path.Combine(Application.streamingAssetsPath, name);
            string target = Path.Combine(Application.temporaryCachePath, name);
            byte[]? bytes = null;
            if (source.Contains("://", StringComparison.Ordinal))
            {
                using var www = UnityWebRequest.Get(source);
                yield return www.SendWebRequest();
                // An error answer's body is not the page: stop rather than show it.
                if (www.result != UnityWebRequest.Result.Success)
                {
                    Debug.LogError("[WebView] cannot fetch " + name + ": " + www.error);
                    yield break;
                }
                bytes = www.downloadHandler?.data ?? Array.Empty<byte>();
            }
            else
            {
                try { bytes = File.ReadAllBytes(source); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("[WebView] cannot read " + name + ": " + e.Message);
                    yield break;
                }
            }
            if (!view) yield break; // the exit button closed it meanwhile
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                AtomicFile.WriteAllBytes(target, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("[WebView] cannot write " + name + ": " + e.Message);
                yield break;
            }
            if (name.EndsWith(".html", StringComparison.Ordinal))
            {
                view.LoadURL(("file://" + target).Replace(" ", "%20", StringComparison.Ordinal));
                yield break;
            }
        }
    }

    protected override void OnEnable()
    {
        backBtn?.onClick.AddListener(OnClickBack);
        forwardBtn?.onClick.AddListener(OnClickForward);
        refreshBtn?.onClick.AddListener(OnClickRefresh);
        exitBtn?.onClick.AddListener(OnClickExit);
    }

    // Detached again, so a panel shown twice does not go back twice per click.
    protected override void OnDisable()
    {
        backBtn?.onClick.RemoveListener(OnClickBack);
        forwardBtn?.onClick.RemoveListener(OnClickForward);
        refreshBtn?.onClick.RemoveListener(OnClickRefresh);
        exitBtn?.onClick.RemoveListener(OnClickExit);
    }

    protected override void Update()
    {
        var view = webViewObject ? webViewObject : null;
        if (backBtn) backBtn!.interactable = view != null && view.CanGoBack();
        if (forwardBtn) forwardBtn!.interactable = view != null && view.CanGoForward();
        if (progress) progress!.fillAmount = view != null ? view.Progress() : 0;
    }

    public void OnClickBack()
    {
        if (webViewObject) webViewObject!.GoBack();
    }

    public void OnClickForward()
    {
        if (webViewObject) webViewObject!.GoForward();
    }

    public void OnClickRefresh()
    {
        if (webViewObject) webViewObject!.Reload();
    }

    public void OnClickExit()
    {
        var go = GameObject.Find(WebViewObjectName);
        if (go) Destroy(go);
    }

    private int Margin(int i) => margins != null && i < margins.Length ? margins[i] : 0;

    private void Report(string format, string message)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, format, message));
        if (status) status!.text = message;
    }

    // Cookies are personal data: the log gets their count, the status text nothing.
    private static void OnCookies(string cookies)
    {
        int count = cookies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "CallOnCookies[{0}]", count));
    }

    /// <summary>A page of the installation: a relative path that stays inside the installed folder.</summary>
    internal static bool IsInstalledPageName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(new[] { '\\', ':', '\0' }) < 0;
}
