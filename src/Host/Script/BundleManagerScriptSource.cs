using AssetBundles;
using Engine;
using Engine.Scripting;

/// <summary>The running game's source: the bundle manager's asset-path map and its synchronous asset load.</summary>
[ScriptHidden]
public sealed class BundleManagerScriptSource : IScriptAssetSource
{
    public bool MapAssetPath(string assetPath, out string? assetbundleName) =>
        PellaroBundleManager.Instance.MapAssetPath(assetPath, out assetbundleName);

    // An error handle (bundle not loaded or missing) holds no text asset.
    public byte[]? LoadTextAsset(string assetPath) =>
        (PellaroBundleManager.Instance.LoadAsset(assetPath, typeof(TextAsset))?.asset as TextAsset)?.bytes;
}
