namespace Clients.Attribution;

/// <summary>
/// Stand-in for the attribution client. It starts offline and sends nothing; attribution changes and
/// deferred deep links, when a test raises them, arrive on the client's own thread.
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

    public static void appWillOpenUrl(string url) => Control.Enter(nameof(appWillOpenUrl), url);

    /// <summary>The Amazon advertising id; none on a desktop.</summary>
    public static string getAmazonAdId()
    {
        Control.Enter(nameof(getAmazonAdId));
        return "";
    }

    /// <summary>Asks for the Google advertising id; on a desktop the answer never comes.</summary>
    public static void getGoogleAdId(Action<string> callback) => Control.Enter(nameof(getGoogleAdId));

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
        lock (s_adRevenue) s_adRevenue.Clear();
    }
}
