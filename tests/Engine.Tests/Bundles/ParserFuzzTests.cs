/*
 * Feeds mutated bundles, sprite sheets, clips, controllers, templates and fonts to the engine and
 * uses the results as a game would. Most runs wrap the mutated bytes in an otherwise sound bundle
 * with Bundle and pass it to OpenAndLoadAll, while clips and fonts go straight to their own
 * classes. The Fuzzer gets a seed, sample inputs, a run count, the action to try, a factory for a
 * TestWorld per thread and, for two runs, a test for the exception that counts as a refusal. Each
 * run has its own seed, so changing one leaves the inputs of the others alone.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Tests.UI;
using TestSupport;

namespace Engine.Tests.Bundles;

/// <summary>
/// Mutated bundle contents and fonts: nothing but the parser's own refusal may come out, and no input may hang.
/// Fixed seeds, so a failure repeats.
/// </summary>
public sealed class ParserFuzzTests : IClassFixture<BundleFixture>
{
    /// <summary>
    /// Full count for one run. The two bundle runs take half each, 1000 and 1000, and the run on
    /// the default font takes a tenth, 200.
    /// </summary>
    private const int Inputs = 2000;
    private readonly BundleFixture _fx;

    public ParserFuzzTests(BundleFixture fx) => _fx = fx;

    private byte[] ContentFile(string rel) => File.ReadAllBytes(Path.Combine(_fx.Content, rel));

    /// <summary>
    /// Passed as the perThread factory, since loading and instantiating need a current world on the
    /// thread that does them.
    /// </summary>
    private static IDisposable World() => new TestWorld("fuzz");

    /// <summary>
    /// The relative path serves as the entry name too, which is how Bundle finds the bytes again;
    /// the type is worked out from the path by the bundle writer's own rule.
    /// </summary>
    private static BundleObjectInfo Info(string rel) =>
        new() { Path = AssetBundle.PackagePrefix + rel, Type = BundleWriter.ObjectTypeOf(rel), Entry = rel };

    /// <summary>Opens a bundle, loads every object (a template also copied and destroyed), unloads it all.</summary>
    private static void OpenAndLoadAll(byte[] bundle)
    {
        var b = AssetBundle.LoadFromMemory(bundle);
        // A null bundle is the normal way for damaged bytes to be turned down, so it ends the
        // input without failing it.
        if (b == null) return;
        foreach (var o in b.LoadAllAssets())
        {
            // Copying runs the cloning code over whatever the damaged template produced. The copy
            // is destroyed at once so that it does not pile up in the world over thousands of
            // inputs.
            if (o is GameObject go) EngineObject.DestroyImmediate(EngineObject.Instantiate(go));
            // Reading the property is the point: it makes the controller gather its clips, and the
            // value is thrown away.
            if (o is RuntimeAnimatorController c) _ = c.animationClips;
        }
        b.Unload(true);
    }

    /// <summary>
    /// Writes a valid bundle around the given objects, so damage sits in the object bytes or import
    /// data and not in the archive. Entry names must differ, because First would give two equal
    /// entries the same bytes.
    /// </summary>
    private static byte[] Bundle(params (BundleObjectInfo Info, byte[] Bytes)[] objects)
    {
        var m = new BundleManifestInfo { Name = "fuzz.assetbundle" };
        foreach (var o in objects) m.Objects.Add(o.Info);
        return BundleWriter.Write(m, i => objects.First(o => o.Info.Entry == i.Entry).Bytes);
    }

    private static Fuzzer Json(int seed, params byte[][] samples) => Fuzzer.ForJson(seed, samples);

    [Fact]
    public void Bundle_manifests()
    {
        // The manifest is mutated and written back first into the archive with every entry of the original.
        var source = File.ReadAllBytes(_fx.BundlePath("ui/common.assetbundle"));
        // The entries are unpacked once, up front, so rebuilding an archive for each mutated
        // manifest needs no second read of the source.
        var entries = new List<(string Name, byte[] Bytes)>();
        using (var zip = new ZipArchive(new MemoryStream(source), ZipArchiveMode.Read))
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                var ms = new MemoryStream();
                s.CopyTo(ms);
                entries.Add((e.FullName, ms.ToArray()));
            }
        byte[] Rebuild(byte[] manifest)
        {
            var ms = new MemoryStream();
            // The archive must be disposed before ToArray, as the zip directory is written on
            // disposal; leaveOpen keeps the memory stream usable afterwards.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
                foreach (var (name, bytes) in entries)
                {
                    using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                    s.Write(name == BundleManifestInfo.EntryName ? manifest : bytes);
                }
            return ms.ToArray();
        }
        // The first entry serves as the sample, so the manifest has to come first in the source
        // archive. Rebuild swaps it in by name and copies the other entries unchanged.
        Json(2201, entries[0].Bytes).Run("bundle manifest", Inputs / 2, m => OpenAndLoadAll(Rebuild(m)), perThread: World);
        // And the archive itself, mutated byte for byte.
        new Fuzzer(2202, new[] { source }).Run("bundle archive", Inputs / 2, OpenAndLoadAll, perThread: World);
    }

    [Fact]
    public void Sprite_sheets()
    {
        var png = ContentFile("UI/Common/Sheet.png");
        Json(2203, ContentFile("UI/Common/Sheet.png.sprite.json"), Encoding.UTF8.GetBytes("""{ "spriteMode": "single", "pivot": [0, 1], "border": [1, 2, 3, 4], "filterMode": "Point", "wrapMode": "Clamp" }"""))
            .Run("sprite sheet", Inputs, sheet =>
            {
                var info = Info("UI/Common/Sheet.png");
                // Clone detaches the element from the document, which is disposed at the end of
                // this statement. Text that is no longer JSON throws JsonException here, which the
                // run accepts as a refusal.
                using (var doc = JsonDocument.Parse(sheet)) info.Import = doc.RootElement.Clone();
                OpenAndLoadAll(Bundle((info, png)));
            }, e => e is JsonException, World);
    }

    [Fact]
    public void Animation_clips()
    {
        Json(2204, ContentFile("UI/Common/Spin.anim"), Encoding.UTF8.GetBytes("""
            { "name": "fade", "wrapMode": "PingPong", "curves": [
                { "path": "", "property": "color.a", "interpolation": "smooth", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 0 } ] },
                { "path": "Reel", "property": "active", "interpolation": "step", "keys": [ { "t": 0.5, "v": 0 } ] },
                { "property": "anchoredPosition.y", "keys": [] } ] }
            """)).Run("animation clip", Inputs, json =>
            {
                // FormatException is the one refusal a clip may give. Once a clip has been made,
                // sampling it must not throw.
                var clip = AnimationClip.FromJson(Encoding.UTF8.GetString(json));
                var root = new GameObject("Root");
                // The second sample animates the path "Reel", so a child of that name gives its
                // curve a real target.
                new GameObject("Reel").transform.SetParent(root.transform, false);
                // Times before the start, at it, between keys, at the clip's own end and far
                // beyond it reach the clamping and wrapping of each wrap mode.
                foreach (float t in new[] { -1f, 0f, 0.25f, clip.length, float.MaxValue }) clip.SampleAnimation(root, t);
                EngineObject.DestroyImmediate(root);
            }, e => e is FormatException, World);
    }

    [Fact]
    public void Animator_controllers()
    {
        // The clip is packed undamaged beside the mutated controller, so a reference to it that
        // survives mutation can still be followed.
        var spin = ContentFile("UI/Common/Spin.anim");
        Json(2205, ContentFile("UI/Common/Reel.controller"))
            .Run("animator", Inputs, json => OpenAndLoadAll(Bundle((Info("UI/Common/Spin.anim"), spin), (Info("UI/Common/Reel.controller"), json))), perThread: World);
    }

    [Fact]
    public void Templates()
    {
        var png = ContentFile("UI/Common/Sheet.png");
        var sheet = Info("UI/Common/Sheet.png");
        using (var doc = JsonDocument.Parse(ContentFile("UI/Common/Sheet.png.sprite.json"))) sheet.Import = doc.RootElement.Clone();
        // The same mutated text is stored as both prefab and asset, so each of the two loaders
        // also meets input derived from the other's sample. The intact sheet is there for sprite
        // references.
        Json(2206, ContentFile("UI/Lobby/Panel.prefab"), ContentFile("UI/Common/Settings.asset"))
            .Run("template", Inputs, json => OpenAndLoadAll(Bundle((sheet, png), (Info("UI/Lobby/Panel.prefab"), json), (Info("UI/Common/Settings.asset"), json))), perThread: World);
    }

    [Fact]
    public void Fonts()
    {
        var samples = new[] { TinyFont.Build(withGpos: false), TinyFont.Build(withGpos: true) };
        // The samples must pass the validator before mutation, or the run would start from fonts
        // that are refused anyway. Clones are checked so the arrays handed to the fuzzer stay as
        // built.
        foreach (var s in samples) Assert.True(FontValidator.Check((byte[])s.Clone()).Ok, FontValidator.Check((byte[])s.Clone()).Refusal);
        new Fuzzer(2207, samples).Run("font", Inputs, bytes =>
        {
            var settings = new TextGenerationSettings
            {
                font = new Font("fuzz", bytes), fontSize = 24, lineSpacing = 1, scaleFactor = 2, richText = true,
                generationExtents = new Vector2(300, 200), horizontalOverflow = HorizontalWrapMode.Wrap,
            };
            var gen = new TextGenerator();
            // The emoji lies outside the basic plane and takes two chars in the string, so the
            // text covers surrogate pairs as well as plain letters, a space and, below, a line
            // break.
            gen.GetPreferredWidth("ABCa\U0001F600 AB", settings);
            using var vh = new VertexHelper();
            gen.Populate("ABCa\U0001F600 AB\nCBA", settings, vh);
        }, perThread: World);
        // The shipped font, mutated where it counts less often but at its real size.
        new Fuzzer(2208, new[] { Font.Default.data }).Run("default font", Inputs / 10, bytes =>
        {
            var settings = new TextGenerationSettings { font = new Font("fuzz", bytes), fontSize = 16, lineSpacing = 1, scaleFactor = 1 };
            using var vh = new VertexHelper();
            new TextGenerator().Populate("AVATAR Wörld", settings, vh);
        }, perThread: World);
    }
}
