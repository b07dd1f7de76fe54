namespace Plugins.Pellaro;

public enum LoadState
{
    Init = 0,
    /// <summary>Waiting for the bundle and its dependencies.</summary>
    LoadAssetBundle = 1,
    /// <summary>The engine request is running.</summary>
    LoadAsset = 2,
    Loaded = 3,
    Unload = 4,
}
