using Engine;
using Engine.Web;

/// <summary>
/// A fire-and-forget web request on its own scene object, which survives scene loads and is destroyed when the
/// request ends. Exactly one callback per request, guarded by one finished flag: the finished request (released
/// after the callback returns), or none when the time-out (unscaled time, so it runs at time scale 0 too) comes
/// first or the address is refused. Addresses are https, or http on a loopback address. Main thread only.
/// </summary>
public class SimpleHttp : MonoBehaviour
{
    private HttpInfo? _info;
    private UnityWebRequest? _request;
    private float _elapsed;
    private bool _finished;

    public HttpInfo? info => _info;

    public static SimpleHttp HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<UnityWebRequest?>? callback, float timeOut = 10f) =>
        Begin(new HttpInfo { url = url, type = HTTP_TYPE.POST, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    /// <summary>As <see cref="HttpPost"/> with a GET and no body.</summary>
    public static SimpleHttp HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<UnityWebRequest?>? callback, float timeOut = 10f) =>
        Begin(new HttpInfo { url = url, type = HTTP_TYPE.GET, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    private static SimpleHttp Begin(HttpInfo info)
    {
        var go = new GameObject("");
        DontDestroyOnLoad(go);
        var http = go.AddComponent<SimpleHttp>();
        http.StartRequest(info);
        return http;
    }

    private void StartRequest(HttpInfo info)
    {
        _info = info;
        if (!IsAllowed(info.url))
        {
            Logger.LogError("[SimpleHttp] refused an address that is not https or loopback http");
            return; // the next frame calls back with none
        }
        if (info.formData != null && info.formData.Any(p => !IsHeaderText(p.Key, true) || !IsHeaderText(p.Value, false)))
        {
            // A line break in a header from the scripts would start a header (or a request) of its own.
            Logger.LogError("[SimpleHttp] refused a request with a header name or value that is not plain header text");
            return;
        }
        try
        {
            var req = info.type == HTTP_TYPE.POST
                ? new UnityWebRequest(info.url, UnityWebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(info.byteData))
                : UnityWebRequest.Get(info.url);
            if (info.formData != null)
                foreach (var pair in info.formData) req.SetRequestHeader(pair.Key, pair.Value);
            _request = req;
            req.SendWebRequest();
        }
        catch (Exception e)
        {
            _request?.Dispose();
            _request = null;
            Logger.LogError("[SimpleHttp] request could not start: " + e.Message);
        }
    }

    protected override void Update()
    {
        if (_finished || _info == null) return;
        var req = _request;
        if (req == null) { Finish(null); return; }
        if (req.isDone) { Finish(req); return; }
        _elapsed += Time.unscaledDeltaTime;
        if (_elapsed >= _info.timeOut) Finish(null);
    }

    private void Finish(UnityWebRequest? done)
    {
        if (_finished) return;
        _finished = true;
        var req = _request;
        _request = null;
        if (done == null) req?.Dispose(); // a time-out releases the request before the callback
        try { _info!.callbackDel?.Invoke(done); }
        catch (Exception e)
        {
            Logger.LogError((done != null ? "http complete callback got exception " : "http timeout callback got exception ") + e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            done?.Dispose();
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        // Destroyed from outside before the end: the request goes without a callback.
        _finished = true;
        _request?.Dispose();
        _request = null;
    }

    private static bool IsHeaderText(string? text, bool name)
    {
        if (text == null || (name && text.Length == 0)) return false;
        foreach (char c in text)
            if (c < 0x20 && c != '\t' || c == 0x7F || c > 0x7E || (name && (c <= ' ' || c == ':'))) return false;
        return true;
    }

    private static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));
}
