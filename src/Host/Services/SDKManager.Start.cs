using System.Collections;
using System.Globalization;
using System.Text.Json;
using Clients.Analytics;
using Clients.Attribution;
using Clients.CloudLogging;
using Clients.Social;
using Clients.SignIn;
using Engine;
using SlotHost.Services;

/// <summary>The cloud-logging token service's reply.</summary>
public sealed class BGLogInfo
{
    public string access_token { get; set; } = "";
    public int expires_in { get; set; }
    public string token_type { get; set; } = "";

    public override string ToString() => nameof(BGLogInfo);
}

// The start steps of the outside clients, called by the staged start.
public partial class SDKManager
{
    public static bool firebaseInitilized;
    public FirebaseApp? firebaseInstance;

    public GoogleSignInConfiguration? configuration;
    internal string webClientId = ServiceSettings.Current.OAuthWebClientId;

    public bool splunkInited;

    internal string bgTokenUrl = ServiceSettings.Current.TokenServiceUrl;
    internal BGLogInfo? bgLogInfo;
    internal string? bgLoggingAuthorization;
    public float bgRetryTime;
    public int bgRetryCount;
    public bool isBgInitializing;

    // ---- analytics ----

    public void FirebaseInit()
    {
        try
        {
            var check = FirebaseApp.CheckAndFixDependenciesAsync();
            // The check completes on a thread of the client; its result is handled on the main thread.
            check.ContinueWith(t =>
            {
                var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
                OnMainThread(() => OnFirebaseDependencies(status));
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            // Logged as an error and sent on to the log collector with the other file-utility errors.
            GameUtility.SetLastError("[Firebase] Init Exception: " + e.Message);
        }
    }

    private void OnFirebaseDependencies(DependencyStatus status)
    {
        if (status == DependencyStatus.Available)
        {
            firebaseInstance = FirebaseApp.DefaultInstance;
            firebaseInitilized = firebaseInstance != null;
            Debug.Log("Firebase Initialized AppId=" + firebaseInstance?.AppId);
        }
        else
        {
            var text = string.Format(CultureInfo.InvariantCulture, "[Firebase] Could not resolve all Firebase dependencies: {0}", status);
            if (IsBundleAmazon()) Debug.LogError(text);
            else GameUtility.SetLastError(text);
        }
    }

    // ---- social login ----

    public void FacebookInit()
    {
        if (FB.IsInitialized) FB.ActivateApp();
        else FB.Init(InitCallback, OnHideUnity);
    }

    public void InitCallback()
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Facebook] OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'",
            FB.IsLoggedIn ? "True" : "False", FB.IsInitialized ? "True" : "False"));
        if (!FB.IsInitialized)
        {
            Debug.Log("[Facebook] Failed to Initialize the Facebook SDK");
            return;
        }
        FB.ActivateApp();
        FetchDeferredLink();
    }

    public void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    public void FetchDeferredLink() => FB.GetAppLink(DeferredLinkCallback);

    public void DeferredLinkCallback(IAppLinkResult result)
    {
        // A whole deep link is personal data: its length only.
        var raw = result?.RawResult;
        Debug.Log(raw == null ? "DeferredLinkCallback result.RawResult=null"
            : "DeferredLinkCallback url (" + raw.Length.ToString(CultureInfo.InvariantCulture) + " chars)");
    }

    // ---- attribution ----

    public void AdjustInit()
    {
        var tokens = ServiceSettings.Current.AttributionTokens;
        int index = (int)targetAppPlatform - 1;
        string appToken = index >= 0 && index < tokens.Count ? tokens[index] : "Unknown";
        var config = new AdjustConfig(appToken, AdjustEnvironment.Production)
        {
            LogLevel = AdjustLogLevel.Verbose,
            SendInBackground = true,
            EventBufferingEnabled = true,
            LaunchDeferredDeeplink = true,
        };
        config.setAttributionChangedDelegate(a => OnMainThread(() =>
        {
            if (a != null) Debug.Log("AdjustAttribution" + a);
        }), "Adjust");
        config.setDeferredDeeplinkDelegate(url => OnMainThread(() => DeferredDeeplinkCallback(url)), "Adjust");
        Debug.Log("[Adjust] LogLevel=" + config.LogLevel);
        Adjust.start(config);
        AdvertisingId.RequestAdvertisingIdentifierAsync((id, trackingEnabled, error) => OnMainThread(() =>
        {
            // A device id: its presence only.
            Debug.Log("advertisingId " + (string.IsNullOrEmpty(id) ? "(none)" : "(obtained)") + " " + (trackingEnabled ? "True" : "False") + " " + error);
            PlayerPrefs.SetString("IDFA", id ?? "");
        }));
        Debug.Log("======================AdjustInit");
    }

    public void DeferredDeeplinkCallback(string deeplinkURL) =>
        Debug.Log("Deeplink URL: (" + (deeplinkURL ?? "").Length.ToString(CultureInfo.InvariantCulture) + " chars)");

    // ---- OAuth sign-in ----

    public void GoogleLoginInit()
    {
        configuration = new GoogleSignInConfiguration { WebClientId = webClientId, RequestIdToken = true };
    }

    // ---- log collector ----

    public void InitSplunk()
    {
        Debug.Log("[Splunk] Init (Editor Only)");
        splunkInited = true;
    }

    // ---- cloud-logging token ----

    public IEnumerator InitBGLoginToken()
    {
        isBgInitializing = true;
        bgRetryCount++;
        Debug.Log("[BQ] InitBGLoginToken BGretryCount=" + bgRetryCount.ToString(CultureInfo.InvariantCulture) + " isBgInitializing=" + (isBgInitializing ? "True" : "False"));
        TokenRequest? request = null;
        try
        {
            request = TokenService.Get(bgTokenUrl);
        }
        catch (Exception e)
        {
            Debug.LogError("[BQ] InitBGLoginToken " + e.Message);
        }
        if (request != null)
        {
            yield return request;
            BGLogInfo? info = null;
            if (request.isSuccess)
            {
                try { info = JsonSerializer.Deserialize<BGLogInfo>(request.text ?? ""); }
                catch (JsonException) { info = null; }
            }
            if (info != null && !string.IsNullOrEmpty(info.access_token))
            {
                Debug.Log("[BQ] GetBGLoginToken Code=" + request.responseCode.ToString(CultureInfo.InvariantCulture));
                bgLogInfo = info;
                bgLoggingAuthorization = info.token_type + " " + info.access_token;
            }
            else
            {
                AddFileLog("BQ", "GetBGLoginToken Code=" + request.responseCode.ToString(CultureInfo.InvariantCulture) + " Error:" + request.error);
                if (bgRetryCount <= 2) bgRetryTime = Time.realtimeSinceStartup + bgRetryCount * 10;
            }
            request.Dispose();
        }
        isBgInitializing = false;
    }

    public static void AddFileLog(string title, string content) => LogFile.AddLog(title, content, false);

    /// <summary>Runs <paramref name="a"/> on the main thread: at once when already there, else queued to the next frame.</summary>
    private void OnMainThread(Action a)
    {
        var world = _world;
        if (world == null) return;
        if (world.IsMainThread) { a(); return; }
        world.Post(() => { if (this) a(); });
    }

    private World? _world;

    protected override void Awake()
    {
        _world = World.Current;
        base.Awake();
    }
}
