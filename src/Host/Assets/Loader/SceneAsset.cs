using Engine;

namespace Plugins.Pellaro;

/// <summary>A scene loaded synchronously, from its bundle or, without a bundle name, from the running build.</summary>
public class SceneAsset : Asset
{
    public SceneAsset(string path, bool addictive)
    {
        name = path ?? "";
        sceneName = Path.GetFileNameWithoutExtension(name.Replace('\\', '/'));
        loadSceneMode = addictive ? LoadSceneMode.Additive : LoadSceneMode.Single;
    }

    public LoadSceneMode loadSceneMode { get; set; }
    public string sceneName { get; set; }
    public string? assetBundleName { get; set; }
    public Bundle? bundle { get; set; }

    public override string GetName() => string.IsNullOrEmpty(sceneName) ? "SceneAsset " + name : name + " in Scene " + sceneName;

    public override float progress => 1f;

    public override void Load()
    {
        if (!string.IsNullOrEmpty(assetBundleName)) bundle = Bundles.Load(assetBundleName, false);
        SceneManager.LoadScene(sceneName, loadSceneMode);
    }

    /// <summary>Gives the bundle count back and unloads the scene; a build scene (no bundle) is left alone.</summary>
    public override void Unload()
    {
        if (bundle == null) return;
        bundle.Release();
        if (World.CurrentOrNull != null && SceneManager.GetSceneByName(sceneName) is { isLoaded: true }) SceneManager.UnloadSceneAsync(sceneName);
        bundle = null;
    }
}
