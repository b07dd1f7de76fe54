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

/// <summary>
/// The default source until the bundle manager is part of this build: it maps nothing, so every module
/// request fails with the loader's "MapAssetPath failed" text. Once the bundle manager is in, this becomes
/// <c>PellaroBundleManager.MapAssetPath(path, out name)</c> and
/// <c>(PellaroBundleManager.LoadAsset(path, typeof(TextAsset)).asset as TextAsset)?.bytes</c>.
/// </summary>
[ScriptHidden]
public sealed class BundleManagerScriptSource : IScriptAssetSource
{
    public bool MapAssetPath(string assetPath, out string? assetbundleName)
    {
        assetbundleName = null;
        return false;
    }

    public byte[]? LoadTextAsset(string assetPath) => null;
}
