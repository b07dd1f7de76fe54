/*
 * Runs the ad mediation manager on a simulated device with an in-process ad client and checks app
 * keys, ad events, log lines and revenue reports. Most tests begin with Start, which brings up the
 * device and the manager and then clears the start-up events and calls, so later counts cover just
 * the test's own actions. The client raises events on its own thread while the manager reports on
 * frame steps, so Settle alternates between waiting for the client and stepping. TakeEvents drains
 * the recorded events, and Close presses a panel's close button to let an ad finish.
 */
using Clients.Ads;
using Clients.Attribution;
using Engine;
using Engine.Scripting;
using SlotHost.Services;

namespace Host.Tests.Services;

public sealed class AdMediationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this device.
    /// It has no world until StartRun is called, and stepping before that fails.
    /// </summary>
    private readonly Device _d = new();

    /// <summary>
    /// Amazon and Samsung have their own keys. Google Play has an identifier but no key entry, so
    /// it takes the default key, as do the stores that are not listed.
    /// </summary>
    private static readonly ServiceSettings Keys = ServiceSettings.Parse("""
        { "storeIdentifiers": { "googlePlay": "org.ads.gp", "amazon": "org.ads.amz", "samsung": "org.ads.sam" },
          "adMediation": { "default": "ad1dflt0", "amazon": "ad2amazn0", "samsung": "ad3samsg0" } }
        """);

    /// <summary>
    /// Besides removing the folders, this reloads the service settings, so the keys above do not
    /// leak into later tests.
    /// </summary>
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Returns a manager that has finished initialising. The identity action runs before the world
    /// is built, so platform and identifier are in place when the store is worked out.
    /// </summary>
    private TavroIronSourceManager Start(Action<AppInfo>? identity = null)
    {
        // Must come first: it resets class-level state, and the client's static settings below are
        // set on top of that.
        _d.StartRun(identity, Keys);
        // With zero seconds an ad counts as watched at once, so closing its panel straight away
        // still earns the reward.
        IronSource.AdSeconds = 0;
        IronSource.Placements["Bonus"] = ("Coins", 250);
        // The store is settled before InitSDK, which chooses the app key by store.
        SDKManager.InitTargetAppPlatform();
        var ads = TavroIronSourceManager.Instance;
        ads.InitSDK();
        Settle();
        // The lock is needed because the client raises events on another thread. Clearing the list
        // and the call record here is why a second InitSDK in a test counts as one "init".
        lock (IronSourceEvents.Raised) IronSourceEvents.Raised.Clear();
        IronSource.Control.Reset();
        return ads;
    }

    /// <summary>
    /// A frame can start new client work and that work can need another frame, so the pair is
    /// repeated three times. The five-second limit turns a stuck client into a failed test instead
    /// of a hang.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.True(IronSource.Control.WaitIdle(TimeSpan.FromSeconds(5)));
            _d.Step();
        }
    }

    /// <summary>
    /// Copying and clearing under one lock means an event raised in between cannot be lost. Each
    /// call returns just what was raised since the last one.
    /// </summary>
    private static string[] TakeEvents()
    {
        lock (IronSourceEvents.Raised)
        {
            var all = IronSourceEvents.Raised.ToArray();
            IronSourceEvents.Raised.Clear();
            return all;
        }
    }

    /// <summary>
    /// The panel must be open, otherwise the lookup gives null and the test ends in an exception.
    /// On return the events caused by closing have been raised.
    /// </summary>
    private void Close(string panel)
    {
        GameObject.Find(panel + "/Box/CloseButton")!.GetComponent<Button>()!.onClick.Invoke();
        Settle();
    }

    /// <summary>
    /// The identifier decides the store on Android; "org.ads.amz" on IPhonePlayer still gives
    /// AppStore and the default key.
    /// </summary>
    public static TheoryData<string, string, string, string> StoreCases => new()
    {
        // platform, identifier, expected store, expected key
        { "Android", "org.ads.gp", "GooglePlay", "ad1dflt0" },
        { "Android", "org.ads.amz", "AmazonStore", "ad2amazn0" },
        { "Android", "org.ads.sam", "GalaxyStore", "ad3samsg0" },
        { "IPhonePlayer", "org.ads.amz", "AppStore", "ad1dflt0" },
        { "WSAPlayerX64", "org.other", "UWPStore", "ad1dflt0" },
        { "LinuxPlayer", "org.other", "Unknown", "ad1dflt0" },
    };

    /// <summary>
    /// Follows the chosen key to the three places that hold it, the manager, the client and the ad
    /// quality module, then searches the log for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreCases))]
    public void The_app_key_follows_the_store_and_never_reaches_a_log(string platform, string identifier, string store, string key)
    {
        var ads = Start(app => { app.Platform = Enum.Parse<RuntimePlatform>(platform); app.Identifier = identifier; });
        Assert.Equal(store, SDKManager.targetAppPlatform.ToString());
        Assert.Equal(key, ads.IronSourceAppKey);
        Assert.Equal(key, IronSource.Existing!.AppKey);
        Assert.Equal(key, IronSourceAdQuality.AppKey);
        // These two lines prove that start-up did write to the log, so the search for the key
        // below has something to look through.
        Assert.True(_d.Log.Contains("[IronSource] IntegrationHelper: offline client"));
        Assert.True(_d.Log.Contains("[IronSource] unityVersion "));
        Assert.DoesNotContain(_d.Log.Entries, e => e.Condition.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second InitSDK reaches the client again but must not restart the ad quality module or
    /// attach the revenue handler twice.
    /// </summary>
    [Fact]
    public void InitSDK_twice_starts_the_ad_quality_module_once_and_reports_each_impression_once()
    {
        var ads = Start();
        SDKManager.userID = "player-5";
        ads.InitSDK();
        Settle();
        // The one real start happened inside Start, before the call record was cleared, so a
        // repeated start would show up here as 1.
        Assert.Equal(0, IronSource.Control.Count("AdQuality.Initialize"));
        Assert.Equal(1, IronSource.Control.Count("init"));
        Assert.Equal("ad1dflt0", IronSource.Existing!.AppKey);
        Assert.True(_d.Log.Contains("[IronSource] adQualitySdkInitSuccess"));

        Assert.True(TavroIronSourceManager.ShowRewardedVideo("Bonus"));
        Settle();
        // A handler subscribed twice would track this one impression twice.
        Assert.Single(Adjust.TrackedAdRevenue);
    }

    [Fact]
    public void Ad_quality_waits_for_a_key_and_starts_again_after_a_reported_failure()
    {
        // Start is not used here because it calls InitSDK, and the test needs a manager with no
        // key yet.
        _d.StartRun(null, Keys);
        var ads = TavroIronSourceManager.Instance;
        ads.InitAdQuality("u1");
        Assert.False(ads.adQualityInitialized);
        Assert.True(_d.Log.Contains("[IronSource] AdQuality Initialize skipped: no app key chosen yet (InitSDK chooses it)"));
        Assert.Equal(0, IronSource.Control.Count("AdQuality.Initialize"));

        IronSourceAdQuality.InitFailure = (ISAdQualityInitError.NO_NETWORK_CONNECTION, "offline");
        SDKManager.userID = "u2";
        ads.InitSDK();
        // The flag goes up as soon as the start is requested. The failure is delivered during
        // Settle and takes it down again, which is what lets a later InitAdQuality try once more.
        Assert.True(ads.adQualityInitialized);
        Assert.Equal("u2", IronSourceAdQuality.UserId);
        Assert.True(_d.Log.Contains("[IronSource] AdQuality Initialize userId=u2 LogLevel=INFO"));
        Settle();
        Assert.Contains("[IronSource] adQualitySdkInitFailed error=NO_NETWORK_CONNECTION msg=offline", _d.Log.Errors);
        Assert.False(ads.adQualityInitialized);

        IronSourceAdQuality.InitFailure = null;
        ads.InitAdQuality(null);
        Settle();
        // Two calls: the failed one made by InitSDK and this retry. The skipped attempt at the top
        // never reached the client.
        Assert.Equal(2, IronSource.Control.Count("AdQuality.Initialize"));
        Assert.Null(IronSourceAdQuality.UserId);
        Assert.True(ads.adQualityInitialized);
        Assert.True(_d.Log.Contains("[IronSource] adQualitySdkInitSuccess"));

        ads.AdQualityChangeUserId("u3");
        ads.AdQualitySetUserConsent(true);
        Assert.Equal("u3", IronSourceAdQuality.UserId);
        Assert.True(IronSourceAdQuality.UserConsent);
        Assert.True(_d.Log.Contains("[IronSource] AdQuality SetUserConsent True"));
    }

    /// <summary>
    /// A reward comes before the close event, and availability returns last. Rows with no events
    /// after the close are those where no panel opens.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> RewardedCases => new()
    {
        // case, shown, events until the panel closes (or all), events after the close
        { "available", true, new[] { "onRewardedVideoAdOpenedEvent", "onRewardedVideoAvailabilityChangedEvent:False" },
            new[] { "onRewardedVideoAdRewardedEvent:Bonus", "onRewardedVideoAdClosedEvent", "onRewardedVideoAvailabilityChangedEvent:True" } },
        { "default placement", true, new[] { "onRewardedVideoAdOpenedEvent", "onRewardedVideoAvailabilityChangedEvent:False" },
            new[] { "onRewardedVideoAdRewardedEvent:DefaultRewardedVideo", "onRewardedVideoAdClosedEvent", "onRewardedVideoAvailabilityChangedEvent:True" } },
        { "closed early", true, new[] { "onRewardedVideoAdOpenedEvent", "onRewardedVideoAvailabilityChangedEvent:False" },
            new[] { "onRewardedVideoAdClosedEvent", "onRewardedVideoAvailabilityChangedEvent:True" } },
        { "not available", false, Array.Empty<string>(), Array.Empty<string>() },
        { "capped", true, new[] { "onRewardedVideoAdShowFailedEvent:524" }, Array.Empty<string>() },
        { "show failed", true, new[] { "onRewardedVideoAdShowFailedEvent:520" }, Array.Empty<string>() },
    };

    /// <summary>
    /// Checks the return value, the client calls, the log line and the exact event order for each
    /// row, first up to the open panel and then after closing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardedCases))]
    public void Rewarded_videos_raise_their_events_in_order(string kind, bool shown, string[] before, string[] after)
    {
        Start();
        // The conditions are set after Start, which would otherwise overwrite them, as it does
        // with AdSeconds. The "available" row needs no change.
        if (kind == "not available") IronSource.RewardedAvailable = false;
        if (kind == "capped") IronSource.CappedPlacements.Add("Bonus");
        if (kind == "show failed") IronSource.RewardedShowFailure = new IronSourceError(520, "no fill");
        if (kind == "closed early") IronSource.AdSeconds = 30;
        string? placement = kind == "default placement" ? null : "Bonus";

        // True means the request was passed to the client, not that an ad appeared: the capped and
        // failing rows return true and report the error later as an event.
        Assert.Equal(shown, TavroIronSourceManager.ShowRewardedVideo(placement));
        Assert.Equal(shown ? new[] { "showRewardedVideo" } : Array.Empty<string>(), IronSource.Control.CallNames.ToArray());
        Assert.True(_d.Log.Contains(!shown ? "[IronSource] isRewardedVideoAvailable - False"
            : placement == null ? "[IronSource] showRewardedVideo()" : "[IronSource] showRewardedVideo(Bonus)"));
        Assert.Empty(TakeEvents()); // not in the same frame
        Settle();
        Assert.Equal(before, TakeEvents());
        if (after.Length > 0)
        {
            // While the panel is open the video is reported as unavailable, so a second request is
            // refused. It leaves no event behind, or the exact comparison after the close would
            // fail.
            Assert.False(TavroIronSourceManager.ShowRewardedVideo("Bonus")); // one at a time
            Close("IronSourceRewardedVideo");
            Assert.Equal(after, TakeEvents());
        }
        Assert.Null(GameObject.Find("IronSourceRewardedVideo"));
    }

    /// <summary>
    /// The flag is the result of ShowInterstitial. A failed load (606) leaves nothing to show and
    /// gives false, while a failed show (607) comes after a true result.
    /// </summary>
    public static TheoryData<string, bool, string[]> InterstitialCases => new()
    {
        { "ready", true, new[] { "onInterstitialAdReadyEvent", "onInterstitialAdOpenedEvent", "onInterstitialAdClosedEvent" } },
        { "not loaded", false, Array.Empty<string>() },
        { "load failed", false, new[] { "onInterstitialAdLoadFailedEvent:606" } },
        { "show failed", true, new[] { "onInterstitialAdReadyEvent", "onInterstitialAdShowFailedEvent:607" } },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void Interstitials_are_shown_only_when_ready(string kind, bool shown, string[] events)
    {
        Start();
        if (kind == "load failed") IronSource.InterstitialLoadFailure = new IronSourceError(606, "no fill");
        if (kind != "not loaded")
        {
            // Loading finishes on the client's side, so it has to settle before the ad can count
            // as ready.
            TavroIronSourceManager.LoadInterstitial();
            Settle();
        }
        if (kind == "show failed") IronSource.InterstitialShowFailure = new IronSourceError(607, "expired");
        Assert.Equal(shown, TavroIronSourceManager.ShowInterstitial());
        Assert.Equal(shown ? 1 : 0, IronSource.Control.Count("showInterstitial"));
        Assert.Equal(!shown, _d.Log.Contains("[IronSource] isInterstitialReady - False"));
        Settle();
        // The failing rows open no panel, and Close would throw without one.
        if (GameObject.Find("IronSourceInterstitial") != null) Close("IronSourceInterstitial");
        Assert.Equal(events, TakeEvents());
        // A loaded interstitial serves one request, even if showing it failed; another needs a new
        // load.
        Assert.False(TavroIronSourceManager.ShowInterstitial()); // used up
    }

    /// <summary>
    /// Covers one banner from load to removal, then a load that fails with code 605 and must leave
    /// no banner object behind.
    /// </summary>
    [Fact]
    public void The_banner_loads_at_the_bottom_and_goes_away_and_a_failed_load_is_an_event()
    {
        Start();
        TavroIronSourceManager.LoadBanner();
        Settle();
        Assert.Equal(new object?[] { "BANNER", IronSourceBannerPosition.BOTTOM }, IronSource.Control.Last("loadBanner")!.Value.Args);
        Assert.Equal(new[] { "onBannerAdLoadedEvent" }, TakeEvents());
        var box = (RectTransform)GameObject.Find("IronSourceBanner/Box")!.transform;
        // The y axis grows upwards, so a value below -300 places the box well under its anchor.
        Assert.True(box.anchoredPosition.y < -300);
        TavroIronSourceManager.DestroyBanner();
        _d.Step();
        Assert.Null(GameObject.Find("IronSourceBanner"));
        Assert.True(_d.Log.Contains("[IronSource] loadBanner") && _d.Log.Contains("[IronSource] destroyBanner"));

        IronSource.BannerLoadFailure = new IronSourceError(605, "no fill");
        TavroIronSourceManager.LoadBanner();
        Settle();
        Assert.Equal(new[] { "onBannerAdLoadFailedEvent:605" }, TakeEvents());
        Assert.Null(GameObject.Find("IronSourceBanner"));
    }

    /// <summary>
    /// As with rewarded videos, a failed show (1022) still returns true and is reported by an
    /// event.
    /// </summary>
    public static TheoryData<string, bool, string[]> OfferwallCases => new()
    {
        { "available", true, new[] { "onOfferwallOpenedEvent", "onOfferwallClosedEvent" } },
        { "not available", false, Array.Empty<string>() },
        { "show failed", true, new[] { "onOfferwallShowFailedEvent:1022" } },
    };

    [Theory]
    [MemberData(nameof(OfferwallCases))]
    public void The_offer_wall_is_shown_when_available(string kind, bool shown, string[] events)
    {
        Start();
        if (kind == "not available") IronSource.OfferwallAvailable = false;
        if (kind == "show failed") IronSource.OfferwallShowFailure = new IronSourceError(1022, "no offers");
        Assert.Equal(shown, TavroIronSourceManager.ShowOfferwall());
        Assert.Equal(shown ? 1 : 0, IronSource.Control.Count("showOfferwall"));
        Assert.Equal(!shown, _d.Log.Contains("[IronSource] isOfferwallAvailable - False"));
        Settle();
        if (GameObject.Find("IronSourceOfferwall") != null) Close("IronSourceOfferwall");
        Assert.Equal(events, TakeEvents());
    }

    /// <summary>
    /// Follows one impression from the client's thread to the attribution client, then a second one
    /// that has no revenue.
    /// </summary>
    [Fact]
    public void Impression_revenue_reaches_the_attribution_client_on_the_main_thread()
    {
        Start();
        int main = Environment.CurrentManagedThreadId;
        int? reportedOn = null;
        // Keeps the thread of the first impression only, so the later banner impression cannot
        // overwrite it.
        IronSourceEvents.onImpressionDataReadyEvent += _ => reportedOn ??= Environment.CurrentManagedThreadId;
        IronSource.ImpressionRevenue = 0.0375;
        IronSource.ImpressionNetwork = "net_a";
        Assert.True(TavroIronSourceManager.ShowRewardedVideo("Bonus"));
        // Settle would also step a frame and hide the hand-over, so this waits for the client
        // alone.
        Assert.True(IronSource.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Empty(Adjust.TrackedAdRevenue); // raised on the client's thread, reported on the next frame
        Settle();
        var r = Assert.Single(Adjust.TrackedAdRevenue);
        Assert.NotEqual(main, reportedOn);
        Assert.Equal(("ironsource_sdk", 0.0375, "USD", "net_a", "rewarded_video", "Bonus"),
            (r.Source, r.Revenue, r.Currency, r.AdRevenueNetwork, r.AdRevenueUnit, r.AdRevenuePlacement));
        Assert.True(_d.Log.Contains("[IronSource]  I got ImpressionDataReadyEvent ToString(): IronSourceImpressionData{"));
        Assert.True(_d.Log.Contains("[IronSource]  I got ImpressionDataReadyEvent allData: {\"auctionId\":"));
        Close("IronSourceRewardedVideo");

        // Without a revenue the impression is still reported, with no amount.
        IronSource.ImpressionRevenue = null;
        TavroIronSourceManager.LoadBanner();
        Settle();
        var b = Adjust.TrackedAdRevenue[^1];
        Assert.Equal(2, Adjust.TrackedAdRevenue.Length);
        // The casts give the nulls a type, so that both tuples have the same type for the
        // comparison.
        Assert.Equal(("ironsource_sdk", (double?)null, (string?)null, "banner"), (b.Source, b.Revenue, b.Currency, b.AdRevenueUnit));
    }

    [Fact]
    public void Pause_and_resume_reach_the_client()
    {
        Start();
        _d.World!.SetPause(true);
        Assert.True(IronSource.Existing!.IsPaused);
        _d.World.SetPause(false);
        Assert.False(IronSource.Existing.IsPaused);
    }

    /// <summary>
    /// Shown, Capped and Key are set while the script runs, but Got stays unset until the panel is
    /// closed and the reward event calls the Lua function.
    /// </summary>
    [Fact]
    public void A_script_subscribed_to_the_rewarded_event_receives_the_placement()
    {
        Start();
        using var vm = new LuaVm(XLuaManager.ScriptAssemblies);
        vm.DoString("""
            CS.Clients.Ads.IronSourceEvents.onRewardedVideoAdRewardedEvent:Add(function(p)
                Got = p.placementName .. " " .. p.rewardName .. " " .. tostring(p.rewardAmount)
            end)
            Shown = CS.TavroIronSourceManager.ShowRewardedVideo("Bonus")
            Capped = CS.TavroIronSourceManager.IsRewardedVideoPlacementCapped("Bonus")
            Key = CS.TavroIronSourceManager.Instance.IronSourceAppKey
            """);
        Assert.Equal(true, vm.GetGlobal("Shown"));
        Assert.Equal(false, vm.GetGlobal("Capped"));
        Assert.Equal("ad1dflt0", vm.GetGlobal("Key"));
        Settle();
        Close("IronSourceRewardedVideo");
        // Placement name, reward name and amount as set up in Start: "Bonus", "Coins" and 250.
        Assert.Equal("Bonus Coins 250", vm.GetGlobal("Got"));
    }
}
