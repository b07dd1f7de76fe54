/*
 * Verifies that HostState.Reset puts the process back to its starting state. One test leaves a
 * large-file, a memory and a small-file download hanging halfway, resets, and then lets the server
 * finish to see that nothing reaches the old requesters. The other changes a table of static
 * values, resets once and reports those that did not return to their defaults. A gate shared with
 * the server handler decides when the rest of the body may be sent.
 */
using AssetBundles;
using CustomDataStruct;
using Engine.Web;
using Host.Tests.Assets.Download;

namespace Host.Tests;

/// <summary>The host's fresh-process reset: running downloads of every kind stopped, class-level state at its defaults.</summary>
public sealed class HostStateTests : IDisposable
{
    private readonly DownloadFixture _fx = new();
    /// <summary>
    /// Continuations run asynchronously so that opening the gate does not run the waiting server
    /// handlers inside the test's own call.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// A second client, distinct from the default one, so the table can tell by reference whether
    /// the reset restored the default. The test owns and disposes it.
    /// </summary>
    private readonly HttpClientHost _otherHttp = new();

    public void Dispose()
    {
        // The gate is opened first so that no handler is still waiting on it when the fixture goes
        // down. TrySetResult is used because the download test has already opened it by then, and
        // a second SetResult would throw.
        _gate.TrySetResult();
        _fx.Dispose();
        _otherHttp.Dispose();
    }

    /// <summary>
    /// A script source that finds nothing. Only its type matters: it differs from the default
    /// source that the reset must restore.
    /// </summary>
    private sealed class NoScripts : IScriptAssetSource
    {
        public bool MapAssetPath(string assetPath, out string? assetbundleName)
        {
            assetbundleName = null;
            return false;
        }

        public byte[]? LoadTextAsset(string assetPath) => null;
    }

    [Fact]
    public void Running_downloads_of_all_three_kinds_are_disposed_and_forgotten_and_nothing_of_them_arrives_later()
    {
        var body = DownloadFixture.Bytes(4000, 2);
        _fx.Server.Handle("held", async ctx =>
        {
            // The full 4000 bytes are announced but only 1000 are flushed before the wait, so each
            // client is caught in the middle of a body. If the client disconnects, RequestAborted
            // ends the wait.
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, 1000));
            await ctx.Response.Body.FlushAsync();
            await _gate.Task.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(body.AsMemory(1000));
        });
        string url = _fx.Server.Url("held");
        DownloadSettings.FragmentSize = 100; // the first thousand bytes reach the file
        var large = BestHttpLargeFileResourceWebRequester.Create("large.assetbundle", url, DownloadFixture.Md5(body), body.Length, false);
        var memory = BestHttpResourceWebRequester.Create("memory.bytes", url, true);
        var small = BestHttpSmallFileResourceWebRequester.Create("small.assetbundle", url, null, DownloadFixture.Crc(body), body.Length, false);
        // The requests are kept here because the requesters drop theirs during the reset, and
        // their completion still has to be awaited afterwards.
        var requests = new[] { large.Request!, memory.Request!, small.Request! };
        // Makes sure that the large download has really received data before the reset; otherwise
        // the test might only cover requests that never started.
        DownloadFixture.WaitUntil(() => large.downloadedSize > 0);

        HostState.Reset();

        Assert.Empty(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
        Assert.Empty(BestHttpResourceWebRequester.DownloadingCollection);
        Assert.Empty(BestHttpSmallFileResourceWebRequester.DownloadingCollection);
        // The starting numbers differ: the large-file sequence begins at 1, the other two at 0.
        Assert.Equal((1, 0, 0), (BestHttpLargeFileResourceWebRequester.sequenceStart, BestHttpResourceWebRequester.sequence,
            BestHttpSmallFileResourceWebRequester.sequence));
        // Only now may the server send the remaining 3000 bytes. Waiting for every request to
        // complete gives late data its chance to arrive before the requesters are checked.
        _gate.SetResult();
        foreach (var r in requests) DownloadFixture.WaitCompletion(r);
        // A disposed requester must stay unfinished; being done here would mean that a late
        // completion had still been delivered to it.
        Assert.All(new ResourceAsyncOperation[] { large, memory, small }, r => Assert.False(r.IsDone()));
        Assert.Null(large.Request);
        Assert.Null(memory.Request);
        Assert.Null(small.Request);
        // The partly written cache file must no longer be held open, or a later download to the
        // same path could be blocked.
        Assert.False(DownloadFixture.IsOpenElsewhere(large.cachePath));
    }

    /// <summary>
    /// Each row names a value, an action that moves it off its default and a test for the default.
    /// For example, the fragment size is set to 7 and counts as fresh only when it equals
    /// DefaultFragmentSize again. New static state that the reset must cover needs a row here.
    /// </summary>
    [Fact]
    public void Class_level_state_of_every_layer_returns_to_a_fresh_process()
    {
        // what is changed, and how its fresh value reads
        var cases = new (string Name, Action Change, Func<bool> Fresh)[]
        {
            ("fragment size", () => DownloadSettings.FragmentSize = 7, () => DownloadSettings.FragmentSize == DownloadSettings.DefaultFragmentSize),
            ("socket timeout", () => DownloadSettings.SocketTimeout = 1, () => DownloadSettings.SocketTimeout == DownloadSettings.DefaultTimeout),
            ("http client", () => DownloadSettings.Http = _otherHttp, () => ReferenceEquals(DownloadSettings.Http, HttpClientHost.Default)),
            ("web request pool", () => ResourceWebRequester.Recycle(ResourceWebRequester.Get()), () => ResourceWebRequester.pool.Count == 0),
            ("resource address", () => URLSetting.SERVER_RESOURCE_URL = "https://cdn.test/", () => URLSetting.SERVER_RESOURCE_URL == null),
            ("report address", () => URLSetting.REPORT_ERROR_URL = "https://report.test/", () => URLSetting.REPORT_ERROR_URL == null),
            ("last file error", () => GameUtility.SetLastError("boom"), () => GameUtility.GetLastError(false) == null),
            ("device readings", () => GameUtility.DeviceQuery = new Launch.StorageReadings(5), () => GameUtility.DeviceQuery is SystemDeviceQuery),
            ("log file switch", () => LogFile.DEBUG_FILE = false, () => LogFile.DEBUG_FILE),
            ("client version", () => Logger.clientVerstion = "9.9.9", () => Logger.clientVerstion == ""),
            ("log sink versions", () => LogSinkSources.RegisterVersions(() => "9", () => "9"), () => LogSinkSources.ClientAppVersion() == ""),
            ("loader debug", () => Plugins.Pellaro.Assets.DEBUG = true, () => !Plugins.Pellaro.Assets.DEBUG),
            ("banner wait", () => PellaroBundleManager.MaxWaitPromotionAndBannerSecs = 1, () => PellaroBundleManager.MaxWaitPromotionAndBannerSecs == 10f),
            ("buffer pool", () => StreamBufferPool.RecycleBuffer(new byte[64]), () => StreamBufferPool.BufferCount == 0),
            ("script source", () => XLuaManager.ScriptSource = new NoScripts(), () => XLuaManager.ScriptSource is BundleManagerScriptSource),
            ("back key", () => InputEventHelp.BackKeyReleased = () => true, () => !InputEventHelp.BackKeyReleased()),
            ("stand-in calls", () => Clients.Analytics.FirebaseApp.Control.Enter("probe"), () => Clients.Analytics.FirebaseApp.Control.Calls.Count == 0),
            ("service user", () => SDKManager.userID = "u-1", () => SDKManager.userID == ""),
            ("push open id", () => TavroOneSignalSDK.NotificationOpenId = "n-1", () => TavroOneSignalSDK.NotificationOpenId == ""),
            ("promotion progress", () => PromotionUpdater.DownloadProgress = 0.5f, () => PromotionUpdater.DownloadProgress == 0),
            ("developer config", () => DebugLaunch.runningConfig = new DebugLaunchConfig(), () => DebugLaunch.runningConfig == null),
            ("language", () => LaunchLanguage.Set("German"), () => LaunchLanguage.Current == LaunchLanguage.Default),
            ("update step hook", () => AssetbundleUpdater.StepHook = _ => { }, () => AssetbundleUpdater.StepHook == null),
            ("launch animation", () => LaunchUIBehavior.PlayCount = 3, () => LaunchUIBehavior.PlayCount == 0),
            ("update dialog", () => UIUpdateAppConfirm.LastClickIndex = 2, () => UIUpdateAppConfirm.LastClickIndex == 0),
        };
        foreach (var c in cases)
        {
            c.Change();
            // Guards the table itself: a change that happened to write the default would pass the
            // final check even if the reset did nothing.
            Assert.False(c.Fresh(), c.Name + " did not change");
        }

        HostState.Reset();

        // Collects the names of the rows that are not fresh, so one failure lists them all.
        Assert.Empty(cases.Where(c => !c.Fresh()).Select(c => c.Name));
    }
}
