using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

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

    /// <summary>Which bundles ship in the install package.</summary>
    [JsonPropertyName("package")] public AssetBundleIncludeInPackageInfo Package { get; set; } = new();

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

/// <summary>The build's install-package choice: three lists of bundle names ("*" in the first stands for every bundle).</summary>
public sealed class AssetBundleIncludeInPackageInfo
{
    [JsonPropertyName("includeInPackage")] public List<string> includeInPackage { get; set; } = new();
    [JsonPropertyName("excludeInPackage")] public List<string> excludeInPackage { get; set; } = new();
    [JsonPropertyName("includeInPackage_NoAutoUpdate")] public List<string> includeInPackage_NoAutoUpdate { get; set; } = new();

    public void ClearAll()
    {
        includeInPackage.Clear();
        excludeInPackage.Clear();
        includeInPackage_NoAutoUpdate.Clear();
    }

    public bool IsInPackage(string bundle) =>
        !excludeInPackage.Contains(bundle)
        && (includeInPackage.Contains(bundle) || includeInPackage.Contains("*") || includeInPackage_NoAutoUpdate.Contains(bundle));

    public bool IsAutoUpdate(string bundle) => !includeInPackage_NoAutoUpdate.Contains(bundle);
}

public sealed class BuildException(string message) : Exception(message);
