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

/// <summary>Reads the bundle container: a zip archive with the manifest first, then one entry per object (<see cref="BundleWriter"/> writes it).</summary>
public static class BundleFormat
{
    // Made on first use: only the bundle writer needs it, and building it costs a start several milliseconds.
    private static JsonSerializerOptions? s_manifestJson;

    internal static JsonSerializerOptions ManifestJson => s_manifestJson ??= new()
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

    /// <summary>Largest manifest read; a bundle's manifest of a hundred thousand objects stays far below it.</summary>
    public const int MaxManifestBytes = 4 * 1024 * 1024;
    public const int MaxObjects = 65536;
    public const int MaxDependencies = 4096;

    /// <summary>Longest bundle name, object path, kind, entry name or dependency in a manifest.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>Largest object entry read into memory.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Entries larger than <see cref="CompressionRatioFloor"/> may expand at most this many times their stored size:
    /// real content deflates far less, a deflate bomb far more.
    /// </summary>
    public const int MaxCompressionRatio = 200;
    public const long CompressionRatioFloor = 1024 * 1024;

    /// <summary>
    /// The entry's bytes, after its declared sizes were checked against the archive, the limit and the ratio, so
    /// nothing is allocated for a size the archive cannot hold; a body longer than declared is refused as well.
    /// </summary>
    internal static byte[] ReadEntryBytes(ZipArchiveEntry e, long archiveLength, long limit)
    {
        long size = e.Length, stored = e.CompressedLength;
        if (size < 0 || stored < 0 || stored > archiveLength)
            throw new InvalidDataException($"entry {e.FullName} declares sizes the archive cannot hold");
        if (size > limit)
            throw new InvalidDataException($"entry {e.FullName} is larger than the limit of {limit} bytes");
        if (size > CompressionRatioFloor && size > stored * MaxCompressionRatio)
            throw new InvalidDataException($"entry {e.FullName} expands more than {MaxCompressionRatio} times");
        using var s = e.Open();
        var bytes = new byte[size];
        s.ReadExactly(bytes);
        if (s.ReadByte() >= 0) throw new InvalidDataException($"entry {e.FullName} is longer than it declares");
        return bytes;
    }

    internal static BundleManifestInfo? ReadManifest(ZipArchive zip, long archiveLength)
    {
        var e = zip.GetEntry(BundleManifestInfo.EntryName);
        if (e == null) return null;
        var bytes = ReadEntryBytes(e, archiveLength, MaxManifestBytes);
        var m = ManifestReader.Read(bytes);
        if (m == null || m.Format < 1 || m.Format > BundleManifestInfo.CurrentFormat) return null;
        return Checked(m) ? m : null;
    }

    /// <summary>
    /// Drops what no object can come from (blank or overlong entries, nulls) with a warning each, and refuses a
    /// manifest that names too many objects or dependencies or has an overlong name.
    /// </summary>
    private static bool Checked(BundleManifestInfo m)
    {
        m.Name ??= "";
        m.Dependencies ??= new();
        m.Objects ??= new();
        if (m.Name.Length > MaxNameLength || m.Objects.Count > MaxObjects || m.Dependencies.Count > MaxDependencies)
        {
            Debug.LogError($"[Bundle] manifest refused: {m.Objects.Count} objects, {m.Dependencies.Count} dependencies, a name of {m.Name.Length} characters");
            return false;
        }
        int dropped = m.Dependencies.RemoveAll(d => string.IsNullOrEmpty(d) || d.Length > MaxNameLength);
        if (dropped > 0) Debug.LogWarning($"[Bundle] {m.Name}: {dropped} blank or overlong dependencies left out");
        dropped = m.Objects.RemoveAll(o =>
        {
            if (o == null) return true;
            o.Path ??= "";
            o.Type ??= "";
            o.Entry ??= "";
            return o.Path.Length == 0 || o.Entry.Length == 0 || o.Path.Length > MaxNameLength || o.Type.Length > MaxNameLength || o.Entry.Length > MaxNameLength;
        });
        if (dropped > 0) Debug.LogWarning($"[Bundle] {m.Name}: {dropped} objects without a usable path or entry left out");
        return true;
    }
}
