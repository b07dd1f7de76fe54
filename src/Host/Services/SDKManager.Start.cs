/*
 * Configures and launches the analytics, social, attribution and sign-in clients and brings their
 * answers back to the main thread. DoInit calls the four entry methods; the Firebase start is
 * completed in OnFirebaseDependencies and the Facebook start in InitCallback. Answers that pass
 * through OnMainThread need _world, which Awake captures. AdjustInit and the Firebase failure
 * branch read targetAppPlatform, so InitTargetAppPlatform has to run before them.
 */
using System.Collections;
using System.Globalization;
using Clients.Analytics;
using Clients.Attribution;
using Clients.Social;
using Clients.SignIn;
using Engine;
using SlotHost.Services;

// The start steps of the outside clients, called by the staged start.
public partial class SDKManager
{
    public static bool firebaseInitilized;
    public FirebaseApp? firebaseInstance;

    public GoogleSignInConfiguration? configuration;
    /// <summary>
    /// Read once, when the instance is created; settings replaced afterwards do not reach
    /// GoogleLoginInit through this field.
    /// </summary>
    internal string webClientId = ServiceSettings.Current.OAuthWebClientId;

    // ---- analytics ----

    public void FirebaseInit()
    {
        try
        {
            var check = FirebaseApp.CheckAndFixDependenciesAsync();
            // The check completes on a thread of the client; its result is handled on the main thread.
            check.ContinueWith(t =>
            {
                // Reading Result of a faulted or cancelled task would throw here, so both count as
                // UnavailableOther and still reach the failure branch.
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
            FCMInit();
            // Goes up only after FCMInit has returned; an exception there leaves the flag as it
            // was and skips the fetch.
            firebaseInitilized = firebaseInstance != null;
            FirebaseFetchDataAsync();
            Debug.Log("Firebase Initialized AppId=" + (string.IsNullOrEmpty(firebaseInstance?.AppId) ? "(none)" : "(set)"));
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
        // A client that is already initialized is only activated again; the first time,
        // InitCallback does the activation and also fetches the deferred link.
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

    /// <summary>
    /// Scale 0 stops scaled game time while the game is hidden; showing it again sets 1, whatever
    /// scale was in force before.
    /// </summary>
    public void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    // ---- attribution ----

    public void AdjustInit()
    {
        var tokens = ServiceSettings.Current.AttributionTokens;
        // Store numbers start at 1 and the token list at 0: AmazonStore is 3 and takes tokens[2].
        // Unknown gives -1, fails the range check and yields the text "Unknown" as token.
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
        // Both handlers are put on the config before Adjust.start receives it.
        config.setDeferredDeeplinkDelegate(url => OnMainThread(() => DeferredDeeplinkCallback(url)), "Adjust");
        Debug.Log("[Adjust] LogLevel=" + config.LogLevel);
        Adjust.start(config);
        AdvertisingId.RequestAdvertisingIdentifierAsync((id, trackingEnabled, error) => OnMainThread(() =>
        {
            // A device id: its presence only.
            Debug.Log("advertisingId " + (string.IsNullOrEmpty(id) ? "(none)" : "(set)") + " " + (trackingEnabled ? "True" : "False") + " " + error);
            PlayerPrefs.SetString("IDFA", id ?? "");
        }));
        Debug.Log("======================AdjustInit");
    }

    // ---- OAuth sign-in ----

    public void GoogleLoginInit()
    {
        // The true here is only a starting value: GoogleLogin overwrites RequestIdToken on this
        // same object at each sign-in, and returns without calling back while the field is null.
        configuration = new GoogleSignInConfiguration { WebClientId = webClientId, RequestIdToken = true };
    }

    /// <summary>Runs <paramref name="a"/> on the main thread: at once when already there, else queued to the next frame.</summary>
    private void OnMainThread(Action a)
    {
        var world = _world;
        // Without a world there is no queue to post to, so the action is dropped.
        if (world == null) return;
        if (world.IsMainThread) { a(); return; }
        // The instance may be destroyed before the queued action runs; the test of this then skips
        // it.
        world.Post(() => { if (this) a(); });
    }

    private World? _world;

    protected override void Awake()
    {
        // Set before base.Awake, so that anything started from there can already use OnMainThread.
        _world = World.Current;
        base.Awake();
    }
}
