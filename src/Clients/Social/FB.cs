using System.Collections.Concurrent;
using System.Text.Json;

namespace Clients.Social;

/// <summary>
/// Stand-in for the social-login client. Like the real one it answers on the main thread, in a later
/// frame. Initialising needs no network; on a desktop nobody is logged in, graph queries fail, there is
/// no deferred link, and dialogs (log-in, requests, sharing) end as cancelled. Tests set the answers.
/// Tokens, user ids and links it is given or hands out are never recorded as text.
/// </summary>
public static class FB
{
    internal static readonly ClientControl Control = new("FB");
    private static readonly ConcurrentDictionary<string, GraphReply> s_graph = new(StringComparer.Ordinal);

    /// <summary>Whether the next <see cref="Init"/> succeeds (tests).</summary>
    internal static bool InitSucceeds { get; set; } = true;

    /// <summary>The deferred app link the next <see cref="GetAppLink"/> reports (tests).</summary>
    internal static string? DeferredLink { get; set; }

    /// <summary>The token the next log-in dialog ends with; none means the player cancels (tests).</summary>
    internal static AccessToken? NextLogin { get; set; }

    /// <summary>Whether the next request and share dialogs complete instead of being cancelled (tests).</summary>
    internal static bool DialogsComplete { get; set; }

    /// <summary>Sets the answer to a graph query (tests).</summary>
    internal static void SetGraphReply(string query, string? rawResult, string? error = null) => s_graph[query] = new GraphReply(rawResult, error);

    public static bool IsInitialized { get; private set; }
    public static bool IsLoggedIn => AccessToken.CurrentAccessToken != null;
    public static string GraphApiVersion => "v18.0";

    public static void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        Control.Enter(nameof(Init));
        bool ok = InitSucceeds;
        Engine.MainThread.Post(() =>
        {
            IsInitialized = ok;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp() => Control.Enter(nameof(ActivateApp));

    public static void GetAppLink(Action<IAppLinkResult>? callback)
    {
        Control.Enter(nameof(GetAppLink));
        var link = DeferredLink;
        var raw = link == null ? null : JsonSerializer.Serialize(new Dictionary<string, string> { ["target_url"] = link });
        Engine.MainThread.Post(() => callback?.Invoke(new AppLinkResult { RawResult = raw, TargetUrl = link }));
    }

    public static void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<ILoginResult>? callback)
    {
        var perms = (permissions ?? Array.Empty<string>()).ToArray();
        Control.Enter(nameof(LogInWithReadPermissions), string.Join(",", perms));
        var token = NextLogin;
        Engine.MainThread.Post(() =>
        {
            if (token != null) AccessToken.CurrentAccessToken = token;
            callback?.Invoke(token == null
                ? new SocialResult { Cancelled = true, RawResult = "{\"cancelled\":true}" }
                : new SocialResult { AccessToken = token, RawResult = "{\"access_token\":\"(set)\"}" });
        });
    }

    public static void LogOut()
    {
        Control.Enter(nameof(LogOut));
        AccessToken.CurrentAccessToken = null;
    }

    public static void API(string query, HttpMethod method, Action<IGraphResult>? callback, IDictionary<string, string>? formData = null)
    {
        Control.Enter(nameof(API), query, method, formData?.Count ?? 0);
        var reply = s_graph.TryGetValue(query ?? "", out var r) ? r : new GraphReply(null, "Graph requests need a network connection");
        Engine.MainThread.Post(() => callback?.Invoke(new SocialResult { RawResult = reply.RawResult, Error = reply.Error }));
    }

    public static void AppRequest(string message, OGActionType? actionType, string? objectId, IEnumerable<string>? to, string data, string title, Action<IAppRequestResult>? callback)
    {
        Control.Enter(nameof(AppRequest), (message ?? "").Length, actionType, objectId, to?.Count() ?? 0, data, title);
        bool done = DialogsComplete;
        Engine.MainThread.Post(() => callback?.Invoke(done
            ? new SocialResult { RequestID = "request-1", RawResult = "{\"request\":\"request-1\"}" }
            : new SocialResult { Cancelled = true }));
    }

    public static void ShareLink(Uri contentURL, string contentTitle, string contentDescription, Uri? photoURL, Action<IShareResult>? callback)
    {
        Control.Enter(nameof(ShareLink), contentURL?.OriginalString.Length ?? 0, contentTitle, contentDescription, photoURL != null);
        bool done = DialogsComplete;
        Engine.MainThread.Post(() => callback?.Invoke(done ? new SocialResult { PostId = "post-1", RawResult = "{\"postId\":\"post-1\"}" } : new SocialResult { Cancelled = true }));
    }

    public static void LogPurchase(decimal amount, string currency, Dictionary<string, object>? parameters = null) =>
        Control.Enter(nameof(LogPurchase), amount, currency, parameters?.Count ?? 0);

    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        Control.Enter(nameof(LogAppEvent), logEvent, valueToSum, parameters?.Count ?? 0);

    internal static void ResetState()
    {
        InitSucceeds = true;
        DeferredLink = null;
        NextLogin = null;
        DialogsComplete = false;
        IsInitialized = false;
        AccessToken.CurrentAccessToken = null;
        s_graph.Clear();
    }
}
