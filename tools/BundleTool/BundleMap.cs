using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using AssetBundles;
using Engine;

namespace BundleTool;

/// <summary>
/// The content folder's build description ("bundlemap.json" at its root). Folder and file paths are
/// package-relative: the content folder stands for "Assets/AssetsPackage/".
/// </summary>
public sealed class BundleMap
{
    public const string FileName = "bundlemap.json";

    /// <summary>The installed application version ("app_version.bytes" of the install package).</summary>
    [JsonPropertyName("appVersion")] public string AppVersion { get; set; } = "1.0.0";

    /// <summary>The server's "app_version.bytes" text (version, optionally ",force,store address"); the app version when absent.</summary>
    [JsonPropertyName("serverAppVersion")] public string? ServerAppVersion { get; set; }

    /// <summary>The resource version: "res_version.bytes" and the server folder "res/" + version.</summary>
    [JsonPropertyName("resVersion")] public string ResVersion { get; set; } = "1000";

    /// <summary>Build text written into the dependency list and the asset-path map.</summary>
    [JsonPropertyName("buildInfo")] public string? BuildInfo { get; set; }

    /// <summary>Extra languages besides the default ("English"); their bundles live under "Localization/&lt;Language&gt;/".</summary>
    [JsonPropertyName("languages")] public List<string> Languages { get; set; } = new();

    [JsonPropertyName("bundles")] public List<BundleRule> Bundles { get; set; } = new();

    /// <summary>
    /// A content folder copied as it stands into the install package's data folder (pages the web panel shows with
    /// their pictures and scripts); its files belong to no bundle.
    /// </summary>
    [JsonPropertyName("installedFolder")] public string? InstalledFolder { get; set; }

    /// <summary>Which bundles ship in the install package.</summary>
    [JsonPropertyName("package")]
    [JsonConverter(typeof(IncludeInPackageInfoConverter))]
    public AssetBundleIncludeInPackageInfo Package { get; set; } = ScriptableObject.CreateInstance<AssetBundleIncludeInPackageInfo>();

    /// <summary>The resource-limit file's content ("app_res_limit_v2.json"); an empty limit list when absent.</summary>
    [JsonPropertyName("limits")] public JsonObject? Limits { get; set; }

    internal static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    public static BundleMap Load(string path) =>
        JsonSerializer.Deserialize<BundleMap>(File.ReadAllText(path), Json) ?? throw new BuildException("empty bundle map " + path);
}

/// <summary>One bundle: a folder (with everything below it) and/or single files.</summary>
public sealed class BundleRule
{
    /// <summary>The bundle name; derived from the folder like the host derives it when absent.</summary>
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("folder")] public string? Folder { get; set; }
    [JsonPropertyName("files")] public List<string> Files { get; set; } = new();
    [JsonPropertyName("version")] public int Version { get; set; } = 1;
    [JsonPropertyName("lowestVersion")] public int LowestVersion { get; set; }

    /// <summary>Bundles needed besides those found through asset references.</summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
}

/// <summary>How the build reads the install-package lists of <see cref="AssetBundleIncludeInPackageInfo"/>.</summary>
public static class IncludeInPackageRules
{
    /// <summary>Listed (or "*" in the first list, or in the no-auto-update list) and not excluded.</summary>
    public static bool IsInPackage(this AssetBundleIncludeInPackageInfo info, string bundle) =>
        !info.excludeInPackage.Contains(bundle)
        && (info.includeInPackage.Contains(bundle) || info.includeInPackage.Contains("*") || info.includeInPackage_NoAutoUpdate.Contains(bundle));

    public static bool IsAutoUpdate(this AssetBundleIncludeInPackageInfo info, string bundle) => !info.includeInPackage_NoAutoUpdate.Contains(bundle);
}

/// <summary>
/// Reads and writes the configuration object as its three lists only: the engine object's own members
/// (name, state) are not part of the bundle map.
/// </summary>
internal sealed class IncludeInPackageInfoConverter : JsonConverter<AssetBundleIncludeInPackageInfo>
{
    private sealed class Lists
    {
        [JsonPropertyName("includeInPackage")] public List<string>? IncludeInPackage { get; set; }
        [JsonPropertyName("excludeInPackage")] public List<string>? ExcludeInPackage { get; set; }
        [JsonPropertyName("includeInPackage_NoAutoUpdate")] public List<string>? IncludeInPackageNoAutoUpdate { get; set; }
    }

    public override AssetBundleIncludeInPackageInfo Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var lists = JsonSerializer.Deserialize<Lists>(ref reader, options) ?? new Lists();
        var info = ScriptableObject.CreateInstance<AssetBundleIncludeInPackageInfo>();
        info.includeInPackage.AddRange(lists.IncludeInPackage ?? new List<string>());
        info.excludeInPackage.AddRange(lists.ExcludeInPackage ?? new List<string>());
        info.includeInPackage_NoAutoUpdate.AddRange(lists.IncludeInPackageNoAutoUpdate ?? new List<string>());
        return info;
    }

    public override void Write(Utf8JsonWriter writer, AssetBundleIncludeInPackageInfo value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new Lists
        {
            IncludeInPackage = value.includeInPackage,
            ExcludeInPackage = value.excludeInPackage,
            IncludeInPackageNoAutoUpdate = value.includeInPackage_NoAutoUpdate,
        }, options);
}

public sealed class BuildException(string message) : Exception(message);
