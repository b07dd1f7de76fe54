/*
 * Tests the progress bar of the launch screen, the notice with one to three buttons and the two
 * dialogs of the update check. The bar takes its state from AssetbundleUpdater, BannerUpdater and
 * PromotionUpdater, so its tests write those values by hand and step frames. The notice and the
 * dialogs are singletons that must be given a UIGameObject before they can show anything. The
 * notice gets an object tree built in code, the dialogs get templates from the sample content. Two
 * dialog tests run a real update check against a test server and answer the dialogs as a player
 * would.
 */
using AssetBundles;
using Engine;

namespace Host.Tests.Launch;

public sealed class SmoothProgressTests
{
    /// <summary>
    /// Keeps the bar together with the parts wired into it, so that tests can read texts and
    /// visibility directly.
    /// </summary>
    private sealed class Bar
    {
        public SmoothProgress Progress = null!;
        public Image Fill = null!;
        public Text Dot = null!, Percent = null!, Welcome = null!;
        public GameObject DotRoot = null!, PercentRoot = null!;
    }

    private static Bar MakeBar(LaunchFixture f)
    {
        var b = new Bar();
        var go = UIBuilder.CreateStretched("Bar", f.Top.transform).gameObject;
        // Inactive while the parts are wired, so that SmoothProgress first becomes active with all
        // its references set.
        go.SetActive(false);
        b.Fill = go.AddComponent<Image>();
        b.Fill.type = Image.Type.Filled;
        b.DotRoot = UIBuilder.CreateStretched("DotRoot", go.transform).gameObject;
        b.Dot = b.DotRoot.AddComponent<Text>();
        b.PercentRoot = UIBuilder.CreateStretched("PercentRoot", go.transform).gameObject;
        b.Percent = b.PercentRoot.AddComponent<Text>();
        b.Welcome = UIBuilder.CreateStretched("Welcome", go.transform).gameObject.AddComponent<Text>();
        b.Progress = go.AddComponent<SmoothProgress>();
        b.Progress.SlideTextDotRoot = b.DotRoot;
        b.Progress.SlideTextDot = b.Dot;
        b.Progress.SlideTextPercentRoot = b.PercentRoot;
        b.Progress.SlideTextPercent = b.Percent;
        b.Progress.SlideTextWelcome = b.Welcome;
        go.SetActive(true);
        return b;
    }

    [Fact]
    public void Without_a_download_the_dots_cycle_the_bar_creeps_to_0_6_and_runs_to_full_with_the_welcome_text()
    {
        using var f = new LaunchFixture();
        var updater = AssetbundleUpdater.Instance;
        var b = MakeBar(f);
        f.Step();
        Assert.Equal(SmoothProgress.TextType.Dot, b.Progress.CurrentDescType);
        // Starts with the text already shown and grows only on a change, so four changes give five
        // entries.
        var dots = new List<string> { b.Dot.text };
        for (int i = 0; i < 40; i++)
        {
            f.Step();
            if (b.Dot.text != dots[^1]) dots.Add(b.Dot.text);
        }
        // One change every 0.3 s: four texts in 40 frames (1.33 s).
        Assert.Equal(new[] { "..", "...", ".", "..", "..." }, dots);

        // 300 frames are 10 s, long enough for the bar to reach its waiting point. It has to stay
        // near 0.6 for as long as the check is not complete.
        f.Step(300);
        Assert.InRange(b.Fill.fillAmount, 0.599f, 0.6034f);
        Assert.False(b.PercentRoot.activeSelf);

        updater.CheckComplete = true;
        // Sampled in every frame, because a percent text that came up only briefly would be missed
        // by a check at the end.
        bool percentSeen = false;
        Assert.True(f.World.StepUntil(() =>
        {
            percentSeen |= b.PercentRoot.activeSelf;
            return b.Progress.CurrentDescType == SmoothProgress.TextType.Welcome;
        }, 400));
        Assert.False(percentSeen);
        Assert.Equal(1f, b.Fill.fillAmount);
        Assert.True(b.Welcome.gameObject.activeSelf);
        Assert.False(b.DotRoot.activeSelf);
    }

    /// <summary>
    /// 2,000,000 bytes / 1024 = 1953.1, shown as 1953. With a promotion update pending the total is
    /// 2977, which is 1024 KB more.
    /// </summary>
    [Theory]
    [InlineData(false, 1953)]
    [InlineData(true, 2977)]
    public void A_download_shows_received_and_total_kilobytes_and_the_bar_never_moves_back(bool promotion, int totalKb)
    {
        using var f = new LaunchFixture();
        var updater = AssetbundleUpdater.Instance;
        var b = MakeBar(f);
        // The bar has already crept forward before the sizes are known, so the switch to the
        // download display must not set it back.
        f.Step(20);
        updater.TotalDownloadSize = 2_000_000;
        updater.CurrentDownloadSize = 0;
        if (promotion) updater.CheckPromotionUpdateResult = true;
        Assert.True(f.StepUntil(() => b.Progress.CurrentDescType == SmoothProgress.TextType.Percent));
        f.Step();
        // Only the total is fixed here; the received part depends on how far the bar has moved.
        Assert.Matches(@"^\(\d+/" + totalKb + @"KB\)$", b.Percent.text);

        float last = b.Fill.fillAmount;
        for (int i = 1; i <= 20; i++)
        {
            updater.CurrentDownloadSize = i * 100_000;
            // Falls from 900,000 to 50,000 at this step, so a bar that simply followed the counter
            // would move back.
            if (i == 10) updater.CurrentDownloadSize = 50_000; // counters may jump about
            BannerUpdater.DownloadProgress = PromotionUpdater.DownloadProgress = i / 20f;
            f.Step(6);
            Assert.True(b.Fill.fillAmount >= last, "the bar moved back");
            last = b.Fill.fillAmount;
            // Once the welcome text has taken over, the percent text is no longer updated and the
            // checks below would not apply.
            if (b.Progress.CurrentDescType != SmoothProgress.TextType.Percent) break;
            var m = System.Text.RegularExpressions.Regex.Match(b.Percent.text, @"^\((\d+)/(\d+)KB\)$");
            Assert.True(m.Success, b.Percent.text);
            Assert.Equal(totalKb, int.Parse(m.Groups[2].Value));
            // The received figure is derived from the bar, not from the byte counter: a fill of
            // 0.5 with a total of 1953 shows 976. Text and bar therefore agree in every frame.
            Assert.Equal((int)(b.Fill.fillAmount * totalKb), int.Parse(m.Groups[1].Value));
        }
        // Kilobytes here, whereas the property of the same name on the updater holds bytes.
        Assert.Equal(totalKb, b.Progress.TotalDownloadSize);
        Assert.True(f.StepUntil(() => b.Progress.CurrentDescType == SmoothProgress.TextType.Welcome));
        Assert.Equal(1f, b.Fill.fillAmount);
        Assert.Equal($"({totalKb}/{totalKb}KB)", b.Percent.text);
    }

    [Fact]
    public void Dispose_during_the_creep_reaches_full_within_about_half_a_second()
    {
        using var f = new LaunchFixture();
        var b = MakeBar(f);
        f.Step(30);
        // Makes sure that the bar is still far from full, so that reaching 1 below is the work of
        // SetDispose.
        Assert.True(b.Fill.fillAmount < 0.2f, "fill " + b.Fill.fillAmount);
        b.Progress.SetDispose();
        f.Step(2);
        Assert.True(f.StepUntil(() => b.Progress.CurrentDescType == SmoothProgress.TextType.Welcome, 25));
        Assert.Equal(1f, b.Fill.fillAmount);
        // Nothing in this test creates the updater, so this shows that the bar only looks for one
        // and does not bring it to life.
        Assert.False(AssetbundleUpdater.hasInstance);
    }
}

public sealed class NoticeTipTests
{
    /// <summary>
    /// Builds the smallest object tree the notice can be bound to. The object names matter, since
    /// the notice is given only the root.
    /// </summary>
    private static GameObject NoticeObject(Transform parent)
    {
        var root = UIBuilder.CreateStretched("Notice", parent).gameObject;
        var bg = UIBuilder.CreateStretched("BgRoot", root.transform);
        var bgp = UIBuilder.CreateStretched("BgParent", bg);
        UIBuilder.CreateStretched("WinTitle", bgp).gameObject.AddComponent<Text>();
        var content = UIBuilder.CreateStretched("ContentRoot", root.transform);
        UIBuilder.CreateStretched("NoticeInfo", content).gameObject.AddComponent<Text>();
        foreach (var n in new[] { "ButtonOne", "ButtonTwo", "ButtonThree" })
        {
            var holder = UIBuilder.CreateStretched(n, content);
            // The button's own "Text" child, if there is one, is switched off; the label in use is
            // the lower-case "text" added next.
            UIBuilder.CreateButton("Button", holder, Vector2.zero, new Vector2(100, 40), Color.white, "", 20, Color.black)
                .transform.Find("Text")?.gameObject.SetActive(false);
            UIBuilder.CreateStretched("text", holder.Find("Button")!).gameObject.AddComponent<Text>();
        }
        return root;
    }

    /// <summary>
    /// Columns: number of buttons, which holders are visible, which buttons to click, and the
    /// answer each gives. Answers count the visible buttons from the left, not the objects: a
    /// single button is the middle object but answers 0, and the third object answers 1 in the
    /// layout with two.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, false }, new[] { 1 }, new[] { 0 })]
    [InlineData(2, new[] { true, false, true }, new[] { 0, 2 }, new[] { 0, 1 })]
    [InlineData(3, new[] { true, true, true }, new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]
    public void Each_layout_shows_its_buttons_and_answers_by_position(int count, bool[] shown, int[] roots, int[] answers)
    {
        using var f = new LaunchFixture();
        var tip = UINoticeTip.Instance;
        tip.UIGameObject = NoticeObject(f.Top.transform);
        Assert.False(tip.go!.activeSelf);
        Button[] buttons = { tip.buttonOne!, tip.buttonTwo!, tip.buttonThree! };
        GameObject[] holders = { tip.buttonOneGo!, tip.buttonTwoGo!, tip.buttonThreeGo! };
        // A click closes the notice, so each button needs a show of its own.
        for (int k = 0; k < roots.Length; k++)
        {
            var calls = new List<int>();
            Action Cb(int i) => () => calls.Add(i);
            switch (count)
            {
                case 1: tip.ShowOneButtonTip("T", "C", "OK", Cb(0)); break;
                case 2: tip.ShowTwoButtonTip("T", "C", "Yes", "No", Cb(0), Cb(1)); break;
                default: tip.ShowThreeButtonTip("T", "C", "A", "B", "C", Cb(0), Cb(1), Cb(2)); break;
            }
            Assert.True(tip.IsShowing);
            // Showing resets the last answer to -1, so a caller cannot take the answer to an
            // earlier notice for a new one.
            Assert.Equal(-1, UINoticeTip.LastClickIndex);
            Assert.False(tip.isDone);
            Assert.Equal("T", tip.titleText!.text);
            Assert.Equal("C", tip.noticeText!.text);
            Assert.Equal(shown, holders.Select(h => h.activeSelf).ToArray());
            buttons[roots[k]].onClick.Invoke();
            Assert.Equal(new[] { answers[k] }, calls);
            Assert.Equal(answers[k], UINoticeTip.LastClickIndex);
            Assert.False(tip.IsShowing);
            Assert.False(tip.go.activeSelf);
            // Every button has lost its listener, not just the clicked one; otherwise the next
            // show would also run old callbacks.
            Assert.All(buttons, b => Assert.Equal(0, b.onClick.ListenerCount));
        }
    }

    [Fact]
    public void A_callback_may_show_the_next_notice_and_a_notice_without_object_is_refused()
    {
        using var f = new LaunchFixture();
        var tip = UINoticeTip.Instance;
        // No object has been set, so the call must log an error and leave IsShowing false.
        tip.ShowOneButtonTip("T", "C", "OK", null);
        Assert.Contains("You should set UIGameObject first!", f.World.Log.Errors);
        Assert.False(tip.IsShowing);

        tip.UIGameObject = NoticeObject(f.Top.transform);
        int second = 0;
        // The first callback opens the second notice from inside the click. This works only if the
        // click hides the first notice and removes its listeners before it runs the callback;
        // otherwise it would undo the second show.
        tip.ShowTwoButtonTip("First", "", "Next", "No", () => tip.ShowOneButtonTip("Second", "", "OK", () => second++), null);
        tip.buttonOne!.onClick.Invoke();
        Assert.True(tip.IsShowing);
        Assert.True(tip.go!.activeSelf);
        Assert.Equal("Second", tip.titleText!.text);
        // Not 0, the answer just given, because the second show has already reset it.
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.Equal(0, tip.buttonOne.onClick.ListenerCount);
        // The second notice has one button, which is the middle object and answers 0.
        tip.buttonTwo!.onClick.Invoke();
        Assert.Equal(1, second);
        Assert.Equal(0, UINoticeTip.LastClickIndex);

        var go = tip.go;
        tip.DestroySelf();
        // Destruction takes effect with the frame, so the object is checked only after a step.
        f.Step();
        Assert.True(go == null);
    }
}

public sealed class UpdateDialogTemplateTests
{
    /// <summary>
    /// Loads the prefab from the installed bundle and has the updater create the instance, which is
    /// what puts it on the launch layer.
    /// </summary>
    private static GameObject Template(LaunchFixture f, string path)
    {
        f.InstallToPersistent();
        var bundle = AssetBundle.LoadFromFile(AssetBundleUtility.GetPersistentDataPath("ui/system_interface.assetbundle"))!;
        var prefab = bundle.LoadAsset<GameObject>("Assets/AssetsPackage/" + path)!;
        Assert.NotNull(prefab);
        return AssetbundleUpdater.Instance.InstantiateGameObject(prefab);
    }

    [Fact]
    public void The_update_template_fills_the_launch_layer_and_a_forced_offer_shows_only_the_download_button()
    {
        using var f = new LaunchFixture();
        var go = Template(f, AssetbundleUpdater.updateAppConfirmPrefabPath);
        Assert.Same(f.Top.transform, go.transform.parent);
        var rt = (RectTransform)go.transform;
        // With zero offsets on both corners the rectangle lies exactly on its anchors.
        Assert.Equal(Vector2.zero, rt.offsetMin);
        Assert.Equal(Vector2.zero, rt.offsetMax);

        var dialog = UIUpdateAppConfirm.Instance;
        dialog.UIGameObject = go;
        dialog.UIGameObject = go; // the same object again binds nothing new
        var calls = new List<string>();
        // The first argument says whether the offer may be closed; false hides the close button
        // and its background.
        dialog.ShowTwoButtonTip(false, () => calls.Add("d1"), () => calls.Add("c1"));
        Assert.False(dialog.buttonCloseGo!.activeSelf);
        Assert.False(dialog.buttonCloseBackGo!.activeSelf);
        Assert.True(dialog.buttonDownloadGo!.activeSelf);
        Assert.True(go.activeSelf);

        dialog.buttonDownload!.onClick.Invoke();
        Assert.Equal(UIUpdateAppConfirm.ANSWER_DOWNLOAD, UIUpdateAppConfirm.LastClickIndex);
        Assert.False(go.activeSelf);
        Assert.True(dialog.isDone);

        // Handlers of earlier shows stay bound: one click runs the callbacks of both shows.
        dialog.ShowTwoButtonTip(true, () => calls.Add("d2"), () => calls.Add("c2"));
        Assert.True(dialog.buttonCloseGo.activeSelf && dialog.buttonCloseBackGo.activeSelf);
        dialog.buttonClose!.onClick.Invoke();
        // "d1" comes from the first click. The close click then adds "c1" and "c2" in the order in
        // which the shows bound them.
        Assert.Equal(new[] { "d1", "c1", "c2" }, calls);
        Assert.Equal(UIUpdateAppConfirm.ANSWER_CLOSE, UIUpdateAppConfirm.LastClickIndex);

        // Hiding also lets go of the object and clears isDone, so the next show is refused until
        // UIGameObject is set again.
        dialog.HideTip();
        f.Step();
        Assert.False(dialog.isDone);
        dialog.ShowTwoButtonTip(true, null, null);
        Assert.Contains("You should set UIGameObject first!", f.World.Log.Errors);
    }

    [Fact]
    public void A_forced_update_through_the_template_reopens_the_store_on_each_download_click()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.Server.AddText("app_version.bytes", "2.2.0,1,https://store.example/app");
        var lf = new LaunchTemplateSource(f);
        var dialog = UIUpdateAppConfirm.Instance;
        // Set before the check starts, so the dialog can already show when the check reaches the
        // version offer.
        dialog.UIGameObject = lf.Instantiate(AssetbundleUpdater.updateAppConfirmPrefabPath);

        var u = f.StartCheck();
        // After each click the dialog has to come back, and the number of opened addresses grows
        // by one per visit.
        for (int visit = 1; visit <= 2; visit++)
        {
            Assert.True(f.StepUntil(() => dialog.IsShowing));
            Assert.False(dialog.buttonCloseGo!.activeSelf);
            dialog.buttonDownload!.onClick.Invoke();
            Assert.True(f.StepUntil(() => f.Opened.Count == visit, 20));
        }
        // A forced update never lets the check finish, however often the store has been opened.
        Assert.False(u.CheckComplete);
    }

    [Fact]
    public void The_storage_dialog_comes_back_until_a_reading_is_enough()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // Successive readings: 10 and 20 are too low and bring up the dialog once each, 80 is
        // enough. That makes the two shows counted below.
        f.SetStorage(10, 20, 80);
        var lf = new LaunchTemplateSource(f);
        var dialog = UISpaceFullConfirm.Instance;
        var go = lf.Instantiate(AssetbundleUpdater.spaceFullConfirmPrefabPath);
        dialog.UIGameObject = go;

        var u = f.StartCheck();
        int shows = 0;
        // The guard ends the loop after 1000 frames, so a check that hangs fails the assertion
        // below and does not block the run.
        for (int guard = 0; guard < 1000 && !u.CheckComplete; guard++)
        {
            f.World.Step();
            if (dialog.IsShowing)
            {
                Assert.True(go.activeSelf);
                Assert.True(dialog.buttonGotItGo!.activeSelf);
                dialog.buttonGotIt!.onClick.Invoke();
                Assert.False(go.activeSelf);
                shows++;
            }
            // Gives the exchange with the server some real time, which stepping frames alone does
            // not.
            Thread.Sleep(1);
        }
        Assert.True(u.CheckComplete);
        Assert.Equal(2, shows);
        // The dialog only hides its object between shows; it must still exist at the end.
        Assert.True(go != null);
    }

    /// <summary>The dialog templates of the sample content, built once for an update-check fixture.</summary>
    private sealed class LaunchTemplateSource
    {
        private readonly AssetBundle _bundle;

        public LaunchTemplateSource(UpdaterFixture f)
        {
            var content = Path.Combine(f.World.Root, "content");
            TestSupport.FileTree.Copy(Path.Combine(LaunchFixture.RepoRoot, "content"), content);
            var output = BundleTool.BundleBuilder.Build(content, Path.Combine(f.World.Root, "out"));
            // Loaded straight from the build output, so the persistent folder that the update
            // check works on is left as the fixture set it up.
            _bundle = AssetBundle.LoadFromFile(Path.Combine(output.BundleDir, "ui/system_interface.assetbundle"))!;
        }

        /// <summary>
        /// Creates the instance without a parent, unlike Template above, since these tests look
        /// only at the behaviour of the dialog.
        /// </summary>
        public GameObject Instantiate(string path) => EngineObject.Instantiate(_bundle.LoadAsset<GameObject>("Assets/AssetsPackage/" + path)!);
    }
}
