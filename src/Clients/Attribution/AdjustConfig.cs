/*
 * Holds the settings and handlers given to Adjust.start, which keeps the reference. Handlers are
 * looked up when a callback runs, so one set after start still takes effect.
 */
namespace Clients.Attribution;

public enum AdjustEnvironment { Sandbox = 0, Production = 1 }

public enum AdjustLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

/// <summary>Start-up configuration of the attribution client. The app token is kept but never shown.</summary>
public sealed class AdjustConfig
{
    public AdjustConfig(string appToken, AdjustEnvironment environment)
    {
        // Recorded before the properties are assigned, so an injected failure leaves no config;
        // the fixed text keeps the token out of the recorded calls.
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
        // Both setters write this one name, so the later call decides it for both handlers.
        ReceiverName = receiverName;
    }

    public void setDeferredDeeplinkDelegate(Action<string> handler, string receiverName)
    {
        DeferredDeeplinkDelegate = handler;
        ReceiverName = receiverName;
    }

    public override string ToString() => "AdjustConfig(" + Environment + ", " + LogLevel + ")";
}
