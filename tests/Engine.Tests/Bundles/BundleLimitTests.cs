/*
 * Feeds damaged or extreme bundles to AssetBundle and checks that the harm stays as small as
 * possible: a bad manifest fails the whole open, while a bad object, sprite or list item costs
 * only itself. Bundle goes through the regular writer, and RawBundle zips any manifest text for
 * cases built by hand. DeclareSize and PngClaiming then falsify sizes inside finished bytes. Most
 * checks need both the result and the log of the shared TestWorld, so that a refusal is also seen
 * to be reported.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine;
using TestSupport;

namespace Engine.Tests.Bundles;

/// <summary>Bundles made to hurt: blanks, bombs, lying sizes, huge pictures, bad sprites and null objects.</summary>
public sealed class BundleLimitTests : IDisposable
{
    private readonly TestWorld _w = new("bundle-limits");

    public void Dispose()
    {
        // Loaded bundles are held by the engine beyond a single test, so they are unloaded first,
        // while the test world still exists.
        AssetBundle.UnloadAllAssetBundles(true);
        _w.Dispose();
    }

    /// <summary>
    /// Path is the full asset name and Entry the name inside the zip. The type follows from the
    /// file name unless one is given.
    /// </summary>
    private static BundleObjectInfo Info(string rel, string? type = null) =>
        new() { Path = AssetBundle.PackagePrefix + rel, Type = type ?? BundleWriter.ObjectTypeOf(rel), Entry = rel };

    private static byte[] Bundle(params (BundleObjectInfo Info, byte[] Bytes)[] objects)
    {
        var m = new BundleManifestInfo { Name = "limits.assetbundle" };
        foreach (var o in objects) m.Objects.Add(o.Info);
        // The writer asks for the bytes of each object by its Entry, so entries must be unique;
        // two equal ones would both get the bytes of the first.
        return BundleWriter.Write(m, i => objects.First(o => o.Info.Entry == i.Entry).Bytes);
    }

    /// <summary>A zip whose first entry is the given manifest text, followed by raw entries.</summary>
    private static byte[] RawBundle(byte[] manifest, params (string Name, byte[] Bytes)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its central directory when it is disposed, so the bytes may be taken
        // only after this block. leaveOpen keeps the stream from being closed with it.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries.Prepend((BundleManifestInfo.EntryName, manifest)))
            {
                // Disposed in each round because an archive in Create mode allows just one open
                // entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Rewrites the uncompressed size the central directory gives an entry.</summary>
    private static void DeclareSize(byte[] zip, string entry, uint size)
    {
        var name = Encoding.ASCII.GetBytes(entry);
        // Looks for central directory records by signature. Within a record the uncompressed size
        // is at offset 24, the name length at 28 and the name at 46, after the fixed part. The
        // array is changed in place and the entry's data stays as it was, so the declared size and
        // the real one differ.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) != 0x02014b50) continue;
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28));
            if (!zip.AsSpan(i + 46, nameLen).SequenceEqual(name)) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
            return;
        }
        throw new InvalidOperationException("no central entry " + entry);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Manifests_that_are_blank_oversized_or_crowded_fail_the_open_with_a_logged_reason()
    {
        var cases = new[]
        {
            ("blanks", RawBundle(Utf8(new string(' ', BundleFormat.MaxManifestBytes + 1) + "{}"))),
            ("crowded", RawBundle(Utf8("{\"objects\":[" + string.Join(",", Enumerable.Repeat("{\"path\":\"a\",\"entry\":\"a\"}", BundleFormat.MaxObjects + 1)) + "]}"))),
            ("long name", RawBundle(Utf8("{\"name\":\"" + new string('n', BundleFormat.MaxNameLength + 1) + "\"}"))),
            ("not json", RawBundle(Utf8("{\"objects\":[{\"path\":"))),
        };
        foreach (var (what, bytes) in cases)
        {
            // Cleared for each case, or an error logged by an earlier one would satisfy the check
            // below.
            _w.Log.Clear();
            Assert.True(AssetBundle.LoadFromMemory(bytes) == null, what);
            Assert.True(_w.Log.Errors.Any(), what + ": nothing logged");
        }
    }

    [Fact]
    public void Null_and_blank_objects_are_left_out_and_the_rest_of_the_bundle_opens()
    {
        var manifest = Utf8("""
            { "name": null, "dependencies": [null, ""],
              "objects": [ null, {}, { "path": null, "type": null, "entry": null },
                           { "path": "Assets/AssetsPackage/a.txt", "type": "text", "entry": "a.txt" } ] }
            """);
        var bundle = AssetBundle.LoadFromMemory(RawBundle(manifest, ("a.txt", Utf8("kept"))));

        Assert.NotNull(bundle);
        // Both the null and the empty dependency are dropped, as are the three objects without a
        // usable path.
        Assert.Empty(bundle!.Dependencies);
        Assert.Equal(new[] { "Assets/AssetsPackage/a.txt" }, bundle.GetAllAssetNames());
        Assert.Equal("kept", bundle.LoadAsset<TextAsset>("a.txt")!.text);
    }

    [Fact]
    public void A_deflate_bomb_or_an_entry_declaring_more_than_the_archive_fails_only_that_object()
    {
        var bomb = new byte[8 * 1024 * 1024]; // deflates about a thousand times
        // All three objects go through the regular writer, so the manifest is sound and the bundle
        // opens; the failures come only when an object is loaded.
        var bytes = Bundle((Info("bomb.bytes"), bomb), (Info("fine.txt"), Utf8("fine")), (Info("liar.bytes"), Utf8("short")));
        // The entry really holds 5 bytes. The claimed size fits the unsigned zip field but is
        // above int.MaxValue (2,147,483,647), so it also catches a careless cast to int.
        DeclareSize(bytes, "liar.bytes", 3_000_000_000);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset("bomb.bytes"));
        Assert.Null(bundle.LoadAsset("liar.bytes"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("fine.txt")!.text);
        Assert.Contains(_w.Log.Errors, e => e.Contains("expands more than", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Errors, e => e.Contains("liar.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manifest_declaring_a_size_it_does_not_have_fails_the_open()
    {
        var bytes = RawBundle(Utf8("{}"));
        // The manifest is 2 bytes long. This claim stays below int.MaxValue, so it is a size that
        // an array allocation could be tried with.
        DeclareSize(bytes, BundleManifestInfo.EntryName, 2_000_000_000);
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.NotEmpty(_w.Log.Errors);
    }

    /// <summary>A picture whose header claims the given size; the pixels are a 4x4 picture's.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = BundleContent.Png(4, 4);
        // A PNG starts with an 8-byte signature and the 4-byte length of the header chunk, so the
        // chunk type is at 12, the width at 16 and the height at 20, all big-endian.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The checksum covers the type (4 bytes) and the header data (13), 17 bytes from offset
        // 12, and is stored right after them at 29. Without a new one, a reader could refuse the
        // picture for its checksum and the size check would go untested.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    [Fact]
    public void A_picture_larger_than_the_side_limit_is_refused_by_its_header_before_decoding()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle((Info("huge.png"), PngClaiming(16384, 16384)), (Info("ok.png"), BundleContent.Png(4, 4))))!;

        Assert.Null(bundle.LoadAsset<Texture2D>("huge.png"));
        Assert.Contains(_w.Log.Errors, e => e.Contains("16384x16384", StringComparison.Ordinal));
        Assert.NotNull(bundle.LoadAsset<Texture2D>("ok.png"));
        // Only 32,772 pixels in all, so this shows that the length of a side is limited and not
        // just the area.
        Assert.False(new Texture2D(2, 2).LoadImage(PngClaiming(8193, 4)));
    }

    /// <summary>
    /// Of the six sprite entries two survive. "outside" starts at x = 6 and would reach 10 in a
    /// picture 8 wide; the others dropped are a bare number, a rect given as text and one with no
    /// rect.
    /// </summary>
    [Fact]
    public void A_bad_sprite_or_a_setting_of_the_wrong_kind_leaves_out_only_itself()
    {
        var info = Info("sheet.png");
        using var doc = System.Text.Json.JsonDocument.Parse("""
            { "spriteMode": "multiple", "pixelsPerUnit": "lots", "filterMode": 42.5, "pivot": "middle",
              "sprites": [ 7, { "name": 3, "rect": [0, 0, 4, 4] }, { "name": "outside", "rect": [6, 0, 4, 4] },
                           { "name": "text rect", "rect": "wide" }, { "name": "no rect" },
                           { "name": "right", "rect": [4, 0, 4, 4], "pivot": { "x": "a" }, "border": [1] } ] }
            """);
        // Clone detaches the element from the document, so it does not depend on the document's
        // lifetime.
        info.Import = doc.RootElement.Clone();
        var bundle = AssetBundle.LoadFromMemory(Bundle((info, BundleContent.Png(8, 4))))!;

        var all = bundle.LoadAssetWithSubAssets("sheet.png");

        Assert.IsType<Texture2D>(all[0]);
        var sprites = all.OfType<Sprite>().ToArray();
        Assert.Equal(new[] { "3", "right" }, sprites.Select(s => s.name)); // a number for a name reads as its text
        // "lots" is not a number, so the default of 100 pixels per unit applies.
        Assert.Equal(100f, sprites[0].pixelsPerUnit);
        // The unreadable pivot falls back to the centre, and a sprite's pivot is in pixels: half
        // of 4x4 is (2, 2).
        Assert.Equal(new Vector2(2, 2), sprites[1].pivot);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void Nulls_in_an_animators_lists_and_names_read_as_empty_or_are_passed_over()
    {
        var json = Utf8("""
            { "parameters": null,
              "layers": [ null, { "name": null, "states": null, "transitions": [ null ] },
                          { "states": [ null, { "name": null, "clip": null }, { "name": "Spin", "clip": { "asset": "UI/Spin.anim" } } ] } ] }
            """);
        var clip = Utf8("""{ "length": 1, "curves": [] }""");
        var bundle = AssetBundle.LoadFromMemory(Bundle((Info("UI/Spin.anim"), clip), (Info("UI/Reel.controller"), json)))!;

        var ctrl = bundle.LoadAsset<RuntimeAnimatorController>("Reel.controller")!;

        Assert.Empty(ctrl.parameters);
        // A null layer keeps its place in the list, so the indexes of the layers after it do not
        // shift. The same holds for states: index 1 below is the unnamed state, behind a null at
        // 0.
        Assert.Null(ctrl.layers[0]);
        Assert.Equal(("", 0), (ctrl.layers[1].name, ctrl.layers[1].states.Count));
        Assert.Equal("", ctrl.layers[2].states[1].name);
        // The clip reached through the controller is the same object as the one loaded directly,
        // and the state without a clip adds nothing to the list.
        Assert.Same(bundle.LoadAsset<AnimationClip>("Spin.anim"), Assert.Single(ctrl.animationClips));
    }
}
