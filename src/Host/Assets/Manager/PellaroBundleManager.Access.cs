/*
 * Passes the program's calls on to the current catalogue, to Assets and to Bundles. crcMapping may
 * be null, and the catalogue calls then answer 0 or false instead of throwing. It may also be the
 * same object as persistCrcMapping, since start-up and ResetCrcMapping assign one to the other, so
 * a change made through one can show in the other. After Cleanup, init stays false until
 * OnInitialized runs again.
 */
using Engine;
using Plugins.Pellaro;

namespace AssetBundles;

public partial class PellaroBundleManager
{
    // ---- current catalogue ----

    public AssetBundleCRCMapping? GetCrcMapping() => crcMapping;

    public void SetCrcMapping(AssetBundleCRCMapping? mapping) => crcMapping = mapping;

    /// <summary>Back to the persistent catalogue (after a failed update).</summary>
    public void ResetCrcMapping()
    {
        if (persistCrcMapping == null) return;
        Debug.Log(Tag + "ResetCrcMapping using persistCrcMapping");
        crcMapping = persistCrcMapping;
    }

    /// <summary>Saves the current catalogue when it has unsaved changes; the result is the save's own.</summary>
    public bool SaveCrcMapping()
    {
        var mapping = crcMapping;
        // False can mean that there was nothing to save, so it does not prove a failed write.
        if (mapping == null || mapping.isDirty == 0) return false;
        return mapping.SaveToDiskCache(null, false);
    }

    /// <summary>
    /// True says only that a catalogue was there to take the values, which are handed to the
    /// in-memory object; storing them is the job of SaveCrcMapping.
    /// </summary>
    public bool SetAssetBundleCRC(string name, uint crc, int size, string? md5)
    {
        var mapping = crcMapping;
        if (mapping == null) return false;
        mapping.SetAssetBundle(name, crc, size, md5);
        return true;
    }

    public uint GetAssetBundleCRC(string? name) => crcMapping?.GetAssetBundleCRC(name) ?? 0;

    public bool GetAssetBundleInInstallPackage(string? name) => crcMapping?.GetAssetBundleInInstallPackage(name) ?? false;

    public Hash128 GetAssetBundleHash(string? name) => newHash128;

    /// <summary>Closes every loaded asset and bundle before a relaunch; catalogue, versions and language stay.</summary>
    public void Cleanup()
    {
        Debug.Log(Tag + "Cleanup");
        // With this null, the next Initialize reads the stored catalogue and checks the bundle
        // sizes again. It leaves crcMapping alone unless that is null, so after a relaunch the two
        // can be different objects.
        persistCrcMapping = null;
        Assets.Cleanup();
        Bundles.Cleanup();
        init = false;
        tmpStringList.Clear();
    }

    // ---- asset access ----

    public bool MapAssetPath(string assetPath, out string? assetbundleName) =>
        Assets.GetAssetBundleName(assetPath, out assetbundleName, false);

    public bool MapAssetPathExist(string assetPath) => Assets.GetAssetBundleName(assetPath, out _, false);

    public bool SetMapAssetPath(string assetPath, string assetbundleName) => Assets.SetAssetBundleName(assetPath, assetbundleName);

    public bool AddPathCrc(string crcPaths)
    {
        // The path map can be null, in which case nothing is added and the result is false.
        var map = Assets.assetsPathMapping;
        if (map == null) return false;
        map.AddPathCrc(crcPaths);
        return true;
    }

    public Asset LoadAsset(string assetPath, Type assetType) => Assets.Load(assetPath, assetType);

    public Asset LoadAssetAsync(string assetPath, Type assetType) => Assets.LoadAsync(assetPath, assetType);

    public Asset LoadSubAsset(string assetPath, Type assetType) => Assets.LoadSubAsset(assetPath, assetType);

    public Asset LoadSubAssetAsync(string assetPath, Type assetType) => Assets.LoadSubAssetAsync(assetPath, assetType);

    public void UnloadAssetBundle(string assetbundleName) => Bundles.UnloadForce(assetbundleName);

    public void SetAssetBundleResident(string assetbundleName, bool resident) => Bundles.SetAssetBundleResident(assetbundleName, resident);

    public bool IsAssetBundleResident(string assetbundleName) => Bundles.IsAssetBundleResident(assetbundleName);

    public void SetMaxLoadSize(int size)
    {
        // The limit is held in this field and also handed to Bundles, so change it through this
        // method.
        MAX_LOAD_SIZE_PERFRAME = size;
        Bundles.SetMaxLoadSize(size);
    }
}
