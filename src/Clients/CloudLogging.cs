namespace Clients.CloudLogging;

/// <summary>One token request; the step routine that started it waits on it.</summary>
public sealed class TokenRequest : Engine.IDoneFlag, IDisposable
{
    private volatile bool _done;

    public bool IsDone => _done;
    public long responseCode { get; private set; }
    public string? text { get; private set; }
    public string? error { get; private set; }
    public bool isSuccess => IsDone && error == null && responseCode is >= 200 and < 300;
    public bool IsDisposed { get; private set; }

    internal void Complete(long code, string? body, string? err)
    {
        responseCode = code;
        text = body;
        error = err;
        _done = true; // last: readers look at the fields only after this
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>
/// Stand-in for the cloud-logging token service. On a desktop without the service the request fails as a
/// refused connection (code 0) on the stand-in's own thread. The address it was given is never shown.
/// </summary>
public static class TokenService
{
    internal static readonly ClientControl Control = new("TokenService");

    /// <summary>The reply the next requests get; none means the service is out of reach (tests).</summary>
    internal static (long code, string body)? Reply { get; set; }

    internal static string? LastUrl { get; private set; }

    public static TokenRequest Get(string url)
    {
        Control.Enter(nameof(Get), "<url>");
        LastUrl = url;
        var req = new TokenRequest();
        var reply = Reply;
        Control.Raise(() =>
        {
            if (reply is { } r) req.Complete(r.code, r.body, r.code is >= 200 and < 300 ? null : "HTTP/1.1 " + r.code);
            else req.Complete(0, null, "Cannot connect to destination host");
        });
        return req;
    }

    internal static void ResetState()
    {
        Reply = null;
        LastUrl = null;
    }
}
