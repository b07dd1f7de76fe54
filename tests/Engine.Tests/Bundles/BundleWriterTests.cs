/*
 * Checks what BundleWriter.FromContent makes of a content folder: repeatable bytes, the layout of
 * the zip and its manifest, the refusal of broken JSON, and the effect of font sidecars. The tests
 * share one BundleFixture and read its sample content. Those that need special files write them to
 * their own folder under the fixture's Root, which leaves the sample content unchanged and is
 * removed along with it.
 */
using System.IO.Compression;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Bundles;

public sealed class BundleWriterTests : IClassFixture<BundleFixture>
{
    /// <summary>
    /// xUnit builds the fixture once for the class and hands it to every new test instance, so
    /// tests must not alter its Content.
    /// </summary>
    private readonly BundleFixture _fx;

    public BundleWriterTests(BundleFixture fx) => _fx = fx;

    [Fact]
    public void The_same_content_gives_the_same_bytes_with_compressed_media_stored()
    {
        var files = new[] { "UI/Common/Icon.png", "UI/Common/Music.ogg", "UI/Common/Settings.asset", "Lua/Main.lua.bytes" };
        var first = BundleWriter.FromContent(_fx.Content, "x.assetbundle", new[] { "y.assetbundle" }, files);
        Assert.Equal(first, BundleWriter.FromContent(_fx.Content, "x.assetbundle", new[] { "y.assetbundle" }, files));

        using var zip = new ZipArchive(new MemoryStream(first), ZipArchiveMode.Read);
        // The manifest comes first and the files follow in the order given, not sorted.
        Assert.Equal(new[] { "bundle.json" }.Concat(files), zip.Entries.Select(e => e.FullName));
        // A fixed time is what makes equal bytes possible, since a zip records a time for each
        // entry.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(2000, 1, 1), e.LastWriteTime.DateTime));
        // An entry stored without compression has equal lengths. PNG and Ogg data is compressed
        // already, so deflating it again would gain little.
        var stored = zip.Entries.Where(e => e.CompressedLength == e.Length).Select(e => e.FullName);
        Assert.Equal(new[] { "UI/Common/Icon.png", "UI/Common/Music.ogg" }, stored);

        using var manifest = JsonDocument.Parse(zip.Entries[0].Open());
        var root = manifest.RootElement;
        Assert.Equal(("x.assetbundle", "y.assetbundle"), (root.GetProperty("name").GetString(), root.GetProperty("dependencies")[0].GetString()));
        // Objects keep the order of the file list, so index 2 is Settings.asset.
        var settings = root.GetProperty("objects")[2];
        Assert.Equal(("Assets/AssetsPackage/UI/Common/Settings.asset", "config", "UI/Common/Settings.asset"),
            (settings.GetProperty("path").GetString(), settings.GetProperty("type").GetString(), settings.GetProperty("entry").GetString()));
    }

    [Theory]
    [InlineData("Broken.prefab")]
    [InlineData("Sheet.png")] // through its sprite sidecar
    public void Content_whose_json_does_not_parse_is_refused(string file)
    {
        string dir = Path.Combine(_fx.Root, "broken-" + file);
        Directory.CreateDirectory(dir);
        // Both cases get picture bytes. Under the prefab's name they cannot parse as JSON; as
        // Sheet.png they are a proper picture, so only the cut-off sidecar can cause the refusal.
        File.WriteAllBytes(Path.Combine(dir, file), BundleContent.Png(2, 2));
        File.WriteAllText(Path.Combine(dir, file + BundleWriter.SpriteSidecarSuffix), "{ \"spriteMode\": ");
        var e = Assert.Throws<InvalidDataException>(() => BundleWriter.FromContent(dir, "b.assetbundle", Array.Empty<string>(), new[] { file }));
        // The message starts with the content path, which lets an author find the faulty file; a
        // sidecar's own name would pass as well, since it begins with the picture's.
        Assert.StartsWith(file, e.Message);
        Assert.Contains("not valid JSON", e.Message);
    }

    [Fact]
    public void A_font_is_static_only_when_its_sidecar_says_so()
    {
        using var w = new TestSupport.TestWorld("fonts");
        string dir = Path.Combine(_fx.Root, "fonts");
        Directory.CreateDirectory(dir);
        // Dynamic.ttf gets no sidecar and stands for the default. All three fonts have the same
        // bytes, so any difference must come from the sidecars.
        foreach (var f in new[] { "Static.ttf", "Dynamic.ttf", "Other.ttf" }) File.WriteAllBytes(Path.Combine(dir, f), new byte[] { 0, 1, 0, 0, 0, 9, 0, 128 });
        File.WriteAllText(Path.Combine(dir, "Static.ttf" + BundleWriter.FontSidecarSuffix), "{ \"dynamic\": false }");
        File.WriteAllText(Path.Combine(dir, "Other.ttf" + BundleWriter.FontSidecarSuffix), "{ \"dynamic\": 0 }"); // only false counts
        var bytes = BundleWriter.FromContent(dir, "fonts.assetbundle", Array.Empty<string>(), new[] { "Static.ttf", "Dynamic.ttf", "Other.ttf" });
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        try
        {
            Font Load(string f) => bundle.LoadAsset<Font>(AssetBundle.PackagePrefix + f)!;
            Assert.Equal((false, true, true), (Load("Static.ttf").dynamic, Load("Dynamic.ttf").dynamic, Load("Other.ttf").dynamic));
        }
        finally { bundle.Unload(true); }
    }
}
