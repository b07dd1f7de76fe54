namespace Clients.Social;

/// <summary>
/// Stand-in for the social-login client. Like the real one it answers on the main thread, in a later
/// frame. Initialising needs no network; on a desktop nobody is logged in and there is no deferred link.
/// </summary>
public static class FB
{
    internal static readonly ClientControl Control = new("FB");

    /// <summary>Whether the next <see cref="Init"/> succeeds (tests).</summary>
    internal static bool InitSucceeds { get; set; } = true;

    /// <summary>The deferred app link the next <see cref="GetAppLink"/> reports (tests).</summary>
    internal static string? DeferredLink { get; set; }

    public static bool IsInitialized { get; private set; }
    public static bool IsLoggedIn { get; private set; }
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
        Engine.MainThread.Post(() => callback?.Invoke(new AppLinkResult { RawResult = link == null ? null : "{\"target_url\":\"" + link + "\"}", TargetUrl = link }));
    }

    internal static void ResetState()
    {
        InitSucceeds = true;
        DeferredLink = null;
        IsInitialized = false;
        IsLoggedIn = false;
    }
}
