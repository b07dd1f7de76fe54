namespace Clients.Ads;

/// <summary>
/// Stand-in for the ad-quality module. It starts offline and reports the start on its own thread; a failure
/// to report is set through the control side. The app key it was given is kept, never shown.
/// </summary>
public static class IronSourceAdQuality
{
    internal static ClientControl Control => IronSource.Control;

    public static void Initialize(string appKey, ISAdQualityConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Control.Enter("AdQuality.Initialize", string.IsNullOrEmpty(appKey) ? "" : "<app key>", config.UserId);
        AppKey = appKey;
        UserId = config.UserId;
        var listener = config.AdQualityInitCallback;
        var failure = InitFailure;
        if (listener == null) return;
        Control.Raise(() =>
        {
            if (failure is { } f) listener.adQualitySdkInitFailed(f.error, f.message);
            else listener.adQualitySdkInitSuccess();
        });
    }

    public static void ChangeUserId(string userId)
    {
        Control.Enter("AdQuality.ChangeUserId", userId);
        UserId = userId;
    }

    public static void SetUserConsent(bool consent)
    {
        Control.Enter("AdQuality.SetUserConsent", consent);
        UserConsent = consent;
    }

    // ---- control side ----

    internal static string? AppKey { get; private set; }
    internal static string? UserId { get; private set; }
    internal static bool? UserConsent { get; private set; }

    /// <summary>When set, every start reports this failure.</summary>
    internal static (ISAdQualityInitError error, string message)? InitFailure { get; set; }

    internal static void ResetState()
    {
        AppKey = null;
        UserId = null;
        UserConsent = null;
        InitFailure = null;
    }
}
