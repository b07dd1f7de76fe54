/*
 * Runs the resource update end to end on a simulated device and checks three traces of it: the
 * requests the server counted, the files left in the persistent folder, and the log and result
 * text. Each test prepares the server first, by setting faults or deleting files, then calls
 * StartRun and RunCheck in that order and inspects the updater that RunCheck returns. The builds
 * are shared through the class fixture, while the device is made anew for each test. Where a test
 * needs a second scenario, it makes another device, d2, from the same builds, so that nothing
 * stored by the first run can affect it.
 */
using AssetBundles;
using Engine;
using TestSupport;

namespace Host.Tests.Launch;

/// <summary>The resource update from the old install to the new server tree, on the engine's frame loop.</summary>
public sealed class HotUpdateFlowTests : IClassFixture<HotUpdateBuilds>, IDisposable
{
    private readonly HotUpdateDevice _d;

    public HotUpdateFlowTests(HotUpdateBuilds builds) => _d = new HotUpdateDevice(builds);

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Splits the result text into lines without the empty ones, so that tests can match a whole
    /// line and not just a substring.
    /// </summary>
    private static string[] Lines(AssetbundleUpdater u) => u.GetCheckUpdateResult().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Assert.Single fails on none and on two, so this also proves that the game was started
    /// exactly once in the log it reads.
    /// </summary>
    private string StartLine() => Assert.Single(_d.Log.Messages, m => m.StartsWith(HotUpdateContent.StartMarker, StringComparison.Ordinal));

    /// <summary>
    /// Server path of a bundle, keyed by MD5 and not by name: without a language and with MD5 "abc"
    /// it is "dynamic/abc". Changed content therefore has a new path, and hits can be counted per
    /// version.
    /// </summary>
    private static string DynamicPath(BundleTool.BuiltBundle b) => (b.Language != null ? "dynamic" + b.Language : "dynamic") + "/" + b.Item.md5String;

    [Fact]
    public void A_newer_server_updates_only_the_changed_bundles_and_commits_them()
    {
        _d.StartRun();
        var u = _d.RunCheck();

        Assert.False(u.hasError, u.error);
        var changed = HotUpdateContent.Changed(8).ToArray();
        foreach (var name in _d.Builds.New.Bundles.Keys)
        {
            var b = _d.NewBundle(name);
            // One hit for a changed bundle rules out both a skipped download and a needless retry;
            // zero hits for the others shows that the comparison of catalogues left them out.
            int hits = _d.Server.Hits(DynamicPath(b));
            if (changed.Contains(name))
            {
                Assert.Equal(1, hits);
                Assert.Equal(File.ReadAllBytes(b.FilePath), File.ReadAllBytes(_d.PersistFile(name)));
            }
            else
            {
                Assert.Equal(0, hits);
            }
        }
        Assert.Equal(0, _d.Server.Hits("res/" + HotUpdateContent.NewRes + "/" + AssetsPathMapping.AssetsPathNewABName));
        Assert.Equal(File.ReadAllText(Path.Combine(_d.ServerDir, "res", HotUpdateContent.NewRes, AssetBundleDependencies.FILENAME)),
                     File.ReadAllText(_d.PersistFile(AssetBundleDependencies.FILENAME)));
        Assert.Equal(HotUpdateContent.NewRes, _d.StoredRes());
        // The mapping is loaded again from disk, so the check covers what the next start will read
        // and not just the state in memory.
        var stored = AssetBundleCRCMapping.Load(Path.Combine(_d.Persistent, "AssetBundles"))!;
        foreach (var name in changed)
            Assert.Equal(_d.NewBundle(name).Item.md5String, stored.GetAssetBundleMD5(name));
        // An empty cache folder and a missing marker file show that a finished update leaves no
        // intermediate state behind.
        Assert.Empty(Directory.GetFileSystemEntries(_d.Cache));
        Assert.False(File.Exists(_d.PersistFile(UpdateMarker.FileName)));

        var lines = Lines(u);
        Assert.Contains("Download Count=" + changed.Length, lines);
        foreach (var name in changed) Assert.Contains(name, lines);
        Assert.Equal(changed.Sum(n => _d.NewBundle(n).Item.size), u.TotalDownloadSize);
        Assert.Equal(u.TotalDownloadSize, u.CurrentDownloadSize);
        Assert.Contains("Update--download host manifest file success.", _d.Log.Messages);
        Assert.Contains("Update--Save ResVersion " + HotUpdateContent.NewRes, _d.Log.Messages);
        Assert.Contains(lines, l => l.StartsWith("StartGame ", StringComparison.Ordinal));
        Assert.Equal(HotUpdateContent.NewRes, u.clientResVersion);
        // Only asks that the promotion check came to a result; true and false both pass.
        Assert.True(u.CheckPromotionUpdateResult.HasValue);

        Assert.Equal(HotUpdateContent.StartMarker + "variant=new common=new", StartLine());
        // The same preference that the launch screen's repair button sets to 1.
        Assert.Equal(1, PlayerPrefs.GetInt(PellaroBundleManager.CheckLocalABKey, 0));
        Assert.Equal(HotUpdateContent.AppVersion, Logger.clientVerstion);
        Assert.True(PellaroBundleManager.Instance.IsAssetBundleResident("lua.assetbundle"));

        // The next start against the same server asks for no bundle at all.
        _d.Server.ResetCounts();
        _d.StartRun();
        u = _d.RunCheck();
        Assert.False(u.hasError, u.error);
        // The substring covers the plain folder and the ones with a language suffix. ResetCounts
        // ran before this start, so requests of the first run are not in the list.
        Assert.DoesNotContain(_d.Server.Requests, r => r.Path.Contains("dynamic", StringComparison.Ordinal));
        Assert.Equal(HotUpdateContent.StartMarker + "variant=new common=new", StartLine());
    }

    [Fact]
    public void A_bundle_that_always_fails_falls_back_to_the_stored_catalogue_and_starts_on_the_old_bundles()
    {
        var failing = _d.NewBundle(HotUpdateContent.Numbered[3]);
        // No times argument is given, and the fault lasts through every attempt made here.
        _d.Server.SetFault(DynamicPath(failing), ServerFault.Status(500, "broken"));
        _d.StartRun();
        var u = _d.RunCheck();

        Assert.True(u.hasError);
        // One first attempt and three retries, after which the updater gives up on the bundle.
        Assert.Equal(4, _d.Server.Hits(DynamicPath(failing)));
        Assert.StartsWith("Update--download error:", u.error, StringComparison.Ordinal);
        Assert.EndsWith(" path=" + failing.Name, u.error, StringComparison.Ordinal);
        Assert.Contains(" response:Status Code: 500-", u.error, StringComparison.Ordinal);
        Assert.Contains("Update--download error occur, resource update finish ", _d.Log.Errors);
        Assert.Contains(u.error!, Lines(u));
        var m = PellaroBundleManager.Instance;
        // Same object, not just equal content: the running catalogue has been switched back to the
        // stored one, which is why the start below finds the old bundles.
        Assert.Same(m.persistCrcMapping, m.crcMapping);
        Assert.Equal(HotUpdateContent.OldRes, _d.StoredRes());
        Assert.Equal(HotUpdateContent.StartMarker + "variant=old common=old", StartLine());
        // This collection is static, so an entry left by the failed download would carry over into
        // later runs.
        Assert.Empty(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
        Assert.False(File.Exists(_d.PersistFile(UpdateMarker.FileName)));
    }

    [Fact]
    public void Three_failures_then_a_success_complete_and_wrong_bytes_are_never_copied()
    {
        var flaky = _d.NewBundle(HotUpdateContent.Numbered[0]);
        var wrong = _d.NewBundle(HotUpdateContent.Numbered[1]);
        // Three faults use up all but the last of the four attempts, so this is the highest number
        // of failures that still succeeds.
        _d.Server.SetFault(DynamicPath(flaky), ServerFault.Status(503), times: 3);
        _d.StartRun();
        var u = _d.RunCheck();
        Assert.False(u.hasError, u.error);
        Assert.Equal(4, _d.Server.Hits(DynamicPath(flaky)));
        Assert.Equal(File.ReadAllBytes(flaky.FilePath), File.ReadAllBytes(_d.PersistFile(flaky.Name)));

        // A fresh device whose server sends other bytes under one bundle's MD5.
        using var d2 = new HotUpdateDevice(_d.Builds);
        // The transfer itself succeeds here; it is the check of the content that fails, and it is
        // retried like a failed request, up to four hits.
        d2.Server.SetFault(DynamicPath(wrong), ServerFault.WrongBytes());
        d2.StartRun();
        u = d2.RunCheck();
        Assert.True(u.hasError);
        Assert.Equal(4, d2.Server.Hits(DynamicPath(wrong)));
        Assert.Contains("check failed", u.error, StringComparison.Ordinal);
        // The old bytes must still be there, which shows that the content is checked before the
        // installed file is replaced.
        Assert.Equal(File.ReadAllBytes(_d.OldBundle(wrong.Name).FilePath), File.ReadAllBytes(d2.PersistFile(wrong.Name)));
    }

    [Fact]
    public void A_language_list_answered_404_falls_back_to_the_default_and_a_time_out_fails_the_update()
    {
        string list = "res/" + HotUpdateContent.NewRes + "/german_crc.list";
        _d.Server.SetFault(list, ServerFault.Status(404, "no such list"));
        _d.StartRun();
        // Must be set before RunCheck, because the name of the requested list comes from the
        // language: "German" gives german_crc.list.
        LaunchLanguage.Set("German");
        var u = _d.RunCheck();
        Assert.False(u.hasError, u.error);
        Assert.Equal("English", LaunchLanguage.Current);
        // The default language is held as null in the bundle manager, although LaunchLanguage
        // reports "English".
        Assert.Null(PellaroBundleManager.Instance.currentLanguage);
        Assert.Contains("Update--Download change language from German to DEFAULT", _d.Log.Errors);
        // The failure still appears in the result text, even though hasError stays false.
        Assert.Contains(Lines(u), l => l.StartsWith("Update--Download german_crc.list Error ", StringComparison.Ordinal));
        Assert.Equal(HotUpdateContent.NewRes, _d.StoredRes());

        using var d2 = new HotUpdateDevice(_d.Builds);
        d2.Server.SetFault(list, ServerFault.StallBeforeHeaders());
        d2.StartRun();
        // LaunchWorld.Start sets this time-out to 5, so the shorter value has to be put in after
        // the world has started. It keeps the stalled request from slowing the test.
        DownloadSettings.SocketTimeout = 0.5f;
        LaunchLanguage.Set("German");
        u = d2.RunCheck();
        Assert.True(u.hasError);
        Assert.StartsWith("Update--Download german_crc.list Error ", u.error, StringComparison.Ordinal);
        // The time-out does not change the language; the start does, since this fresh device stores no German map.
        Assert.DoesNotContain("Update--Download change language from German to DEFAULT", d2.Log.Errors);
        Assert.Contains("StartGame: no stored asset-path map for German, starting in the default language", d2.Log.Errors);
        Assert.Equal("English", LaunchLanguage.Current);
        Assert.Equal(HotUpdateContent.OldRes, d2.StoredRes());
    }

    [Fact]
    public void A_missing_promotion_file_is_reported_but_does_not_fail_the_update_unlike_a_missing_dependency_list()
    {
        File.Delete(Path.Combine(_d.ServerDir, PromotionUpdater.PROMOTION_VERSION_FILE));
        _d.StartRun();
        var u = _d.RunCheck();
        Assert.False(u.hasError, u.error);
        Assert.Contains(Lines(u), l => l.StartsWith("Update--Download promotion_version.bytes Error ", StringComparison.Ordinal));
        // The value is nullable and null would fail here too, so the promotion check must have
        // ended with a definite false.
        Assert.False(u.CheckPromotionUpdateResult);

        using var d2 = new HotUpdateDevice(_d.Builds);
        File.Delete(Path.Combine(d2.ServerDir, PromotionUpdater.PROMOTION_VERSION_FILE));
        // With both files missing, the error can only be put down to the dependency list, since
        // the first half showed that the promotion file alone does no harm.
        File.Delete(Path.Combine(d2.ServerDir, "res", HotUpdateContent.NewRes, AssetBundleDependencies.FILENAME));
        d2.StartRun();
        u = d2.RunCheck();
        Assert.True(u.hasError);
        // The update stops before the first bundle request, so no bundle is downloaded for a
        // version that cannot be completed.
        Assert.Equal(0, d2.Server.Requests.Count(r => r.Path.Contains("dynamic", StringComparison.Ordinal)));
        // StartLine reads the log of _d, so the same check is written out here for d2.
        Assert.Equal(HotUpdateContent.StartMarker + "variant=old common=old",
            Assert.Single(d2.Log.Messages, m => m.StartsWith(HotUpdateContent.StartMarker, StringComparison.Ordinal)));
    }
}
