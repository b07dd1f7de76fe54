using System.Globalization;
using Engine;
using Plugins.Pellaro;

namespace AssetBundles;

/// <summary>
/// The launch screen: owns the launch layer, loads the launch bundles, picks the launch template (a dated
/// special one named by "launchconfig.bytes", else the default), shows it, forwards progress to its bar and
/// starts the close when the scripts say the game is ready.
/// </summary>
public class LaunchUI : Singleton<LaunchUI>
{
    public const string launchTopPath = "UIRoot/Layers/LaunchTop";
    public const string ShaderAssetBundleName = "shaders.assetbundle";
    public const string LaunchAssetBundleName = "launch.assetbundle";
    public const string DefaultLaunchPrefabPath = "Assets/AssetsPackage/Launch/launch/Launch.prefab";
    public const string LaunchConfigFileName = "launchconfig.bytes";

    /// <summary>The running update check, or none; the check fills this in when it starts.</summary>
    internal static Func<ILaunchUpdateCheck?> UpdateCheck { get; set; } = () => null;

    public SmoothProgress? smoothProgress { get; set; }
    public LaunchUIBehavior? LaunchUIComponent { get; set; }
    public GameObject? LaunchUIRoot { get; set; }
    public float progress { get; set; }
    public float start_time { get; set; }

    /// <summary>Runs at creation and again at each launch and relaunch.</summary>
    public override void Init()
    {
        // The launch templates carry the host's own components.
        ComponentTypes.Register(typeof(LaunchUI).Assembly);
        start_time = Time.realtimeSinceStartup;
        progress = 0f;
        if (LaunchUIRoot == null)
        {
            LaunchUIRoot = GameObject.Find(launchTopPath);
            if (LaunchUIRoot != null) LaunchUIRoot.SetActive(true);
        }
        // On at every call: a relaunch must never unload the launch bundles under the launch screen.
        Bundles.EnableCleanupSkipList = true;
    }

    public float StartTime() => start_time;

    /// <summary>Keeps the highest value seen; the bar gets the value itself.</summary>
    public void SetSmoothProgress(float value)
    {
        progress = Math.Max(value, progress);
        if (smoothProgress != null) smoothProgress.SetProgress(value);
    }

    public void SetProgress(float value) => SetSmoothProgress(value);

    [Engine.Scripting.ScriptHidden]
    public static int GetTimeStamp() => unchecked((int)GetTimeStamp64());

    internal static long GetTimeStamp64() => (long)Math.Floor((Time.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    public void InstantiateLaunchPrefab()
    {
        if (LaunchUIComponent != null) return;

        LoadResidentBundle(ShaderAssetBundleName);
        Debug.Log("ShowSplashScreen Load [" + ShaderAssetBundleName + "]");
        var launch = LoadResidentBundle(LaunchAssetBundleName);
        Debug.Log("ShowSplashScreen Load [" + LaunchAssetBundleName + "]");

        GameObject? prefab = null;
        try
        {
            prefab = LoadSpecialPrefab();
        }
        catch (Exception e)
        {
            Debug.LogError("InstantiateLaunchPrefab launchconfig Error: " + e.Message);
            prefab = null;
        }
        if (prefab == null && launch.assetBundle != null) prefab = launch.assetBundle.LoadAsset<GameObject>(DefaultLaunchPrefabPath);
        if (prefab == null)
        {
            Debug.LogError("InstantiateLaunchPrefab Error: prefab = null");
            return;
        }

        var instance = EngineObject.Instantiate(prefab, LaunchUIRoot != null ? LaunchUIRoot.transform : null);
        SDKManager.FindSelfShader(instance);
        LaunchUIComponent = instance.GetComponent<LaunchUIBehavior>();
        instance.SetActive(true);
        smoothProgress = instance.GetComponentInChildren<SmoothProgress>(true);
        if (smoothProgress != null) smoothProgress.gameObject.SetActive(true);
    }

    private static Bundle LoadResidentBundle(string name)
    {
        var bundle = Bundles.Load(name, true);
        Bundles.SetCleanupSkipList(name, true);
        return bundle;
    }

    /// <summary>
    /// The dated special template: line 1 "1", start &lt;= now &lt; end (seconds since 1970, UTC, 64-bit), line 4
    /// a bundle of the persistent folder, line 5 the template path inside it. Lines 4 and 5 come from a file
    /// outside the build, so they name something only when they pass the path check.
    /// </summary>
    private GameObject? LoadSpecialPrefab()
    {
        string file = AssetBundleUtility.GetPersistentDataPath(LaunchConfigFileName);
        if (!File.Exists(file)) return null;
        var lines = GameUtility.SafeReadAllLines(file);
        if (lines == null || lines.Length < 5 || lines[0] != "1") return null;
        long start = long.Parse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        long end = long.Parse(lines[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
        long now = GetTimeStamp64();
        if (now < start || now >= end) return null;
        string bundleName = lines[3], prefabPath = lines[4];
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(prefabPath)) return null;
        if (!AssetBundleUtility.IsSafeBundleName(bundleName) || !AssetBundleUtility.IsSafeBundleName(prefabPath))
        {
            Debug.LogError("InstantiateLaunchPrefab launchconfig refused: the bundle or template path leaves the bundle folder");
            return null;
        }
        if (!AssetBundleUtility.CheckPersistentFileExsits(bundleName)) return null;
        var bundle = LoadResidentBundle(bundleName);
        return bundle.assetBundle?.LoadAsset<GameObject>("Assets/AssetsPackage/" + prefabPath);
    }

    /// <summary>The scripts close the launch screen with this once the game is ready.</summary>
    public override void Dispose()
    {
        if (LaunchUIComponent != null) LaunchUIComponent.SetDispose();
        if (smoothProgress != null) smoothProgress.SetDispose();
    }

    public void DestroySelf()
    {
        smoothProgress = null;
        LaunchUIComponent = null;
    }

    public void DestroyImmediate()
    {
        try
        {
            if (LaunchUIComponent != null) EngineObject.DestroyImmediate(LaunchUIComponent.gameObject);
        }
        catch (Exception e)
        {
            Debug.LogError("LaunchUI DestroyImmediate Error: " + e.Message);
        }
        smoothProgress = null;
        LaunchUIComponent = null;
    }
}
