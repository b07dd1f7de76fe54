using Clients.Analytics;
using Engine;

// Analytics events (single values, or a list of pending parameters: callers clear the list, add the values and
// log), the remote configuration and cloud messaging.
public partial class SDKManager
{
    /// <summary>The first remote-configuration fetch has completed, with or without success.</summary>
    public static bool firebase_remoteconfig_complete;

    public static void FirebaseLogEventInt(string type, string param, int value)
    {
        if (firebaseInitilized) FirebaseAnalytics.LogEvent(type ?? "", param ?? "", (long)value);
    }

    public static void FirebaseLogEventLong(string type, string param, long value)
    {
        if (firebaseInitilized) FirebaseAnalytics.LogEvent(type ?? "", param ?? "", value);
    }

    public static void FirebaseLogEventString(string type, string param, string value)
    {
        if (firebaseInitilized) FirebaseAnalytics.LogEvent(type ?? "", param ?? "", value ?? "");
    }

    /// <summary>Starts the remote configuration's fetch; none while analytics is off.</summary>
    public Task? FirebaseFetchDataAsync()
    {
        Debug.Log("[Firebase] Romote Config Fetching data...");
        if (!firebaseInitilized) return null;
        return FirebaseRemoteConfig.DefaultInstance.FetchAndActivateAsync().ContinueWithOnMainThread(FirebaseFetchComplete);
    }

    public void FirebaseFetchComplete(Task task)
    {
        if (firebaseInitilized && firebaseInstance != null) _ = FirebaseRemoteConfig.GetInstance(firebaseInstance);
        firebase_remoteconfig_complete = true;
    }

    // ---- cloud messaging ----

    public void FCMInit()
    {
        FirebaseMessaging.TokenRegistrationOnInitEnabled = true;
        FirebaseMessaging.TokenReceived += OnTokenReceived;
        FirebaseMessaging.MessageReceived += OnMessageReceived;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        if (!OnMainThreadOnly(() => OnTokenReceived(sender, token))) return;
        // The token itself stays out of the log.
        Debug.Log("Firebase Cloud Messaging Received Registration Token: " + (string.IsNullOrEmpty(token?.Token) ? "(none)" : "(set)"));
        if (help != null && token?.Token is { } t) help.RegisterPushToken(t);
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs message)
    {
        if (!OnMainThreadOnly(() => OnMessageReceived(sender, message))) return;
        var m = message?.Message;
        Debug.Log("Firebase Cloud Messaging Received a new message from: " + (m?.From ?? "") + " Id: " + (m?.MessageId ?? ""));
        var data = m?.Data;
        string type = data != null && data.TryGetValue("msgType", out var t) ? t ?? "" : "";
        string value = data != null && data.TryGetValue("msgData", out var v) ? v ?? "" : "";
        FcmTypePreference.Append(type, value);
        if (help != null && data != null) help.RegisterPushNotification(new Dictionary<string, string>(data));
    }

    /// <summary>True on the main thread; elsewhere queues <paramref name="again"/> there and returns false.</summary>
    private bool OnMainThreadOnly(Action again)
    {
        var world = _world ?? World.CurrentOrNull;
        if (world == null) return false;
        if (world.IsMainThread) return true;
        world.Post(() => { if (this) again(); });
        return false;
    }
    /// <summary>Pending parameters of the next parameter event, in call order.</summary>
    public static List<Parameter> parameters = new();

    public static bool FirebaseInitilized() => firebaseInitilized;

    public static void ClearFirebaseLogEventParamers() => parameters.Clear();

    public static void AddFirebaseLogEventParamersString(string paramType, string value) =>
        parameters.Add(new Parameter(paramType ?? "", value ?? ""));

    public static void AddFirebaseLogEventParamersNumber(string paramType, long value) =>
        parameters.Add(new Parameter(paramType ?? "", value));

    public static void AddFirebaseLogEventParamersDouble(string paramType, double value) =>
        parameters.Add(new Parameter(paramType ?? "", value));

    /// <summary>Logs one event with every pending parameter while analytics is usable; the list stays.</summary>
    public static void FirebaseLogEventParamers(string type)
    {
        if (!firebaseInitilized) return;
        try { FirebaseAnalytics.LogEvent(type ?? "", parameters.ToArray()); }
        catch (Exception e) { Debug.LogError("[SDKManager] FirebaseLogEventParamers " + type + " failed: " + e.Message); }
    }

    private static void ResetAnalyticsState()
    {
        parameters.Clear();
        firebase_remoteconfig_complete = false;
    }
}
