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
