using System.Text;
using Engine;
using Engine.Web;
using SlotHost.Services;

/// <summary>
/// Posts events to the log collector through the engine's HTTP client. Sent and forgotten: nothing looks at
/// the answer, and a failed post loses that event. The address and the token are settings; without either
/// nothing is sent.
/// </summary>
public sealed class BestHttpUpload : MonoSingleton<BestHttpUpload>
{
    /// <summary>Posts still running; beyond this a new event is dropped, so an unreachable collector cannot pile them up.</summary>
    internal const int MaxInFlight = 32;

    private static readonly UTF8Encoding s_utf8 = new(false);

    // Read-only outside: re-pointing would send the token wherever a caller likes.
    public string uriPath { get; private set; } = ServiceSettings.Current.CollectorUrl;
    public Uri? uri { get; private set; }

    // The Authorization value carries the collector token: kept from the scripts and from every log.
    internal string Token = "";

    private int _inFlight;
    private int _dropped;

    /// <summary>Events dropped because the collector was busy.</summary>
    internal int Dropped => Volatile.Read(ref _dropped);

    /// <summary>Client the posts go through; none means the engine's default one.</summary>
    internal HttpClientHost? Client { get; set; }

    /// <summary>True when an address and a token are set, so posts go out.</summary>
    public bool IsReady => uri != null && Token.Length > 0;

    public override void Init()
    {
        var token = ServiceSettings.Current.CollectorToken;
        Token = string.IsNullOrEmpty(token) ? "" : "Splunk " + token;
        InitPostURI(uriPath);
    }

    /// <summary>Stores and parses the address (internal for the same reason).</summary>
    internal void InitPostURI(string? uri_path)
    {
        uriPath = uri_path ?? "";
        uri = null;
        if (uriPath.Length == 0) return;
        if (SinkAddress.TryParse(uriPath, out var parsed)) uri = parsed;
        else Debug.LogError("[Splunk] the collector address is not usable (https, or http on loopback); nothing is sent");
    }

    public void SendTo(string? content) => HttpPost(content);

    public void HttpPost(string? content)
    {
        if (string.IsNullOrEmpty(content)) return;
        var target = uri;
        var token = Token;
        if (target == null || token.Length == 0) return;
        if (Interlocked.Increment(ref _inFlight) > MaxInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            int n = Interlocked.Increment(ref _dropped);
            if (n == 1 || n % 100 == 0)
                Debug.LogWarning("[Splunk] collector busy, events dropped: " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        try
        {
            var r = new HttpRequest(target, HttpMethods.Post, (_, _) => Interlocked.Decrement(ref _inFlight))
            {
                RawData = s_utf8.GetBytes(JsonText.Sanitize(content)),
                ConnectTimeout = TimeSpan.FromSeconds(10),
                Timeout = TimeSpan.FromSeconds(30),
            };
            r.AddHeader("Authorization", token);
            r.AddHeader("Content-Type", "application/json");
            r.Send(Client ?? HttpClientHost.Default);
        }
        catch (Exception e)
        {
            Interlocked.Decrement(ref _inFlight);
            Debug.LogError("[Splunk] post failed to start: " + e.GetType().Name);
        }
    }

    public override void Dispose() { }

    public override string ToString() => nameof(BestHttpUpload);
}
