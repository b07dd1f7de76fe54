/*
 * Answers name, hash and dependency queries from a loaded manifest asset and works out which
 * bundles differ between two manifests. LoadFromAssetbundle fills the object the queries read;
 * while none is loaded they return empty arrays, zero or a default hash. The raw bytes travel
 * separately: SaveBytes has to come before SaveToDiskCahce, and neither touches the loaded object.
 */
using Engine;
using static Invariant;

namespace AssetBundles;

/// <summary>The build's bundle manifest (names, hashes, dependencies), and the comparison of two of them.</summary>
public class Manifest
{
    public const string assetName = "AssetBundleManifest";

    protected AssetBundleManifest? manifest;
    protected byte[]? manifestBytes;
    protected string[] emptyStringArray;

    public Manifest()
    {
        emptyStringArray = Array.Empty<string>();
        AssetbundleName = "AssetBundles";
    }

    public AssetBundleManifest? assetbundleManifest => manifest;

    public string AssetbundleName { get; protected set; }

    public int Length => manifest == null ? 0 : manifest.GetAllAssetBundles().Length;

    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        // Returns before the assignment below, so a manifest loaded earlier stays in use.
        if (assetbundle == null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        // Assigned before the check, so a failed load drops the earlier manifest and the queries
        // go back to their empty answers.
        manifest = assetbundle.LoadAsset<AssetBundleManifest>(assetName);
        if (manifest == null)
        {
            Debug.LogError("Manifest LoadFromAssetbundle failed. ERORR: manifest == null");
            return;
        }
        int count = Length;
        // A low count is only logged: with 399 bundles the manifest still stays loaded.
        if (count < 400) Debug.LogError("Manifest LoadFromAssetbundle ERROR: Count=" + I(count));
    }

    /// <summary>
    /// Keeps the caller's array itself, so changes made to it before the save reach the disk.
    /// </summary>
    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    public void SaveToDiskCahce()
    {
        if (manifestBytes != null && manifestBytes.Length > 0)
            GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }

    public Hash128 GetAssetBundleHash(string name) => manifest == null ? default : manifest.GetAssetBundleHash(name);

    public string[] GetAllAssetBundleNames() => manifest == null ? emptyStringArray : manifest.GetAllAssetBundles();

    public string[] GetAllAssetBundlesWithVariant() => manifest == null ? emptyStringArray : manifest.GetAllAssetBundlesWithVariant();

    public string[] GetAllDependencies(string assetbundleName) => manifest == null ? emptyStringArray : manifest.GetAllDependencies(assetbundleName);

    public string[] GetDirectDependencies(string assetbundleName) => manifest == null ? emptyStringArray : manifest.GetDirectDependencies(assetbundleName);

    /// <summary>The other manifest's bundles that this one lacks or holds with another hash, in the other's order.</summary>
    public List<string> CompareTo(Manifest? otherManifest)
    {
        var list = new List<string>();
        if (otherManifest?.manifest == null) return list;
        var mine = new HashSet<string>(GetAllAssetBundleNames(), StringComparer.Ordinal);
        foreach (var name in otherManifest.GetAllAssetBundleNames())
        {
            // With a and b here, and b rehashed plus c in the other, the result is b, c; a is not
            // reported. With no manifest here, every name of the other is listed.
            if (!mine.Contains(name) || GetAssetBundleHash(name) != otherManifest.GetAssetBundleHash(name)) list.Add(name);
        }
        return list;
    }
}
