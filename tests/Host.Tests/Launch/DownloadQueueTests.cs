/*
 * Runs AssetbundleUpdater through its three stages: GetDownloadList compares two catalogues,
 * StartUpdate downloads what is listed, and StartCopy moves the files into place. AddBundle
 * registers a synthetic bundle in the catalogue and on the loopback server, and StartQueue lists
 * names and starts the download coroutine. Frames advance only when a test steps the world, while
 * the network runs in real time, so gated files are used to hold a download open at a known point.
 * The updater is a shared instance, so a test that runs a second queue calls ResetUpdater first.
 */
using System.Diagnostics;
using AssetBundles;
using Engine;
using TestSupport;

namespace Host.Tests.Launch;

/// <summary>The download list, the queue, the copy and the small helpers, on synthetic catalogues and a loopback server.</summary>
public sealed class DownloadQueueTests : IDisposable
{
    private readonly UpdaterFixture _f = new();
    /// <summary>
    /// Keyed by bundle name. A gated file's handler waits on its entry, and completing the entry
    /// lets the rest of the body go out.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource> _gates = new();
    private readonly AssetbundleUpdater _u;

    public DownloadQueueTests()
    {
        // The address, catalogue and language are set before the updater instance is fetched, so
        // it finds them in place from the start.
        URLSetting.SERVER_RESOURCE_URL = _f.Root;
        _f.Manager.crcMapping = new AssetBundleCRCMapping();
        _f.Manager.SetLanguage(null);
        _u = AssetbundleUpdater.Instance;
    }

    public void Dispose()
    {
        // Gates are opened before the fixture goes down, so that no server handler is left
        // waiting. TrySetResult is needed because a test may have opened some of them already.
        foreach (var g in _gates.Values) g.TrySetResult();
        _f.Dispose();
    }

    /// <summary>A bundle of exactly <paramref name="n"/> bytes (the copy opens every download): one stored object of random bytes.</summary>
    private static byte[] Bytes(int n, int seed)
    {
        byte[] Make(int payload)
        {
            var b = new byte[payload];
            new Random(seed).NextBytes(b);
            return BundleWriter.WriteSingle("fixture", new BundleObjectInfo { Path = "Assets/AssetsPackage/Data.bytes", Type = BundleObjectTypes.Text, Entry = "data.zip" }, b);
        }
        // A bundle with an empty payload measures the format's own overhead, and the payload is
        // then cut to fit: with an overhead of 200, a request for 1000 bytes packs 800. This holds
        // as long as the overhead does not vary with the payload length.
        int overhead = Make(0).Length;
        Assert.True(n >= overhead, "a bundle needs " + overhead + " bytes");
        return Make(n - overhead);
    }

    /// <summary>A catalogue entry and its file under "dynamic/md5"; a gated file sends <paramref name="before"/> bytes, then waits.</summary>
    private string AddBundle(string name, int size = 1000, bool gated = false, int before = 0)
    {
        // The seed comes from the name, so bundles differ in content and therefore in MD5 path.
        // .NET randomises string hash codes per process, so the bytes change from run to run and
        // no digest can be hard-coded in a test.
        var bytes = Bytes(size, name.GetHashCode(StringComparison.Ordinal));
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        // The arguments follow the column order of a catalogue line: in package, auto update, CRC,
        // size, version, lowest version, MD5. CRC and MD5 are computed from the real bytes, so the
        // entry matches what the server sends.
        _f.Manager.crcMapping!.SetAssetBundle(name, true, true, System.IO.Hashing.Crc32.HashToUInt32(bytes), size, 1, 0, md5);
        string path = (name.StartsWith("localization/german/", StringComparison.Ordinal) ? "dynamicgerman/" : "dynamic/") + md5;
        if (!gated)
        {
            _f.Server.AddFile(path, bytes);
            return path;
        }
        // Continuations run asynchronously so that opening a gate does not run the server handler
        // inside the test's own call.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _gates[name] = gate;
        _f.Server.Handle(path, async ctx =>
        {
            // The full length is announced up front, so progress can be worked out while the body
            // is held back.
            ctx.Response.ContentLength = bytes.Length;
            if (before > 0)
            {
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, before));
                await ctx.Response.Body.FlushAsync();
            }
            else
            {
                // With nothing to send yet, the headers still go out, so the client sees a
                // response that has begun and then stalls.
                await ctx.Response.StartAsync();
            }
            // Bound to the request's abort token: when the updater aborts a gated download, the
            // wait is cancelled and the handler does not hang on a gate nobody opens.
            await gate.Task.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(before));
        });
        return path;
    }

    /// <summary>
    /// Fails on a missing entry and on a duplicate one, so each use also checks that the bundle is
    /// listed exactly once.
    /// </summary>
    private AssetbundleUpdater.DownloadInfo Info(string name) => Assert.Single(_u.needDownloadList, i => i.path == name);

    /// <summary>
    /// Does by hand what the catalogue comparison would otherwise prepare: the list is filled and
    /// the total set from it before the coroutine starts.
    /// </summary>
    private void StartQueue(params string[] names)
    {
        foreach (var n in names) _u.AddDownloadList(n);
        _u.totalDownloadCount = _u.needDownloadList.Count;
        _f.Run(_u.StartUpdate());
    }

    /// <summary>
    /// Waits in real time without stepping a frame, for tests that must control exactly which frame
    /// notices a finished download.
    /// </summary>
    private static void SpinUntil(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, 10_000), "timed out");

    [Fact]
    public void Five_start_on_consecutive_frames_and_the_sixth_in_the_frame_the_first_is_found_finished()
    {
        var names = Enumerable.Range(1, 6).Select(i => "b" + i + ".assetbundle").ToArray();
        foreach (var n in names) AddBundle(n, gated: true);
        StartQueue(names);
        for (int frame = 1; frame <= 5; frame++)
        {
            // All gates are closed, so nothing can finish and each step may only add one download.
            _f.World.Step();
            Assert.Equal(frame, _u.downloadingRequest.Count);
        }
        _f.World.Step();
        // A sixth frame adds nothing: five at a time is the limit, and b6 stays in the list.
        Assert.Equal(5, _u.downloadingRequest.Count);
        Assert.False(Info(names[5]).downloaded);

        _gates[names[0]].SetResult();
        // The request is picked out before the next step, because that step removes it from the
        // running list.
        var first = _u.downloadingRequest.Single(r => r.fileName == names[0]);
        SpinUntil(first.IsDone);
        _f.World.Step();
        Assert.Equal(1, _u.finishedDownloadCount);
        Assert.True(Info(names[5]).downloaded);
        // Still five, because b1 left and b6 took its place within the same step.
        Assert.Equal(5, _u.downloadingRequest.Count);
        Assert.Equal(_f.Manager.crcMapping!.GetAssetBundleSize(names[0]), _u.TotalDownloadedRequestSize);

        // The gate of b1 is already open, and SetResult would throw on it.
        foreach (var g in _gates.Values) g.TrySetResult();
        Assert.True(_f.StepUntil(() => !_u.isDownloading));
        Assert.False(_u.hasError);
        Assert.Equal(6, _u.finishedDownloadCount);
        Assert.Equal(6000, _u.CurrentDownloadSize);
        Assert.Empty(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
    }

    [Fact]
    public void A_retried_bundle_starts_after_the_untried_ones_and_three_retries_then_success_finish()
    {
        string p1 = AddBundle("b1.assetbundle");
        string p2 = AddBundle("b2.assetbundle");
        string p3 = AddBundle("b3.assetbundle");
        // The fault covers three requests, so the fourth succeeds: one first try plus three
        // retries, the most a bundle gets.
        _f.Server.SetFault(p1, ServerFault.Status(500), times: 3);
        StartQueue("b1.assetbundle", "b2.assetbundle", "b3.assetbundle");
        Assert.True(_f.StepUntil(() => !_u.isDownloading));

        Assert.False(_u.hasError, _u.error);
        Assert.Equal(3, _u.finishedDownloadCount);
        Assert.Equal(3, Info("b1.assetbundle").retry);
        const string created = "BestHttpLargeFileResourceWebRequester.Create ";
        var order = _f.World.Log.Messages.Where(m => m.StartsWith(created, StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf('[') + 1)..m.IndexOf(']')]).ToList();
        // The failed b1 comes up again only after b2 and b3 have had their first try. Its
        // remaining attempts are checked by count alone.
        Assert.Equal(new[] { "b1.assetbundle", "b2.assetbundle", "b3.assetbundle", "b1.assetbundle" }, order.Take(4));
        Assert.Equal(4, order.Count(n => n == "b1.assetbundle"));
        Assert.Equal(4, _f.Server.Hits(p1));
        // The file is still in the temporary folder, since moving it is the job of StartCopy,
        // which is not run here.
        Assert.True(File.Exists(AssetBundleUtility.GetTemporaryDataPath("b1.assetbundle")));
    }

    [Fact]
    public void A_fourth_failure_ends_the_queue_unless_it_is_a_language_bundle()
    {
        _f.Manager.SetLanguage("German");
        string lang = AddBundle("localization/german/common.assetbundle");
        AddBundle("b1.assetbundle");
        // Without a times argument the fault stays, so all four attempts fail.
        _f.Server.SetFault(lang, ServerFault.Status(500, "no"));
        StartQueue("localization/german/common.assetbundle", "b1.assetbundle");
        Assert.True(_f.StepUntil(() => !_u.isDownloading));
        Assert.False(_u.hasError);
        Assert.True(_u.hasErrorForLanguage);
        Assert.Equal(1, _u.finishedDownloadCount);
        // The language bundle is dropped from the list and the queue goes on, leaving b1 as the
        // only entry and the only finished download. The failure sets hasErrorForLanguage and
        // leaves hasError alone.
        Assert.Single(_u.needDownloadList);
        Assert.Equal(4, _f.Server.Hits(lang));
        Assert.StartsWith("Update--download error:", _u.error, StringComparison.Ordinal);
        Assert.EndsWith(" path=localization/german/common.assetbundle", _u.error, StringComparison.Ordinal);
        Assert.Contains(_u.error!, _f.World.Log.Messages);

        // An ordinary bundle: the queue stops and what still runs is aborted.
        _u.ResetUpdater();
        string bad = AddBundle("bad.assetbundle");
        // This gate is never opened while the queue runs, so the queue can only end by aborting
        // the download.
        AddBundle("slow.assetbundle", gated: true);
        _f.Server.SetFault(bad, ServerFault.Status(500));
        StartQueue("slow.assetbundle", "bad.assetbundle");
        Assert.True(_f.StepUntil(() => !_u.isDownloading));
        Assert.True(_u.hasError);
        Assert.Equal(4, _f.Server.Hits(bad));
        Assert.Empty(_u.downloadingRequest);
        Assert.Empty(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
    }

    [Fact]
    public void Progress_runs_from_35_percent_by_the_running_downloads_share()
    {
        // A fragment is smaller than the 500 bytes sent first, so half of each body can be
        // reported as progress before the gates open.
        DownloadSettings.FragmentSize = 100;
        AddBundle("a.assetbundle", 1000, gated: true, before: 500);
        AddBundle("b.assetbundle", 1000, gated: true, before: 500);
        StartQueue("a.assetbundle", "b.assetbundle");
        Assert.True(_f.StepUntil(() => _u.downloadingRequest.Count == 2 && _u.downloadingRequest.All(r => r.progress >= 0.5f)));
        _f.World.Step();
        // The download stage spans 30 points from 35, and each of the two bundles holds 15 of
        // them. Both being half done gives 35 + 7.5 + 7.5 = 50 percent; once both finish the bar
        // stands at 65.
        Assert.Equal((35f + 15f * 0.5f + 15f * 0.5f) / 100f, AssetBundles.LaunchUI.instance.progress, 5);
        // Bytes of unfinished downloads count too: 500 from each of the two.
        Assert.Equal(1000, _u.CurrentDownloadSize);
        foreach (var g in _gates.Values) g.SetResult();
        Assert.True(_f.StepUntil(() => !_u.isDownloading));
        _f.World.Step();
        Assert.Equal(0.65f, AssetBundles.LaunchUI.instance.progress, 5);
    }

    [Fact]
    public void A_reused_updater_counts_the_downloaded_bytes_from_0_again()
    {
        AddBundle("a.assetbundle", 3000);
        StartQueue("a.assetbundle");
        Assert.True(_f.StepUntil(() => !_u.isDownloading));
        Assert.Equal(3000, _u.CurrentDownloadSize);

        // A relaunch runs the next check on the same updater; the check starts with this reset.
        _u.ResetUpdater();
        Assert.Equal(0, _u.CurrentDownloadSize);
        AddBundle("b.assetbundle", 500);
        StartQueue("b.assetbundle");
        Assert.True(_f.StepUntil(() => !_u.isDownloading));
        Assert.False(_u.hasError, _u.error);
        Assert.Equal(500, _u.CurrentDownloadSize);
    }

    [Fact]
    public void A_copy_failure_on_the_third_bundle_keeps_the_first_two_and_saves_nothing()
    {
        for (int i = 1; i <= 5; i++)
        {
            string name = "ui/c" + i + ".assetbundle";
            string temp = AssetBundleUtility.GetTemporaryDataPath(name);
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            // The third file is left out on purpose, so its move fails after two have succeeded
            // and before two more are tried.
            if (i != 3) File.WriteAllText(temp, "bundle " + i);
            // Entries go straight into the list with their cache path, so the copy stage runs
            // without any download.
            _u.needDownloadList.Add(new AssetbundleUpdater.DownloadInfo { path = name, cachePath = temp });
        }
        var r = _f.Run(_u.StartCopy());
        _f.World.Step();
        Assert.True(r.Done);
        Assert.True(_u.hasError);
        Assert.False(string.IsNullOrEmpty(_u.error));
        Assert.Equal("bundle 1", File.ReadAllText(AssetBundleUtility.GetPersistentDataPath("ui/c1.assetbundle")));
        Assert.Equal("bundle 2", File.ReadAllText(AssetBundleUtility.GetPersistentDataPath("ui/c2.assetbundle")));
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("ui/c4.assetbundle")));
        // Moved into place by rename, not copied.
        Assert.False(File.Exists(AssetBundleUtility.GetTemporaryDataPath("ui/c1.assetbundle")));
        // The catalogue must not be saved after a partial copy, or it would describe bundles that
        // were never put in place.
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath(AssetBundleCRCMapping.AssetBundlesCRCFileName)));
        // The journal undoes the two: the folder is as it was before the copy.
        Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath(UpdateMarker.FileName)));
        // The marker outlives the failed copy because Rollback needs it to know what to undo; the
        // rollback then removes it too.
        Assert.True(UpdateMarker.Rollback());
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("ui/c1.assetbundle")));
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("ui/c2.assetbundle")));
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath(UpdateMarker.FileName)));
    }

    [Theory]
    [InlineData(0, "0K")]
    [InlineData(1023, "1023K")]
    [InlineData(1024, "1.0M")]
    [InlineData(1536, "1.5M")]
    [InlineData(10291, "10.0M")]
    public void Sizes_in_KB_read_as_K_or_M(int kb, string text) => Assert.Equal(text, AssetbundleUpdater.KBSizeToString(kb));

    /// <summary>
    /// A null line gives a catalogue that holds only an unrelated bundle, so x.assetbundle is
    /// missing without the catalogue being empty.
    /// </summary>
    private static AssetBundleCRCMapping Catalogue(string? line)
    {
        var m = new AssetBundleCRCMapping();
        m.Initialize(line == null ? "other.assetbundle,1,1,1,1,1,0\n" : line + "\n", null, "test");
        return m;
    }

    // Lines: name,inPackage,autoUpdate,crc,size,version,lowestVersion[,md5]
    [Theory]
    [InlineData(null, "x.assetbundle,1,1,5,50,2,0,aa", true, "5,50,2,0,aa")]                                            // new file
    [InlineData("x.assetbundle,0,1,5,40,2,0,bb", "x.assetbundle,1,1,5,50,2,0,aa", true, "5,50,2,0,aa")]                  // installed copy not in package
    [InlineData("x.assetbundle,1,1,4,40,3,0,bb", "x.assetbundle,1,1,5,50,2,0,aa", true, "5,50,2,0,aa")]                  // roll-back
    [InlineData("x.assetbundle,1,1,4,40,1,0,bb", "x.assetbundle,1,1,5,50,2,2,aa", true, "5,50,2,2,aa")]                  // below the lowest version
    [InlineData("x.assetbundle,1,0,4,40,1,0,bb", "x.assetbundle,1,1,5,50,2,1,aa", false, "4,40,1,0,")]                   // old enough: keeps installed, no MD5
    [InlineData("x.assetbundle,1,1,4,40,2,0,bb", "x.assetbundle,1,1,5,50,2,1,aa", false, "4,40,2,1,bb")]                 // same version, other CRC
    [InlineData("x.assetbundle,1,1,5,50,2,0,aa", "x.assetbundle,1,1,5,50,2,0,aa", false, "5,50,2,0,aa")]                 // same
    public void Each_installed_bundle_is_downloaded_or_kept_by_its_catalogue_entries(string? local, string server, bool download, string saved)
    {
        var serverMapping = Catalogue(server);
        // True means that the comparison could be made, not that there is something to download;
        // the cases that keep the installed bundle return it as well.
        Assert.True(_u.GetDownloadList(Catalogue(local), serverMapping));
        Assert.Equal(download, _u.needDownloadList.Count == 1);
        Assert.Equal(download ? 50 : 0, _u.TotalDownloadSize);
        // The comparison edits the server catalogue so that it describes what will be on disk. In
        // the same-version case the entry ends as 4,40,2,1,bb: CRC, size, version and MD5 come
        // from the installed line, and only the lowest version 1 is the server's.
        var item = serverMapping.GetAssetBundleItem("x.assetbundle")!;
        Assert.Equal(saved, string.Join(",", item.assetcrc, item.size, item.version, item.lowestVersion, item.md5String));
        Assert.Contains("Update--GetDownloadList " + (download ? 1 : 0) + "/1", _f.World.Log.Messages);
    }

    [Fact]
    public void Checked_CRC_ignore_and_language_rules_of_the_list()
    {
        var server = new AssetBundleCRCMapping();
        server.Initialize("c.assetbundle,1,1,9,10,1,0,aa\ni.assetbundle,1,1,9,10,9,0,aa\nmaps/a_path_bytes.assetbundle,1,1,9,30,9,0\n", null, "s");
        server.Initialize("localization/german/common.assetbundle,1,1,9,20,9,0,aa\nlocalization/german/g_path_bytes.assetbundle,1,1,9,40,9,0\n", "german", "s");
        // Both catalogues give c version 1 with different CRCs, which alone would keep the
        // installed copy; this switch makes the CRC difference count.
        server.SetCheckCRC("c.assetbundle", true);
        // The server's i is at version 9 against an installed 1, so only the ignore flag keeps it
        // off the list. Its entry is also removed from the server catalogue.
        server.SetAssetBundleIgnoreAutoUpdate("i.assetbundle", true);
        var local = new AssetBundleCRCMapping();
        local.Initialize("c.assetbundle,1,1,8,10,1,0,bb\ni.assetbundle,1,1,8,10,1,0,bb\n", null, "l");

        Assert.True(_u.GetDownloadList(local, server));
        // The default language lists no language bundle, and counts only what it lists.
        Assert.Equal(new[] { "c.assetbundle", "maps/a_path_bytes.assetbundle" }, _u.needDownloadList.Select(i => i.path));
        // 10 for c plus 30 for the map file; the skipped language bundles add nothing.
        Assert.Equal(40, _u.TotalDownloadSize);
        Assert.Null(server.GetAssetBundleItem("i.assetbundle"));
        Assert.Contains("skip - localization/german/common.assetbundle language is default.", _f.World.Log.Messages);
        Assert.False(Info("maps/a_path_bytes.assetbundle").isDynamic);
        Assert.True(Info("c.assetbundle").isDynamic);

        _f.Manager.SetLanguage("German");
        Assert.True(_u.GetDownloadList(local, server));
        var lang = Info("localization/german/g_path_bytes.assetbundle");
        Assert.True(lang.isLocalization);
        Assert.False(lang.isDynamic);
        Assert.True(Info("localization/german/common.assetbundle").isDynamic);
        // The second call rebuilds the list instead of adding to it: 10 + 30 + 20 + 40 = 100,
        // where a running total would give 140.
        Assert.Equal(100, _u.TotalDownloadSize);

        // A missing catalogue is the case that returns false, with the reason left in error.
        Assert.False(_u.GetDownloadList(null, server));
        Assert.True(_u.hasError);
        Assert.Equal("Update--GetDownloadList AssetBundleCRCMapping is null", _u.error);
    }
}
