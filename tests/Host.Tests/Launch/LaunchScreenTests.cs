/*
 * Follows the launch screen from the choice of its template to its tear-down. Each test makes its
 * own LaunchFixture, which resets the process-wide state that LaunchUI, the updater and the bundle
 * lists share. Bundles and the launch config must be in the persistent folder before Show is
 * called, because the template is chosen and loaded there. After that the tests step frames by
 * hand: the board needs a few to appear, and Dispose only starts a closing sequence that later
 * frames carry out.
 */
using AssetBundles;
using Engine;
using Plugins.Pellaro;

namespace Host.Tests.Launch;

public sealed class LaunchScreenTests
{
    /// <summary>
    /// Init comes before the template is created, as in the relaunch below. The result is the
    /// singleton, and its LaunchUIComponent stays null when no template could be loaded.
    /// </summary>
    private static LaunchUI Show(LaunchFixture f)
    {
        var ui = LaunchUI.instance;
        ui.Init();
        ui.InstantiateLaunchPrefab();
        return ui;
    }

    [Fact]
    public void The_default_template_is_shown_once_on_the_launch_layer_and_closes_after_Dispose()
    {
        using var f = new LaunchFixture();
        f.InstallToPersistent();
        // Created before the screen is shown, so that the end of the test can see the tear-down
        // destroy it.
        var updater = AssetbundleUpdater.Instance;
        var ui = Show(f);
        // The second call must be without effect; a second template would make the child count 2.
        ui.InstantiateLaunchPrefab();

        Assert.Equal(1, f.Top.transform.childCount);
        var component = ui.LaunchUIComponent;
        Assert.NotNull(component);
        Assert.Same(f.Top, component!.transform.parent!.gameObject);
        Assert.NotNull(ui.smoothProgress);
        Assert.True(ui.smoothProgress!.gameObject.activeInHierarchy);
        Assert.Contains("ShowSplashScreen Load [shaders.assetbundle]", f.World.Log.Messages);
        Assert.Contains("ShowSplashScreen Load [launch.assetbundle]", f.World.Log.Messages);
        // While the screen is up, its bundle is on the skip list, which keeps it out of bundle
        // clean-up; the tear-down switches the list off again.
        Assert.True(Bundles.EnableCleanupSkipList);
        Assert.Contains("launch.assetbundle", Bundles.CleanupSkipList);

        f.Step(2);
        Assert.True(component.Board!.activeSelf);
        Assert.Equal(1, LaunchUIBehavior.PlayCount);
        Assert.NotNull(component.RootAnimation!.GetClip("launch_close"));
        Assert.True(component.ContactButton!.gameObject.activeSelf);
        Assert.NotNull(component.FixTipYesButton);

        // The two values part here: ui.progress keeps the highest value given, 0.6, while the bar
        // is handed the latest one, 0.3.
        ui.SetSmoothProgress(0.6f);
        ui.SetSmoothProgress(0.3f);
        Assert.Equal(0.6f, ui.progress);
        Assert.Equal(0.3f, ui.smoothProgress.progress);

        ui.Dispose();
        // Dispose has only marked the bar so far; the component goes away during the frames
        // stepped next.
        Assert.True(ui.smoothProgress.IsDisposing);
        // Bar filled or 0.3 s, the close clip, 1 s, tear-down; the fallback closes at 1.3 s at the latest.
        Assert.True(f.StepUntil(() => component == null, 60));
        Assert.Null(ui.LaunchUIComponent);
        Assert.Null(ui.smoothProgress);
        Assert.False(Bundles.EnableCleanupSkipList);
        Assert.False(AssetbundleUpdater.hasInstance);
        // The variable still holds a reference, but the engine's equality treats a destroyed
        // object as null.
        Assert.True(updater == null);
        Assert.Equal(0, f.Top.transform.childCount);

        // A relaunch shows a new template; the sound plays only on the first show.
        ui.Init();
        ui.InstantiateLaunchPrefab();
        f.Step(2);
        Assert.NotNull(ui.LaunchUIComponent);
        Assert.Equal(2, LaunchUIBehavior.PlayCount);
    }

    [Fact]
    public void Without_the_launch_bundle_nothing_is_shown_and_progress_is_only_stored()
    {
        using var f = new LaunchFixture();
        // Nothing was installed, so Show finds no prefab. The screen must then log an error and
        // still accept progress and Dispose.
        var ui = Show(f);
        Assert.Contains("InstantiateLaunchPrefab Error: prefab = null", f.World.Log.Errors);
        Assert.Null(ui.LaunchUIComponent);
        ui.SetSmoothProgress(0.25f);
        Assert.Equal(0.25f, ui.progress);
        ui.Dispose();
    }

    /// <summary>
    /// Each row holds a name, the lines of the launch config, whether the special template is
    /// expected, and a part of the expected error or null. The config lines are flag, start and end
    /// in Unix seconds, bundle and prefab path. The bounds are built around the given time, so "end
    /// is exclusive" uses an end equal to now and is refused. The 64-bit row has an end of
    /// 99999999999, which does not fit in 32 bits.
    /// </summary>
    public static TheoryData<string, string[], bool, string?> ConfigCases(long now) => new()
    {
        { "in range", new[] { "1", (now - 10).ToString(), (now + 10).ToString(), LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab }, true, null },
        { "64-bit range", new[] { "1", "0", "99999999999", LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab }, true, null },
        { "end is exclusive", new[] { "1", (now - 10).ToString(), now.ToString(), LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab }, false, null },
        { "not started", new[] { "1", (now + 1).ToString(), (now + 10).ToString(), LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab }, false, null },
        { "flag with a blank", new[] { "1 ", (now - 10).ToString(), (now + 10).ToString(), LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab }, false, null },
        { "four lines", new[] { "1", (now - 10).ToString(), (now + 10).ToString(), LaunchFixture.SpecialBundle }, false, null },
        { "missing bundle", new[] { "1", (now - 10).ToString(), (now + 10).ToString(), "special/none.assetbundle", LaunchFixture.SpecialPrefab }, false, null },
        { "not a number", new[] { "1", "soon", (now + 10).ToString(), LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab }, false, "InstantiateLaunchPrefab launchconfig Error" },
        { "bundle outside the folder", new[] { "1", (now - 10).ToString(), (now + 10).ToString(), "../AssetBundles/" + LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab }, false, "refused" },
        { "rooted template path", new[] { "1", (now - 10).ToString(), (now + 10).ToString(), LaunchFixture.SpecialBundle, "/etc/" + LaunchFixture.SpecialPrefab }, false, "refused" },
    };

    [Fact]
    public void The_special_template_is_chosen_by_date_and_only_for_a_bundle_inside_the_bundle_folder()
    {
        using var f0 = new LaunchFixture();
        long now = f0.Now;
        // Disposed at once, since this fixture only supplies the time and its world must be gone
        // before the first row builds its own.
        f0.Dispose();
        foreach (var row in ConfigCases(now))
        {
            string name = (string)row[0];
            using var f = new LaunchFixture();
            // The bounds were computed from another fixture's clock, so the rows mean what they
            // say only if this clock starts at the same second.
            Assert.Equal(now, f.Now);
            f.InstallToPersistent();
            f.WriteLaunchConfig((string[])row[1]);
            var ui = Show(f);
            Assert.True(ui.LaunchUIComponent != null, name);
            // A refused config leads to the default template, not to an empty screen.
            string expected = (bool)row[2] ? "Xmas" : "Launch";
            Assert.True(ui.LaunchUIComponent!.gameObject.name.StartsWith(expected, StringComparison.Ordinal), name + ": " + ui.LaunchUIComponent.gameObject.name);
            // Rows without an error text must be refused silently: a wrong date, a missing line or
            // a missing bundle may not log anything.
            if (row[3] is string error) Assert.True(f.World.Log.Errors.Any(e => e.Contains(error, StringComparison.Ordinal)), name);
            else Assert.True(!f.World.Log.Errors.Any(), name + ": " + string.Join("|", f.World.Log.Errors));
            if ((bool)row[2]) Assert.Contains(LaunchFixture.SpecialBundle, Bundles.CleanupSkipList);
        }
    }

    [Fact]
    public void The_repair_button_only_closes_its_panel_until_the_check_completed_then_arms_the_full_check_and_quits()
    {
        using var f = new LaunchFixture();
        f.InstallToPersistent();
        var ui = Show(f);
        f.Step(2);
        var c = ui.LaunchUIComponent!;

        // No updater at all: it is not created, the panel just closes.
        c.FixButton!.onClick.Invoke();
        Assert.True(c.FixTip!.gameObject.activeSelf);
        c.FixTipYesButton!.onClick.Invoke();
        Assert.False(c.FixTip.gameObject.activeSelf);
        Assert.False(AssetbundleUpdater.hasInstance);

        // The updater now exists, but CheckComplete is not set, so Yes must again do no more than
        // close the panel.
        var updater = AssetbundleUpdater.Instance;
        f.Step();
        c.OpenFixSlotTip();
        c.FixTipYesButton.onClick.Invoke();
        Assert.Equal(0, PlayerPrefs.GetInt(PellaroBundleManager.CheckLocalABKey, 0));
        Assert.False(f.World.World.QuitRequested);

        c.OpenFixSlotTip();
        c.FixTipNoButton!.onClick.Invoke();
        Assert.False(c.FixTip.gameObject.activeSelf);
        c.OpenFixSlotTip();
        c.FixTipCloseButton!.onClick.Invoke();
        Assert.False(c.FixTip.gameObject.activeSelf);

        // Set by hand in place of a finished update check. Now the same button stores the
        // preference and asks the engine to quit.
        updater.CheckComplete = true;
        c.OpenFixSlotTip();
        c.FixTipYesButton.onClick.Invoke();
        Assert.Equal(1, PlayerPrefs.GetInt(PellaroBundleManager.CheckLocalABKey, 0));
        Assert.True(f.World.World.QuitRequested);
    }

    [Fact]
    public void A_second_close_request_tears_down_once()
    {
        using var f = new LaunchFixture();
        f.InstallToPersistent();
        var ui = Show(f);
        f.Step(2);
        var c = ui.LaunchUIComponent!;
        int closes = 0;
        // Counts the requests for the close clip. The assertion on the name also fails the test if
        // another clip is asked for.
        c.PlayAnimationHandler = name => { Assert.Equal("launch_close", name); closes++; };
        // Both calls come before the next frame, so the second one arrives while the first close
        // is still under way.
        ui.Dispose();
        ui.Dispose();
        Assert.True(f.StepUntil(() => c == null, 60));
        Assert.Equal(1, closes);
        Assert.False(AssetbundleUpdater.hasInstance);
    }

    [Fact]
    public void The_tear_down_releases_the_assets_only_the_launch_screen_used()
    {
        using var f = new LaunchFixture();
        f.InstallToPersistent();
        var ui = Show(f);
        f.Step(2);
        var c = ui.LaunchUIComponent!;
        // Two textures that differ only in their user: onlyHere is shown by an object below the
        // launch screen, kept by one outside it. The tear-down must tell them apart.
        var onlyHere = new Texture2D(4, 4);
        var kept = new Texture2D(4, 4);
        var picture = new GameObject("Picture");
        picture.transform.SetParent(c.transform, false);
        picture.AddComponent<RawImage>().texture = onlyHere;
        var elsewhere = new GameObject("Elsewhere");
        elsewhere.AddComponent<RawImage>().texture = kept;

        ui.Dispose();
        Assert.True(f.StepUntil(() => c == null, 60));
        // The component is already gone here; two more frames give the release of unused assets
        // time to run.
        f.Step(2);
        Assert.True(onlyHere == null);
        Assert.False(kept == null);
    }
}
