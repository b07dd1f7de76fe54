/*
 * Loads a scene in stages that advance only when isDone is read, so the handle has to be polled.
 * Load requests the bundle, or starts the scene at once when there is no bundle name. isDone then
 * waits for the bundle and its dependencies before starting the scene load. The inherited Unload
 * gives the bundle count back.
 */
using Engine;

namespace Plugins.Pellaro;

/// <summary>A scene loaded asynchronously once its bundle and the bundle's dependencies are open.</summary>
public class SceneAssetAsync : SceneAsset
{
    private AsyncOperation? _request;

    public SceneAssetAsync(string path, bool addictive) : base(path, addictive) { }

    public AsyncOperation? Request => _request;

    public override void Load()
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            StartSceneLoad();
            return;
        }
        bundle = Bundles.LoadAsync(assetBundleName, false);
        loadState = LoadState.LoadAssetBundle;
    }

    private void StartSceneLoad()
    {
        _request = SceneManager.LoadSceneAsync(sceneName, loadSceneMode);
        loadState = LoadState.LoadAsset;
    }

    public override bool isDone
    {
        get
        {
            switch (loadState)
            {
                case LoadState.LoadAssetBundle:
                    // A failed bundle or dependency ends the wait as done, without starting the
                    // scene; loadState stays at LoadAssetBundle.
                    if (bundle == null || LoaderText.IsSet(bundle.error)) return true;
                    foreach (var d in bundle.dependencies)
                        if (d != null && LoaderText.IsSet(d.error)) return true;
                    if (!bundle.isDone) return false;
                    foreach (var d in bundle.dependencies)
                        if (d != null && !d.isDone) return false;
                    // Moves the state to LoadAsset, so later reads do not start the scene again.
                    StartSceneLoad();
                    goto case LoadState.LoadAsset;
                case LoadState.LoadAsset:
                    // A scene the engine cannot find gives no operation; the engine has logged why.
                    if (_request != null && !_request.isDone) return false;
                    loadState = LoadState.Loaded;
                    return true;
                case LoadState.Loaded:
                    return true;
                default:
                    return false;
            }
        }
    }

    public override float progress
    {
        get
        {
            float op = _request?.progress ?? 0f;
            if (bundle == null) return op;
            if (LoaderText.IsSet(bundle.error)) return 1f;
            var deps = bundle.dependencies;
            float sum = bundle.progress;
            foreach (var d in deps) sum += d?.progress ?? 0f;
            // Opening bundles fills the first 0.3, averaged evenly, and the scene the other 0.7:
            // bundle 1, one dependency 0.5 and no operation yet give 1.5 / 2 * 0.3 = 0.225.
            return sum / (deps.Count + 1) * 0.3f + op * 0.7f;
        }
    }

    public override void Unload()
    {
        base.Unload();
        _request = null;
    }
}
