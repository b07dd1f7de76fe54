using AssetBundles;
using Engine;
using Engine.Scripting;

/// <summary>
/// Where the script loader finds module files: the asset-path map lookup and the synchronous load of a
/// text asset. The bundle manager answers both in the running game.
/// </summary>
[ScriptHidden]
public interface IScriptAssetSource
{
    /// <summary>The bundle holding <paramref name="assetPath"/> (package-relative); false when the map has no entry.</summary>
    bool MapAssetPath(string assetPath, out string? assetbundleName);

    /// <summary>The raw bytes of the loaded text asset; null when no handle comes back or it holds no loaded text asset.</summary>
    byte[]? LoadTextAsset(string assetPath);
}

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
