/*
 * Tests AssetBundle from opening a file to unloading it, against bundles supplied by a shared
 * BundleFixture. Most tests open a bundle, load assets by name and compare them with the known
 * content, while others feed in damaged files, wait on async operations, instantiate a template or
 * load a scene. Open bundles and the Spinner's wake count are static state, so the constructor
 * resets the count and Dispose unloads everything before the next test. Async work moves on only
 * while the TestWorld is stepped, which is why those tests wait through StepUntil.
 */
using System.Collections;
using System.IO.Compression;
using Engine;
using TestSupport;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : IClassFixture<BundleFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes one fixture for the class but a new test object, and so a new TestWorld, for
    /// each case. Tests must therefore leave the fixture's bundle files unchanged.
    /// </summary>
    private readonly BundleFixture _fx;
    private readonly TestWorld _w = new("bundles");

    public AssetBundleTests(BundleFixture fx)
    {
        _fx = fx;
        // The counter is static and would carry over from an earlier test, breaking the exact
        // counts of 0 and 1 checked below.
        Spinner.AwakeCount = 0;
    }

    public void Dispose()
    {
        // Open bundles are registered globally. One left behind would show up in the next test's
        // GetAllLoadedAssetBundles, which is expected to be empty after its own unloads.
        AssetBundle.UnloadAllAssetBundles(true);
        _w.Dispose();
    }

    /// <summary>
    /// LoadFromFile reports failure by returning null; this turns that into a test failure that
    /// names the bundle instead of a later null reference.
    /// </summary>
    private AssetBundle Open(string name) => AssetBundle.LoadFromFile(_fx.BundlePath(name)) ?? throw new Xunit.Sdk.XunitException("no bundle " + name);

    [Fact]
    public void Objects_of_every_kind_load_from_a_built_bundle()
    {
        var lua = Open("lua.assetbundle");
        Assert.Equal("lua.assetbundle", lua.name);
        var text = lua.LoadAsset<TextAsset>("Assets/AssetsPackage/Lua/Main.lua.bytes")!;
        Assert.Equal("return 42\n", text.text); // the byte-order mark is not part of the text
        Assert.Equal(0xEF, text.bytes[0]);      // but stays in the bytes

        var ui = Open("ui/common.assetbundle");
        var icon = ui.LoadAsset<Texture2D>("Assets/AssetsPackage/UI/Common/Icon.png")!;
        Assert.Equal((4, 4), (icon.width, icon.height));
        Assert.Equal(new Color32(255, 0, 0, 255), icon.GetPixels32()[0]);     // lower-left is red
        Assert.Equal(new Color32(0, 0, 255, 255), icon.GetPixels32()[15]);    // upper-right is blue
        // The same path yields a texture or a sprite depending on the requested type. The sprite
        // covers the whole 4x4 image and shares the texture object already loaded rather than
        // holding a second one.
        var single = ui.LoadAsset<Sprite>("Assets/AssetsPackage/UI/Common/Icon.png")!;
        Assert.Same(icon, single.texture);
        Assert.Equal(new Rect(0, 0, 4, 4), single.rect);

        var sheet = ui.LoadAssetWithSubAssets("Assets/AssetsPackage/UI/Common/Sheet.png");
        // The main texture comes first and its sprites follow in order, so index 1 is "left" and
        // index 2 is "right". The typed call further down filters the texture out and returns two.
        Assert.Equal(new[] { "Sheet", "left", "right" }, sheet.Select(o => o.name));
        var left = (Sprite)sheet[1];
        Assert.Equal((new Rect(0, 0, 4, 4), Vector2.zero, new Vector4(1, 1, 1, 1), 50f), (left.rect, left.pivot, left.border, left.pixelsPerUnit));
        Assert.Equal(new Vector2(2, 2), ((Sprite)sheet[2]).pivot); // default pivot: the centre, in pixels
        Assert.Equal(2, ui.LoadAssetWithSubAssets<Sprite>("Assets/AssetsPackage/UI/Common/Sheet.png").Length);

        var click = ui.LoadAsset<AudioClip>("Assets/AssetsPackage/UI/Common/Click.wav")!;
        Assert.Equal((4, 1, 8000), (click.samples, click.channels, click.frequency));
        var pcm = new float[4];
        Assert.True(click.GetData(pcm, 0));
        // Samples are scaled by 1/32768, so 16384 becomes 0.5 and the largest 16-bit value, 32767,
        // stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767f / 32768f }, pcm);
        var music = ui.LoadAsset<AudioClip>("Assets/AssetsPackage/UI/Common/Music.ogg")!;
        // For the Ogg clip the channels, rate and length are known, yet GetData returns false
        // because no decoded samples are held; the encoded bytes remain in data.
        Assert.Equal((2, 44100, 2f, false), (music.channels, music.frequency, music.length, music.GetData(new float[2], 0)));
        Assert.NotEmpty(music.data);

        var font = ui.LoadAsset<Font>("Assets/AssetsPackage/UI/Common/Body.ttf")!;
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 9, 0, 128 }, font.data);

        var clip = ui.LoadAsset<AnimationClip>("Assets/AssetsPackage/UI/Common/Spin.anim")!;
        Assert.Equal((1.5f, 60f, true, "Reel", 360f, "OnHalf"), (clip.length, clip.frameRate, clip.isLooping, clip.curves[0].path, clip.curves[0].keys[1].value, clip.events[0].functionName));
        var ctrl = ui.LoadAsset<RuntimeAnimatorController>("Assets/AssetsPackage/UI/Common/Reel.controller")!;
        // The controller's reference to its clip resolves to the object already loaded by path,
        // not to a copy, so a change to one is seen through the other.
        Assert.Same(clip, ctrl.layers[0].states[1].clip);
        Assert.Equal("go", ctrl.layers[0].transitions[0].conditions[0].parameter);

        // A custom settings asset covers the field kinds a loader has to fill: number, text, enum,
        // colour, a dictionary of arrays and a reference to another asset. An empty array must
        // come back empty, not missing.
        var settings = ui.LoadAsset<TestSettings>("Assets/AssetsPackage/UI/Common/Settings.asset")!;
        Assert.Equal((7, "Grand", SettingMode.Slow, "Settings"), (settings.level, settings.title, settings.mode, settings.name));
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)settings.tint);
        Assert.Equal(new[] { 1, 2, 3 }, settings.tables["reel1"]);
        Assert.Empty(settings.tables["reel2"]);
        Assert.Same(icon, settings.banner);
        Assert.True(settings.enabledRan); // OnEnable runs after the fields are set

        var shaders = Open("shaders.assetbundle");
        var blur = shaders.LoadAsset<Shader>("Assets/AssetsPackage/Shaders/Blur.shader")!;
        Assert.Equal("Custom/Blur", blur.name);
        // Shader.Find goes by the name the shader declares, "Custom/Blur", not by its asset path
        // or file name.
        Assert.Same(blur, Shader.Find("Custom/Blur"));
        Assert.Contains("void main", blur.source);

        Assert.Same(icon, ui.LoadAsset("Assets/AssetsPackage/UI/Common/Icon.png")); // loaded once, then kept
    }

    [Fact]
    public void Loaded_assets_are_what_the_renderers_and_players_use()
    {
        var ui = Open("ui/common.assetbundle");

        // Renderers upload the bytes as they are: top row first (the icon's top half is blue).
        var icon = ui.LoadAsset<Texture2D>("Assets/AssetsPackage/UI/Common/Icon.png")!;
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, icon.pixels[..4]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, icon.pixels[^4..]);
        var copy = new Texture2D(1, 1);
        // LoadImage replaces the 1x1 texture's size as well as its content: the comparison that
        // follows needs all 4 x 4 x 4 = 64 bytes.
        Assert.True(copy.LoadImage(icon.EncodeToPNG()));
        Assert.Equal(icon.pixels, copy.pixels);
        Assert.Equal(icon.pixels, ((Texture2D)icon.CloneObject()).pixels);

        // The audio backend plays the encoded bytes; WAV is decoded too.
        var click = ui.LoadAsset<AudioClip>("Assets/AssetsPackage/UI/Common/Click.wav")!;
        Assert.Equal(("wav", true, true), (click.extension, click.data.AsSpan(0, 4).SequenceEqual("RIFF"u8), click.isDecoded));
        var music = ui.LoadAsset<AudioClip>("Assets/AssetsPackage/UI/Common/Music.ogg")!;
        Assert.Equal(("ogg", false), (music.extension, music.isDecoded));

        // The clip player plays a clip from a bundle.
        var clip = ui.LoadAsset<AnimationClip>("Assets/AssetsPackage/UI/Common/Spin.anim")!;
        var root = new GameObject("Machine");
        var reel = new GameObject("Reel");
        // The clip's curve addresses its target by the path "Reel", relative to the object that
        // carries the Animation. Without this parenting or that exact name the curve would find
        // nothing to turn.
        reel.transform.SetParent(root.transform, false);
        var anim = root.AddComponent<Animation>();
        anim.AddClip(clip, "spin");
        Assert.True(anim.Play("spin"));
        _w.Step(18, 1.0 / 24); // 0.75 s: half way
        // The curve reaches 360 degrees at the end of a 1.5 s clip, so 0.75 s gives 180.
        Assert.Equal(180f, reel.transform.localEulerAngles.z, 1);
        // Another 24 steps add 1 s, for 1.75 s in total. That is past the clip's 1.5 s end, so it
        // still plays only because it loops.
        _w.Step(24, 1.0 / 24); // loops on
        Assert.True(anim.IsPlaying("spin"));
    }

    /// <summary>
    /// Accepted forms are the full path, the path below Assets/AssetsPackage, the bare file name
    /// and the file name without its extension, each in any case. A name that matches but is asked
    /// for as the wrong type gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/UI/Common/Icon.png")]
    [InlineData("assets/assetspackage/ui/common/icon.PNG")]
    [InlineData("UI/Common/Icon.png")]
    [InlineData("icon.png")]
    [InlineData("ICON")]
    public void Names_match_ignoring_case(string name)
    {
        var ui = Open("ui/common.assetbundle");
        Assert.True(ui.Contains(name));
        Assert.IsType<Texture2D>(ui.LoadAsset(name));
        Assert.Null(ui.LoadAsset(name, typeof(AudioClip)));
    }

    [Fact]
    public void Names_and_scene_paths_are_listed()
    {
        var ui = Open("ui/common.assetbundle");
        Assert.Contains("Assets/AssetsPackage/UI/Common/Sheet.png", ui.GetAllAssetNames());
        Assert.Empty(ui.GetAllScenePaths());
        // Scenes are listed apart from assets: a bundle holding scenes reports their paths and is
        // flagged as a scene bundle, while an ordinary one returns an empty list.
        var scenes = Open("scenes.assetbundle");
        Assert.Equal(new[] { "Assets/AssetsPackage/Scenes/Lobby.scene" }, scenes.GetAllScenePaths());
        Assert.True(scenes.isStreamedSceneAssetBundle);
        Assert.False(ui.isStreamedSceneAssetBundle);
    }

    /// <summary>
    /// Each case is a label, which also becomes the file name, and the bytes to open. The cases go
    /// from plain noise to data that looks more and more like a real bundle, so that each gets past
    /// a simpler check.
    /// </summary>
    public static IEnumerable<object[]> NotBundles()
    {
        yield return new object[] { "random", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } };
        yield return new object[] { "empty", Array.Empty<byte>() };
        var ms = new MemoryStream();
        // The archive's directory is written when it is disposed, so the bytes are taken after
        // this block. In Create mode just one entry may be open at a time, hence the separate
        // using for each.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = z.CreateEntry("other.txt").Open()) s.Write("x"u8);
            // A bundle.json is present but comes second, so finding the entry somewhere in the
            // archive is not enough.
            using (var s = z.CreateEntry("bundle.json").Open()) s.Write("{}"u8);
        }
        yield return new object[] { "zip-without-manifest-first", ms.ToArray() };
        var bad = new MemoryStream();
        // Here bundle.json is the first entry, and the format number is what rules the file out.
        using (var z = new ZipArchive(bad, ZipArchiveMode.Create, true))
            using (var s = z.CreateEntry("bundle.json").Open()) s.Write("{\"format\": 99}"u8);
        yield return new object[] { "unknown-format", bad.ToArray() };
        var m = new BundleManifestInfo { Name = "x.assetbundle" };
        m.Objects.Add(new BundleObjectInfo { Path = "Assets/AssetsPackage/x.bytes", Type = "text", Entry = "x.bytes" });
        // This is a real bundle from the writer, cut to its first 60 bytes below. Its beginning is
        // genuine, so looking at the start of the file alone would accept it.
        var whole = BundleWriter.Write(m, _ => new byte[100]);
        yield return new object[] { "truncated", whole[..60] };
    }

    /// <summary>
    /// Opening from a file, from memory and asynchronously must all end in null with an error in
    /// the log, not in an exception. The async operation still has to reach isDone, or a routine
    /// waiting on it would hang.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotBundles))]
    public void A_file_that_is_not_a_bundle_opens_as_none(string label, byte[] bytes)
    {
        string path = Path.Combine(_w.Root, label + ".assetbundle");
        File.WriteAllBytes(path, bytes);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        var op = AssetBundle.LoadFromFileAsync(path);
        Assert.True(_w.StepUntil(() => op.isDone, realSleepMs: 2));
        Assert.Null(op.assetBundle);
        Assert.NotEmpty(_w.Log.Errors);
    }

    [Fact]
    public void Missing_file_and_wrong_crc_open_as_none()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_w.Root, "nope.assetbundle")));
        Assert.False(AssetBundle.IsBundleFile(Path.Combine(_w.Root, "nope.assetbundle")));
        var path = _fx.BundlePath("lua.assetbundle");
        Assert.True(AssetBundle.IsBundleFile(path));
        // Adding 1 gives a different checksum even at the top of the range, where uint wraps to 0.
        // The correct value is tried afterwards on the same path, so a refused open must not block
        // a later one.
        uint crc = _fx.Crc("lua.assetbundle");
        Assert.Null(AssetBundle.LoadFromFile(path, crc + 1));
        Assert.NotNull(AssetBundle.LoadFromFile(path, crc));
    }

    /// <summary>
    /// Runs the open and the load as a coroutine and hands the results to the test through its
    /// fields. Done is set last, so once it is true both Bundle and Asset have been assigned.
    /// </summary>
    private sealed class Waiter : MonoBehaviour
    {
        public AssetBundle? Bundle;
        public EngineObject? Asset;
        public bool Done;

        public IEnumerator Run(string path)
        {
            var open = AssetBundle.LoadFromFileAsync(path);
            // Yielding the operation suspends the routine until it is done; assetBundle is read
            // only after that. If the open failed, the next load would throw, Done would stay
            // false and the test would fail at its wait.
            yield return open;
            Bundle = open.assetBundle;
            var load = Bundle!.LoadAssetAsync<Texture2D>("UI/Common/Icon.png");
            yield return load;
            Asset = load.asset;
            Done = true;
        }
    }

    [Fact]
    public void Async_open_and_load_can_be_awaited_by_a_step_routine()
    {
        var w = new GameObject("waiter").AddComponent<Waiter>();
        w.StartCoroutine(w.Run(_fx.BundlePath("ui/common.assetbundle")));
        Assert.True(_w.StepUntil(() => w.Done, realSleepMs: 2));
        var tex = Assert.IsType<Texture2D>(w.Asset);
        Assert.Equal(4, tex.width);
        Assert.Same(tex, w.Bundle!.LoadAsset("UI/Common/Icon.png")); // the async load is the kept object

        // Both requests are under way together. The one for an unknown name must also complete,
        // with a null asset, or this wait would never succeed.
        var subs = w.Bundle.LoadAssetWithSubAssetsAsync<Sprite>("UI/Common/Sheet.png");
        var missing = w.Bundle.LoadAssetAsync("UI/Common/Nothing.png");
        Assert.True(_w.StepUntil(() => subs.isDone && missing.isDone, realSleepMs: 2));
        Assert.Equal(new[] { "left", "right" }, subs.allAssets.Select(a => a.name));
        Assert.Null(missing.asset);
    }

    [Fact]
    public void A_burst_of_async_loads_completes_each_with_its_own_object_and_none_after_an_unload()
    {
        var bundle = Open("ui/common.assetbundle");
        var names = new[] { "UI/Common/Icon.png", "UI/Common/Sheet.png", "UI/Common/Nothing.png" };
        // The index modulo 3 cycles through the names, giving ten overlapping requests for each.
        // Repeats of one name must all deliver the same kept object, and the missing name must
        // deliver null without disturbing its neighbours.
        var loads = Enumerable.Range(0, 30).Select(i => (name: names[i % 3], op: bundle.LoadAssetAsync<Texture2D>(names[i % 3]))).ToArray();
        Assert.True(_w.StepUntil(() => loads.All(l => l.op.isDone), realSleepMs: 2));
        var icon = bundle.LoadAsset<Texture2D>("UI/Common/Icon.png");
        foreach (var (name, op) in loads)
        {
            if (name.EndsWith("Nothing.png", StringComparison.Ordinal)) Assert.Null(op.asset);
            else Assert.Equal(name.EndsWith("Icon.png", StringComparison.Ordinal) ? icon : bundle.LoadAsset<Texture2D>(name), op.asset);
        }

        var fresh = Open("ui/lobby.assetbundle");
        var late = fresh.GetAllAssetNames().Select(n => fresh.LoadAssetAsync(n)).ToArray();
        // The unload comes before any step has run, while the requests are still pending. They
        // must finish all the same, but with null, so that no caller receives an object from a
        // closed bundle.
        fresh.Unload(true);
        Assert.True(_w.StepUntil(() => late.All(l => l.isDone), realSleepMs: 2));
        Assert.All(late, l => Assert.Null(l.asset));
    }

    [Fact]
    public void A_template_instantiates_with_references_inside_the_tree_and_to_assets()
    {
        // The panel's icon lives in this bundle, which is opened before the prefab that refers to
        // it is loaded and stays open for the comparison below.
        var common = Open("ui/common.assetbundle");
        var lobby = Open("ui/lobby.assetbundle");
        Assert.Equal(new[] { "ui/common.assetbundle" }, lobby.Dependencies);

        var prefab = lobby.LoadAsset<GameObject>("Assets/AssetsPackage/UI/Lobby/Panel.prefab")!;
        Assert.Equal(0, Spinner.AwakeCount);                          // a template never wakes
        Assert.Null(EngineObject.FindObjectOfType<Spinner>());        // and is in no loaded scene
        // A component type that cannot be found costs a warning, not the whole prefab. It is
        // logged during the load, since nothing has been instantiated yet.
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("No.Such.Component"));

        var copy = EngineObject.Instantiate(prefab);
        Assert.Equal(1, Spinner.AwakeCount);
        var spin = copy.GetComponent<Spinner>()!;
        Assert.True(spin.labelReadyInAwake);                           // Awake ran after the whole tree was set
        // References to objects inside the template must point into the copy. If they still led to
        // the template, changing one instance would alter the source of all later ones.
        Assert.Same(copy.transform.Find("Reel/Hub"), spin.target);
        Assert.Same(copy, spin.self);
        Assert.Same(copy.transform.Find("Caption")!.GetComponent<Label>(), spin.label);
        Assert.Same(spin, spin.label!.owner);
        // A reference to an asset outside the tree is shared, not cloned: this is the "right"
        // sprite itself, third in the sheet's list after the texture and "left".
        Assert.Same(common.LoadAssetWithSubAssets("UI/Common/Sheet.png")[2], spin.icon);
        Assert.Equal((2.5f, 2), (spin.speed, spin.weights["b"]));
        Assert.Equal(new[] { 1, 2 }, spin.steps);
        // Collections are copied with the component, so editing an instance's list leaves the
        // template's untouched.
        Assert.NotSame(prefab.GetComponent<Spinner>()!.steps, spin.steps);

        Assert.Equal(("Lobby", 5), (copy.tag, copy.layer));
        var rt = Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal((Vector2.zero, Vector2.one, new Vector2(-20, -10), new Vector2(3, 4)), (rt.anchorMin, rt.anchorMax, rt.sizeDelta, rt.anchoredPosition));
        var reel = copy.transform.Find("Reel")!;
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (reel.localPosition, reel.localScale));
        Assert.Equal(90f, reel.localEulerAngles.z, 3);
        // Find also returns inactive children, which is how the switched-off Hub can be reached
        // here and above.
        Assert.False(reel.Find("Hub")!.gameObject.activeSelf);
        // The two are the RectTransform and the Spinner.
        Assert.Equal(2, copy.GetComponents<Component>().Length); // the unknown component was skipped
    }

    [Fact]
    public void A_bundle_scene_loads_through_the_scene_manager()
    {
        Open("scenes.assetbundle");
        // Having the bundle open is enough for the scene manager to find the scene by its short
        // name. The async load below uses the full path in another case, and Additive keeps the
        // first scene, so the count becomes 2.
        SceneManager.LoadScene("Lobby");
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        var spin = EngineObject.FindObjectOfType<Spinner>()!;
        Assert.Equal(1, Spinner.AwakeCount);
        Assert.Same(GameObject.Find("SceneUi/Text")!.GetComponent<Label>(), spin.label);

        var op = SceneManager.LoadSceneAsync("assets/assetspackage/scenes/lobby.scene", LoadSceneMode.Additive)!;
        Assert.True(_w.StepUntil(() => op.isDone, 10));
        Assert.Equal(2, SceneManager.sceneCount);
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var a = Open("ui/common.assetbundle");
        var tex = a.LoadAsset<Texture2D>("Icon")!;
        var lobby = Open("ui/lobby.assetbundle");
        var prefab = lobby.LoadAsset<GameObject>("Panel")!;
        var copy = EngineObject.Instantiate(prefab);
        lobby.Unload(true);
        // Engine objects compare equal to null once destroyed, although the C# reference still
        // exists. That is why lobby can equal null below and still have LoadAsset called on it.
        Assert.True(prefab == null);
        Assert.True(copy != null);            // instances belong to the scene
        Assert.True(lobby == null);
        Assert.Null(lobby!.LoadAsset("Panel")); // an unloaded bundle loads nothing
        // Passing false closes the bundle but leaves its loaded objects alive. They no longer
        // belong to any open bundle, so opening the file again creates a second, separate texture.
        a.Unload(false);
        Assert.True(tex != null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var again = Open("ui/common.assetbundle");
        Assert.NotSame(tex, again.LoadAsset("Icon")); // a new open makes new objects
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void The_manifest_object_lists_bundles_hashes_and_dependencies()
    {
        var b = Open(BundleFixture.ManifestBundleName);
        var m = b.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName)!;
        Assert.Equal(new[] { "lua.assetbundle", "ui/common.assetbundle", "ui/lobby.assetbundle", "shaders.assetbundle", "scenes.assetbundle" }, m.GetAllAssetBundles());
        Assert.Equal(new[] { "ui/common.assetbundle" }, m.GetDirectDependencies("ui/lobby.assetbundle"));
        // The manifest's hash is the MD5 the fixture gives for that bundle, compared in text form.
        Assert.Equal(_fx.Md5("ui/lobby.assetbundle"), m.GetAssetBundleHash("ui/lobby.assetbundle").ToString());
        // An unknown bundle name gives an empty list rather than null or an exception.
        Assert.Empty(m.GetAllDependencies("nope"));
        Assert.Empty(m.GetAllAssetBundlesWithVariant());
    }

    /// <summary>
    /// The dependencies form a ring: a needs b, b needs c, c needs a. Asking for b walks to c, then
    /// a, then meets b again and stops, giving "c,a"; the name asked for is never in its own list.
    /// </summary>
    [Theory]
    [InlineData("a", "b,c")]
    [InlineData("b", "c,a")]
    [InlineData("c", "a,b")]
    public void Manifest_dependencies_close_over_cycles_in_any_order(string first, string expected)
    {
        var m = new AssetBundleManifest();
        m.Set("a", default, new[] { "b" });
        m.Set("b", default, new[] { "c" });
        m.Set("c", default, new[] { "a" });
        // asking another name first must not change the answer
        foreach (var n in new[] { "c", "b", "a" }.Where(n => n != first)) m.GetAllDependencies(n);
        Assert.Equal(expected.Split(','), m.GetAllDependencies(first));
    }
}
