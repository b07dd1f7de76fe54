namespace Engine;

/// <summary>How an object is treated beyond the scene; only <see cref="DontUnloadUnusedAsset"/> has an effect here.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    /// <summary>Kept by <see cref="Resources.UnloadUnusedAssets"/> even when nothing references it.</summary>
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}
