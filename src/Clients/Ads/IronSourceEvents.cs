/*
 * Connects the ad client to its listeners: IronSourceAgent calls the internal raising methods, and
 * each invokes the matching public event. All but the impression one first write the event's name
 * to Raised, so the order can be checked even when nobody subscribes. Subscribers and the list are
 * static and last until ResetState clears both.
 */
namespace Clients.Ads;

/// <summary>
/// The ad events scripts and host subscribe to. The ad events are raised on the main thread on a later frame
/// than the call that caused them; impression data comes on the client's own thread.
/// </summary>
public static class IronSourceEvents
{
    /// <summary>
    /// Followed in the same queued action by an availability change to false.
    /// </summary>
    public static event Action? onRewardedVideoAdOpenedEvent;
    /// <summary>
    /// Comes whether or not a reward was earned.
    /// </summary>
    public static event Action? onRewardedVideoAdClosedEvent;
    /// <summary>
    /// Raised before the closed event, and only if the countdown had finished when the panel was
    /// closed.
    /// </summary>
    public static event Action<IronSourcePlacement>? onRewardedVideoAdRewardedEvent;
    /// <summary>
    /// From showRewardedVideo the error is 524 for a capped placement, or else the configured
    /// failure or 509.
    /// </summary>
    public static event Action<IronSourceError>? onRewardedVideoAdShowFailedEvent;
    /// <summary>
    /// Reports availability after init, a load, a show and a close, and can repeat the same value.
    /// </summary>
    public static event Action<bool>? onRewardedVideoAvailabilityChangedEvent;

    public static event Action? onInterstitialAdReadyEvent;
    /// <summary>
    /// After this event the ready flag keeps the value it had before the load.
    /// </summary>
    public static event Action<IronSourceError>? onInterstitialAdLoadFailedEvent;
    public static event Action? onInterstitialAdOpenedEvent;
    public static event Action? onInterstitialAdClosedEvent;
    public static event Action<IronSourceError>? onInterstitialAdShowFailedEvent;

    public static event Action? onBannerAdLoadedEvent;
    public static event Action<IronSourceError>? onBannerAdLoadFailedEvent;

    public static event Action? onOfferwallOpenedEvent;
    public static event Action? onOfferwallClosedEvent;
    public static event Action<IronSourceError>? onOfferwallShowFailedEvent;

    /// <summary>
    /// Handlers that touch main-thread objects must hand the work over themselves.
    /// </summary>
    public static event Action<IronSourceImpressionData>? onImpressionDataReadyEvent;

    /// <summary>The events in the order a test or the stand-in raised them, by name (for checking order).</summary>
    internal static readonly List<string> Raised = new();

    /// <summary>
    /// Locks the list itself, as ResetState does; other readers need the same lock while events may
    /// be raised.
    /// </summary>
    private static void Note(string name) { lock (Raised) Raised.Add(name); }

    internal static void RewardedOpened() { Note(nameof(onRewardedVideoAdOpenedEvent)); onRewardedVideoAdOpenedEvent?.Invoke(); }
    internal static void RewardedClosed() { Note(nameof(onRewardedVideoAdClosedEvent)); onRewardedVideoAdClosedEvent?.Invoke(); }
    /// <summary>
    /// The placement name is added after a colon, and the note is made before the handlers run, so
    /// it stays even if one throws.
    /// </summary>
    internal static void Rewarded(IronSourcePlacement p) { Note(nameof(onRewardedVideoAdRewardedEvent) + ":" + p.placementName); onRewardedVideoAdRewardedEvent?.Invoke(p); }
    /// <summary>
    /// Failures are noted with their code, as in "onRewardedVideoAdShowFailedEvent:509".
    /// </summary>
    internal static void RewardedShowFailed(IronSourceError e) { Note(nameof(onRewardedVideoAdShowFailedEvent) + ":" + e.getCode()); onRewardedVideoAdShowFailedEvent?.Invoke(e); }
    internal static void RewardedAvailability(bool a) { Note(nameof(onRewardedVideoAvailabilityChangedEvent) + ":" + (a ? "True" : "False")); onRewardedVideoAvailabilityChangedEvent?.Invoke(a); }
    internal static void InterstitialReady() { Note(nameof(onInterstitialAdReadyEvent)); onInterstitialAdReadyEvent?.Invoke(); }
    internal static void InterstitialLoadFailed(IronSourceError e) { Note(nameof(onInterstitialAdLoadFailedEvent) + ":" + e.getCode()); onInterstitialAdLoadFailedEvent?.Invoke(e); }
    internal static void InterstitialOpened() { Note(nameof(onInterstitialAdOpenedEvent)); onInterstitialAdOpenedEvent?.Invoke(); }
    internal static void InterstitialClosed() { Note(nameof(onInterstitialAdClosedEvent)); onInterstitialAdClosedEvent?.Invoke(); }
    internal static void InterstitialShowFailed(IronSourceError e) { Note(nameof(onInterstitialAdShowFailedEvent) + ":" + e.getCode()); onInterstitialAdShowFailedEvent?.Invoke(e); }
    internal static void BannerLoaded() { Note(nameof(onBannerAdLoadedEvent)); onBannerAdLoadedEvent?.Invoke(); }
    internal static void BannerLoadFailed(IronSourceError e) { Note(nameof(onBannerAdLoadFailedEvent) + ":" + e.getCode()); onBannerAdLoadFailedEvent?.Invoke(e); }
    internal static void OfferwallOpened() { Note(nameof(onOfferwallOpenedEvent)); onOfferwallOpenedEvent?.Invoke(); }
    internal static void OfferwallClosed() { Note(nameof(onOfferwallClosedEvent)); onOfferwallClosedEvent?.Invoke(); }
    internal static void OfferwallShowFailed(IronSourceError e) { Note(nameof(onOfferwallShowFailedEvent) + ":" + e.getCode()); onOfferwallShowFailedEvent?.Invoke(e); }
    /// <summary>
    /// Writes nothing to Raised, so impressions don't show up in the recorded order.
    /// </summary>
    internal static void ImpressionDataReady(IronSourceImpressionData d) => onImpressionDataReadyEvent?.Invoke(d);

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    internal static int ImpressionSubscribers => onImpressionDataReadyEvent?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Drops every handler, so code that still wants events must subscribe again afterwards.
    /// </summary>
    internal static void ResetState()
    {
        onRewardedVideoAdOpenedEvent = null; onRewardedVideoAdClosedEvent = null; onRewardedVideoAdRewardedEvent = null;
        onRewardedVideoAdShowFailedEvent = null; onRewardedVideoAvailabilityChangedEvent = null;
        onInterstitialAdReadyEvent = null; onInterstitialAdLoadFailedEvent = null; onInterstitialAdOpenedEvent = null;
        onInterstitialAdClosedEvent = null; onInterstitialAdShowFailedEvent = null;
        onBannerAdLoadedEvent = null; onBannerAdLoadFailedEvent = null;
        onOfferwallOpenedEvent = null; onOfferwallClosedEvent = null; onOfferwallShowFailedEvent = null;
        onImpressionDataReadyEvent = null;
        lock (Raised) Raised.Clear();
    }
}
