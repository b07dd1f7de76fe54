/*
 * Runs the launch component in a simulated world, from its first frame to the start of the update
 * check. Each test builds its own LaunchFixture, adds GameLaunch to a new object, steps frames,
 * and then reads the log, the scene and class-level state. The first two tests follow the whole
 * splash; the last two cover the choice of opening the developer panel, which holds the splash
 * until the panel is finished.
 */
using AssetBundles;
using Engine;

namespace Host.Tests.Launch;

public sealed class GameLaunchTests
{
    /// <summary>
    /// Fails the test when no line has the prefix, so that a -1 can't reach the order comparison,
    /// where it would count as earlier than everything. With several matches the first counts.
    /// </summary>
    private static int IndexOf(List<string> log, string prefix)
    {
        int i = log.FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(i >= 0, "missing log line: " + prefix);
        return i;
    }

    [Fact]
    public void The_launch_starts_the_managers_in_order_and_shows_the_launch_screen_after_one_second()
    {
        using var f = new LaunchFixture();
        f.InstallPackage();
        PlayerPrefs.SetInt(GameLaunch.SoundPreferenceKey, 0);
        f.World.World.Orientation = ScreenOrientation.LandscapeRight;
        var launch = new GameObject("GameLaunch").AddComponent<GameLaunch>();

        // Stays -1 until the first check that finds a launch screen and isn't overwritten later,
        // so a screen that never appears also fails the one-second check below.
        float shownAt = -1;
        Assert.True(f.World.StepUntil(() =>
        {
            if (shownAt < 0 && LaunchUI.instance.LaunchUIComponent != null) shownAt = Time.realtimeSinceStartup;
            return f.World.Log.Messages.Contains("Update--Start update===========================");
        }, 300, realSleepMs: 1));

        // Stepping stopped once the update check had announced itself, so the coroutine's End line
        // must already be logged by now; no further frame runs to produce it.
        var log = f.World.Log.Messages.ToList();
        int start = IndexOf(log, "[GameLaunch] Start ============== ==============");
        int sdk = IndexOf(log, "SDKManager Initializing");
        int routine = IndexOf(log, "[GameLaunch] LaunchCoroutine Start ============== ==============");
        int lua = IndexOf(log, "[XLuaManager] InitLuaEnv()");
        int bundles = IndexOf(log, "[PellaroBundleManager] InitLocalVersion");
        int shaders = IndexOf(log, "ShowSplashScreen Load [shaders.assetbundle]");
        int launchBundle = IndexOf(log, "ShowSplashScreen Load [launch.assetbundle]");
        int check = IndexOf(log, "Update--Start update");
        int end = IndexOf(log, "[GameLaunch] LaunchCoroutine End ============== ==============");
        Assert.True(start < sdk && sdk < routine && routine < lua && lua < bundles && bundles < shaders && shaders < launchBundle
                    && launchBundle < check && check < end, string.Join("\n", log));

        // The splash holds the launch screen for one second of real time.
        Assert.True(shownAt > 1f, "shown at " + shownAt);

        var boot = GameObject.Find("Boot")!.transform;
        var order = Enumerable.Range(0, boot.childCount).Select(i => boot.GetChild(i).gameObject.name).ToList();
        string[] expected = { "SDKManager", "BestHttpUpload", "NetworkManager", "XLuaManager", "PellaroBundleManager", "TavroLocalizationManager", "AssetbundleUpdater", "InputEventHelp" };
        // Filtering keeps the children's order and drops those not listed. An extra child under
        // Boot is allowed, while a missing, repeated or misplaced manager makes the two lists
        // differ.
        var seen = order.Where(expected.Contains).ToList();
        Assert.Equal(expected, seen);

        Assert.Equal(1, SDKManager.Instance.enterGameFlag);
        Assert.True(PlayerPrefs.GetInt(SDKManager.START_GAME_TIME_STAMP_KEY, 0) > 0);
        Assert.NotNull(GameObject.Find("UnityDeeplinks")?.GetComponent<UnityDeeplinks>());
        Assert.NotNull(GameObject.Find("Referrer")?.GetComponent<Referrer>());
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
        Assert.True(Screen.autorotateToLandscapeLeft && Screen.autorotateToLandscapeRight);
        Assert.False(Screen.autorotateToPortrait || Screen.autorotateToPortraitUpsideDown);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.True(AudioManager.Muted);
        Assert.Equal(GameLaunch.WorkerPoolSize, GameLaunch.WorkerPoolMaxThreads);
        Assert.InRange(LaunchUI.instance.progress, 0.25f, 1f);
        Assert.True(launch._splash_debug_finish);
        Assert.DoesNotContain(log, m => m.StartsWith("[GameLaunch] InitSplashDebug", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shader_and_launch_bundles_are_open_during_the_splash_and_the_launch_bundle_keeps_only_the_screen_count()
    {
        using var f = new LaunchFixture();
        f.InstallPackage();
        var launch = new GameObject("GameLaunch").AddComponent<GameLaunch>();
        // Gives null both for a bundle that isn't listed and for one listed without a loaded asset
        // bundle, so a non-null result means open.
        static Plugins.Pellaro.Bundle? Open(string name) =>
            Plugins.Pellaro.Bundles.BundleList.FirstOrDefault(b => b.assetBundleName == name && b.assetBundle != null);

        // Held as an open developer panel holds it, so the splash outlasts the install copy here.
        f.Step();
        // Cleared after the first step because the launch has settled the flag by then, which is
        // also when the panel tests read it; a value written earlier could be overwritten.
        launch._splash_debug_finish = false;
        Assert.True(f.World.StepUntil(() => Open(LaunchUI.ShaderAssetBundleName) != null && Open(LaunchUI.LaunchAssetBundleName) != null, 300, realSleepMs: 1));
        Assert.Null(LaunchUI.instance.LaunchUIComponent);

        launch._splash_debug_finish = true;
        Assert.True(f.World.StepUntil(() => LaunchUI.instance.LaunchUIComponent != null, 300, realSleepMs: 1));
        // The count taken during the splash went back: only the launch screen's own is left.
        Assert.Equal(1, Open(LaunchUI.LaunchAssetBundleName)!.refCount);
    }

    /// <summary>
    /// A panel needs both a debug device and a launch layer. Row one has both, so the flag stays
    /// false until the panel finishes; row two lacks the layer and row three the device name, so
    /// the flag is already true after one step.
    /// </summary>
    [Theory]
    [InlineData("phone-kzrtlmx7", true, false)]
    [InlineData("phone-kzrtlmx7", false, true)]
    [InlineData("plain phone", true, true)]
    public void The_developer_panel_opens_only_on_a_debug_device_with_a_panel_and_a_launch_layer(string device, bool withLayer, bool expectDone)
    {
        using var f = new LaunchFixture();
        f.World.World.App.DeviceName = device;
        if (!withLayer) EngineObject.DestroyImmediate(f.Top);
        DebugLaunch.runningConfig = new DebugLaunchConfig();
        var go = new GameObject("GameLaunch");
        // Kept inactive while the component is added and its prefab set, so that its start-up runs
        // only at SetActive(true) and finds the panel.
        go.SetActive(false);
        var launch = go.AddComponent<GameLaunch>();
        var panel = new GameObject("Panel");
        panel.AddComponent<DebugSplash>();
        launch.SplashDebugPrefab = panel;
        go.SetActive(true);
        f.Step();

        Assert.Equal(expectDone, launch._splash_debug_finish);
        Assert.Equal(device.Contains("kzrtlmx7"), SDKManager.GetDebugAbility());
        if (expectDone)
        {
            Assert.Null(DebugLaunch.runningConfig);
            return;
        }
        Assert.Contains("[GameLaunch] InitSplashDebug ============== ==============", f.World.Log.Messages);
        Assert.Equal(1, f.Top.transform.childCount);
        // Finishing the panel is what releases the splash: the flag and the configuration change
        // within this call, with no further step.
        f.Top.transform.GetChild(0).GetComponent<DebugSplash>()!.Finish(false);
        Assert.True(launch._splash_debug_finish);
        Assert.Null(DebugLaunch.runningConfig);
    }

    [Theory]
    [InlineData("phone-kzrtlmx7", 1)]
    [InlineData("plain phone", 0)]
    public void The_developer_panel_template_is_read_only_on_a_debug_device(string device, int reads)
    {
        using var f = new LaunchFixture();
        f.World.World.App.DeviceName = device;
        DebugLaunch.runningConfig = new DebugLaunchConfig();
        var go = new GameObject("GameLaunch");
        go.SetActive(false);
        var launch = go.AddComponent<GameLaunch>();
        int read = 0;
        launch.SplashDebugTemplate = () =>
        {
            read++;
            var panel = new GameObject("Panel");
            panel.AddComponent<DebugSplash>();
            return panel;
        };
        go.SetActive(true);
        f.Step();

        // One number serves three checks: with 1 read the flag is false and the layer has one
        // child, with 0 reads the flag is true and the layer is empty.
        Assert.Equal(reads, read);
        Assert.Equal(reads == 0, launch._splash_debug_finish);
        Assert.Equal(reads, f.Top.transform.childCount);
        if (reads > 0) f.Top.transform.GetChild(0).GetComponent<DebugSplash>()!.Finish(false);
        Assert.True(launch._splash_debug_finish);
    }
}
