using AssetBundles;

namespace Plugins.Pellaro;

/// <summary>An asset taken synchronously from a bundle; the work happens inside <see cref="Load"/>.</summary>
public class BundleAsset : Asset
{
    public BundleAsset(string assetBundleName)
    {
        this.assetBundleName = assetBundleName;
    }

    /// <summary>Relative bundle name, e.g. "shaders.assetbundle".</summary>
    public string assetBundleName { get; set; }

    /// <summary>The bundle this handle holds one count on.</summary>
    public Bundle? bundle { get; set; }

    /// <summary>Full engine asset path, set at load.</summary>
    public string? assetName { get; set; }

    public override string GetName() => assetBundleName + " for " + name;

    public override void Load()
    {
        bundle = Bundles.Load(assetBundleName, false);
        assetName = AssetBundleUtility.PackagePathToAssetsPath(name);
        var ab = bundle.assetBundle;
        if (ab == null) return;
        if (loadSubAssets) allassets = ab.LoadAssetWithSubAssets(assetName, assetType);
        else asset = ab.LoadAsset(assetName, assetType);
    }

    public override void Unload()
    {
        RunOnUnload();
        bundle?.Release();
        bundle = null;
        asset = null;
        allassets = null;
    }
}
