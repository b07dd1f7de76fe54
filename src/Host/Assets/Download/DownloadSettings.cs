using System.Globalization;
using Engine;
using Engine.Web;

namespace AssetBundles;

/// <summary>
/// Settings every download reads when it starts: the bundle manager's download fields live here so the
/// downloaders can be made without the manager. Main thread only.
/// </summary>
public static class DownloadSettings
{
    public const int DefaultFragmentSize = 51200;
    public const int DefaultMaxFragmentQueueLength = 10;
    public const float DefaultTimeout = 20f;

    /// <summary>Bytes per streamed fragment of the large-file download.</summary>
    public static int FragmentSize { get; set; } = DefaultFragmentSize;

    /// <summary>Fragments the HTTP client may read ahead of the callbacks.</summary>
    public static int MaxFragmentQueueLength { get; set; } = DefaultMaxFragmentQueueLength;

    /// <summary>Connect time-out of every download, seconds.</summary>
    public static float ConnectionTimeout { get; set; } = DefaultTimeout;

    /// <summary>
    /// Request time-out, seconds: the whole transfer for in-memory downloads; for streamed downloads the
    /// longest time without a received byte, so big bundles finish on slow links.
    /// </summary>
    public static float SocketTimeout { get; set; } = DefaultTimeout;

    private static HttpClientHost? s_http;

    /// <summary>The client the downloads go through; the engine's shared one unless set.</summary>
    public static HttpClientHost Http
    {
        get => s_http ?? HttpClientHost.Default;
        set => s_http = value;
    }

    /// <summary>Back to the defaults, as in a fresh process (see HostState.Reset).</summary>
    public static void Reset()
    {
        FragmentSize = DefaultFragmentSize;
        MaxFragmentQueueLength = DefaultMaxFragmentQueueLength;
        ConnectionTimeout = DefaultTimeout;
        SocketTimeout = DefaultTimeout;
        s_http = null;
    }

    /// <summary>The engine's time since start-up for a request sent now, kept for the scripts; 0 off the main thread.</summary>
    internal static float SendTime()
    {
        var world = World.CurrentOrNull;
        return world != null && world.IsMainThread ? Time.realtimeSinceStartup : 0f;
    }

    internal static TimeSpan Seconds(float s) =>
        float.IsFinite(s) && s > 0 ? TimeSpan.FromSeconds(s) : TimeSpan.FromSeconds(DefaultTimeout);

    /// <summary>
    /// Content comes over https, or plain http from this machine only; anything else is refused before a
    /// connection is made.
    /// </summary>
    internal static Uri CheckedUri(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException("Not an absolute address: " + url);
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return uri;
        throw new ArgumentException("Only https addresses, or http on a loopback address, are fetched: " + url);
    }
}

/// <summary>Texts shared by the downloaders' error messages.</summary>
internal static class DownloadText
{
    public const string NO_EXCEPTION = " No Exception";

    /// <summary>A line feed and the error's full text, or " No Exception".</summary>
    public static string Tail(Exception? e) => e != null ? "\n" + e : NO_EXCEPTION;

    /// <summary>" " + message, a line feed and the stack trace, or " No Exception".</summary>
    public static string ErrorDetail(Exception? e) => e != null ? " " + e.Message + "\n" + e.StackTrace : NO_EXCEPTION;

    /// <summary>"Status Code: {0}-{1} Message: {2}", or empty without a response.</summary>
    public static string ResponseSummary(HttpResponse? resp) =>
        resp == null ? "" : string.Format(CultureInfo.InvariantCulture, "Status Code: {0}-{1} Message: {2}", resp.StatusCode, resp.Message, resp.DataAsText);

    /// <summary>The response summary, or the earlier one when the response cannot be read.</summary>
    public static string ResponseSummaryOr(HttpResponse? resp, string earlier)
    {
        try { return ResponseSummary(resp); }
        catch { return earlier; }
    }
}
