using AssetBundles;
using Engine;

/// <summary>
/// The splash the launch scene shows from its first frame (the logo on its background) until the launcher
/// replaces it with the launch screen. Read straight from the launch bundle file (the downloaded one, else the
/// installed one), since the bundle manager has not started yet; the bundle is closed again at once, its
/// objects kept by the copy.
/// </summary>
public static class LaunchSplash
{
    /// <summary>The splash template in the launch bundle (package-relative).</summary>
    public const string TemplatePath = "Launch/launch/Splash.prefab";

    /// <summary>The splash placed under <paramref name="parent"/>; none when the bundle or template is absent or cannot be read.</summary>
    public static GameObject? Show(Transform parent)
    {
        AssetBundle? bundle = null;
        try
        {
            string name = LaunchUI.LaunchAssetBundleName;
            string downloaded = AssetBundleUtility.GetPersistentDataPath(name);
            string path = File.Exists(downloaded) ? downloaded : AssetBundleUtility.GetStreamingAssetsDataPath(name);
            // The splash may be absent (content without one): the window stays empty until the launch screen.
            if (!File.Exists(path)) return null;
            bundle = AssetBundle.LoadFromFile(path);
            var template = bundle?.LoadAsset<GameObject>(AssetBundleUtility.PackagePathToAssetsPath(TemplatePath));
            if (template == null)
            {
                Debug.Log("[GameLaunch] no splash in " + path);
                return null;
            }
            return EngineObject.Instantiate(template, parent);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[GameLaunch] the splash could not be read: " + e.Message);
            return null;
        }
        finally
        {
            bundle?.Unload(false);
        }
    }
}
