using System.Collections;
using AssetBundles;
using Engine;
using Engine.Web;
using SlotHost.Services;

/// <summary>
/// The launch scene's one component. It prepares the process, offers the developer launch panel on
/// debug-enabled devices, starts the host's managers in a fixed order, waits for the bundle manager and the
/// splash time, shows the launch screen and hands over to the update check.
/// </summary>
public class GameLaunch : MonoSingleton<GameLaunch>
{
    public const string SoundPreferenceKey = "setting_sounds";
    public const float SplashSeconds = 1.0f;
    public const int WorkerPoolSize = 5;
    public const int HttpSendBufferSize = 10240;
    public const int HttpReceiveBufferSize = 1048576;

    /// <summary>Most worker threads of the platform libraries' pool, as set at launch (no host code queues work there).</summary>
    public static int WorkerPoolMaxThreads { get; internal set; }

    /// <summary>Whether the main-thread dispatcher of the platform libraries was set up.</summary>
    public static bool DispatcherInitialized { get; internal set; }

    public GameObject? SplashGo;
    public GameObject? SplashDebugPrefab;

    /// <summary>Reads the developer panel's template when it is needed and <see cref="SplashDebugPrefab"/> is unset.</summary>
    public Func<GameObject?>? SplashDebugTemplate;
    public bool _splash_debug_finish = true;
    public float splashEndTime;
    public GameObject? audio_instance_object;

    protected override void Start()
    {
        Debug.Log("[GameLaunch] Start ============== ==============");
        splashEndTime = Time.realtimeSinceStartup + SplashSeconds;
        _ = LaunchCodeWarmUp.Start();
        var sdk = SDKManager.Instance;
        sdk.enterGameFlag = 1;
        sdk.SetStartGameTimeStamp();
        InitBeforeLaunch();
        InitSplashDebug();
        StartCoroutine(LaunchCoroutine());
    }

    public void InitBeforeLaunch()
    {
        var deeplinks = new GameObject("UnityDeeplinks");
        deeplinks.AddComponent<UnityDeeplinks>();
        DontDestroyOnLoad(deeplinks);
        var referrer = new GameObject("Referrer");
        referrer.AddComponent<Referrer>();
        DontDestroyOnLoad(referrer);

        Screen.orientation = Screen.orientation == ScreenOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = true;
        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.orientation = ScreenOrientation.AutoRotation;

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 30;
        Application.backgroundLoadingPriority = Engine.ThreadPriority.Normal;
        ApplySoundSetting();
    }

    private static void ApplySoundSetting() => AudioManager.Muted = PlayerPrefs.GetInt(SoundPreferenceKey, 1) <= 0;

    public void InitSplashDebug()
    {
        try
        {
            // The marker is a build setting; an empty one marks no device.
            string marker = ServiceSettings.Current.DebugDeviceMarker;
            if (!string.IsNullOrEmpty(marker) && (SystemInfo.deviceName ?? "").Contains(marker, StringComparison.Ordinal))
                SDKManager.SetDebugAbility(1);
            if (!SDKManager.GetDebugAbility())
            {
                OnSplashDebugDone(false);
                return;
            }
            // Read only here: a device without the debug ability never pays for the panel.
            if (SplashDebugPrefab == null && SplashDebugTemplate != null) SplashDebugPrefab = SplashDebugTemplate();
            if (SplashDebugPrefab == null)
            {
                OnSplashDebugDone(false);
                return;
            }
            _splash_debug_finish = false;
            var top = GameObject.Find(LaunchUI.launchTopPath);
            if (top == null)
            {
                OnSplashDebugDone(false);
                return;
            }
            Debug.Log("[GameLaunch] InitSplashDebug ============== ==============");
            var panel = Instantiate(SplashDebugPrefab, top.transform);
            panel.GetComponent<DebugSplash>()!.Init(OnSplashDebugDone);
        }
        catch (Exception e)
        {
            Debug.LogError("[GameLaunch] InitSplashDebug Error:" + e.Message);
            OnSplashDebugDone(false);
        }
    }

    public void OnSplashDebugDone(bool start)
    {
        if (start) DebugLaunch.ApplyLauncherConfig();
        else DebugLaunch.CloseLauncherConfig();
        _splash_debug_finish = true;
    }

    private IEnumerator LaunchCoroutine()
    {
        Debug.Log("[GameLaunch] LaunchCoroutine Start ============== ==============");
        DispatcherInitialized = true;
        WorkerPoolMaxThreads = WorkerPoolSize;

        var http = DownloadSettings.Http;
        http.IsThreaded = true;
        http.Setup();
        http.SendBufferSize = HttpSendBufferSize;
        http.ReceiveBufferSize = HttpReceiveBufferSize;
        // Off the main thread and inside the process: the first real request after the splash runs warm.
        _ = http.WarmUp();

        BestHttpUpload.Instance.Startup();
        Tavro.NetworkManager.Instance.Startup();
        XLuaManager.Instance.Startup();

        yield return PellaroBundleManager.Instance.Initialize(LaunchLanguage.Current);

        Plugins.Pellaro.Bundle? launchBundle = null;
        bool prepared = false;
        while (!_splash_debug_finish || Time.realtimeSinceStartup <= splashEndTime)
        {
            if (!prepared)
            {
                prepared = true;
                launchBundle = PrepareLaunchScreen();
            }
            yield return null;
        }

        if (SplashGo != null) Destroy(SplashGo);
        SplashGo = null;

        var launchUI = LaunchUI.instance;
        launchUI.Init();
        launchUI.SetSmoothProgress(0.05f);
        launchUI.InstantiateLaunchPrefab();
        // The launch screen holds its own count now; the one taken during the splash goes back.
        if (launchBundle != null) Plugins.Pellaro.Bundles.Unload(launchBundle);

        SDKManager.Instance.Startup();
        SDK.TavroLocalizationManager.Instance.Startup();
        SDK.TavroLocalizationManager.LanguageDownload = AssetbundleUpdater.Instance.DownloadLanguage;
        launchUI.SetSmoothProgress(0.1f);
        AssetbundleUpdater.Instance.Startup();
        launchUI.SetSmoothProgress(0.2f);
        InputEventHelp.Instance.Startup();
        launchUI.SetSmoothProgress(0.25f);

        AssetbundleUpdater.Instance.StartCheckUpdate();
        Debug.Log("[GameLaunch] LaunchCoroutine End ============== ==============");
    }

    /// <summary>
    /// Work of the launch screen that no update result changes, done in an idle frame of the splash: the launch
    /// bundle opened (one count held until the screen takes its own) and its default template read, so the frame
    /// after the splash only places it. Nothing is shown and nothing is logged here.
    /// </summary>
    private static Plugins.Pellaro.Bundle? PrepareLaunchScreen()
    {
        try
        {
            if (!PellaroBundleManager.Instance.IsInited()) return null;
            if (!AssetBundleUtility.CheckPersistentFileExsits(LaunchUI.LaunchAssetBundleName)) return null;
            var bundle = Plugins.Pellaro.Bundles.Load(LaunchUI.LaunchAssetBundleName, true);
            bundle.assetBundle?.LoadAsset<GameObject>(LaunchUI.DefaultLaunchPrefabPath);
            return bundle;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[GameLaunch] the launch screen could not be prepared: " + e.Message);
            return null;
        }
    }

    /// <summary>Loads and starts the audio controller; nothing in the host starts it.</summary>
    public IEnumerator InitializeMusic()
    {
        if (audio_instance_object != null) Destroy(audio_instance_object);
        audio_instance_object = null;
        PellaroBundleManager.Instance.SetAssetBundleResident("audio.assetbundle", true);
        var request = PellaroBundleManager.Instance.LoadAssetAsync("Audio/AudioController.prefab", typeof(GameObject));
        yield return request;
        if (request.asset is GameObject prefab)
        {
            var go = Instantiate(prefab);
            DontDestroyOnLoad(go);
            audio_instance_object = go;
            request.Require(go);
            ApplySoundSetting();
            AudioManager.Instance.Play("launchbg", true);
        }
    }
}
