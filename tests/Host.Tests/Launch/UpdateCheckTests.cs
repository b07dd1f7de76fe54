/*
 * Drives the update check of a launch against a loopback server and pins down its decisions:
 * enough storage, which address to use, whether resources need an update, whether to offer a new
 * application, and which analytics events to send. Each test prepares files, settings and dialogs
 * on an UpdaterFixture before the check starts. It then lets RunCheck go to the end, or uses
 * StartCheck and steps frames itself where it has to answer a dialog or act midway. Outcomes are
 * read from the updater's fields, its report lines, the world's log and the server's hit counters,
 * so the exact wording of messages is part of what is tested.
 */
using AssetBundles;
using Engine;
using TestSupport;

namespace Host.Tests.Launch;

public sealed class UpdateCheckTests
{
    // ---- storage ----

    [Theory]
    [InlineData(new[] { 50 }, 0, null)]
    [InlineData(new[] { 1000 }, 0, null)]
    [InlineData(new[] { -1 }, 0, null)]
    [InlineData(new[] { 49, 60 }, 1, "FreeDiskSpace 60")]
    [InlineData(new[] { 49, 10, 49, 50 }, 3, "FreeDiskSpace 50")]
    [InlineData(new[] { 20, -1 }, 1, "FreeDiskSpace -1")]
    public void Storage_below_50_MB_shows_the_dialog_until_a_reading_is_enough_or_fails(int[] readings, int shows, string? lastLine)
    {
        // In the row 49, 10, 49, 50 the three low readings show the dialog three times and the
        // fourth ends the wait, because 50 itself is enough. In the row 20, -1 the failed reading
        // ends it after one dialog.
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.SetStorage(readings);
        var dialog = UISpaceFullConfirm.Instance;
        dialog.UIGameObject = new GameObject("space_full");

        var u = f.StartCheck();
        int answered = 0;
        // The frame limit makes a check that never ends fail at the assertion below instead of
        // hanging the run.
        for (int guard = 0; guard < 2000 && !u.CheckComplete; guard++)
        {
            f.World.Step();
            if (dialog.IsShowing)
            {
                // Every showing starts without an answer, even right after an earlier click; a
                // leftover answer would show up here as a value other than -1.
                Assert.Equal(-1, UISpaceFullConfirm.LastClickIndex);
                Assert.True(dialog.buttonShown);
                Assert.True(dialog.Click());
                answered++;
            }
            Thread.Sleep(1);
        }

        Assert.True(u.CheckComplete);
        Assert.Equal(shows, answered);
        // Exactly the planned readings are used up, so the check stops at the first one that is
        // enough or fails.
        Assert.Equal(readings.Length, f.Storage.Reads);
        // The field ends up with the last reading, whereas the error line checked below carries
        // the first one.
        Assert.Equal(readings[^1], SDKManager.initFreeDiskSpace);
        var lines = UpdaterFixture.ReportLines(u);
        if (lastLine == null)
        {
            Assert.DoesNotContain(lines, l => l.StartsWith("DiskSpaceFull", StringComparison.Ordinal));
            Assert.DoesNotContain(f.World.Log.Errors, e => e.StartsWith("Update--initFreeDiskSpace", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains("DiskSpaceFull " + readings[0], lines);
            Assert.Contains(lastLine, lines);
            // Logged once for the whole wait, however many low readings follow.
            Assert.Single(f.World.Log.Errors, e => e == "Update--initFreeDiskSpace = " + readings[0]);
            // Readings stay at least a second apart, however fast the player answers.
            for (int i = 1; i < f.Storage.ReadTimes.Count; i++)
                Assert.True(f.Storage.ReadTimes[i] - f.Storage.ReadTimes[i - 1] >= 1f - 1e-4f);
        }
        Assert.True(dialog.UIGameObject != null, "the check never destroys the storage dialog");
    }

    [Fact]
    public void Without_a_storage_dialog_the_check_reads_again_each_second_and_logs_once()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // Three low readings and then one that is enough make four reads. With no dialog there is
        // nobody to answer, so the check has to go on by itself.
        f.SetStorage(30, 30, 30, 80);
        var u = f.StartCheck();
        Assert.True(f.StepUntil(() => u.CheckComplete));

        Assert.Equal(4, f.Storage.Reads);
        Assert.Single(f.World.Log.Errors, e => e == "You should set UIGameObject first!");
        Assert.Single(f.World.Log.Errors, e => e.StartsWith("Update--initFreeDiskSpace = ", StringComparison.Ordinal));
        Assert.Contains("FreeDiskSpace 80", UpdaterFixture.ReportLines(u));
    }

    // ---- server address ----

    [Theory]
    [InlineData(true, true, true, "p/", "pre.example")]
    [InlineData(false, true, true, "i/", "pre.example")]
    [InlineData(false, false, true, "u/", null)]
    public void Test_address_in_the_persistent_folder_then_the_installed_one_then_the_install_address(
        bool persistTest, bool installTest, bool installUrl, string folder, string? pre)
    {
        using var f = new UpdaterFixture();
        // Every folder serves the client's own versions, so the check would finish without error
        // whichever address it took. Only the resulting URL and the hit counters reveal the
        // choice.
        foreach (var d in new[] { "p/", "i/", "u/" })
        {
            f.Server.AddText(d + "res_version.bytes", UpdaterFixture.ClientRes);
            f.Server.AddText(d + "app_version.bytes", UpdaterFixture.ClientApp);
        }
        if (persistTest) f.WritePersist(AssetbundleUpdater.TestUrlFileName, " " + f.Root + "p\\ ,  https://pre.example/p/ \n");
        if (installTest) f.WriteInstall(AssetbundleUpdater.TestUrlFileName, f.Root + "i/,https://pre.example/i/");
        // Also written in the rows where a test address has to win, so those rows prove precedence
        // and not just the absence of a rival.
        if (installUrl) f.InstallServerUrl("\n" + f.Root.Replace("/", "\\", StringComparison.Ordinal) + "u\\\n");
        // Only the address file decides: the installed one's backslashes become slashes, blanks go.
        if (!persistTest && !installTest) f.InstallServerUrl("\n " + f.Root + "u\\\n");

        var u = f.RunCheck();

        Assert.Equal(f.Root + folder, URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal(1, f.Server.Hits(folder + "res_version.bytes"));
        Assert.Equal(1, f.Server.Hits(folder + "app_version.bytes"));
        var lines = UpdaterFixture.ReportLines(u);
        if (pre != null)
        {
            string expectedPre = "https://" + pre + "/" + folder;
            Assert.Equal(expectedPre, URLSetting.PRERELEAE_SERVER_RESOURCE_URL);
            Assert.Contains("(Test) " + f.Root + folder + " " + expectedPre, lines);
            Assert.Contains("Update--Init SERVER_RESOURCE_URL (Test) " + f.Root + folder + " " + expectedPre, f.World.Log.Messages);
        }
        else
        {
            Assert.Contains("Update--Init SERVER_RESOURCE_URL " + f.Root + folder, f.World.Log.Messages);
        }
        Assert.Contains("HashResUrl=" + f.Root + folder, lines);
        Assert.Contains("Update--HashResUrl=" + f.Root + folder, f.World.Log.Messages);
        // The download address is the chosen root, then "res/", the version and a closing slash,
        // for example "res/2100/" under the folder.
        Assert.Equal(f.Root + folder + "res/" + UpdaterFixture.ClientRes + "/", f.Manager.LatestResDownloadUrl);
        Assert.False(u.hasError);
    }

    [Fact]
    public void A_test_address_without_a_pre_release_address_leaves_it_empty()
    {
        using var f = new UpdaterFixture();
        // A single field without a comma: the pre-release address becomes an empty string, not
        // null, and the report line therefore ends in a blank.
        f.WriteInstall(AssetbundleUpdater.TestUrlFileName, f.Root);
        var u = f.RunCheck();
        Assert.Equal("", URLSetting.PRERELEAE_SERVER_RESOURCE_URL);
        Assert.Contains("(Test) " + f.Root + " ", UpdaterFixture.ReportLines(u));
    }

    [Fact]
    public void No_address_at_all_is_reported_and_the_game_starts_on_what_it_has()
    {
        using var f = new UpdaterFixture();
        var u = f.RunCheck();
        var lines = UpdaterFixture.ReportLines(u);
        Assert.Contains(lines, l => l.StartsWith("assetbundleserverurl.txt ERROR=", StringComparison.Ordinal));
        Assert.Contains(f.World.Log.Errors, e => e.StartsWith("Update--Init assetbundleserverurl.txt ERROR=", StringComparison.Ordinal));
        Assert.True(u.hasError);
        Assert.Contains("Update--Download serverResVersion Error: request == null", lines);
        Assert.Contains("Update--Download serverAppVersion Error: request == null", lines);
        // The error field holds the latest message, so the application version's failure replaces
        // the one from the resource version. The report keeps both.
        Assert.Equal("Update--Download serverAppVersion Error: request == null", u.error);
        Assert.DoesNotContain(lines, l => l.StartsWith("NewRes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://example.com/content/")]
    [InlineData("http://10.0.0.7:8080/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/")]
    public void A_content_root_that_is_not_https_or_loopback_http_is_refused_and_nothing_is_fetched(string root)
    {
        using var f = new UpdaterFixture();
        // The rows cover a public host over http, a private network address that is still not
        // loopback, and two schemes that are refused, ftp even on a loopback address.
        f.WriteInstall(AssetbundleUpdater.TestUrlFileName, root);
        // A usable install address is present on purpose: a refused test address must end the
        // check and not fall back to this one, which the zero hits below confirm.
        f.InstallServerUrl();

        var u = f.RunCheck();

        Assert.True(u.hasError);
        string expected = "Update--Init SERVER_RESOURCE_URL refused, only https or http on a loopback address: " + root;
        Assert.Equal(expected, u.error);
        Assert.Contains(expected, f.World.Log.Errors);
        Assert.Contains(expected, UpdaterFixture.ReportLines(u));
        Assert.Null(URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal(0, f.Server.TotalHits);
        Assert.Empty(BestHttpResourceWebRequester.DownloadingCollection);
    }

    // ---- versions and the decision ----

    [Fact]
    public void Equal_versions_need_no_update_and_the_temporary_folder_is_emptied()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // One leftover sits in a subfolder and one directly in the temporary folder, so both kinds
        // of entry have to be cleared.
        string temp = AssetBundleUtility.GetTemporaryDataPath("left/over.assetbundle");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllText(temp, "x");
        File.WriteAllText(AssetBundleUtility.GetTemporaryDataPath("top.tmp"), "x");

        var u = f.RunCheck();

        Assert.False(u.hasError);
        Assert.Equal(UpdaterFixture.ClientRes, u.serverResVersion);
        Assert.Contains("Update--No Update, Clear Temporary: " + AssetBundleUtility.GetTemporaryDataPath(), f.World.Log.Messages);
        // Lists folders as well as files, so even an empty "left" folder would fail the test.
        Assert.Empty(Directory.GetFileSystemEntries(AssetBundleUtility.GetTemporaryDataPath()));
        Assert.DoesNotContain(f.World.Log.Messages, m => m.StartsWith("Update--NeedUpdateGame", StringComparison.Ordinal));
        Assert.Equal(0.8f, LaunchUI.instance.progress);
    }

    [Fact]
    public void A_newer_resource_version_is_read_without_blanks_and_hands_over_to_the_resource_update()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.Server.AddText("res_version.bytes", "  2101\r\n\r\n");
        // A differing version leads straight into the resource update, which needs the manifests
        // of 2101, so they have to be on the server before the check starts.
        f.ServeUnchangedManifests("2101");
        File.WriteAllText(AssetBundleUtility.GetTemporaryDataPath("keep.tmp"), "x");

        var u = f.RunCheck();

        Assert.False(u.hasError);
        Assert.Equal("2101", u.serverResVersion);
        // The resource update committed the new version.
        Assert.Equal("2101", u.clientResVersion);
        Assert.Contains("Update--Download serverResVersion 2101", f.World.Log.Messages);
        Assert.Equal(f.Root + "res/2101/", f.Manager.LatestResDownloadUrl);
        Assert.Contains("NewRes 2100->2101", UpdaterFixture.ReportLines(u));
        Assert.Contains("Update--NeedUpdateGame--server res has different version", f.World.Log.Messages);
        Assert.DoesNotContain(f.World.Log.Messages, m => m.StartsWith("Update--No Update", StringComparison.Ordinal));
        // Only the commit clears the temporary folder here.
        Assert.Contains("Update--Clear Temporary: " + AssetBundleUtility.GetTemporaryDataPath(), f.World.Log.Messages);
        Assert.False(File.Exists(AssetBundleUtility.GetTemporaryDataPath("keep.tmp")));
    }

    [Theory]
    [InlineData("<html>oops</html>")]
    [InlineData("../../etc")]
    [InlineData("21 01")]
    [InlineData("2101/")]
    [InlineData("\r\n  \r\n")]
    public void An_unreadable_resource_version_skips_the_update_without_fallback(string body)
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // The version becomes part of the download path, so markup, path parts, an inner blank and
        // a trailing slash are all rejected. The last row holds nothing but blanks and line
        // breaks, so no version remains.
        f.Server.AddText("res_version.bytes", body);
        // Analytics is switched on so that the missing resource_update_end event below means
        // something; without it no event would be sent anyway.
        SDKManager.firebaseInitilized = true;
        var persisted = new AssetBundleCRCMapping();
        f.Manager.persistCrcMapping = persisted;
        var current = new AssetBundleCRCMapping();
        // A different object from the persisted mapping, so that a fallback to the persisted one
        // would be noticed by the identity check below.
        f.Manager.crcMapping = current;

        var u = f.RunCheck();

        Assert.True(u.hasError);
        Assert.StartsWith("Update--Download serverResVersion Error: text is not a version: ", u.error, StringComparison.Ordinal);
        // The client's own version stands in for the unreadable one, which keeps the download
        // address on the resources already in use.
        Assert.Equal(UpdaterFixture.ClientRes, u.serverResVersion);
        Assert.Equal(f.Root + "res/" + UpdaterFixture.ClientRes + "/", f.Manager.LatestResDownloadUrl);
        Assert.Same(current, f.Manager.crcMapping);
        Assert.DoesNotContain(f.World.Log.Messages, m => m.StartsWith("Update--NeedUpdateGame", StringComparison.Ordinal));
        Assert.DoesNotContain(UpdaterFixture.AnalyticsEvents(), e => e.name == "resource_update_end");
    }

    [Fact]
    public void A_missing_resource_version_fails_after_two_attempts_and_the_game_still_starts()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.Server.RemoveFile("res_version.bytes");

        var u = f.RunCheck();

        Assert.True(u.hasError);
        // The message gives the address first and then, after a line break, further detail, so
        // only its start is compared.
        Assert.StartsWith("Update--Download serverResVersion Error: " + f.Root + "res_version.bytes\n", u.error, StringComparison.Ordinal);
        Assert.Contains(u.error!, f.World.Log.Errors);
        // Two hits are the first attempt and a single retry.
        Assert.Equal(2, f.Server.Hits("res_version.bytes"));
        Assert.Empty(u.fileUpdater.infoList);
        Assert.False(u.isChecking);
    }

    [Fact]
    public void New_application_damaged_bundles_and_the_local_check_flag_each_need_an_update()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // Three independent reasons are set at once, and each has to leave its own log line, so
        // the first one found must not hide the others. The server versions are left alone, which
        // is why no NewRes line may appear.
        f.Manager.isNewAppVersion = true;
        f.Manager.persistentAppVersion = "2.0.9";
        f.Manager.resDamagedCount = 2;
        PlayerPrefs.SetInt(PellaroBundleManager.CheckLocalABKey, 1);

        var u = f.RunCheck();

        var lines = UpdaterFixture.ReportLines(u);
        Assert.Contains("NewApp 2.0.9->2.1.0", lines);
        Assert.Contains("AssetBundles in persist DamagedCount=2", lines);
        // No persisted mapping was set, so the local check asked for by the flag reports that it
        // cannot run.
        Assert.Contains("[CheckAllLocalAssetBundlesAvailable] failed: persistCrcMapping == null", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("NewRes", StringComparison.Ordinal));
        foreach (var m in new[] { "Update--NeedUpdateGame--application has NewAppVersion", "Update--NeedUpdateGame--resDamagedCount=2",
                                   "Update--NeedUpdateGame--CheckLocalABKey>0" })
            Assert.Contains(m, f.World.Log.Messages);
        Assert.Equal(0.8f, LaunchUI.instance.progress);
    }

    [Fact]
    public void A_developer_configuration_with_a_resource_version_fetches_only_the_application_version()
    {
        using var f = new UpdaterFixture();
        // The installed address points to a host that must not be asked; the developer
        // configuration set below takes its place.
        f.InstallServerUrl("https://never.example/");
        f.Server.AddText("dev/app_version.bytes", UpdaterFixture.ClientApp);
        DebugLaunch.runningConfig = new DebugLaunchConfig { resServer = f.Root + "dev/", resVersion = "2102" };

        var u = f.RunCheck();

        Assert.Equal(f.Root + "dev/", URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal("2102", u.serverResVersion);
        Assert.Equal(1, f.Server.Hits("dev/app_version.bytes"));
        // The version comes from the configuration, so the server's resource version file is not
        // requested at all.
        Assert.Equal(0, f.Server.Hits("dev/res_version.bytes"));
        var lines = UpdaterFixture.ReportLines(u);
        Assert.Contains("LaunchDebug", lines);
        Assert.Contains("NewRes 2100->2102", lines);
        Assert.Contains("Update--Init SERVER_RESOURCE_URL (Debug) " + f.Root + "dev/", f.World.Log.Messages);
        // Only the ending is compared, because the logged line has other text in front of it.
        Assert.Contains(f.World.Log.Messages, m => m.EndsWith(" Update--Download serverResVersion (Debug) 2102", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_start_while_a_check_runs_only_adds_one_line()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // The delay keeps the first check waiting for its answer, so the second start surely falls
        // inside it.
        f.Server.SetFault("res_version.bytes", ServerFault.Delay(TimeSpan.FromMilliseconds(200)));
        var u = f.StartCheck();
        f.World.Step(2);
        u.StartCheckUpdate();
        f.World.Step();
        Assert.True(f.StepUntil(() => u.CheckComplete));

        var lines = UpdaterFixture.ReportLines(u);
        Assert.Single(lines, l => l == "Ignore Checking");
        Assert.Single(lines, l => l.StartsWith("StartUpdate ", StringComparison.Ordinal));
        Assert.Equal(1, f.Server.Hits("res_version.bytes"));

        // Once the script start has run, a relaunch may check again; the report keeps growing.
        u.StartCheckUpdate();
        // The report is not cleared between checks, so the count has to reach 2. Looking at
        // isChecking alone could mistake the idle state after the first check for the end of the
        // second.
        Assert.True(f.StepUntil(() => !u.isChecking && UpdaterFixture.ReportLines(u).Count(l => l.StartsWith("StartUpdate ", StringComparison.Ordinal)) == 2));
    }

    // ---- the application-update offer ----

    [Theory]
    [InlineData(SDKManager.AppPlatform.Unknown, "app_version.bytes")]
    [InlineData(SDKManager.AppPlatform.GooglePlay, "app_version.bytes")]
    [InlineData(SDKManager.AppPlatform.AmazonStore, "app_version_amazon.bytes")]
    [InlineData(SDKManager.AppPlatform.GalaxyStore, "app_version_samsung.bytes")]
    public void Each_store_reads_its_own_application_version_file(SDKManager.AppPlatform store, string file)
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // All three files exist, so a wrong choice would not fail the check; it shows only in the
        // hit counters, which must be 1 for the store's own file and 0 for the others.
        foreach (var n in new[] { "app_version.bytes", "app_version_amazon.bytes", "app_version_samsung.bytes" })
            f.Server.AddText(n, "2.1.0");
        SDKManager.targetAppPlatform = store;

        f.RunCheck();

        foreach (var n in new[] { "app_version.bytes", "app_version_amazon.bytes", "app_version_samsung.bytes" })
            Assert.Equal(n == file ? 1 : 0, f.Server.Hits(n));
    }

    [Theory]
    [InlineData("2.1.0", "2.2.0", false)]
    [InlineData("2.1.0", "2.2.0,1", false)]
    [InlineData("2.1.0", "2.1.0,1,https://store.example/app", false)]
    [InlineData("1.10.0", "1.9.9,1,https://store.example/app", false)]
    [InlineData("2.1.0", "2.2,1,https://store.example/app", false)]
    [InlineData("2.1.0", "2.1.x,1,https://store.example/app", false)]
    [InlineData("2.1.0", "2.2.0,1,", false)]
    [InlineData("2.1.0", "2.1.1,0,https://store.example/app", true)]
    [InlineData("1.9.9", "1.10.0, 1,https://store.example/app", true)]
    public void An_update_is_offered_only_for_a_newer_version_with_a_store_address(string client, string server, bool offered)
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // Versions are compared part by part as numbers: 1.9.9 is older than 1.10.0 because 9 <
        // 10, although a text comparison would say the opposite. "2.2" and "2.1.x" bring no offer,
        // and neither does a blank store address.
        f.Manager.clientAppVersion = client;
        f.Server.AddText("app_version.bytes", server);

        var u = f.RunCheck();

        Assert.Equal(offered, UpdaterFixture.ReportLines(u).Any(l => l.StartsWith("UpdateAppConfirm appVersion", StringComparison.Ordinal)));
        // The offered rows carry "0" or " 1" in the second field, and neither of them forces the
        // update; only a bare "1" does.
        Assert.False(u.forceToUpdate && offered);
        // This test sets no dialog, so nobody can accept the offer and the store must stay closed.
        Assert.Empty(f.Opened);
    }

    [Fact]
    public void A_forced_update_keeps_its_dialog_and_opens_the_store_after_each_answer()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // The bare "1" in the second field forces the update. The line break at the end must not
        // reach the store address, which is compared in full below.
        f.Server.AddText("app_version.bytes", "2.2.0,1,https://store.example/app?id=slots\r\n");
        var dialog = UIUpdateAppConfirm.Instance;
        dialog.UIGameObject = new GameObject("update");

        var u = f.StartCheck();
        Assert.True(f.StepUntil(() => dialog.IsShowing));
        Assert.True(u.forceToUpdate);
        Assert.False(dialog.closeShown);
        // A forced offer hides its close button and also turns down a close answer given directly,
        // so Click returns false and the dialog stays.
        Assert.False(dialog.Click(UIUpdateAppConfirm.ANSWER_CLOSE));
        Assert.Contains("UpdateAppConfirm appVersion 2.1.0->2.2.0 force=True", UpdaterFixture.ReportLines(u));

        // Each answer opens the store once and brings the dialog back within ten frames, so the
        // number of visits equals the number of clicks.
        for (int visit = 1; visit <= 3; visit++)
        {
            Assert.True(dialog.Click(UIUpdateAppConfirm.ANSWER_DOWNLOAD));
            Assert.True(f.StepUntil(() => dialog.IsShowing, 10));
            Assert.Equal(visit, f.Opened.Count);
        }
        // Without a further answer nothing more is opened, and the check stays unfinished, which
        // holds the launch back.
        f.World.Step(100);
        Assert.Equal(3, f.Opened.Count);
        Assert.All(f.Opened, a => Assert.Equal("https://store.example/app?id=slots", a));
        Assert.False(u.CheckComplete);
        Assert.True(u.isChecking);
    }

    [Fact]
    public void An_optional_update_can_be_visited_and_then_closed()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // The blank before the 1 is kept, so the field is not the bare "1" that forces an update
        // and the offer stays optional.
        f.Server.AddText("app_version.bytes", "2.2.0, 1,https://store.example/app");
        var dialog = UIUpdateAppConfirm.Instance;
        // Kept in a variable of its own, so that the last assertion can ask about the object
        // whatever the dialog still refers to.
        var go = new GameObject("update");
        dialog.UIGameObject = go;

        var u = f.StartCheck();
        Assert.True(f.StepUntil(() => dialog.IsShowing));
        Assert.False(u.forceToUpdate);
        Assert.True(dialog.closeShown);
        Assert.Contains("UpdateAppConfirm appVersion 2.1.0->2.2.0 force=False", UpdaterFixture.ReportLines(u));

        Assert.True(dialog.Click(UIUpdateAppConfirm.ANSWER_DOWNLOAD));
        Assert.True(f.StepUntil(() => dialog.IsShowing, 10));
        Assert.Single(f.Opened);
        Assert.True(dialog.Click(UIUpdateAppConfirm.ANSWER_CLOSE));
        Assert.True(f.StepUntil(() => u.CheckComplete));
        Assert.Single(f.Opened);
        // The last answer decides: closing leaves the flag false even though the store was visited
        // before.
        Assert.False(u.chooseToUpdate);
        // Engine objects compare equal to null once they are destroyed, so this is true while the
        // variable still holds a reference.
        Assert.True(go == null, "closing an optional offer destroys the dialog");
    }

    [Fact]
    public void A_forced_update_without_a_dialog_opens_the_store_once_per_return_to_the_game()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.Server.AddText("app_version.bytes", "2.2.0,1,https://store.example/app");

        var u = f.StartCheck();
        Assert.True(f.StepUntil(() => f.Opened.Count == 1));
        // With no dialog to answer, the first opening happens by itself; 200 more frames must not
        // repeat it.
        f.World.Step(200);
        Assert.Single(f.Opened);
        Assert.Single(f.World.Log.Errors, e => e == "You should set UIGameObject first!");

        // Losing the focus opens nothing. Only getting it back, as when the player returns from
        // the store, opens the address a second time.
        f.World.World.SetFocus(false);
        f.World.Step(5);
        Assert.Single(f.Opened);
        f.World.World.SetFocus(true);
        f.World.Step(5);
        Assert.Equal(2, f.Opened.Count);
        Assert.False(u.CheckComplete);
    }

    [Fact]
    public void An_optional_update_without_a_dialog_counts_as_declined()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.Server.AddText("app_version.bytes", "2.2.0,0,https://store.example/app");
        // Reaches the end without any answer, so a missing dialog does not hold up an optional
        // offer as it does a forced one.
        var u = f.RunCheck();
        Assert.Empty(f.Opened);
        Assert.Contains("You should set UIGameObject first!", f.World.Log.Errors);
    }

    [Fact]
    public void A_missing_application_version_is_reported_and_the_update_check_goes_on()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.Server.RemoveFile("app_version.bytes");
        // A newer resource version is served so that the check has something left to do; the
        // NewRes line below proves that it went on.
        f.Server.AddText("res_version.bytes", "2101");
        f.ServeUnchangedManifests("2101");

        var u = f.RunCheck();

        // The message is stored in the error field but hasError stays false, unlike with a missing
        // resource version, because the resource update can still go ahead.
        Assert.False(u.hasError);
        Assert.StartsWith("Update--Download serverAppVersion Error: " + f.Root + "app_version.bytes\n", u.error, StringComparison.Ordinal);
        Assert.Contains(u.error! + "\n", u.GetCheckUpdateResult(), StringComparison.Ordinal);
        // The client's own version stands in for the missing one, so no newer application is seen.
        Assert.Equal(UpdaterFixture.ClientApp, u.serverAppVersion);
        Assert.Contains("NewRes 2100->2101", UpdaterFixture.ReportLines(u));
    }

    // ---- analytics ----

    [Fact]
    public void Analytics_events_carry_their_fields_in_order()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        f.Server.AddText("res_version.bytes", "2101");
        // An optional offer without a dialog counts as declined, which puts the application event
        // between the start and the end of the resource update.
        f.Server.AddText("app_version.bytes", "2.2.0,0,https://store.example/app");
        SDKManager.firebaseInitilized = true;

        var u = f.RunCheck();

        var events = UpdaterFixture.AnalyticsEvents();
        // The blank at the end of "app_update_end " belongs to the name that is sent, so trimming
        // it would break this comparison.
        Assert.Equal(new[] { "resource_update_start", "app_update_end ", "resource_update_end" }, events.Select(e => e.name));
        Assert.Equal(new object[] { "app_version", "2.1.0", "res_version", "2100" }, Flat(events[0].parameters));
        // Five entries are two name and value pairs plus the name "duration"; its value differs
        // from run to run and is checked separately below.
        Assert.Equal(new object[] { "app_version", "2.1.0", "res_version", "2100", "duration" }, Flat(events[1].parameters)[..5]);
        // The closing event carries the server's version 2101, while the two before it still
        // report 2100.
        Assert.Equal(new object[] { "app_version", "2.1.0", "res_version", "2101", "duration" }, Flat(events[2].parameters)[..5]);
        double offered = Assert.IsType<double>(events[1].parameters[2].Value);
        double ended = Assert.IsType<double>(events[2].parameters[2].Value);
        // The closing duration may not be shorter than the one before it, so the time is not
        // restarted between the two events.
        Assert.True(offered > 0 && ended >= offered);
    }

    [Fact]
    public void Without_analytics_at_the_start_no_closing_event_is_sent()
    {
        using var f = new UpdaterFixture();
        f.InstallServerUrl();
        // Holds the check open long enough for analytics to be switched on after it has started.
        f.Server.SetFault("res_version.bytes", ServerFault.Delay(TimeSpan.FromMilliseconds(100)));
        var u = f.StartCheck();
        f.World.Step();
        SDKManager.firebaseInitilized = true;
        Assert.True(f.StepUntil(() => u.CheckComplete));

        // Analytics is ready by the end, yet nothing is sent: a closing event appears only where a
        // start event could be sent.
        Assert.Empty(UpdaterFixture.AnalyticsEvents());
    }

    /// <summary>
    /// Lays the parameters out as name, value, name, value, so that a single array comparison
    /// covers names, values and order.
    /// </summary>
    private static object[] Flat(Clients.Analytics.Parameter[] ps) => ps.SelectMany(p => new[] { p.Name, p.Value }).ToArray();
}
