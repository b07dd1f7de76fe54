using Engine;

namespace AssetBundles;

/// <summary>
/// The three folder roots of the bundle system and the conversions between asset paths, package
/// paths and bundle names. Paths always use "/" as separator.
/// </summary>
public static class AssetBundleUtility
{
    private const string PackagePrefix = "Assets/AssetsPackage/";

    // A root is computed once per engine world (one per process in the player) and then kept, so
    // the HTTP callback threads only ever read a finished text.
    private sealed record CachedRoot(World? Owner, string Path);

    private static CachedRoot? persistentCachePath;
    private static CachedRoot? temporaryCachePath;

    private static string PersistentRoot
    {
        get
        {
            var world = World.CurrentOrNull;
            var cached = Volatile.Read(ref persistentCachePath);
            if (cached == null || !ReferenceEquals(cached.Owner, world))
            {
                cached = new CachedRoot(world, Join(Application.persistentDataPath, AssetBundleConfig.AssetBundlesFolderName));
                Volatile.Write(ref persistentCachePath, cached);
            }
            return cached.Path;
        }
    }

    private static string TemporaryRoot
    {
        get
        {
            var world = World.CurrentOrNull;
            var cached = Volatile.Read(ref temporaryCachePath);
            if (cached == null || !ReferenceEquals(cached.Owner, world))
            {
                string path = Application.temporaryCachePath;
                if (string.IsNullOrEmpty(path))
                    path = Join(Application.persistentDataPath, AssetBundleConfig.TempFolderName);
                cached = new CachedRoot(world, path);
                Volatile.Write(ref temporaryCachePath, cached);
            }
            return cached.Path;
        }
    }

    private static string Join(string root, string relative) => root + "/" + relative;

    private static string JoinIfAny(string root, string? path) => string.IsNullOrEmpty(path) ? root : Join(root, path);

    public static string GetPersistentDataPath(string? path = null) => JoinIfAny(PersistentRoot, path);

    public static string GetPersistentFilePath(string? path = null) => "file://" + GetPersistentDataPath(path);

    public static string GetStreamingAssetsDataPath(string? path = null) =>
        JoinIfAny(Join(Application.streamingAssetsPath, AssetBundleConfig.AssetBundlesFolderName.ToLowerInvariant()), path);

    public static string GetStreamingAssetsFilePath(string? path = null) => GetStreamingAssetsDataPath(path);

    public static string GetTemporaryDataPath(string? path = null) => JoinIfAny(TemporaryRoot, path);

    public static string GetCacheDataPath(string? path = null) =>
        GameUtility.FormatToSysFilePath(JoinIfAny(Join(TemporaryRoot, AssetBundleConfig.AssetBundlesFolderName), path));

    public static bool CheckPersistentFileExsits(string? path) => File.Exists(GetPersistentDataPath(path));

    public static bool CheckTempCacheFileExsits(string? path) => File.Exists(GetCacheDataPath(path));

    public static string? AssetBundlePathToAssetBundleName(string? assetPath, string? suffix)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal))
            assetPath = AssetsPathToPackagePath(assetPath);
        return (assetPath.Replace(" ", "", StringComparison.Ordinal).Replace('.', '_') + suffix).ToLowerInvariant();
    }

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (assetPath != null && assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal))
            return assetPath.Substring(PackagePrefix.Length);
        Debug.LogError("资源不在 AssetsPackage 目录内: " + assetPath);
        return assetPath!;
    }

    public static string PackagePathToAssetsPath(string? assetPath) => PackagePrefix + assetPath;

    public static bool IsPackagePath(string? assetPath) =>
        assetPath != null && assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal);

    // Editor-side path, kept with its Windows separators.
    public static string GetAssetsPackage(string? subPath) =>
        Join(Directory.GetCurrentDirectory(), "Assets\\AssetsPackage\\") + subPath;

    public static string? GetPlatformName(RuntimePlatform platform)
    {
        switch (platform)
        {
            case RuntimePlatform.IPhonePlayer: return "iOS";
            case RuntimePlatform.Android: return "Android";
            default:
                Logger.LogError("Error platform!!!");
                return null;
        }
    }

    /// <summary>
    /// Whether a bundle name read from a list may become a path under a bundle folder: not empty,
    /// not rooted, no "..", no backslash and no ":" (drive and scheme forms).
    /// </summary>
    public static bool IsSafeBundleName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name[0] != '/'
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOf('\\') < 0
        && name.IndexOf(':') < 0;
}
