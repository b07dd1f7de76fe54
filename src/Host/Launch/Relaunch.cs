using System.Collections;
using AssetBundles;
using Engine;
using Engine.Web;

/// <summary>
/// Restarts the game without leaving the process. The scripts add it to a scene object; it drops the script
/// host, shows the launch screen again, offers the developer panel as the first launch did, resets the bundle
/// manager and runs a fresh update check, which ends in a script start on a new machine. Game-server
/// connections, the service manager and the language manager stay as they are.
/// </summary>
public class Relaunch : MonoBehaviour
{
    private const float PanelWaitSeconds = 1f;

    protected override void Start()
    {
        var sdk = SDKManager.Instance;
        sdk.enterGameFlag = 0;
        sdk.step_str = "";
        sdk.SetStartGameTimeStamp();
        StartCoroutine(RelaunchRoutine());
    }

    private IEnumerator RelaunchRoutine()
    {
        Debug.Log("[GameLaunch] Relaunch Start ============== ==============");
        AbortAllDownloads();

        try
        {
            if (XLuaManager.hasInstance) XLuaManager.Instance.DestroySelf();
        }
        catch (Exception)
        {
            // The old machine is being thrown away; whatever it fails with no longer matters.
        }

        GameLaunch.DispatcherInitialized = true;
        GameLaunch.WorkerPoolMaxThreads = GameLaunch.WorkerPoolSize;

        var launchUI = LaunchUI.instance;
        launchUI.Init();
        launchUI.SetProgress(0.05f);
        launchUI.InstantiateLaunchPrefab();

        // Only the launcher of the first launch may offer the panel: creating one here would run a second launch.
        bool hasLauncher = GameLaunch.hasInstance;
        if (hasLauncher) GameLaunch.Instance.InitSplashDebug();
        else DebugLaunch.CloseLauncherConfig();

        yield return new WaitForSeconds(PanelWaitSeconds);

        launchUI.SetProgress(0.3f);
        var http = DownloadSettings.Http;
        http.IsThreaded = true;
        http.Setup();
        BestHttpUpload.Instance.Startup();
        Tavro.NetworkManager.Instance.Startup();
        PellaroBundleManager.Instance.Cleanup();

        while (hasLauncher && GameLaunch.hasInstance && !GameLaunch.Instance._splash_debug_finish) yield return null;

        yield return PellaroBundleManager.Instance.Initialize(LaunchLanguage.Current);

        launchUI.SetProgress(0.5f);
        AssetbundleUpdater.Instance.Startup();
        SDKManager.Instance.Startup();
        InputEventHelp.Instance.Startup();
        launchUI.SetProgress(0.6f);
        AssetbundleUpdater.Instance.StartCheckUpdate();
        Debug.Log("[GameLaunch] Relaunch End ============== ==============");
    }

    /// <summary>
    /// Every running download is disposed, so it leaves its registry and nothing of it arrives later; then
    /// whatever else the HTTP clients still carry is aborted.
    /// </summary>
    internal static void AbortAllDownloads()
    {
        RunningDownloads.DisposeAll(e => Debug.LogError("[GameLaunch] Relaunch could not stop a download: " + e.Message));
        var http = DownloadSettings.Http;
        http.AbortAll();
        var engineDefault = HttpClientHost.Default;
        if (!ReferenceEquals(engineDefault, http)) engineDefault.AbortAll();
    }
}
