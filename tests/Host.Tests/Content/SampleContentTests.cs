/*
 * Builds the sample game's bundles, starts the real script host on them and checks the lobby
 * through its UI objects, the log, saved preferences and the calls recorded by the service
 * clients. The constructor does the whole start for each test, and the order matters: the bundle
 * manager must be ready before the path map loads, and both before the scripts run. Nothing moves
 * between calls to Step, so tests act, step some frames and then look. Dispose clears the static
 * state that the next test would otherwise inherit.
 */
using AssetBundles;
using Engine;
using Engine.Scripting;
using Host.Tests.Assets.Manager;
using Host.Tests.Script;

namespace Host.Tests.Content;

/// <summary>
/// The sample game in content/, built by the bundle tool and installed into a fresh device's folders, started the
/// way the script start routine starts it: bundle manager, asset-path map, the resident script bundle, OnInit, StartGame.
/// </summary>
public sealed class SampleContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own folder and cannot see
    /// another's saved files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-tests", "content-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly CaptureSink _log = new();
    private readonly World _world;
    private readonly XLuaManager _host;

    public SampleContentTests()
    {
        Debug.AddSink(_log);
        var built = BundleTool.BundleBuilder.Build(Path.Combine(ScriptHostTestBase.RepoRoot(), "content"), Path.Combine(_root, "out"));
        TestSupport.FileTree.Copy(built.InstallDir, Path.Combine(_root, "install"));
        // Loaded bundles and host state are static and outlive a World, so they are cleared before
        // the new world is made and again in Dispose.
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        InputEventHelp.BackKeyReleased = () => false;
        var app = new AppInfo
        {
            PersistentDataPath = Path.Combine(_root, "persistent"), StreamingAssetsPath = Path.Combine(_root, "install"),
            TemporaryCachePath = Path.Combine(_root, "cache"), Version = "2.1.0",
        };
        // With a manual clock, game time follows the frames that the tests step, not the speed of
        // the machine.
        _world = new World(new WorldOptions { Clock = new ManualClock(), App = app, PreferencesPath = Path.Combine(_root, "prefs.json") });
        Screen.SetResolution(1280, 720, false);

        // The player's interface root with the launch layer on top.
        var uiRoot = UIBuilder.CreateCanvas("UIRoot", new Vector2(1280, 720), 0.5f);
        // Lobby looks for its objects by the path UIRoot/Layers/LobbyRoot, so these names and this
        // nesting must stay.
        var layers = UIBuilder.CreateStretched("Layers", uiRoot.transform);
        UIBuilder.CreateStretched("LaunchTop", layers);
        UIBuilder.CreateEventSystem();

        var m = PellaroBundleManager.Instance;
        m.StartCoroutine(m.Initialize(null));
        // The coroutine moves on only while frames are stepped; the 1 ms real sleep gives work
        // outside the frame loop time to finish.
        Assert.True(_world.StepUntil(m.IsInited, realSleepMs: 1), "bundle manager did not start");
        m.StartCoroutine(m.LoadAssetsPath(null));
        // Gives the path map's coroutine three frames to finish; the next check stops the start if
        // it has not.
        Step(3);
        Assert.NotNull(Plugins.Pellaro.Assets.assetsPathMapping);
        _log.Clear(); // from here on, what the scripts do

        // What the script start routine does before and around the scripts.
        PlayerPrefs.SetInt(PellaroBundleManager.CheckLocalABKey, 1);
        _host = XLuaManager.Instance;
        Assert.Equal("lua.assetbundle", _host.AssetbundleName);
        // Done before OnInit, so the script bundle is already marked resident when the scripts
        // start.
        m.SetAssetBundleResident(_host.AssetbundleName, true);
        _host.OnInit();
        Step();
        _host.StartGame();
        Step(2);
    }

    /// <summary>
    /// The world goes first, while its log sink is still attached. The folder goes last, and a
    /// failed delete is ignored so that a file still held open does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        Debug.RemoveSink(_log);
        try { Directory.Delete(_root, true); } catch { }
    }

    /// <summary>
    /// A frame is 1/30 second, so Step(60) is two seconds of game time.
    /// </summary>
    private void Step(int frames = 1) => _world.Step(frames, 1.0 / 30.0);

    private LuaVm Vm => _host.GetLuaEnv()!;

    /// <summary>
    /// The path is relative to the lobby root. A missing object throws with its path, which says
    /// more than a null reference would.
    /// </summary>
    private static GameObject Lobby(string path) =>
        GameObject.Find("UIRoot/Layers/LobbyRoot/" + path) ?? throw new Xunit.Sdk.XunitException("no lobby object " + path);

    private static string TextOf(string path) => Lobby(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Evaluated again on each read, so it reflects the log at that moment, including after a
    /// Clear.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Condition);

    /// <summary>
    /// Errors count from any source, warnings only when a script wrote them, so an engine warning
    /// does not fail a test.
    /// </summary>
    private string[] ScriptProblems() =>
        _log.Errors.Concat(Warnings.Where(w => w.StartsWith("[Lua]", StringComparison.Ordinal))).ToArray();

    private static Vector2 ScreenCentre(string path) => PointIn(path, 0.5f, 0.5f);

    /// <summary>The screen point at fractions of an object's rectangle, from its lower left corner.</summary>
    private static Vector2 PointIn(string path, float fx, float fy)
    {
        var corners = new Vector3[4];
        ((RectTransform)Lobby(path).transform).GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right. With x from 100 to 300, fx 0.1
        // gives 120.
        return new Vector2(corners[0].x + (corners[2].x - corners[0].x) * fx, corners[0].y + (corners[2].y - corners[0].y) * fy);
    }

    /// <summary>
    /// The pointer gets a frame of its own so the UI knows what lies under it. Press and release
    /// are then fed together and handled in the next frame as one click.
    /// </summary>
    private void Click(string path)
    {
        Input.FeedMousePosition(ScreenCentre(path));
        Step();
        Input.FeedMouseButton(0, true);
        Input.FeedMouseButton(0, false);
        Step();
    }

    [Fact]
    public void The_lobby_comes_up_on_the_installed_bundles_and_the_start_is_reported()
    {
        Assert.True(_host.HasGameStart);
        Assert.Equal(true, Vm.DoString("return GameMain.lobby ~= nil")[0]);
        Assert.Empty(ScriptProblems());
        Assert.Contains("[Lua] lobby ready", _log.Messages);

        // Below the launch layer, so the launch screen covers it until it closes.
        var layers = GameObject.Find("UIRoot/Layers")!.transform;
        // Later siblings draw on top, so this order is what keeps the launch layer in front.
        Assert.Equal(new[] { "LobbyRoot", "LaunchTop" }, Enumerable.Range(0, layers.childCount).Select(i => layers.GetChild(i).name));

        Assert.Equal("Lucky Reels", TextOf("TopBar/Title"));
        Assert.Equal("1,000", TextOf("TopBar/CoinPill/CoinBalance")); // startCoins of Config/GameSettings.asset
        Assert.Equal("Player guest-0001", TextOf("Player"));
        Assert.Equal("v2.1.0  res 2000", TextOf("Footer"));
        Assert.Equal(new[] { "Cherry Blast", "Lucky Sevens", "Golden Bells", "Diamond Rush" },
            new[] { "cherry", "seven", "bell", "diamond" }.Select(id => TextOf("Content/Tile_" + id + "/Body/Name")));
        Assert.Equal("Press SPIN to play!", TextOf("Content/Machine/MachineInner/Result"));
        Assert.Equal("SPIN", TextOf("Content/SpinButton/Label"));
        Assert.Equal("Restart", TextOf("RestartButton/Label"));
        // Every picture came out of the bundles.
        foreach (var image in GameObject.Find("UIRoot/Layers/LobbyRoot")!.GetComponentsInChildren<Image>())
            if (image.name is "Background" or "Logo" or "Picture" or "CoinIcon" or "SymbolA" or "SymbolB")
                Assert.True(image.sprite != null, image.name);

        // The constructor set this key to 1, so the 0 was written by the script start. The default
        // of -1 would tell a missing key apart from it.
        Assert.Equal(0, PlayerPrefs.GetInt(PellaroBundleManager.CheckLocalABKey, -1));
        Assert.Equal("guest-0001", SDKManager.userID);
        Assert.Equal("guest-0001", PlayerPrefs.GetString(SDKManager.INIT_USER_ID_KEY, ""));
    }

    [Fact]
    public void Engine_events_and_host_reports_reach_the_script_objects()
    {
        _world.SetPause(true);
        _world.SetFocus(false);
        _host.OnClickEscape();
        // The referrer text has 15 characters, the number expected in the log line; the script
        // logs the length and not the text.
        Assert.True(XLuaManager.CallScriptMethod("ReferrerManager", "OnResponseOk", new object?[] { "utm_source=test" }));
        Assert.True(XLuaManager.CallScriptMethod("ReferrerManager", "OnServiceDisconnected"));
        Assert.True(XLuaManager.CallScriptMethod("LocalizationManager", "ChangeLanguageDone", new object?[] { "German", true }));
        Step();
        foreach (var line in new[] { "[Lua] pause true", "[Lua] focus false", "[Lua] back key", "[Lua] install referrer received (15 chars)",
                                     "[Lua] install referrer service disconnected", "[Lua] language change to German done" })
            Assert.Contains(line, _log.Messages);
        Assert.Equal("German", Vm.DoString("return LocalizationManager.language")[0]);
        Assert.Empty(ScriptProblems());
    }

    [Fact]
    public void Spin_turns_the_reels_and_settles_on_a_result_that_pays_into_the_balance()
    {
        Click("Content/Tile_diamond");
        Assert.Equal("Diamond Rush", TextOf("Content/Machine/MachineInner/MachineTitle"));

        // Looks the symbol up again on each call, so every sample is its position in the current
        // frame.
        var symbolY = () => Lobby("Content/Machine/MachineInner/ReelFrame2/Reel2/SymbolA").GetComponent<RectTransform>()!.anchoredPosition.y;
        Click("Content/SpinButton");
        Assert.Equal("Spinning...", TextOf("Content/Machine/MachineInner/Result"));
        // The bet of 100 is taken from the 1,000 coins at the press, before the result is known.
        Assert.Equal("900", TextOf("TopBar/CoinPill/CoinBalance"));
        Assert.False(Lobby("Content/SpinButton").GetComponent<Button>()!.interactable);
        var seen = new HashSet<float>();
        for (int i = 0; i < 10; i++) { Step(); seen.Add(symbolY()); }
        // The set keeps distinct positions only: a still reel would leave one value after the ten
        // frames.
        Assert.True(seen.Count > 3, "the middle reel does not move");
        // Pictures are written only when this variable is set; the checks do not depend on it.
        string? shot = Environment.GetEnvironmentVariable("SLOTHOST_LOBBY_SCREENSHOT");
        if (!string.IsNullOrEmpty(shot)) SoftwareRenderer.SavePng(UISystem.For(_world).DrawList, 1280, 720, new Color32(0, 0, 0, 255), shot + ".spin.png");

        Step(60); // two seconds: every reel has landed
        string result = TextOf("Content/Machine/MachineInner/Result");
        Assert.NotEqual("Spinning...", result);
        Assert.True(Lobby("Content/SpinButton").GetComponent<Button>()!.interactable);
        Assert.Equal(0f, symbolY());
        // The outcome is not fixed, so the win is worked out from the script's balance after the
        // bet: 1,400 coins would mean a win of 500, and 900 no win. Both endings are then checked
        // against the text shown.
        long win = (long)Vm.DoString("local l = GameMain.lobby return l.coins")[0]! - 900;
        if (win == 0) Assert.Equal("No win this time. Spin again!", result);
        else Assert.Contains(win.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), result);
        Assert.Equal(((long)(900 + win)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), TextOf("TopBar/CoinPill/CoinBalance"));
        Assert.Empty(ScriptProblems());
    }

    [Fact]
    public void Sign_in_answers_in_the_lobby_a_spin_is_an_analytics_event_and_a_deep_link_shows_its_parameter()
    {
        Click("SignInButton");
        Step(2);
        Assert.Equal("Sign-in cancelled", TextOf("Content/Machine/MachineInner/Result"));
        // The client records its calls; the first argument of the last login is the permission
        // asked for.
        Assert.Equal("public_profile", Clients.Social.FB.Control.Last("LogInWithReadPermissions")!.Value.Args[0]);

        // Analytics finishes starting outside the frame loop, hence the real sleep. The spin comes
        // after it so that its event can be expected in the record.
        Assert.True(_world.StepUntil(() => SDKManager.firebaseInitilized, 200, realSleepMs: 1));
        Click("Content/SpinButton");
        // Single fails on no spin event as well as on two, so one click must log exactly one.
        var spin = Clients.Analytics.FirebaseApp.Control.Calls.Single(c => c.Name == Clients.Analytics.FirebaseAnalytics.LogEventCall && (string)c.Args[0]! == "spin");
        Assert.Equal("bet=100", ((Clients.Analytics.Parameter[])spin.Args[1]!).Single().ToString());

        Assert.Equal("", TextOf("DeepLink"));
        // The native message below finds its target by object name and method name, so the object
        // must be called exactly this.
        var receiver = new GameObject("UnityDeeplinks");
        receiver.AddComponent<UnityDeeplinks>();
        Engine.Platform.NativeMessage.Send(_world, "UnityDeeplinks", "onDeeplink", "luckyreels://open?parameter=spring-bonus");
        Step(2);
        Assert.Equal("Deep link: spring-bonus", TextOf("DeepLink"));
        Assert.Empty(ScriptProblems());
    }

    [Fact]
    public void Restart_adds_the_relaunch_component_or_says_it_is_not_there()
    {
        // Looked up by name, so the test compiles and runs whether or not the host assembly has
        // the type, and each case has its own expected outcome.
        var relaunch = typeof(XLuaManager).Assembly.GetType("Relaunch");
        Lobby("RestartButton").GetComponent<Button>()!.onClick.Invoke();
        if (relaunch == null)
        {
            Assert.Contains("[Lua] relaunch is not available in this build", Warnings);
            Assert.Equal("Restart is not available in this build", TextOf("Content/Machine/MachineInner/Result"));
        }
        else
        {
            Assert.NotNull(GameObject.Find("Relaunch")!.GetComponent(relaunch));
        }
        // ScriptProblems would not do here, since it counts the script warning that the first
        // branch expects.
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_fresh_script_start_after_a_relaunch_replaces_the_lobby()
    {
        var oldLobby = GameObject.Find("UIRoot/Layers/LobbyRoot")!;
        var leftover = new GameObject("Relaunch"); // where the scripts put the relaunch component
        _host.DestroySelf();
        // A frame lets the destruction finish before Instance is asked for a new host.
        Step();
        // Set to 1 again, so that the 0 checked below can only come from the second start.
        PlayerPrefs.SetInt(PellaroBundleManager.CheckLocalABKey, 1);
        var host = XLuaManager.Instance;
        Assert.NotSame(_host, host);
        host.OnInit();
        Step();
        host.StartGame();
        Step(2);

        // The C# reference is still there; an engine object converts to false once it is
        // destroyed.
        Assert.False(oldLobby);
        Assert.False(leftover);
        var layers = GameObject.Find("UIRoot/Layers")!.transform;
        // Exactly one lobby, again below the launch layer: a lobby left over from the first start
        // would show up as an extra child.
        Assert.Equal(new[] { "LobbyRoot", "LaunchTop" }, Enumerable.Range(0, layers.childCount).Select(i => layers.GetChild(i).name));
        Assert.Equal("1,000", TextOf("TopBar/CoinPill/CoinBalance"));
        Assert.Equal(0, PlayerPrefs.GetInt(PellaroBundleManager.CheckLocalABKey, -1));
        Assert.Empty(ScriptProblems());
    }

    /// <summary>
    /// Two sizes of the same 16:9 shape check scaling, and the wider 20:9 one checks the layout.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)]
    public void The_lobby_renders_as_a_finished_screen(int width, int height)
    {
        // The constructor started at 1280x720, so the lobby has to lay itself out again; two
        // frames are given for that.
        Screen.SetResolution(width, height, false);
        Step(2);
        var list = UISystem.For(_world).DrawList;
        var px = SoftwareRenderer.Render(list, width, height, new Color32(0, 0, 0, 255));
        string? shot = Environment.GetEnvironmentVariable("SLOTHOST_LOBBY_SCREENSHOT");
        // The 1280 case writes to the given path itself; the others add their size, as in
        // ".1920x1080.png", so they do not overwrite it.
        if (!string.IsNullOrEmpty(shot)) SoftwareRenderer.SavePng(list, width, height, new Color32(0, 0, 0, 255), width == 1280 ? shot : shot + "." + width + "x" + height + ".png");

        Color32 At(Vector2 screen) // screen pixels from the bottom left
        {
            // The buffer holds the top row first with four bytes a pixel, so y is flipped. At
            // 1280x720 the screen point (0, 0) is row 719, byte offset 3,681,280.
            int o = ((height - 1 - (int)screen.y) * width + (int)screen.x) * 4;
            return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
        }
        // No pixel left at the clear colour: the background covers the screen.
        for (int y = 5; y < height; y += 50)
            for (int x = 5; x < width; x += 50)
                Assert.NotEqual(new Color32(0, 0, 0, 255), At(new Vector2(x, y)));
        // Sampled near the lower left of the button and not at its centre. The limits are ranges,
        // so shading may vary while the button stays clearly green.
        var spin = At(PointIn("Content/SpinButton", 0.1f, 0.25f));
        Assert.True(spin.g > 150 && spin.r < 150, "spin button is not green: " + spin);
        var pill = At(PointIn("TopBar/CoinPill/CoinIcon", 0.12f, 0.5f));
        Assert.True(pill.r > 200 && pill.g > 150 && pill.b < 120, "coin icon is not gold: " + pill);
        var reel = At(PointIn("Content/Machine/MachineInner/ReelFrame1/Reel1", 0.1f, 0.9f));
        Assert.True(reel.r > 220 && reel.g > 220 && reel.b > 220, "reel window is not light: " + reel);
        // The coin balance stays inside the screen at every size.
        var corners = new Vector3[4];
        ((RectTransform)Lobby("TopBar/CoinPill").transform).GetWorldCorners(corners);
        // Corner 2 is the upper right one, the corner that would leave the screen first if the bar
        // grew too wide or sat too high.
        Assert.InRange(corners[2].x, 0, width);
        Assert.InRange(corners[2].y, 0, height);
    }

    [Fact]
    public void The_lobby_asks_for_consent_opens_the_FAQ_from_its_help_button_and_shows_an_opened_message()
    {
        Step(8); // the service manager's staged start installs the support desk
        Assert.True(_log.Contains("[UserMessagingPlatform] Init no debug"));
        Assert.Equal("guest-0001", PlayerPrefs.GetString("contact_uid", ""));

        Click("HelpButton");
        Assert.NotNull(GameObject.Find("HelpshiftFAQ"));
        // The count shows that one click opens the FAQ once, which the object lookup alone would
        // not.
        Assert.Equal(1, Clients.Support.HelpshiftSdk.Control.Count("ShowFAQs"));

        // A message opened while the game runs (the phone path starts push).
        TavroOneSignalSDK.Instance.InitSDK("app");
        Clients.Push.OneSignal.RaiseNotificationOpened(new Clients.Push.OSNotificationOpenedResult
        {
            notification = new Clients.Push.OSNotification
            {
                notificationId = "n1",
                additionalData = new Dictionary<string, object> { ["msgType"] = "gift", ["msgData"] = "500 free coins" },
            },
        });
        // Waits up to five real seconds for the push client to hand over the message; the frame
        // after it lets the script show the text.
        Assert.True(Clients.Push.OneSignal.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        Step();
        Assert.Equal("Message: 500 free coins", TextOf("Content/Machine/MachineInner/Result"));
        Assert.Empty(ScriptProblems());
    }

    [Fact]
    public void Watching_an_ad_in_the_lobby_credits_its_reward_when_the_client_says_it_was_earned()
    {
        // A zero-length ad lets the test press the close button without waiting.
        Clients.Ads.IronSource.AdSeconds = 0;
        Step(3);
        long before = (long)Vm.DoString("return GameMain.lobby.coins")[0]!;
        Click("WatchAdButton");
        Assert.NotNull(GameObject.Find("IronSourceRewardedVideo"));
        // Opening the video must not pay anything yet; the coins come only after it is closed.
        Assert.Equal(before, (long)Vm.DoString("return GameMain.lobby.coins")[0]!);
        GameObject.Find("IronSourceRewardedVideo/Box/CloseButton")!.GetComponent<Button>()!.onClick.Invoke();
        Step(2);
        // The reward is measured against the balance read earlier, so it does not depend on the
        // starting coins.
        Assert.Equal(before + 100, (long)Vm.DoString("return GameMain.lobby.coins")[0]!);
        Assert.Equal("+100 coins for watching!", TextOf("Content/Machine/MachineInner/Result"));

        // Nothing to show: the lobby says so and nothing is credited.
        Clients.Ads.IronSource.RewardedAvailable = false;
        Click("WatchAdButton");
        // This text replaces the reward message of the first ad, which shows that the second click
        // was answered.
        Assert.Equal("No video right now - try again soon", TextOf("Content/Machine/MachineInner/Result"));
        Assert.Empty(ScriptProblems());
    }
}
