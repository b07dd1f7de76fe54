/*
 * Holds compile-time names only, so a changed value reaches another assembly only once that
 * assembly is rebuilt.
 */
namespace AssetBundles;

/// <summary>Fixed names shared by the build and the running host. Run-time code uses the same literals.</summary>
public static class AssetBundleConfig
{
    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
    /// <summary>
    /// AssetBundleUtility keeps this casing under the persistent and cache roots but lowercases it
    /// under streaming assets.
    /// </summary>
    public const string AssetBundlesFolderName = "AssetBundles";
    /// <summary>
    /// Joined to the persistent data path only when the engine reports no temporary cache path.
    /// </summary>
    public const string TempFolderName = "Temp";
    /// <summary>
    /// Passed as the suffix to AssetBundlePathToAssetBundleName, it keeps its dot, because only the
    /// path's dots become underscores: "UI/Main.prefab" gives "ui/main_prefab.assetbundle".
    /// </summary>
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetsFolderName = "AssetsPackage";
    public const string ConfigFolderName = "Config";
    public const string ChannelFolderName = "Channel";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string AssetsPathNewFileName = "AssetsPath.bytes";
    public const string AssetBundleVersionName = "Assets/Config/ABVersion.asset";
    public const string AssetBundleIncludeInPackageName = "Assets/Config/ABIncludeIn.asset";
    public const string AssetBundleLuaConfigName = "Assets/Config/lua.json";
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = "assetbundleserverurl.txt";
    public const string AssetBundleServerTestUrlFileName = "assetbundleservertesturl.txt";
    public const string AppStoreServerUrlFileName = "appstoreserverurl.txt";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
    public const string DefaultLanguage = "English";
    public const string LocalizationPathPrefix = "Localization/";
    /// <summary>
    /// Lower case because AssetBundlePathToAssetBundleName lowercases its whole result, so an
    /// ordinal prefix test needs this form.
    /// </summary>
    public const string LocalizationABPrefix = "localization/";
}
