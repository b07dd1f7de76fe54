using System.IO.Compression;
using System.Text.Json;
using Engine;

namespace AssetBundles;

/// <summary>
/// Whether a downloaded file opens as a bundle: the container (a zip whose first entry is the manifest, with an
/// intact central directory) and a manifest the loader accepts, each object naming an entry the archive holds. A
/// file with the right hash can still be a truncated archive or an error page the server published by mistake;
/// it must never reach the commit. Reads the directory and the manifest only, not the objects.
/// </summary>
public static class BundleFileCheck
{
    public const long MaxManifestBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>None when the file opens, else why not.</summary>
    public static string? Refusal(string path)
    {
        try
        {
            if (!BundleFormat.IsBundleFile(path)) return "not a bundle container";
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            using var zip = new ZipArchive(fs, ZipArchiveMode.Read);
            var entry = zip.GetEntry(BundleManifestInfo.EntryName);
            if (entry == null) return "no manifest";
            if (entry.Length > MaxManifestBytes) return "manifest too large";
            BundleManifestInfo? manifest;
            using (var s = entry.Open()) manifest = JsonSerializer.Deserialize<BundleManifestInfo>(s, s_json);
            if (manifest == null || manifest.Format < 1 || manifest.Format > BundleManifestInfo.CurrentFormat) return "unknown manifest format";
            foreach (var o in manifest.Objects ?? new List<BundleObjectInfo>())
            {
                if (o == null) continue;
                if (string.IsNullOrEmpty(o.Entry) || zip.GetEntry(o.Entry) == null) return "object " + o.Path + " has no entry";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            return "does not open: " + e.Message;
        }
    }
}
