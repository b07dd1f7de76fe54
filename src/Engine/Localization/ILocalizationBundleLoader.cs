namespace Engine;

/// <summary>A resource manager the localization library asks for translated assets that live in bundles.</summary>
public interface ILocalizationBundleLoader
{
    EngineObject? LoadFromBundle(string path, Type assetType);
}
