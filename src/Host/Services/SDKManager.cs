/*
 * Starts the platform services and holds the state that describes the running game: store, user
 * id, crash marker and debug switch. Init finds the store, opens the log, reads and re-arms the
 * crash marker, then hands over to the DoInit coroutine, which starts the clients between yields.
 * The marker lives in PlayerPrefs, is 1 while the game is in the foreground and is cleared on
 * pause and quit, so a 1 found by the next Init means the last run did not end in order. Static
 * state outlives the instance and is put back by ResetStaticState.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using GameChannel;
using SlotHost.Services;

/// <summary>
/// Hub of the platform services: store detection, the local log and crash marker at creation, the staged
/// start of the outside clients (one per frame), the start time, the debug switch and the device queries.
/// </summary>
public partial class SDKManager : MonoSingleton<SDKManager>
{
    /// <summary>
    /// The numbers matter: AdjustInit uses the value minus one as index into AttributionTokens, so
    /// a new or moved store needs the same change in that list's order.
    /// </summary>
    public enum AppPlatform { Unknown = 0, GooglePlay = 1, AppStore = 2, AmazonStore = 3, GalaxyStore = 4, UWPStore = 5 }

    /// <summary>
    /// The three identifiers are copied when the class is first used; settings replaced later reach
    /// them only through ResetStaticState.
    /// </summary>
    public static string BundleIDGooglePlay = ServiceSettings.Current.BundleIDGooglePlay;
    public static string BundleIDAmazon = ServiceSettings.Current.BundleIDAmazon;
    public static string BundleIDSamsung = ServiceSettings.Current.BundleIDSamsung;
    public static string CrashQuitKeyID = "CrashQuit";
    public static string INIT_USER_ID_KEY = "InitFileLogUserID";
    public const string KEY_DEBUG_ABILITY = "DEBUG_ABILITY";
    public const string START_GAME_TIME_STAMP_KEY = "StartGameTimeStamp";

    public static AppPlatform targetAppPlatform = AppPlatform.Unknown;
    public static string userID = "";
    /// <summary>
    /// Tells how the previous run ended, not this one; Init fills it before it arms the marker
    /// again.
    /// </summary>
    public static bool isCrashQuit;
    public static int initFreeMemory = -1;
    public static int initFreeDiskSpace = -1;
    /// <summary>
    /// -1 means not set in this process, which sends GetDebugAbility to the stored value; 0 is off
    /// and above 0 is on.
    /// </summary>
    public static int debugAbility = -1;

    public int enterGameFlag;
    public string step_str = "";
    public TavroHelpshift? help;

    /// <summary>Multi-touch switch as last set; the input layer reads it.</summary>
    public static bool multiTouchEnabled { get; private set; } = true;

    // ---- life cycle ----

    public override void Init()
    {
        try
        {
            // The device name is personal (and may carry the debug marker): logged by length only.
            Debug.Log("SDKManager Initializing device=(" + (SystemInfo.deviceName ?? "").Length.ToString(CultureInfo.InvariantCulture) + " characters)");
            // Comes before the clients because IsBundleAmazon and AdjustInit depend on the store
            // found here.
            InitTargetAppPlatform();
            LogFile.Init();
            // Has to be read before the 1 is written below, or every start would look like one
            // after a crash. Example: the process is killed in the foreground, the 1 stays stored,
            // and the next start gets true; after a pause or an orderly quit it finds 0 and gets
            // false.
            isCrashQuit = PlayerPrefs.GetInt(CrashQuitKeyID, 0) > 0;
            // An id that is already set wins over the stored one; "0" stands in when nothing is
            // stored.
            if (string.IsNullOrEmpty(userID)) userID = PlayerPrefs.GetString(INIT_USER_ID_KEY, "0");
            PlayerPrefs.SetInt(CrashQuitKeyID, 1);
            initFreeMemory = GameUtility.GetFreeMemory();
            // The helper instance is looked up when a link is opened, not during the start.
            Clients.Android.AppLauncher.Opener = (package, link) => AndroidSDKHelper.instance.OpenApp(package, link);
            // Guarded on its own, so a push client that throws does not keep the coroutine below
            // from starting.
            SafeInitSDK(InitOneSignal);
            StartCoroutine(DoInit());
        }
        catch (Exception e)
        {
            // An exception that gets here skips the remaining steps of Init, including DoInit if
            // it was not yet started; the game itself goes on.
            Debug.LogError("SDKManager Init Error: " + e);
        }
    }

    /// <summary>The staged start: one outside client per frame.</summary>
    public IEnumerator DoInit()
    {
        Debug.Log("[SDKManager] DoInit");
        // Needs no SafeInitSDK: it catches its own exceptions and reports them through
        // GameUtility.
        FirebaseInit();
        yield return null;
        Debug.Log("[SDKManager] FacebookInit");
        SafeInitSDK(FacebookInit);
        yield return null;
        Debug.Log("[SDKManager] InitHelpShift");
        SafeInitSDK(InitHelpShift);
        yield return null;
        Debug.Log("[SDKManager] AdjustInit");
        SafeInitSDK(AdjustInit);
        yield return null;
        Debug.Log("[SDKManager] GoogleLoginInit");
        // Guarded as well, so a failure here cannot skip the steps after it.
        SafeInitSDK(GoogleLoginInit);
        yield return null;
        Debug.Log("[SDKManager] InitSplunk");
        SafeInitSDK(InitSplunk);
        yield return null;
        Debug.Log("[SDKManager] InitBGLoginToken");
        // The result is yielded to the engine, so this step cannot go through SafeInitSDK, which
        // takes a plain Action.
        yield return InitBGLoginToken();
        yield return null;
    }

    /// <summary>
    /// Turns an exception from one client into a log entry, so the caller goes on to the next step.
    /// It sees only what is thrown before the action returns; failures in later callbacks do not
    /// pass through here, and a failed step is not retried.
    /// </summary>
    public void SafeInitSDK(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError("[SDKManager] SafeInitSDK " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
        }
    }

    public void InitOneSignal()
    {
        var p = Application.platform;
        // On other platforms, the editor and desktop included, the push client is left untouched.
        if (p != RuntimePlatform.Android && p != RuntimePlatform.IPhonePlayer) return;
        TavroOneSignalSDK.Instance.InitSDK(ServiceSettings.Current.PushAppId);
    }

    /// <summary>
    /// Clearing the field makes a second call do nothing.
    /// </summary>
    public override void Dispose()
    {
        if (firebaseInstance != null)
        {
            firebaseInstance.Dispose();
            firebaseInstance = null;
        }
    }

    /// <summary>
    /// A paused app may be ended by the system without a quit call, so the marker is cleared on
    /// pause and armed again on resume; only an end in the foreground then counts as a crash.
    /// </summary>
    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            Debug.Log("Application.Pause");
            PlayerPrefs.SetInt(CrashQuitKeyID, 0);
        }
        else
        {
            Debug.Log("Application.Resume");
            PlayerPrefs.SetInt(CrashQuitKeyID, 1);
        }
    }

    protected override void OnApplicationQuit()
    {
        Debug.Log("SDKManager.OnApplicationQuit");
        // Written first: an orderly quit must never read as a crash, whatever Dispose does.
        PlayerPrefs.SetInt(CrashQuitKeyID, 0);
        try
        {
            Dispose();
        }
        catch (Exception e)
        {
            Debug.LogError("SDKManager.OnApplicationQuit Dispose " + e.GetType().Name + ": " + e.Message);
        }
    }

    // ---- store ----

    public static void InitTargetAppPlatform()
    {
        // The order decides: an iPhone is AppStore whatever its identifier, then the identifiers
        // are compared exactly, case included, and the Windows player types count only when none
        // matched. With no match the field keeps its value, Unknown in a fresh process.
        var id = Application.identifier;
        var p = Application.platform;
        if (p == RuntimePlatform.IPhonePlayer) targetAppPlatform = AppPlatform.AppStore;
        else if (string.Equals(id, BundleIDAmazon, StringComparison.Ordinal)) targetAppPlatform = AppPlatform.AmazonStore;
        else if (string.Equals(id, BundleIDSamsung, StringComparison.Ordinal)) targetAppPlatform = AppPlatform.GalaxyStore;
        else if (string.Equals(id, BundleIDGooglePlay, StringComparison.Ordinal)) targetAppPlatform = AppPlatform.GooglePlay;
        else if (p is RuntimePlatform.WSAPlayerX86 or RuntimePlatform.WSAPlayerX64 or RuntimePlatform.WSAPlayerARM) targetAppPlatform = AppPlatform.UWPStore;
    }

    public static bool IsBundleGoogle() => targetAppPlatform == AppPlatform.GooglePlay;
    public static bool IsBundleAmazon() => targetAppPlatform == AppPlatform.AmazonStore;
    public static bool IsBundleSamsung() => targetAppPlatform == AppPlatform.GalaxyStore;
    public static bool IsBundleUWP() => targetAppPlatform == AppPlatform.UWPStore;

    public string GetIdentifier() => Application.identifier;
    public string GetProductName() => Application.productName;

    // ---- game state ----

    public void SetEnterGameFlag() => enterGameFlag = 1;
    public void ClearEnterGameFlag() => enterGameFlag = 0;
    public int GetEnterGameFlag() => enterGameFlag;
    public void ClearStepStr() => step_str = "";

    /// <summary>Local clock seconds since 1970-01-01 on the same local clock: UTC seconds plus the device's offset.</summary>
    public void SetStartGameTimeStamp()
    {
        // Subtraction ignores the kind: both sides are read as local clock values. Halves round to even.
        double seconds = (Time.Now - new DateTime(1970, 1, 1, 0, 0, 0)).TotalSeconds;
        // Stored as whole seconds in an int: 1.5 seconds after the epoch becomes 2, and 2.5
        // becomes 2 as well.
        PlayerPrefs.SetInt(START_GAME_TIME_STAMP_KEY, Convert.ToInt32(seconds));
    }

    /// <summary>
    /// 0 means that no start time has been stored.
    /// </summary>
    public int GetStartGameTimeStamp() => PlayerPrefs.GetInt(START_GAME_TIME_STAMP_KEY, 0);

    public static void SetDebugAbility(int value)
    {
        // Field and stored value are written together, so the choice holds now and after a
        // restart. A negative value also reads as off: GetDebugAbility falls through to the stored
        // number, which is not above 0.
        debugAbility = value;
        PlayerPrefs.SetInt(KEY_DEBUG_ABILITY, value);
        Debug.Log(value > 0 ? "Enable Debug Ability." : "Disable Debug Ability.");
    }

    public static bool GetDebugAbility()
    {
        if (debugAbility >= 0) return debugAbility > 0;
        // The stored value is not copied into the field, so while that is negative each call reads
        // and logs again.
        bool on = PlayerPrefs.GetInt(KEY_DEBUG_ABILITY, 0) > 0;
        Debug.Log(on ? "Debug Ability Enabled." : "Debug Ability Disabled.");
        return on;
    }

    public static void FCMQuit()
    {
        Debug.Log("Application.Quit");
        Application.Quit();
    }

    public static void FindSelfShader(EngineObject? obj) { }

    // ---- device and platform queries ----

    public string GetAndroidID() => ReadAndroidId();

    public string GetIMEI()
    {
        var imei = AndroidSDKHelper.instance.GetIMEI() ?? "";
        // A device id: whether there is one, never the value (the local log is uploaded after a crash).
        Debug.Log("GetIMEI : " + (imei.Length == 0 ? "(none)" : "(obtained)"));
        return imei;
    }

    public string GetDeviceUniqueIdentifierSHA1()
    {
        // The result is 40 uppercase hex digits, two for each of the 20 hash bytes; a null
        // identifier is hashed as empty text instead of throwing.
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(SystemInfo.deviceUniqueIdentifier ?? ""));
        return Convert.ToHexString(bytes);
    }

    public string GetIOSUDID()
    {
        var udid = IOSSDKHelper.UDID ?? "";
        Debug.Log("GetIOSUUID : " + (udid.Length == 0 ? "(none)" : "(obtained)"));
        // Empty, not null, when the helper has no id.
        return udid;
    }

    public void SetUDIDToKeyChain(string id) => IOSSDKHelper.SetUDIDToKeyChain(id);
    public long GetATTrackingAuthorizationStatus() => IOSSDKHelper.GetATTrackingAuthorizationStatus();
    public void SetAdvertiserTrackingEnabled(bool value) => IOSSDKHelper.SetAdvertiserTrackingEnabled(value);

    /// <summary>
    /// A null permission is passed on as an empty name.
    /// </summary>
    public bool HasAndroidPermission(string permission) => Application.HasUserAuthorization(permission ?? "");

    public void MultiTouchEnabled(bool enable) => multiTouchEnabled = enable;

    public void OnIOSNotificationMode(string param) => Debug.Log("SDKManager.OnIOSNotificationMode = " + param);

    // ---- support-desk forwards ----

    public void InitHelpShift()
    {
        // Kept in the field for other code; the three forwards below go to TavroHelpshift.Instance
        // themselves and do not need it.
        help = TavroHelpshift.Instance;
        help.InitSDK();
    }

    public void HelpshiftLogin(string id, string name, string email) => TavroHelpshift.Instance.Login(id, name, email);
    public void HelpshiftLogout() => TavroHelpshift.Instance.Logout();
    public void ShowHelpshift(string publishId) => TavroHelpshift.Instance.ShowFAQ(publishId);

    // ---- helpers ----

    /// <summary>Back to the class-level state of a fresh process (see HostState.Reset).</summary>
    internal static void ResetStaticState()
    {
        // Settings must be replaced or reloaded before this call if the new identifiers are to be
        // picked up. Instance fields and PlayerPrefs are not touched here, so a stored debug
        // switch still counts once debugAbility is back at -1.
        var s = ServiceSettings.Current;
        BundleIDGooglePlay = s.BundleIDGooglePlay;
        BundleIDAmazon = s.BundleIDAmazon;
        BundleIDSamsung = s.BundleIDSamsung;
        CrashQuitKeyID = "CrashQuit";
        INIT_USER_ID_KEY = "InitFileLogUserID";
        targetAppPlatform = AppPlatform.Unknown;
        userID = "";
        isCrashQuit = false;
        initFreeMemory = -1;
        initFreeDiskSpace = -1;
        debugAbility = -1;
        multiTouchEnabled = true;
        firebaseInitilized = false;
        URLParameter = "";
        ResetAnalyticsState();
        ResetRemoteLogState();
    }
}
