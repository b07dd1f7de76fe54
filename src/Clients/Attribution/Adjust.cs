namespace Clients.Attribution;

/// <summary>
/// Stand-in for the attribution client. It starts offline and sends nothing; attribution changes,
/// deferred deep links and the Google advertising id, when a test provides them, arrive on the client's own
/// thread. Opening the application with a link never raises a deferred deep link (that would loop back
/// through the deep-link receiver). Links and ids are recorded by length only.
/// </summary>
public static class Adjust
{
    internal static readonly ClientControl Control = new("Adjust");

    internal static AdjustConfig? StartedWith { get; private set; }
    public static bool IsEnabled => StartedWith != null;

    public static void start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Control.Enter(nameof(start), config.ToString());
        StartedWith = config;
    }

    public static void appWillOpenUrl(string url)
    {
        Control.Enter(nameof(appWillOpenUrl), (url ?? "").Length);
        LastOpenedUrl = url;
    }

    /// <summary>The link of the last <see cref="appWillOpenUrl"/> (tests).</summary>
    internal static string? LastOpenedUrl { get; private set; }

    /// <summary>The Google advertising id the platform reports; none: it never answers (tests).</summary>
    internal static string? GoogleAdId { get; set; }

    /// <summary>Every event tracked, in order (tests).</summary>
    internal static List<AdjustEvent> Tracked { get; } = new();

    public static void trackEvent(AdjustEvent adjustEvent)
    {
        ArgumentNullException.ThrowIfNull(adjustEvent);
        Control.Enter(nameof(trackEvent), adjustEvent.EventToken, adjustEvent.Revenue, adjustEvent.Currency,
            adjustEvent.CallbackParameters.Count, adjustEvent.PartnerParameters.Count);
        lock (Tracked) Tracked.Add(adjustEvent);
    }

    /// <summary>The Amazon advertising id; none on a desktop.</summary>
    public static string getAmazonAdId()
    {
        Control.Enter(nameof(getAmazonAdId));
        return "";
    }

    /// <summary>Asks for the Google advertising id; on a desktop the answer never comes.</summary>
    public static void getGoogleAdId(Action<string> callback)
    {
        Control.Enter(nameof(getGoogleAdId));
        var id = GoogleAdId;
        if (id != null && callback != null) Control.Raise(() => callback(id));
    }

    public static void trackAdRevenue(AdjustAdRevenue adRevenue)
    {
        ArgumentNullException.ThrowIfNull(adRevenue);
        Control.Enter(nameof(trackAdRevenue), adRevenue.Source);
        lock (s_adRevenue) s_adRevenue.Add(adRevenue);
    }

    private static readonly List<AdjustAdRevenue> s_adRevenue = new();

    /// <summary>Every ad revenue tracked since the last reset, in order.</summary>
    internal static AdjustAdRevenue[] TrackedAdRevenue { get { lock (s_adRevenue) return s_adRevenue.ToArray(); } }

    internal static void RaiseAttributionChanged(AdjustAttribution? a) =>
        Control.Raise(() => StartedWith?.AttributionChangedDelegate?.Invoke(a));

    internal static void RaiseDeferredDeeplink(string url) =>
        Control.Raise(() => StartedWith?.DeferredDeeplinkDelegate?.Invoke(url));

    internal static void ResetState()
    {
        StartedWith = null;
        LastOpenedUrl = null;
        GoogleAdId = null;
        lock (Tracked) Tracked.Clear();
        lock (s_adRevenue) s_adRevenue.Clear();
    }
}
