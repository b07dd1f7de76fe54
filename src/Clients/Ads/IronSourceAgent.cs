/*
 * Records ad calls through Control and answers them from the settings held on IronSource, with no
 * ad network involved. A show method checks for a failure first, then opens a panel through Show
 * and queues its events with Later, so subscribers of IronSourceEvents hear of it only after the
 * call has returned. Closing the panel by its button queues the closing events. Rewarded videos,
 * interstitials and the offer wall share one panel slot, while the banner has its own. An
 * interstitial must be loaded, and a frame must pass, before it can be shown.
 */
using Engine;

namespace Clients.Ads;

/// <summary>The ad-mediation client's calls. Main thread; the events follow on later frames.</summary>
public sealed class IronSourceAgent
{
    private static ClientControl Control => IronSource.Control;

    /// <summary>
    /// Set by the queued part of loadInterstitial and cleared by every showInterstitial, so one
    /// load serves one show.
    /// </summary>
    private bool _interstitialReady;
    /// <summary>
    /// The open full-screen panel, or null. While it is set, rewarded videos count as unavailable
    /// and an interstitial show fails.
    /// </summary>
    private Desktop.StandInPanel? _shown;
    private Desktop.StandInPanel? _banner;

    public bool IsInitialized { get; private set; }
    public bool IsPaused { get; private set; }

    public void validateIntegration()
    {
        Control.Enter(nameof(validateIntegration));
        // The app key stays out of this line, as out of every other.
        Debug.Log("[IronSource] IntegrationHelper: offline client, no mediation adapters, app key " + (string.IsNullOrEmpty(AppKey) ? "not set yet" : "set"));
    }

    public void init(string appKey)
    {
        // Only whether a key was given is recorded, never its text.
        Control.Enter(nameof(init), string.IsNullOrEmpty(appKey) ? "" : "<app key>");
        AppKey = appKey;
        IsInitialized = true;
        // The client loads rewarded videos by itself once started.
        if (IronSource.RewardedAvailable) Later(() => IronSourceEvents.RewardedAvailability(true));
    }

    public void onApplicationPause(bool isPaused)
    {
        Control.Enter(nameof(onApplicationPause), isPaused);
        IsPaused = isPaused;
    }

    // ---- rewarded videos ----

    public void loadRewardedVideo()
    {
        Control.Enter(nameof(loadRewardedVideo));
        // Read now, so the event reports the state at the time of the call even if the setting
        // changes before the next frame.
        bool available = IronSource.RewardedAvailable;
        Later(() => IronSourceEvents.RewardedAvailability(available));
    }

    public bool isRewardedVideoAvailable() => IsInitialized && IronSource.RewardedAvailable && _shown == null;

    public bool isRewardedVideoPlacementCapped(string placementName) => IronSource.CappedPlacements.Contains(placementName ?? "");

    /// <summary>
    /// Gives null for an unknown name; a null name is looked up as empty text. Each hit builds a
    /// new object.
    /// </summary>
    public IronSourcePlacement? getPlacementInfo(string placementName) =>
        IronSource.Placements.TryGetValue(placementName ?? "", out var p) ? new IronSourcePlacement(placementName!, p.reward, p.amount) : null;

    public void showRewardedVideo() => showRewardedVideo(IronSource.DefaultPlacement);

    public void showRewardedVideo(string placementName)
    {
        Control.Enter(nameof(showRewardedVideo), placementName);
        // Falls back from the asked placement to the default one, then to one worth 0 coins, so
        // the placement is never null below.
        var placement = getPlacementInfo(placementName) ?? getPlacementInfo(IronSource.DefaultPlacement) ?? new IronSourcePlacement(IronSource.DefaultPlacement, "Coins", 0);
        // Tested on the name the caller passed, not on the fallback, and before availability: a
        // capped placement reports 524 even when no video is available.
        if (isRewardedVideoPlacementCapped(placementName))
        {
            Later(() => IronSourceEvents.RewardedShowFailed(new IronSourceError(524, "Placement " + placementName + " has reached its capping limit")));
            return;
        }
        if (IronSource.RewardedShowFailure is { } failure || !isRewardedVideoAvailable())
        {
            // A configured failure wins over the general 509, which covers not initialized, no
            // video available and a panel already open.
            var e = IronSource.RewardedShowFailure ?? new IronSourceError(509, "No ads to show");
            Later(() => IronSourceEvents.RewardedShowFailed(e));
            return;
        }
        Show("IronSourceRewardedVideo", "Rewarded video", "Watch to the end for " + placement.rewardAmount + " " + placement.rewardName, IronSource.AdSeconds, c =>
        {
            // Runs when the Close button is pressed. Whether the countdown had finished is read
            // here, so the queued events keep the answer from that moment.
            bool earned = c.Done;
            Later(() =>
            {
                // The reward comes before the close, so a close handler can already see it.
                if (earned) IronSourceEvents.Rewarded(placement);
                IronSourceEvents.RewardedClosed();
            });
            // The next video loads after this one.
            if (IronSource.RewardedAvailable) Later(() => Later(() => IronSourceEvents.RewardedAvailability(true)));
        });
        // Queued while the panel is open: availability turns false here and true again only after
        // the close, one frame behind the closed event because of the doubled Later.
        Later(() =>
        {
            IronSourceEvents.RewardedOpened();
            IronSourceEvents.RewardedAvailability(false);
        });
        Impression("rewarded_video", placement.placementName);
    }

    // ---- interstitials ----

    public void loadInterstitial()
    {
        Control.Enter(nameof(loadInterstitial));
        var failure = IronSource.InterstitialLoadFailure;
        Later(() =>
        {
            if (failure != null)
            {
                IronSourceEvents.InterstitialLoadFailed(failure);
                return;
            }
            // Readiness changes in the queued action, so isInterstitialReady stays false until
            // that runs; a failed load leaves the flag as it was.
            _interstitialReady = true;
            IronSourceEvents.InterstitialReady();
        });
    }

    public bool isInterstitialReady() => _interstitialReady;

    public void showInterstitial()
    {
        Control.Enter(nameof(showInterstitial));
        // Must be worked out before the flag is cleared below. Load, wait a frame and show: the
        // flag is true and the show succeeds; show again without a load and it fails with 509.
        var failure = IronSource.InterstitialShowFailure ?? (_interstitialReady && _shown == null ? null : new IronSourceError(509, "No ads to show"));
        // A show, failed or not, uses the loaded interstitial up.
        _interstitialReady = false;
        if (failure != null)
        {
            Later(() => IronSourceEvents.InterstitialShowFailed(failure));
            return;
        }
        Show("IronSourceInterstitial", "Interstitial ad", "An ad between two screens", IronSource.AdSeconds, _ => Later(IronSourceEvents.InterstitialClosed));
        Later(IronSourceEvents.InterstitialOpened);
        Impression("interstitial", "DefaultInterstitial");
    }

    // ---- banner ----

    public void loadBanner(IronSourceBannerSize size, IronSourceBannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(size);
        Control.Enter(nameof(loadBanner), size.Description, position);
        // A failed load returns before the old banner is touched, so that one stays up.
        if (IronSource.BannerLoadFailure is { } failure)
        {
            Later(() => IronSourceEvents.BannerLoadFailed(failure));
            return;
        }
        _banner?.Close();
        // A 320 by 50 banner becomes a panel 640 wide and 50 high, with y = 360 - 25 = 335 at TOP
        // and -335 otherwise.
        if (World.CurrentOrNull is { IsMainThread: true })
            _banner = new Desktop.StandInPanel("IronSourceBanner", "Ad banner", size.Width * 2, size.Height, modal: false,
                y: position == IronSourceBannerPosition.TOP ? 360 - size.Height / 2f : -360 + size.Height / 2f);
        Later(IronSourceEvents.BannerLoaded);
        Impression("banner", "DefaultBanner");
    }

    public void destroyBanner()
    {
        Control.Enter(nameof(destroyBanner));
        _banner?.Close();
        _banner = null;
    }

    internal bool BannerShown => _banner != null;

    // ---- offer wall ----

    public bool isOfferwallAvailable() => IsInitialized && IronSource.OfferwallAvailable;

    public void showOfferwall()
    {
        Control.Enter(nameof(showOfferwall));
        if (IronSource.OfferwallShowFailure is { } failure)
        {
            Later(() => IronSourceEvents.OfferwallShowFailed(failure));
            return;
        }
        // Zero seconds leaves the countdown label empty, and the close callback ignores the
        // countdown, so no reward event follows.
        Show("IronSourceOfferwall", "Offer wall", "Complete offers to earn coins", 0, _ => Later(IronSourceEvents.OfferwallClosed));
        Later(IronSourceEvents.OfferwallOpened);
    }

    // ---- helpers ----

    internal string? AppKey { get; private set; }
    internal Desktop.StandInPanel? Shown => _shown;

    /// <summary>
    /// Opens the panel that takes the shared slot, and does nothing without a world on its main
    /// thread. The closed callback runs only from the panel's Close button.
    /// </summary>
    private void Show(string name, string title, string text, float seconds, Action<AdCountdown> closed)
    {
        if (World.CurrentOrNull is not { IsMainThread: true }) return;
        _shown?.Close();
        var panel = new Desktop.StandInPanel(name, title);
        panel.Line(text);
        var countdown = panel.Root.AddComponent<AdCountdown>();
        countdown.seconds = seconds;
        // Rounded up, so 4.2 seconds reads "Reward in 5".
        countdown.label = panel.Line(seconds > 0 ? "Reward in " + Math.Ceiling(seconds) : "");
        panel.Button("CloseButton", "Close", () =>
        {
            Control.Enter("Close", name);
            panel.Close();
            // Frees the slot only if this panel still holds it, so that closing an older panel
            // can't drop a newer one. It comes before the callback, which then finds the slot
            // free.
            if (ReferenceEquals(_shown, panel)) _shown = null;
            closed(countdown);
        });
        _shown = panel;
    }

    private static void Impression(string adUnit, string placement)
    {
        // Built on the calling thread, so the network and revenue settings are those at the time
        // of the show.
        var data = new IronSourceImpressionData
        {
            auctionId = Guid.NewGuid().ToString("N"), adUnit = adUnit, adNetwork = IronSource.ImpressionNetwork,
            placement = placement, country = "US", revenue = IronSource.ImpressionRevenue,
        };
        Control.Raise(() => IronSourceEvents.ImpressionDataReady(data));
    }

    /// <summary>Runs <paramref name="a"/> at the start of the next frame, as the client's events come.</summary>
    private static void Later(Action a)
    {
        // Without a world the action is dropped, and its event never comes.
        var world = World.CurrentOrNull;
        if (world != null) world.Post(a);
    }
}
