using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes bundles: the zip container with "bundle.json" first, a bundle of files from a content folder, and
/// one-object bundles such as the build's manifest. The same input always gives the same bytes.
/// </summary>
public static class BundleWriter
{
    /// <summary>Next to a picture, "x.png.sprite.json" holds its import settings (sprite mode, sprites, pivot...).</summary>
    public const string SpriteSidecarSuffix = ".sprite.json";

    /// <summary>Next to a font, "x.ttf.font.json" holds its import settings ({"dynamic": false} for a static font).</summary>
    public const string FontSidecarSuffix = ".font.json";

    // A fixed entry time keeps the archive's bytes (and so its CRC and MD5) a function of its contents.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The object kind a content file becomes, by its extension; anything unknown is text.</summary>
    public static string ObjectTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => BundleObjectTypes.Texture,
        ".wav" or ".ogg" => BundleObjectTypes.Audio,
        ".ttf" or ".otf" => BundleObjectTypes.Font,
        ".prefab" => BundleObjectTypes.Template,
        ".scene" or ".unity" => BundleObjectTypes.Scene,
        ".asset" => BundleObjectTypes.Config,
        ".shader" or ".glsl" => BundleObjectTypes.Shader,
        ".anim" => BundleObjectTypes.Animation,
        ".controller" => BundleObjectTypes.Animator,
        _ => BundleObjectTypes.Text,
    };

    /// <summary>Entries whose bytes are compressed already are stored; everything else is deflated.</summary>
    public static bool StoreUncompressed(string entryName)
    {
        string ext = System.IO.Path.GetExtension(entryName).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3" or ".zip";
    }

    /// <summary>Writes a bundle. Objects are written in the order given; callers sort them for stable output.</summary>
    public static byte[] Write(BundleManifestInfo manifest, Func<BundleObjectInfo, byte[]> content)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { BundleManifestInfo.EntryName };
            foreach (var o in manifest.Objects)
                if (!seen.Add(o.Entry)) throw new InvalidOperationException("Two objects share the entry " + o.Entry);
            AddEntry(zip, BundleManifestInfo.EntryName, JsonSerializer.SerializeToUtf8Bytes(manifest, BundleFormat.ManifestJson), false);
            foreach (var o in manifest.Objects) AddEntry(zip, o.Entry, content(o), StoreUncompressed(o.Entry));
        }
        return ms.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes, bool store)
    {
        var e = zip.CreateEntry(name, store ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        e.LastWriteTime = s_entryTime;
        using var s = e.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// A bundle of content files, given by package-relative path ("UI/Common/Icon.png") in the order to write
    /// them: each becomes an object at its engine path, of the kind its extension names, a picture with its
    /// sprite (or font) sidecar as import settings. A JSON kind that does not parse, or a sidecar that does not, throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] FromContent(string contentDir, string bundleName, IEnumerable<string> dependencies, IEnumerable<string> files)
    {
        var manifest = new BundleManifestInfo { Name = bundleName, Dependencies = dependencies.ToList() };
        foreach (var rel in files)
        {
            var info = new BundleObjectInfo { Path = AssetBundle.PackagePrefix + rel, Type = ObjectTypeOf(rel), Entry = rel };
            string? suffix = info.Type switch { BundleObjectTypes.Texture => SpriteSidecarSuffix, BundleObjectTypes.Font => FontSidecarSuffix, _ => null };
            if (suffix != null && File.Exists(contentDir + "/" + rel + suffix))
            {
                using var doc = ReadJson(contentDir, rel + suffix);
                info.Import = doc.RootElement.Clone();
            }
            if (info.Type is BundleObjectTypes.Template or BundleObjectTypes.Scene or BundleObjectTypes.Config or BundleObjectTypes.Animation or BundleObjectTypes.Animator)
                ReadJson(contentDir, rel).Dispose(); // refuse broken JSON when writing, not when loading
            manifest.Objects.Add(info);
        }
        return Write(manifest, o => File.ReadAllBytes(contentDir + "/" + o.Entry));
    }

    /// <summary>A content file parsed as JSON (comments and trailing commas allowed); <see cref="InvalidDataException"/> when it is not JSON.</summary>
    public static JsonDocument ReadJson(string contentDir, string rel)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(contentDir + "/" + rel), s_json);
        }
        catch (JsonException e) { throw new InvalidDataException($"{rel}: not valid JSON: {e.Message}", e); }
    }

    /// <summary>A bundle holding one object.</summary>
    public static byte[] WriteSingle(string bundleName, BundleObjectInfo info, byte[] bytes)
    {
        var manifest = new BundleManifestInfo { Name = bundleName };
        manifest.Objects.Add(info);
        return Write(manifest, _ => bytes);
    }

    /// <summary>The bundle that carries the build's <see cref="AssetBundleManifest"/> object.</summary>
    public static byte[] ManifestBundle(string bundleName, AssetBundleManifest manifest) =>
        WriteSingle(bundleName, new BundleObjectInfo
        {
            Path = AssetBundleManifest.ObjectName,
            Type = BundleObjectTypes.Manifest,
            Entry = AssetBundleManifest.ObjectName + ".json",
        }, manifest.ToJson());
}
