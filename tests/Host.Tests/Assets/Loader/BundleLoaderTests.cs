/*
 * Exercises the static bundle loader, and the asset manager above it, against real bundle files
 * copied into a fresh world. A test builds a LoaderWorld from the shared LoaderContent, asks
 * Bundles or Assets for handles, then drives frames with Step or StepUntil, because queued opens
 * and deferred unloads advance only when frames run. Results are read from two sides: the loader's
 * own lists and counts, and the engine's list of open bundles. The loader's state is static, so
 * every test holds its world in a using declaration, whose disposal cleans that state up for the
 * next one.
 */
using Engine;
using Plugins.Pellaro;

namespace Host.Tests.Assets.Loader;

using Assets = Plugins.Pellaro.Assets;

public sealed class BundleLoaderTests(LoaderContent content) : IClassFixture<LoaderContent>
{
    /// <summary>
    /// These names match the Many/M1 to Many/M6 folders of the shared content, so index i stands
    /// for file m(i+1); the failure checks below rely on that offset.
    /// </summary>
    private static readonly string[] Many = Enumerable.Range(1, 6).Select(i => $"many/m{i}.assetbundle").ToArray();

    /// <summary>
    /// With failures on, m2 and m4 throw when opened and m6 holds garbage, so the limit is checked
    /// while slots are freed by three different outcomes: a success, an exception and an open that
    /// yields no bundle.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_more_than_three_asynchronous_opens_run_at_once(bool withFailures)
    {
        using var w = new LoaderWorld(content);
        int inFlight = 0, maxInFlight = 0, started = 0;
        // The real opener is captured before the hook is replaced; the lambda would otherwise call
        // itself.
        var real = Bundle.OpenFileAsync;
        Bundle.OpenFileAsync = path =>
        {
            // Throwing ahead of the counters keeps these two names out of started, which is why 4
            // rather than 6 is expected there.
            if (withFailures && (path.EndsWith("/m2.assetbundle", StringComparison.Ordinal) || path.EndsWith("/m4.assetbundle", StringComparison.Ordinal)))
                throw new IOException("disk gone");
            var r = real(path)!;
            started++;
            maxInFlight = Math.Max(maxInFlight, ++inFlight);
            // The slot is counted as free when the engine reports completion, not when the loader
            // notices it, so the maximum measures real overlap.
            r.completed += _ => inFlight--;
            return r;
        };
        // The file exists and its open starts normally, but 100 zero bytes are no bundle, so the
        // request finishes with nothing in it.
        if (withFailures) File.WriteAllBytes(w.BundleDir + "/many/m6.assetbundle", new byte[100]);

        var handles = Many.Select(n => Bundles.LoadAsync(n, true)).ToArray();
        // LoadAsync only queues while throttling is on; no open begins until a frame is stepped.
        Assert.Equal(6, Bundles.ReadyToLoad.Count);
        Assert.All(handles, h => Assert.False(h.isDone));
        w.Step();
        // a failed start is done at once and gives its slot back in the same pass
        Assert.Equal(withFailures ? 2 : 3, Bundles.Loading.Count);
        // The pass takes three names, m1 to m3, whether or not one fails: 6 - 3 = 3 still wait.
        // The slot m2 gives back is not refilled until a later step.
        Assert.Equal(3, Bundles.ReadyToLoad.Count);

        Assert.True(w.StepUntil(() =>
        {
            // Checked before every step, so a brief overshoot in the middle of the run is caught
            // as well as a wrong final count.
            Assert.InRange(Bundles.Loading.Count, 0, 3);
            return !Bundles.IsProsessRunning;
        }));
        Assert.InRange(maxInFlight, 1, 3);
        Assert.Equal(withFailures ? 4 : 6, started);
        Assert.All(handles, h => Assert.True(h.isDone));
        for (int i = 0; i < 6; i++)
        {
            bool thrown = withFailures && (i == 1 || i == 3);
            bool garbage = withFailures && i == 5;
            // Thrown and garbage opens both end with a null bundle, but only the thrown ones carry
            // an error text. A null error therefore does not prove that a bundle arrived.
            Assert.Equal(thrown || garbage, handles[i].assetBundle == null);
            if (thrown) Assert.Contains(" [BundleAsync] [Load] LoadFromFileAsync Exception=disk gone name=", handles[i].error);
            else Assert.Null(handles[i].error);
        }

        foreach (var h in handles) Bundles.Unload(h);
        // Unload only drops the reference; the frames stepped here let the loader take the handles
        // off its list and close the engine bundles.
        w.Step(2);
        Assert.All(Many, n => Assert.Null(LoaderWorld.Listed(n)));
        Assert.All(Many, n => Assert.Equal(0, w.EngineOpen(n)));
    }

    [Fact]
    public void With_throttling_off_opens_start_at_once_and_waiting_ones_stay()
    {
        using var w = new LoaderWorld(content);
        // Queued while the limit is still in force, so it sits in ReadyToLoad when throttling goes
        // off.
        var waiting = Bundles.LoadAsync(Many[0], true);
        Bundles.SetMaxLoadSize(0);
        var direct = Bundles.LoadAsync(Many[1], true);
        // No frame has been stepped yet: a limit of 0 makes LoadAsync start the open itself
        // instead of queueing it.
        Assert.Equal(LoadState.LoadAssetBundle, direct.loadState);
        Assert.True(w.StepUntil(() => direct.isDone));
        Assert.NotNull(direct.assetBundle);
        // Many frames may have passed by now, yet the queued handle has not moved, since the queue
        // is not drained while the limit is 0. Restoring a positive limit below is what releases
        // it.
        Assert.Equal(LoadState.Init, waiting.loadState);
        Assert.Contains(waiting, Bundles.ReadyToLoad);
        Bundles.SetMaxLoadSize(3);
        Assert.True(w.StepUntil(() => waiting.isDone));
        Assert.NotNull(waiting.assetBundle);
    }

    /// <summary>
    /// Each ring appears twice, once for the synchronous and once for the asynchronous load; the
    /// first member is the one the test asks for.
    /// </summary>
    public static TheoryData<string[], bool> Cycles => new()
    {
        { new[] { "cyc2/a.assetbundle", "cyc2/b.assetbundle" }, false },
        { new[] { "cyc2/a.assetbundle", "cyc2/b.assetbundle" }, true },
        { new[] { "cyc3/a.assetbundle", "cyc3/b.assetbundle", "cyc3/c.assetbundle" }, false },
        { new[] { "cyc3/a.assetbundle", "cyc3/b.assetbundle", "cyc3/c.assetbundle" }, true },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Dependency_cycles_unload_fully(string[] members, bool async)
    {
        using var w = new LoaderWorld(content);
        var h = async ? Bundles.LoadAsync(members[0], false) : Bundles.Load(members[0], false);
        // The ring leads back to the first member, but that back edge adds no reference: the count
        // is 1 from the caller alone. Were it counted, one Unload would leave 1 and the ring would
        // hold itself open.
        Assert.Equal(1, h.refCount);
        Assert.All(members, m => Assert.NotNull(LoaderWorld.Listed(m)));
        Assert.True(w.StepUntil(() => members.All(m => LoaderWorld.Listed(m)!.isDone)));
        Assert.All(members, m => Assert.NotNull(LoaderWorld.Listed(m)!.assetBundle));
        // In the ring of two, b is held exactly once, by a.
        if (members.Length == 2) Assert.Equal(1, LoaderWorld.Listed(members[1])!.refCount);

        // A single release of the entry member has to bring down the whole ring, as the caller
        // never had handles to the others.
        Bundles.Unload(h);
        w.Step(3);
        Assert.All(members, m => Assert.Null(LoaderWorld.Listed(m)));
        Assert.All(members, m => Assert.Equal(0, w.EngineOpen(m)));
        Assert.Null(h.assetBundle);
    }

    [Fact]
    public void Cycles_reached_through_the_asset_manager_unload_fully()
    {
        using var w = new LoaderWorld(content);
        // The ring is entered at two different members, B synchronously and C asynchronously, so
        // the second load meets bundles the first already holds. Both releases are needed before
        // it can close.
        var a = Assets.Load("Cyc3/B/b.bytes", typeof(TextAsset));
        var b = Assets.LoadAsync("Cyc3/C/c.bytes", typeof(TextAsset));
        Assert.True(w.StepUntil(() => b.isDone));
        Assert.Equal("Cyc3/C/c", ((TextAsset)b.asset!).text);
        Assets.Unload(a);
        Assets.Unload(b);
        w.Step(3);
        Assert.DoesNotContain(Bundles.BundleList, x => x.assetBundleName.StartsWith("cyc3/", StringComparison.Ordinal));
        Assert.Equal(0, w.EngineOpen("cyc3/a.assetbundle") + w.EngineOpen("cyc3/b.assetbundle") + w.EngineOpen("cyc3/c.assetbundle"));
    }

    [Fact]
    public void Error_texts_carry_the_frame_accumulate_and_shared_handles_keep_their_first_failure()
    {
        using var w = new LoaderWorld(content);
        w.Step(4);
        // No frame is stepped before the last use of this prefix, so one captured value fits the
        // errors raised until then.
        string frame = "frame=" + Time.frameCount;

        var empty = Bundles.Load("", true);
        Assert.StartsWith(frame + " [Bundles] [Load] assetBundleName==null noDependency=True asyncMode=False ", empty.error);
        // The error text also names the calling code, here this test class.
        Assert.Contains("BundleLoaderTests", empty.error);
        Assert.StartsWith(frame + " [Bundles] [Load] assetBundleName==null noDependency=False asyncMode=True ", Bundles.LoadAsync(null!, false).error);

        var deps = Bundles.dependencies;
        // Without the dependency table a load that wants dependencies is refused. The table is put
        // back below, because the later loads need it.
        Bundles.dependencies = null;
        var early = Bundles.Load("lua.assetbundle", false);
        Assert.StartsWith(frame + " [Bundles] [Load] Initialize AssetBundleDependencies First!!! assetBundleName=lua.assetbundle asyncMode=False ", early.error);
        // This refusal makes a new handle per call, unlike the missing-file case below, where
        // callers share one.
        Assert.NotSame(early, Bundles.Load("lua.assetbundle", false));
        Bundles.dependencies = deps;

        var missing1 = Bundles.Load("nosuch1.assetbundle", true);
        var missing2 = Bundles.LoadAsync("nosuch2.assetbundle", false);
        Assert.Same(missing1, missing2);
        // Both calls return one shared handle whose error is written by the first failure only, so
        // the request for nosuch2 still reports nosuch1. It is neither counted nor listed, so
        // there is nothing to release.
        Assert.Equal("[Assets][Load] bundle doesn't exist " + w.BundleDir + "/nosuch1.assetbundle", missing2.error);
        Assert.Equal(0, missing1.refCount);
        Assert.DoesNotContain(missing1, Bundles.BundleList);

        var refused = Bundles.Load("../outside.assetbundle", true);
        Assert.Contains("[Bundles] [Load] refused assetBundleName=../outside.assetbundle", refused.error);

        // two failures of one open: both lines, each logged with what came before
        Bundle.OpenFileAsync = _ => throw new IOException("disk gone");
        w.Log.Clear();
        var failed = Bundles.LoadAsync("lua.assetbundle", true);
        w.Step();
        string path = w.BundleDir + "/lua.assetbundle";
        // The frame number is read after the step because the open, and so its failure, happens
        // inside that step and not in LoadAsync.
        string first = "frame=" + Time.frameCount + " [BundleAsync] [Load] LoadFromFileAsync Exception=disk gone name=" + path;
        string both = first + "\nframe=" + Time.frameCount + " [BundleAsync] [Load] _request==null name=" + path;
        Assert.Equal(both, failed.error);
        // The second log entry repeats the first line, since each failure logs the accumulated
        // text: one entry of one line, then one of two.
        Assert.Equal(new[] { first, both }, w.Log.Errors.Where(e => e.Contains("[BundleAsync]", StringComparison.Ordinal)));
        Assert.True(failed.isDone);
        // The handle is done although its state has not moved past LoadAssetBundle; a failed start
        // ends the load without advancing the state.
        Assert.Equal(LoadState.LoadAssetBundle, failed.loadState);

        File.WriteAllBytes(w.BundleDir + "/data.assetbundle", new byte[64]);
        var broken = Bundles.Load("data.assetbundle", true);
        Assert.Equal("frame=" + Time.frameCount + " [Bundle] [Load] assetBundle==null name=" + w.BundleDir + "/data.assetbundle", broken.error);
        // The file exists, so this failure gets its own listed handle, in contrast to the missing
        // file above.
        Assert.Contains(broken, Bundles.BundleList);
    }

    [Fact]
    public void A_failed_dependency_ends_an_asynchronous_load_without_an_own_error()
    {
        using var w = new LoaderWorld(content);
        // Only this world's copy of the file is deleted; the built output stays whole for the
        // other tests.
        File.Delete(w.BundleDir + "/ui/common.assetbundle");
        var h = (BundleAssetAsync)Assets.LoadAsync("UI/Lobby/Panel.prefab", typeof(GameObject));
        Assert.Contains("[Assets] error LoadDependencies ui/common.assetbundle for ui/lobby.assetbundle", w.Log.Errors);
        Assert.True(w.StepUntil(() => h.isDone));
        Assert.Null(h.error);
        Assert.Null(h.asset);
        // The placeholder for a missing bundle takes the place of the dependency. The handle
        // itself ends with neither error nor asset, so the failure shows only in the log and in
        // the null asset.
        Assert.Same(Bundles.bundle_notexist, Assert.Single(h.bundle!.dependencies));
    }

    [Fact]
    public void Resident_bundles_stay_and_a_forced_unload_closes_at_once()
    {
        using var w = new LoaderWorld(content);
        Assert.True(Bundles.IsAssetBundleResident(Bundles.ShaderAssetBundleName));
        Assert.NotNull(LoaderWorld.Listed(Bundles.ShaderAssetBundleName)!.assetBundle);

        Bundles.SetAssetBundleResident("data.assetbundle", true);
        var data = Bundles.Load("data.assetbundle", false);
        // The count falls to zero here, but the resident mark keeps the bundle listed and open.
        // Clearing the mark below is enough to let it close, without a second Unload.
        Bundles.Unload(data);
        w.Step(3);
        Assert.Contains(data, Bundles.BundleList);
        Assert.NotNull(data.assetBundle);
        Bundles.SetAssetBundleResident("data.assetbundle", false);
        w.Step(2);
        Assert.DoesNotContain(data, Bundles.BundleList);
        Assert.Null(data.assetBundle);

        var lua = Bundles.Load("lua.assetbundle", false);
        Bundles.Load("lua.assetbundle", false);
        // Two loads gave a count of 2. The forced unload closes the engine bundle without waiting
        // for a step and takes away one reference, leaving 1.
        Bundles.UnloadForce("lua.assetbundle");
        Assert.Null(lua.assetBundle);
        Assert.Equal(1, lua.refCount);
        // While the handle is still listed, a new load returns it with its count back at 2 and
        // does not reopen the file. Only after both references are gone does a load make a fresh
        // handle.
        Assert.Same(lua, Bundles.Load("lua.assetbundle", false));
        Assert.Null(lua.assetBundle);
        // Unload accepts the full path as well as the bare name; the two calls together take the
        // count from 2 to 0.
        Bundles.Unload(w.BundleDir + "/lua.assetbundle");
        Bundles.Unload("lua.assetbundle");
        w.Step(2);
        Assert.DoesNotContain(lua, Bundles.BundleList);
        var fresh = Bundles.Load("lua.assetbundle", false);
        Assert.NotSame(lua, fresh);
        Assert.NotNull(fresh.assetBundle);
    }

    [Theory]
    [InlineData(true, "data", true)]
    [InlineData(false, "data", false)]
    [InlineData(true, "loader", false)] // a fragment of the folder the bundles sit in names no bundle
    public void The_skip_list_keeps_objects_of_bundles_it_names(bool enabled, string fragment, bool kept)
    {
        using var w = new LoaderWorld(content);
        // Guards the third case: if the folder's path lacked this fragment, that case would pass
        // without proving anything.
        Assert.Contains("loader", w.BundleDir);
        Bundles.EnableCleanupSkipList = enabled;
        Bundles.SetCleanupSkipList(fragment, true);
        var data = Bundles.Load("data.assetbundle", false);
        var table = data.assetBundle!.LoadAsset("Data/Table.bytes");
        Bundles.Unload(data);
        w.Step(2);
        Assert.Null(data.assetBundle);
        // The cast asks the engine whether the object still lives. A kept object outlives its
        // bundle; the others are destroyed with it.
        Assert.Equal(kept, (bool)table);
    }

    [Fact]
    public void Skip_list_edits()
    {
        using var w = new LoaderWorld(content);
        foreach (var s in new[] { "launch.assetbundle", "ui/launchbg.assetbundle", "other", "other" }) Bundles.SetCleanupSkipList(s, true);
        Bundles.SetCleanupSkipList("launch", false);
        // Adding "other" twice leaves one entry, and removing "launch" takes out both entries that
        // contain it, not just an exact match.
        Assert.Equal(new[] { "other" }, Bundles.CleanupSkipList);
        Bundles.SetCleanupSkipList("", true);
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[Bundles] SetCleanupSkipList item == null ", StringComparison.Ordinal));
    }

    [Fact]
    public void Cleanup_closes_pending_opens_when_they_arrive()
    {
        using var w = new LoaderWorld(content);
        var h = Bundles.LoadAsync(Many[0], true);
        w.Step();
        // Taken before Cleanup, because afterwards the loader no longer lists the handle while the
        // engine's request is still running.
        var request = ((BundleAsync)h).Request!;
        Bundles.Cleanup();
        Assert.Empty(Bundles.BundleList);
        Assert.False(Bundles.IsProsessRunning);
        Assert.True(w.StepUntil(() => request.isDone));
        // The open finished after the loader had forgotten it, so the bundle must have been closed
        // on arrival.
        Assert.Equal(0, w.EngineOpen(Many[0]));
    }

    [Fact]
    public void Dependency_queries()
    {
        using var w = new LoaderWorld(content);
        Assert.Equal(new[] { "ui/common.assetbundle" }, Bundles.GetAllDependencies("ui/lobby.assetbundle"));
        var list = new List<string> { "x" };
        Bundles.GetDependencies("cyc3/a.assetbundle", list);
        // The names are appended, "x" stays in front, and the start bundle is included. The walk
        // goes a, b, c and stops when c leads back to a. GetAllDependencies above, by contrast,
        // leaves the asked bundle out.
        Assert.Equal(new[] { "x", "cyc3/a.assetbundle", "cyc3/b.assetbundle", "cyc3/c.assetbundle" }, list);
        Assert.Equal(new[] { "ui/common.assetbundle" }, Assets.GetAllDependencies("UI/Lobby/Panel.prefab"));
        // An asset path that the map does not know gives null, not an empty array.
        Assert.Null(Assets.GetAllDependencies("Nowhere/x.prefab"));
    }
}
