/*
 * Checks how FileUpdater carries small files from request to result. DownloadStart creates a
 * record, the DownloadUpdate coroutine is stepped until every record is done, and the test then
 * reads the record's text, error and attempt count. A record gets two attempts, and a missing
 * address, an error status, an empty body and a request disposed underneath it each use one up.
 * Each test builds its own fixture, and those that download set the server address before the
 * first DownloadStart.
 */
using AssetBundles;
using TestSupport;

namespace Host.Tests.Launch;

public sealed class FileUpdaterTests
{
    [Fact]
    public void Records_run_together_a_failure_is_tried_twice_and_the_wait_ends_with_the_last_record()
    {
        using var f = new UpdaterFixture();
        URLSetting.SERVER_RESOURCE_URL = f.Root;
        f.Server.AddText("a.bytes", "alpha").AddText("b.bytes", "beta").AddText("c.bytes", "gamma");
        f.Server.SetFault("b.bytes", ServerFault.Status(500, "broken"));
        // Only the first request for c fails, so its second attempt succeeds, while b keeps
        // failing until its attempts run out.
        f.Server.SetFault("c.bytes", ServerFault.Status(503), times: 1);
        var fu = new FileUpdater();
        var a = fu.DownloadStart("a.bytes", false);
        var b = fu.DownloadStart("b.bytes", false);
        var c = fu.DownloadStart("c.bytes", false);

        var run = f.Run(fu.DownloadUpdate());
        Assert.True(f.StepUntil(() => run.Done));

        Assert.All(new[] { a, b, c }, r => Assert.True(r.isDone));
        // retryTimes counts attempts, not repeats: a file that arrives at the first try already
        // has 1.
        Assert.Equal((1, null), (a.retryTimes, a.error));
        Assert.Equal("alpha", a.request!.text);
        // The error of the first attempt is cleared once the second succeeds.
        Assert.Equal((2, null), (c.retryTimes, c.error));
        Assert.Equal("gamma", c.request!.text);
        Assert.Equal(2, b.retryTimes);
        Assert.StartsWith(f.Root + "b.bytes\n", b.error, StringComparison.Ordinal);
        Assert.Contains("Status Code: 500", b.error, StringComparison.Ordinal);
        Assert.Equal(2, f.Server.Hits("b.bytes"));
        Assert.Equal(1, f.Server.Hits("a.bytes"));
        Assert.Contains("[FileUpdater] CheckDownloading b.bytes reach max retry", f.World.Log.Messages);
        Assert.Contains("[FileUpdater] NewRequest c.bytes Times=2", f.World.Log.Messages);
        Assert.Contains("[FileUpdater] CheckResult a.bytes success", f.World.Log.Messages);
        Assert.False(fu.CheckDownloading());
    }

    [Fact]
    public void Without_a_content_server_address_every_record_fails_within_two_frames()
    {
        using var f = new UpdaterFixture();
        var fu = new FileUpdater();
        var a = fu.DownloadStart("res_version.bytes", false);
        var b = fu.DownloadStart("assetbundles_dep.list", true);
        // Taken before the coroutine starts, so the difference below covers the whole wait. The
        // five steps allowed are only a guard against hanging; the real limit is two frames.
        int start = Engine.Time.frameCount;

        var run = f.Run(fu.DownloadUpdate());
        Assert.True(f.StepUntil(() => run.Done, 5));

        Assert.True(run.EndFrame - start <= 2, "ended after " + (run.EndFrame - start) + " frames");
        // With no address no request is created, yet that still counts as an attempt, so the
        // record runs out after two and the wait cannot go on forever.
        Assert.All(new[] { a, b }, r => Assert.Equal((true, 2, "request == null"), (r.isDone, r.retryTimes, r.error)));
        Assert.Contains("You should set download url first!!!", f.World.Log.Errors);
    }

    [Fact]
    public void An_empty_body_is_a_failed_attempt_and_a_failed_record_saves_nothing()
    {
        using var f = new UpdaterFixture();
        URLSetting.SERVER_RESOURCE_URL = f.Root;
        f.Server.AddText("empty.bytes", "");
        f.Server.AddText("list.bytes", "x\ny\n");
        var fu = new FileUpdater();
        var empty = fu.DownloadStart("empty.bytes", false);
        var list = fu.DownloadStart("list.bytes", false);
        var run = f.Run(fu.DownloadUpdate());
        Assert.True(f.StepUntil(() => run.Done));

        // The server answers normally here; it is the empty text that makes the attempt fail.
        Assert.Equal(f.Root + "empty.bytes\nrequest.text is EMPTY ", empty.error);
        Assert.Equal(2, empty.retryTimes);
        Assert.False(empty.SaveToDisk("empty.bytes"));
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("empty.bytes")));
        Assert.Contains("[FileUpdater] SaveToDisk error empty.bytes request data is not ready.", f.World.Log.Errors);

        // The target lies in a subfolder that the test itself does not create.
        Assert.True(list.SaveToDisk("saved/list.bytes"));
        Assert.Equal("x\ny\n", File.ReadAllText(AssetBundleUtility.GetPersistentDataPath("saved/list.bytes")));
        // A name that climbs out of the persistent folder is refused with false, and no file
        // appears there.
        Assert.False(list.SaveToDisk("../outside.bytes"));
        Assert.False(File.Exists(Path.Combine(f.World.Persistent, "outside.bytes")));
    }

    [Fact]
    public void A_shared_download_disposed_under_a_record_counts_as_a_failed_attempt()
    {
        using var f = new UpdaterFixture();
        URLSetting.SERVER_RESOURCE_URL = f.Root;
        f.Server.AddText("german_crc.list", "list");
        // The delay keeps the first request running while its record is removed below; the repeat
        // is answered at once.
        f.Server.SetFault("german_crc.list", ServerFault.Delay(TimeSpan.FromMilliseconds(300)), times: 1);
        var fu = new FileUpdater();
        var first = fu.DownloadStart("german_crc.list", false);
        var second = fu.DownloadStart("german_crc.list", false);
        // Two records for the same address share one request, which is why removing one of them
        // affects the other.
        Assert.Same(first.request, second.request);

        fu.Remove(first);
        // A second Remove of the same record does nothing; the other record stays listed.
        fu.Remove(first);
        Assert.Single(fu.infoList);

        var run = f.Run(fu.DownloadUpdate());
        Assert.True(f.StepUntil(() => run.Done));
        // The second record loses its first attempt to the disposal and succeeds on a request of
        // its own.
        Assert.Equal((true, 2, null), (second.isDone, second.retryTimes, second.error));
        Assert.Equal("list", second.request!.text);

        fu.Clear();
        Assert.Empty(fu.infoList);
        // Clear also releases the requests of the records it drops, so nothing stays behind in the
        // static collection.
        Assert.Null(second.request);
        Assert.Empty(BestHttpResourceWebRequester.DownloadingCollection);
    }

    [Fact]
    public void Records_of_the_versioned_folder_use_the_resource_version_address()
    {
        using var f = new UpdaterFixture();
        URLSetting.SERVER_RESOURCE_URL = f.Root;
        f.Manager.LatestResDownloadUrl = f.Root + "res/2101/";
        f.Server.AddText("res/2101/assetbundles_dep.list", "deps");
        var fu = new FileUpdater();
        // The true flag selects LatestResDownloadUrl instead of the root. The server holds the
        // file only under res/2101/, so success at the first attempt proves which address was
        // used.
        var r = fu.DownloadStart("assetbundles_dep.list", true);
        var run = f.Run(fu.DownloadUpdate());
        Assert.True(f.StepUntil(() => run.Done));
        Assert.Equal(("deps", 1), (r.request!.text, r.retryTimes));
    }
}
