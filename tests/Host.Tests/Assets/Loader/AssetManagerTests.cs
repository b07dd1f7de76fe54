/*
 * Takes asset handles through their whole life: load, reference count, release, close. Each test
 * opens its own LoaderWorld and moves time with Step or StepUntil, because Unload just lowers a
 * count and the closing happens in later passes. A handle without users is closed in the next
 * pass, and its bundle one pass after that, so the number of steps before an assertion matters.
 * Assets._assets and Bundles.BundleList show what the loader still tracks, while EngineOpen counts
 * what the engine has open. Both lists are static and therefore shared state, not owned by a test.
 */
using System.Collections;
using Engine;
using Plugins.Pellaro;

namespace Host.Tests.Assets.Loader;

using Assets = Plugins.Pellaro.Assets;

/// <summary>
/// Within this namespace the bare name Assets would mean the namespace Host.Tests.Assets; the alias
/// above makes it the loader class. The content is built once and shared by the tests of this
/// class.
/// </summary>
public sealed class AssetManagerTests(LoaderContent content) : IClassFixture<LoaderContent>
{
    [Fact]
    public void Counts_and_release_close_the_asset_in_the_same_frame_and_the_bundle_one_frame_later()
    {
        using var w = new LoaderWorld(content);
        var a = Assets.Load("UI/Common/Icon.png", typeof(Texture2D));
        var b = Assets.Load("UI/Common/Icon.png", typeof(Texture2D));
        Assert.Same(a, b);
        Assert.Equal(2, a.refCount);
        var tex = Assert.IsType<Texture2D>(a.asset);
        var bundle = Assert.IsType<BundleAsset>(a).bundle!;
        // The bundle is held once by the handle, not once per load, so two loads still leave its
        // count at 1.
        Assert.Equal(1, bundle.refCount);

        Assets.Unload(a);
        w.Step();
        Assert.Contains(a, Assets._assets); // one count left
        Assets.Unload(b);
        // The count is zero at once, but the handle keeps its asset until the next pass closes it.
        Assert.True(a.IsUnused);

        w.Step();
        Assert.DoesNotContain(a, Assets._assets);
        Assert.Null(a.asset);
        Assert.Equal(0, bundle.refCount);
        Assert.NotNull(bundle.assetBundle); // found without users, closed in the next pass
        Assert.True(tex);

        w.Step();
        Assert.Null(bundle.assetBundle);
        Assert.DoesNotContain(bundle, Bundles.BundleList);
        Assert.False(tex); // unloaded with its objects
        Assert.Equal(0, w.EngineOpen("ui/common.assetbundle"));

        // The closed handle is not revived; the path gets a new one that opens the bundle again.
        var again = Assets.Load("UI/Common/Icon.png", typeof(Texture2D));
        Assert.NotSame(a, again);
        Assert.NotNull(again.asset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dependencies_are_open_before_the_asset_and_close_with_their_dependant(bool async)
    {
        using var w = new LoaderWorld(content);
        var h = async ? Assets.LoadAsync("UI/Lobby/Panel.prefab", typeof(GameObject)) : Assets.Load("UI/Lobby/Panel.prefab", typeof(GameObject));
        if (async)
        {
            // An asynchronous load may not finish within the call, even when the bundle is a local
            // file.
            Assert.False(h.isDone);
            Assert.True(w.StepUntil(() => h.isDone));
        }
        Assert.Null(h.error);
        var panel = Assert.IsType<GameObject>(h.asset);
        // the template's reference into the other bundle resolved, so that bundle was open first
        Assert.NotNull(panel.GetComponent<IconHolder>()!.icon);

        var lobby = LoaderWorld.Listed("ui/lobby.assetbundle")!;
        var common = LoaderWorld.Listed("ui/common.assetbundle")!;
        Assert.Equal(new[] { common }, lobby.dependencies);
        // The handle holds the lobby bundle and the lobby bundle holds the common one, hence one
        // count each.
        Assert.Equal((1, 1), (lobby.refCount, common.refCount));

        Assets.Unload(h);
        // Closing the handle releases the lobby bundle, which lets go of its dependency in the
        // same pass; both then close together in the following one.
        w.Step();
        Assert.Equal((0, 0), (lobby.refCount, common.refCount));
        Assert.NotNull(common.assetBundle);
        w.Step();
        Assert.Null(lobby.assetBundle);
        Assert.Null(common.assetBundle);
        Assert.DoesNotContain(Bundles.BundleList, b => b.assetBundleName.StartsWith("ui/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The frame counts let the synchronous call arrive at different moments: before any pass has
    /// run, after one pass, and after three.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_synchronous_load_finishes_a_pending_asynchronous_one(int framesBetween)
    {
        using var w = new LoaderWorld(content);
        var pending = Assets.LoadAsync("UI/Lobby/Panel.prefab", typeof(GameObject));
        w.Step(framesBetween);
        var now = Assets.Load("UI/Lobby/Panel.prefab", typeof(GameObject));

        // The synchronous call finishes the pending handle itself and adds a count, instead of
        // creating a second handle.
        Assert.Same(pending, now);
        Assert.True(now.isDone);
        Assert.Equal(2, now.refCount);
        Assert.Null(now.error);
        Assert.NotNull(Assert.IsType<GameObject>(now.asset).GetComponent<IconHolder>()!.icon);
        Assert.All(new[] { "ui/lobby.assetbundle", "ui/common.assetbundle" }, n => Assert.True(LoaderWorld.Listed(n)!.isDone));

        // opens let go by the synchronous finish close when they arrive; nothing stays open twice
        w.Step(5);
        // Leftover opens must have arrived and been closed before counting; otherwise the engine
        // count could still include a duplicate.
        Assert.True(w.StepUntil(() => !Bundles.IsProsessRunning));
        w.Step(5);
        Assert.Equal(1, w.EngineOpen("ui/lobby.assetbundle"));
        Assert.Equal(1, w.EngineOpen("ui/common.assetbundle"));

        // Both variables refer to the same handle, so these two calls give back its two counts.
        Assets.Unload(now);
        Assets.Unload(pending);
        w.Step(3);
        Assert.Equal(0, w.EngineOpen("ui/lobby.assetbundle"));
        Assert.Equal(0, w.EngineOpen("ui/common.assetbundle"));
    }

    [Fact]
    public void An_asynchronous_load_released_early_completes_and_is_closed_in_that_pass()
    {
        using var w = new LoaderWorld(content);
        var h = Assets.LoadAsync("UI/Common/Icon.png", typeof(Texture2D));
        int fired = 0;
        EngineObject? seen = null;
        // The asset is captured inside the callback because the handle is closed later in that
        // same pass, after which its asset is null.
        h.completed += x => { fired++; seen = x.asset; };
        Assets.Unload(h);
        w.Step();
        // The count is already zero, yet the handle stays listed while its load is running;
        // releasing it does not cancel the load.
        Assert.Contains(h, Assets._assets);
        Assert.True(w.StepUntil(() => !Assets._assets.Contains(h)));
        Assert.Equal(1, fired);
        Assert.IsType<Texture2D>(seen);
        Assert.Null(h.asset);
        Assert.Equal(LoadState.Unload, h.loadState);
    }

    [Fact]
    public void Require_holds_a_count_until_its_object_is_destroyed()
    {
        using var w = new LoaderWorld(content);
        var h = Assets.Load("UI/Lobby/Panel.prefab", typeof(GameObject));
        var a = EngineObject.Instantiate((GameObject)h.asset!);
        var b = new GameObject("other");
        // The load gives 1, the two calls for a and the one for b raise it to 4, and Dequire
        // brings it to 3. Requiring the same object twice counts twice, and null changes nothing.
        h.Require(a);
        h.Require(a);
        h.Require(b);
        h.Require(null);
        h.Dequire(a);
        h.Dequire(null);
        Assert.Equal(3, h.refCount);
        // This returns the count of the load itself; the two that remain belong to a and b.
        Assets.Unload(h);
        w.Step();
        Assert.Equal(2, h.refCount);

        // Two steps are needed: the object dies at the end of the first, and the second pass finds
        // it gone and drops its count.
        EngineObject.Destroy(b);
        w.Step(); // destroyed at the end of this frame
        w.Step();
        Assert.Equal(1, h.refCount);
        Assert.True(h.checkRequires);
        Assert.Contains(h, Assets._assets);

        // With the last required object gone, one pass both clears checkRequires and closes the
        // handle; the bundle follows in the extra step.
        EngineObject.Destroy(a);
        w.Step();
        w.Step();
        Assert.False(h.checkRequires);
        Assert.DoesNotContain(h, Assets._assets);
        w.Step();
        Assert.Null(LoaderWorld.Listed("ui/lobby.assetbundle"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_additive_scene_is_loaded_and_unloaded_with_its_bundle(bool async)
    {
        using var w = new LoaderWorld(content);
        // The second argument selects asynchronous loading and the third the additive mode.
        var h = Assets.LoadScene("Scenes/Extra.scene", async, true);
        Assert.Equal("Extra", h.sceneName);
        Assert.Equal(LoadSceneMode.Additive, h.loadSceneMode);
        Assert.Equal("Scenes/Extra.scene in Scene Extra", h.GetName());
        Assert.Equal("scenes.assetbundle", h.assetBundleName);
        // Waits for the root object as well as the handle, so that the checks below see the
        // scene's content in place.
        Assert.True(w.StepUntil(() => h.isDone && GameObject.Find("ExtraRoot") != null));
        // A synchronous scene load reports done while its state stays at Init, so loadState alone
        // does not tell whether a scene handle is finished.
        Assert.Equal(async ? LoadState.Loaded : LoadState.Init, h.loadState);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
        // Fetched before the unload, because a closed bundle can no longer be found in the list.
        var bundle = LoaderWorld.Listed("scenes.assetbundle")!;

        Assets.UnloadScene("Scenes/Extra.scene");
        w.Step(3);
        Assert.Null(GameObject.Find("ExtraRoot"));
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.DoesNotContain(h, Assets._assets);
        Assert.Null(bundle.assetBundle);
        Assert.Equal(0, w.EngineOpen("scenes.assetbundle"));
    }

    [Fact]
    public void A_load_answers_with_the_first_listed_handle_of_its_path_while_others_come_and_go()
    {
        using var w = new LoaderWorld(content);
        const string path = "Scenes/Extra.scene";
        var first = Assets.LoadScene(path, false, true);
        var second = Assets.LoadScene(path, false, true); // scenes are listed once per load
        // The lookup goes by path and ignores the requested type, so asking for a TextAsset
        // returns the scene handle and raises its count from 1 to 2.
        Assert.Same(first, Assets.Load(path, typeof(TextAsset)));
        Assert.Equal(2, first.refCount);

        // One call for LoadScene and one for Load; with a single call the first handle would stay
        // listed and keep answering.
        Assets.Unload(first);
        Assets.Unload(first);
        w.Step(2);
        Assert.DoesNotContain(first, Assets._assets);
        Assert.Same(second, Assets.Load(path, typeof(TextAsset)));

        Assets.Unload(second);
        Assets.Unload(second);
        w.Step(2);
        // Loading another path after the removals checks that the lookup still matches what is
        // listed.
        var icon = Assets.Load("UI/Common/Icon.png", typeof(Texture2D));
        Assert.Same(icon, Assets.Load("UI/Common/Icon.png", typeof(Texture2D)));
        Assert.DoesNotContain(Assets._assets, a => a.name == path);
    }

    [Fact]
    public void A_build_scene_loads_by_name_and_its_close_is_harmless()
    {
        using var w = new LoaderWorld(content);
        // A build scene needs no bundle: the path is reduced to the name Menu, and assetBundleName
        // stays null.
        SceneManager.RegisterBuildScene("Menu", s => new GameObject("MenuRoot"));
        var h = Assets.LoadScene("Scenes/Menu.unity", false, true);
        Assert.Null(h.assetBundleName);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        Assets.Unload(h);
        w.Step(2);
        Assert.DoesNotContain(h, Assets._assets);
    }

    [Fact]
    public void Unmapped_paths_become_plain_handles_web_assets_or_shared_error_handles()
    {
        using var w = new LoaderWorld(content);
        // Unmapped paths end differently by kind: this one gives a plain listed handle without an
        // error, the sound file below one with an error text.
        var plain = Assets.Load("Nowhere/list.bytes", typeof(TextAsset));
        Assert.Equal(typeof(Asset), plain.GetType());
        Assert.Null(plain.error);
        Assert.Contains(plain, Assets._assets);

        var other = Assets.Load("Nowhere/thing.wav", typeof(AudioClip));
        Assert.Equal("assets is not in map Nowhere/thing.wav", other.error);
        Assert.Contains("GetAssetBundleName for Nowhere/thing.wav", w.Log.Errors);

        // These paths are mapped but their files are gone, which leads to the shared handle
        // instead of the unmapped cases above.
        File.Delete(w.BundleDir + "/lua.assetbundle");
        File.Delete(w.BundleDir + "/data.assetbundle");
        var first = Assets.Load("Lua/Main.lua.bytes", typeof(TextAsset));
        var second = Assets.Load("Data/Table.bytes", typeof(TextAsset));
        Assert.Same(first, second);
        Assert.Same(Assets.asset_notexist, first);
        // Both loads return one object, so the text read through the second still names the bundle
        // of the first.
        Assert.Equal("[Assets][Load] assetbundle doesn't exist lua.assetbundle", second.error);
        // The shared handle is neither counted nor listed, so there is no load to give back.
        Assert.Equal(0, first.refCount);
        Assert.DoesNotContain(first, Assets._assets);

        // An empty path gives a new handle per call, with the frame and the calling class in its
        // text.
        var invalid = Assets.Load("", typeof(TextAsset));
        Assert.StartsWith("frame=" + Time.frameCount + " [Assets] [Load] invalid path ", invalid.error);
        Assert.Contains("AssetManagerTests", invalid.error);
        Assert.NotSame(invalid, Assets.Load("", typeof(TextAsset)));
        Assert.DoesNotContain(invalid, Assets._assets);
    }

    [Fact]
    public void Error_handles_that_no_list_advances_fire_completed_once_on_the_next_pass()
    {
        using var w = new LoaderWorld(content);
        File.Delete(w.BundleDir + "/lua.assetbundle");
        var shared = Assets.Load("Lua/Main.lua.bytes", typeof(TextAsset));
        var fresh = Assets.Load("", typeof(TextAsset));
        int sharedCalls = 0, freshCalls = 0;
        // These handles are outside the list that a pass normally advances, and are already
        // finished when the callback is added. It must run in the next pass, not during the
        // subscription.
        shared.completed += _ => sharedCalls++;
        fresh.completed += _ => freshCalls++;
        Assert.Equal((0, 0), (sharedCalls, freshCalls));
        w.Step();
        Assert.Equal((1, 1), (sharedCalls, freshCalls));
        w.Step(2);
        Assert.Equal((1, 1), (sharedCalls, freshCalls));
        // The total goes from 1 to 11: the new callback runs once and the earlier one is not
        // repeated, which would give 12.
        shared.completed += _ => sharedCalls += 10;
        w.Step(2);
        Assert.Equal(11, sharedCalls);
    }

    [Fact]
    public void A_throwing_completion_callback_is_logged_once_and_never_called_again()
    {
        using var w = new LoaderWorld(content);
        var h = Assets.Load("UI/Common/Note.bytes", typeof(TextAsset));
        int calls = 0;
        // The exception must stay inside the pass and the callback must be dropped; three steps
        // with one call and one log entry show both.
        h.completed += _ => { calls++; throw new InvalidOperationException("boom"); };
        w.Step(3);
        Assert.Equal(1, calls);
        var logged = Assert.Single(w.Log.Errors, e => e.Contains(" [Asset] [Update] Exception=", StringComparison.Ordinal));
        Assert.Contains(" [Asset] [Update] Exception=boom name=UI/Common/Note.bytes", logged);
        Assert.True(h.isDone);
    }

    [Fact]
    public void A_mapped_path_missing_from_its_bundle_ends_with_the_asset_is_null_text()
    {
        using var w = new LoaderWorld(content);
        // Registers a path for a bundle that holds no such asset, so the bundle opens normally and
        // the failure arises at the asset itself.
        Assert.True(Assets.SetAssetBundleName("UI/Common/Missing.png", "ui/common.assetbundle"));
        Assets.assetsPathMapping!.AddPathCrc(GameUtility.GetStringCrc("UI/Common/Missing.png").ToString(System.Globalization.CultureInfo.InvariantCulture));
        var h = (BundleAssetAsync)Assets.LoadAsync("UI/Common/Missing.png", typeof(Texture2D));
        Assert.True(w.StepUntil(() => h.isDone));
        Assert.Null(h.asset);
        // A missing asset still counts as a finished load, with full progress; callers can tell it
        // from success by the null asset or the error text.
        Assert.Equal(LoadState.Loaded, h.loadState);
        Assert.Matches(@"^frame=\d+ \[BundleAssetAsync\] \[isDone\] error=asset is null name=UI/Common/Missing.png assetBundleName=ui/common.assetbundle assetName=Assets/AssetsPackage/UI/Common/Missing.png$", h.error);
        Assert.Equal(1f, h.progress);
    }

    [Fact]
    public void Without_a_map_a_template_is_found_by_its_folder_with_a_warning()
    {
        using var w = new LoaderWorld(content, map: false);
        // Without a map the bundle name comes from the folder: UI/Lobby becomes
        // ui/lobby.assetbundle.
        var h = Assets.Load("UI/Lobby/Panel.prefab", typeof(GameObject));
        Assert.IsType<BundleAsset>(h);
        Assert.Equal("ui/lobby.assetbundle", ((BundleAsset)h).assetBundleName);
        Assert.Contains("Try load from [ui/lobby.assetbundle] assetsPathMapping==null UI/Lobby/Panel.prefab", w.Log.Messages);
        Assert.NotNull(h.asset);

        // folder names are normalised like bundle names: blanks go, dots become underscores
        Directory.CreateDirectory(w.BundleDir + "/myui");
        // The bundle file must exist for the guess to succeed; its content does not matter, since
        // the test asks for the name alone.
        File.Copy(w.BundleDir + "/data.assetbundle", w.BundleDir + "/myui/panels_v2.assetbundle");
        // Traced through: the backslash separates folders like a slash, letters become lower case,
        // "My UI" turns into myui and "Panels.v2" into panels_v2.
        Assert.True(Assets.GetAssetBundleName("My UI\\Panels.v2/Deep.prefab", out var found, true));
        Assert.Equal("myui/panels_v2.assetbundle", found);
        Assert.False(Assets.GetAssetBundleName("Elsewhere/Deep.prefab", out found, true));
        Assert.Null(found);
        // With false as the last argument the folder is not tried, so the path that loaded above
        // is not found.
        Assert.False(Assets.GetAssetBundleName("UI/Lobby/Panel.prefab", out _, false));
    }

    [Fact]
    public void Cleanup_closes_everything_but_the_skip_list()
    {
        using var w = new LoaderWorld(content);
        var kept = Assets.Load("UI/Common/Icon.png", typeof(Texture2D));
        var gone = Assets.Load("Data/Table.bytes", typeof(TextAsset));
        // Adding the same entry twice keeps one.
        Assets.SetCleanupSkipList("UI/Common/Icon.png", true);
        Assets.SetCleanupSkipList("UI/Common/Icon.png", true);
        Assert.Single(Assets.CleanupSkipList);
        // Closes handles at once, without a step and despite their open counts: gone was not
        // released by the test, while kept retains its count of 1.
        Assets.Cleanup();
        Assert.Equal(new[] { kept }, Assets._assets);
        Assert.Equal(1, kept.refCount);
        Assert.NotNull(kept.asset);
        Assert.Null(gone.asset);
        // Removal accepts part of a path; "Common" takes out the full entry.
        Assets.SetCleanupSkipList("Common", false);
        Assert.Empty(Assets.CleanupSkipList);
    }

    [Fact]
    public void A_step_routine_waits_on_a_handle()
    {
        using var w = new LoaderWorld(content);
        var runner = new GameObject("runner").AddComponent<Runner>();
        var h = Assets.LoadAsync("UI/Common/Note.bytes", typeof(TextAsset));
        bool resumedDone = false, resumed = false;
        IEnumerator Wait()
        {
            // Yielding the handle suspends the routine until the load ends. The state is recorded
            // right on resuming, so a wake-up that came too early would show as false.
            yield return h;
            resumed = true;
            resumedDone = h.isDone;
        }
        runner.StartCoroutine(Wait());
        Assert.False(resumed);
        Assert.True(w.StepUntil(() => resumed));
        Assert.True(resumedDone);
        Assert.Equal("note", ((TextAsset)h.asset!).text);
    }

    [Fact]
    public void Web_assets_read_files_of_the_application_folders_only()
    {
        using var w = new LoaderWorld(content);
        string file = Path.Combine(w.World.Persistent, "notes.txt");
        File.WriteAllText(file, "hello");
        File.WriteAllBytes(Path.Combine(w.World.Persistent, "pic.png"), LoaderContent.Png());
        var text = Assets.Load("file://" + file, typeof(TextAsset));
        // The differing type does not lead to a second handle, because the path decides.
        var bytes = Assets.Load("file://" + file, typeof(ScriptableObject));
        var pic = Assets.LoadAsync("file://" + Path.Combine(w.World.Persistent, "pic.png"), typeof(Texture2D));
        Assert.IsType<WebAsset>(text);
        Assert.Same(text, bytes); // same path, same handle
        Assert.Equal("WebAsset file://" + file, text.GetName());
        Assert.True(w.StepUntil(() => text.isDone && pic.isDone));
        Assert.Equal("hello", text.text);
        // Text content is read through text; asset stays null for this handle, unlike the picture
        // below.
        Assert.Null(text.asset);
        var tex = Assert.IsType<Texture2D>(pic.asset);
        Assert.Equal(2, tex.width);

        // A unique name in the temp folder, outside the application folders, keeps parallel runs
        // from sharing the file.
        string outside = Path.Combine(Path.GetTempPath(), "slothost-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        try
        {
            var refused = Assets.Load("file://" + outside, typeof(TextAsset));
            // The refusal is complete when Load returns, without a step, and carries an error
            // instead of text.
            Assert.True(refused.isDone);
            Assert.Null(refused.text);
            Assert.Contains("not an application folder", refused.error);
        }
        finally { File.Delete(outside); }

        Assets.Unload(pic);
        w.Step(2);
        // Closing a web asset destroys the texture it created, but the handle still reports done,
        // full progress and no error.
        Assert.False(tex);
        Assert.Null(pic.error);
        Assert.Equal(1f, pic.progress);
        Assert.True(pic.isDone);
    }

    [Fact]
    public async Task Web_assets_fetch_over_http()
    {
        using var w = new LoaderWorld(content);
        // Declared after the world, so the server is stopped before the world is disposed.
        await using var server = TestSupport.ContentServer.Start();
        server.AddText("/a.txt", "from server").AddFile("/p.png", LoaderContent.Png());
        var text = Assets.LoadAsync(server.Url("/a.txt"), typeof(TextAsset));
        // Asking for the base type yields the raw bytes of the picture, which are compared with
        // what the server was given.
        var raw = Assets.LoadAsync(server.Url("/p.png"), typeof(EngineObject));
        var missing = Assets.LoadAsync(server.Url("/none.txt"), typeof(TextAsset));
        Assert.True(w.StepUntil(() => text.isDone && raw.isDone && missing.isDone));
        Assert.Equal("from server", text.text);
        Assert.Equal(LoaderContent.Png(), raw.bytes);
        Assert.Contains("404", missing.error);
        Assert.Null(missing.text);
    }

    /// <summary>
    /// An empty component, needed because a routine has to be started on one.
    /// </summary>
    private sealed class Runner : MonoBehaviour { }
}
