namespace Clients.Attribution;

public enum AdjustEnvironment { Sandbox = 0, Production = 1 }

public enum AdjustLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

public sealed class AdjustAttribution
{
    public string? trackerName { get; set; }
    public string? network { get; set; }
    public string? campaign { get; set; }
    public override string ToString() => "tracker=" + trackerName + " network=" + network + " campaign=" + campaign;
}

/// <summary>Start-up configuration of the attribution client. The app token is kept but never shown.</summary>
public sealed class AdjustConfig
{
    public AdjustConfig(string appToken, AdjustEnvironment environment)
    {
        Adjust.Control.Enter("AdjustConfig", "<app token>", environment);
        AppToken = appToken;
        Environment = environment;
    }

    internal string AppToken { get; }
    public AdjustEnvironment Environment { get; }
    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool EventBufferingEnabled { get; set; }
    public bool LaunchDeferredDeeplink { get; set; }
    public string? ReceiverName { get; private set; }
    public Action<AdjustAttribution?>? AttributionChangedDelegate { get; private set; }
    public Action<string>? DeferredDeeplinkDelegate { get; private set; }

    public void setAttributionChangedDelegate(Action<AdjustAttribution?> handler, string receiverName)
    {
        AttributionChangedDelegate = handler;
        ReceiverName = receiverName;
    }

    public void setDeferredDeeplinkDelegate(Action<string> handler, string receiverName)
    {
        DeferredDeeplinkDelegate = handler;
        ReceiverName = receiverName;
    }

    public override string ToString() => "AdjustConfig(" + Environment + ", " + LogLevel + ")";
}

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

    internal static void RaiseAttributionChanged(AdjustAttribution? a) =>
        Control.Raise(() => StartedWith?.AttributionChangedDelegate?.Invoke(a));

    internal static void RaiseDeferredDeeplink(string url) =>
        Control.Raise(() => StartedWith?.DeferredDeeplinkDelegate?.Invoke(url));

    internal static void ResetState() => StartedWith = null;
}

/// <summary>
/// Stand-in for the platform's advertising-identifier query. Where the platform has none (a desktop) the
/// request returns false and never calls back; otherwise the answer arrives on the query's own thread.
/// </summary>
public static class AdvertisingId
{
    internal static readonly ClientControl Control = new("AdvertisingId");

    /// <summary>The id to report; none means the platform offers no advertising id (tests).</summary>
    internal static string? Available { get; set; }

    public static bool RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback)
    {
        Control.Enter(nameof(RequestAdvertisingIdentifierAsync));
        var id = Available;
        if (id == null) return false;
        Control.Raise(() => callback(id, true, ""));
        return true;
    }

    internal static void ResetState() => Available = null;
}
