/*
 * Limits how many downloaded theme bundles stay on disk and remembers the version of each kept
 * copy. AssetBundleDynamicDownloadedInfo holds the names, oldest first, while the versions lie in
 * PlayerPrefs under the bundle name plus a suffix. Deleting a bundle removes its version too, so
 * that a later read gives -1.
 */
using Engine;
using static Invariant;

namespace AssetBundles;

public partial class PellaroBundleManager
{
    /// <summary>Preference suffix of a bundle's stored version ("ui/theme_12.assetbundleversion").</summary>
    private const string VersionKeySuffix = "version";

    public void AddThemeAssetBundleToDownList(string assetbundlename) => AssetBundleDynamicDownloadedInfo.AddDownloadItem(assetbundlename);

    public void DeleteThemeFromDownloadList(string assetbundlename) => AssetBundleDynamicDownloadedInfo.RemoveDownloadItem(assetbundlename);

    public void DeleteOldestThemeAssetBundle(int keepCount)
    {
        // With five names and keepCount 3 this gives the two oldest; with 0 or less it gives all
        // five, and with 5 or more null.
        var oldest = AssetBundleDynamicDownloadedInfo.GetABDownloadedDepreted(keepCount);
        if (oldest == null) return;
        // GetRange made this a separate list, so removing entries from the download list does not
        // disturb the loop.
        foreach (var name in oldest)
        {
            DeleteDynamicAssetBundle(name);
            AssetBundleDynamicDownloadedInfo.RemoveDownloadItem(name);
        }
    }

    public void DeleteDynamicAssetBundle(string assetbundlename)
    {
        // The name came from the scripts' list: it becomes a path only when it stays in the bundle folder.
        if (AssetBundleUtility.IsSafeBundleName(assetbundlename))
            GameUtility.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(assetbundlename), true);
        else
            Debug.LogError(Tag + "DeleteDynamicAssetBundle refused bundle name [" + assetbundlename + "]");
        // Runs for a refused name as well, because here the name is only part of a preference key,
        // not a path.
        DeleteDynamicAssetBundleVersion(assetbundlename);
    }

    public void SaveDynamicAssetBundleVersion(string assetbundlename)
    {
        int version = crcMapping?.GetAssetBundleVersion(assetbundlename) ?? 0;
        PlayerPrefs.SetInt(assetbundlename + VersionKeySuffix, version);
        Debug.Log("Save [" + assetbundlename + "] Version:" + I(version));
    }

    public int ReadDynamicAssetBundleVersion(string assetbundlename) => PlayerPrefs.GetInt(assetbundlename + VersionKeySuffix, -1);

    public void DeleteDynamicAssetBundleVersion(string assetbundlename) => PlayerPrefs.DeleteKey(assetbundlename + VersionKeySuffix);

    /// <summary>Whether the kept copy is older than the lowest version the current catalogue accepts.</summary>
    public bool CheckDynamicAssetBundleNeedToDownloadNew(string assetbundlename)
    {
        int v = ReadDynamicAssetBundleVersion(assetbundlename);
        // Without a stored version, the catalogue's own version stands in. A stored 3 against a
        // lowest version of 5 gives true, a stored 5 gives false. With no catalogue the limit is 0
        // and the result is false.
        if (v < 0) v = crcMapping?.GetAssetBundleVersion(assetbundlename) ?? 0;
        return v < (crcMapping?.GetAssetBundleLowestVersion(assetbundlename) ?? 0);
    }
}
