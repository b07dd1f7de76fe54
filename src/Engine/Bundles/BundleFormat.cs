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
