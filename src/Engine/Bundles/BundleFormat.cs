using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Object kinds a bundle can hold, as written in its manifest.</summary>
public static class BundleObjectTypes
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Config = "config";
    public const string Shader = "shader";
    public const string Animation = "animation";
    public const string Animator = "animator";
    public const string Manifest = "manifest";
}

/// <summary>One object of a bundle: its engine path, kind, zip entry and optional import settings.</summary>
public sealed class BundleObjectInfo
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("entry")] public string Entry { get; set; } = "";

    /// <summary>Kind-specific settings (sprites of a texture); absent for most objects.</summary>
    [JsonPropertyName("import")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public JsonElement? Import { get; set; }
}

/// <summary>The "bundle.json" manifest, always the first entry of a bundle's zip archive.</summary>
public sealed class BundleManifestInfo
{
    public const int CurrentFormat = 1;
    public const string EntryName = "bundle.json";

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
    [JsonPropertyName("objects")] public List<BundleObjectInfo> Objects { get; set; } = new();
}

/// <summary>Reads and writes the bundle container: a zip archive with the manifest first, then one entry per object.</summary>
public static class BundleFormat
{
    // A fixed entry time keeps the archive's bytes (and so its CRC and MD5) a function of its contents.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    internal static readonly JsonSerializerOptions ManifestJson = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly byte[] s_firstEntry = Encoding.ASCII.GetBytes(BundleManifestInfo.EntryName);

    /// <summary>
    /// The cheap test: a zip local header whose first entry is "bundle.json". Reads 41 bytes.
    /// </summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> head)
    {
        if (head.Length < 30 + s_firstEntry.Length) return false;
        if (head[0] != 0x50 || head[1] != 0x4B || head[2] != 0x03 || head[3] != 0x04) return false;
        int nameLen = head[26] | (head[27] << 8);
        return nameLen == s_firstEntry.Length && head.Slice(30, nameLen).SequenceEqual(s_firstEntry);
    }

    public static bool IsBundleFile(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[30 + 11];
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            int n = 0;
            while (n < head.Length)
            {
                int r = fs.Read(head[n..]);
                if (r <= 0) return false;
                n += r;
            }
            return LooksLikeBundle(head);
        }
        catch (Exception) { return false; }
    }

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
            AddEntry(zip, BundleManifestInfo.EntryName, JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJson), false);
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

    internal static BundleManifestInfo? ReadManifest(ZipArchive zip)
    {
        var e = zip.GetEntry(BundleManifestInfo.EntryName);
        if (e == null) return null;
        using var s = e.Open();
        var m = JsonSerializer.Deserialize<BundleManifestInfo>(s, ManifestJson);
        if (m == null || m.Format < 1 || m.Format > BundleManifestInfo.CurrentFormat) return null;
        m.Dependencies ??= new();
        m.Objects ??= new();
        return m;
    }
}
