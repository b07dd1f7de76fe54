/*
 * Starts the ad-mediation client with the app key of the store the build belongs to, passes ad
 * requests on to it, and reports impression revenue to the attribution client. InitSDK drives the
 * start: it picks the key, starts the ad-quality module, then the mediation client, and last
 * subscribes to impressions. Impressions and the ad-quality callbacks go through OnMain, which
 * runs them at once on the main thread or queues them there. The show methods first ask whether an
 * ad is available, and their result says that showing was requested, not that the ad was watched.
 */
using System.Globalization;
using Clients.Ads;
using Clients.Attribution;
using Engine;
using Engine.Scripting;
using SlotHost.Services;

/// <summary>
/// Wraps the ad-mediation client and its ad-quality module: the store's app key, rewarded videos by placement,
/// interstitials, the bottom banner, the offer wall, pause forwarding, and every impression's revenue reported to
/// the attribution client. The scripts take the ad events from the client's own events.
/// </summary>
public class TavroIronSourceManager : MonoSingleton<TavroIronSourceManager>, ISAdQualityInitCallback
{
    /// <summary>
    /// Empty until InitSDK chooses it; InitAdQuality refuses to start without it.
    /// </summary>
    public string? IronSourceAppKey;
    /// <summary>
    /// True from the moment the start is requested, not from its success. A reported failure clears
    /// it again.
    /// </summary>
    public bool adQualityInitialized;

    /// <summary>
    /// Kept so that callbacks arriving on a client thread can find the main thread's queue.
    /// </summary>
    private World? _world;

    public void InitSDK()
    {
        _world = World.Current;
        DontDestroyOnLoad(gameObject);
        var s = ServiceSettings.Current;
        // Amazon is tested first, then Samsung; every other store gets the default key.
        IronSourceAppKey = SDKManager.IsBundleAmazon() ? s.AdKeyAmazon : SDKManager.IsBundleSamsung() ? s.AdKeySamsung : s.AdKeyDefault;
        // Has to come after the key is chosen, since InitAdQuality skips its work while the key is
        // empty.
        InitAdQuality(SDKManager.userID);
        IronSource.Agent.validateIntegration();
        Debug.Log("[IronSource] unityVersion " + IronSource.pluginVersion());
        IronSource.Agent.init(IronSourceAppKey);
        RegisterEvents();
    }

    public void InitAdQuality(string? userId)
    {
        if (adQualityInitialized) return;
        if (string.IsNullOrEmpty(IronSourceAppKey))
        {
            // Started without a key, the module would stay unusable and a later InitSDK would not start it again.
            Debug.Log("[IronSource] AdQuality Initialize skipped: no app key chosen yet (InitSDK chooses it)");
            return;
        }
        // The key is a public field, so this method can get here without InitSDK; the world is
        // then taken now, for the callbacks.
        _world ??= World.Current;
        // Set before Initialize: a failure reported during that call clears the flag, and setting
        // it afterwards would hide the failure.
        adQualityInitialized = true;
        var config = new ISAdQualityConfig { AdQualityInitCallback = this };
        // A null user id leaves the config's own default in place.
        if (userId != null) config.UserId = userId;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[IronSource] AdQuality Initialize userId={0} LogLevel={1}", userId, config.LogLevel));
        IronSourceAdQuality.Initialize(IronSourceAppKey, config);
    }

    [ScriptHidden]
    public void RegisterEvents()
    {
        Debug.Log("[IronSource] RegisterEvents");
        // A second InitSDK must not report every impression twice.
        IronSourceEvents.onImpressionDataReadyEvent -= HandOverImpression;
        // Removing a handler that is not subscribed does nothing, so the pair of lines also works
        // on the first call.
        IronSourceEvents.onImpressionDataReadyEvent += HandOverImpression;
    }

    // The client raises impressions on its own thread; the attribution client is told on the main thread.
    private void HandOverImpression(IronSourceImpressionData data) => OnMain(() => ImpressionDataReadyEvent(data));

    /// <summary>
    /// Turns one impression into one revenue record. An amount of 0 is sent as 0 USD; only a null
    /// amount is left out. Missing network, unit or placement names are sent as empty text.
    /// </summary>
    [ScriptHidden]
    public void ImpressionDataReadyEvent(IronSourceImpressionData impressionData)
    {
        if (impressionData == null) return;
        Debug.Log("[IronSource]  I got ImpressionDataReadyEvent ToString(): " + impressionData);
        Debug.Log("[IronSource]  I got ImpressionDataReadyEvent allData: " + impressionData.allData);
        var revenue = new AdjustAdRevenue("ironsource_sdk");
        // An impression without a revenue is still reported, with no amount rather than a made-up one.
        if (impressionData.revenue is { } value) revenue.setRevenue(value, "USD");
        revenue.setAdRevenueNetwork(impressionData.adNetwork ?? "");
        revenue.setAdRevenueUnit(impressionData.adUnit ?? "");
        revenue.setAdRevenuePlacement(impressionData.placement ?? "");
        Adjust.trackAdRevenue(revenue);
    }

    public void AdQualityChangeUserId(string userId)
    {
        Debug.Log("[IronSource] AdQuality ChangeUserId " + userId);
        IronSourceAdQuality.ChangeUserId(userId);
    }

    public void AdQualitySetUserConsent(bool flag)
    {
        Debug.Log("[IronSource] AdQuality SetUserConsent " + (flag ? "True" : "False"));
        IronSourceAdQuality.SetUserConsent(flag);
    }

    public void adQualitySdkInitSuccess() => OnMain(() => Debug.Log("[IronSource] adQualitySdkInitSuccess"));

    /// <summary>
    /// The flag is cleared inside the action passed to OnMain, so it changes on the main thread,
    /// and the next InitAdQuality call can try again.
    /// </summary>
    public void adQualitySdkInitFailed(ISAdQualityInitError adQualityInitError, string errorMessage) => OnMain(() =>
    {
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[IronSource] adQualitySdkInitFailed error={0} msg={1}", adQualityInitError, errorMessage));
        adQualityInitialized = false;
    });

    /// <summary>
    /// Forwards both directions: true when the application pauses, false when it resumes.
    /// </summary>
    protected override void OnApplicationPause(bool pause) => IronSource.Agent.onApplicationPause(pause);

    // ---- forwards ----

    public static void ManualLoadRewardedVideo() => IronSource.Agent.loadRewardedVideo();

    public static bool IsRewardedVideoPlacementCapped(string placementName) => IronSource.Agent.isRewardedVideoPlacementCapped(placementName);

    public static IronSourcePlacement? GetPlacementInfo(string placementName) => IronSource.Agent.getPlacementInfo(placementName);

    /// <summary>
    /// Availability is asked for rewarded videos in general, not for the given placement. Only null
    /// selects the call without a placement; an empty string is passed on as a name. True means the
    /// show call was made; the outcome arrives through the client's own events.
    /// </summary>
    public static bool ShowRewardedVideo(string? placementName)
    {
        if (!IronSource.Agent.isRewardedVideoAvailable())
        {
            Debug.Log("[IronSource] isRewardedVideoAvailable - False");
            return false;
        }
        if (placementName == null)
        {
            Debug.Log("[IronSource] showRewardedVideo()");
            IronSource.Agent.showRewardedVideo();
        }
        else
        {
            Debug.Log("[IronSource] showRewardedVideo(" + placementName + ")");
            IronSource.Agent.showRewardedVideo(placementName);
        }
        return true;
    }

    /// <summary>
    /// False means that no offer wall was available and nothing was opened.
    /// </summary>
    public static bool ShowOfferwall()
    {
        Debug.Log("[IronSource] showOfferwall");
        if (!IronSource.Agent.isOfferwallAvailable())
        {
            Debug.Log("[IronSource] isOfferwallAvailable - False");
            return false;
        }
        IronSource.Agent.showOfferwall();
        return true;
    }

    /// <summary>
    /// Only starts the load. ShowInterstitial keeps returning false until the client reports the ad
    /// as ready.
    /// </summary>
    public static void LoadInterstitial()
    {
        Debug.Log("[IronSource] loadInterstitial");
        IronSource.Agent.loadInterstitial();
    }

    /// <summary>
    /// Does not load anything itself, so LoadInterstitial has to have been called and finished
    /// before this can return true.
    /// </summary>
    public static bool ShowInterstitial()
    {
        Debug.Log("[IronSource] showInterstitial");
        if (!IronSource.Agent.isInterstitialReady())
        {
            Debug.Log("[IronSource] isInterstitialReady - False");
            return false;
        }
        IronSource.Agent.showInterstitial();
        return true;
    }

    /// <summary>
    /// Size and position are fixed here: the standard banner at the bottom of the screen.
    /// </summary>
    public static void LoadBanner()
    {
        Debug.Log("[IronSource] loadBanner");
        IronSource.Agent.loadBanner(IronSourceBannerSize.BANNER, IronSourceBannerPosition.BOTTOM);
    }

    public static void DestroyBanner()
    {
        Debug.Log("[IronSource] destroyBanner");
        IronSource.Agent.destroyBanner();
    }

    /// <summary>
    /// On the main thread the action has finished when this returns; from another thread it runs
    /// later, and is skipped if the object has been destroyed by then. With no world at all the
    /// action is dropped.
    /// </summary>
    private void OnMain(Action a)
    {
        var world = _world ?? World.CurrentOrNull;
        if (world == null) return;
        if (world.IsMainThread) a();
        else world.Post(() => { if (this) a(); });
    }

    /// <summary>
    /// The event is static and outlives this object; left subscribed, it would keep the destroyed
    /// instance referenced and go on calling it.
    /// </summary>
    protected override void OnDestroy() => IronSourceEvents.onImpressionDataReadyEvent -= HandOverImpression;
}
