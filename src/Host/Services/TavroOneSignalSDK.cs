using Clients.Push;
using Engine;

/// <summary>Wraps the push-notification client: start-up and the hand-over of its events to the main thread.</summary>
public class TavroOneSignalSDK : MonoSingleton<TavroOneSignalSDK>
{
    public static event Action<string, string>? OnNotificationOpenEvent;
    public static event Action<string, string, bool, bool>? OnInAppMessageClickEvent;
    public static event Func<OSNotification, bool>? OnNotificationWillShowEvent;

    internal static bool debugFlag = true;
    public static string NotificationOpenId = "";

    public Action<string>? pushNotificationCallback;

    private World? _world;

    public void InitSDK(string appid)
    {
        _world = World.Current;
        debugFlag = SDKManager.GetDebugAbility();
        if (debugFlag)
        {
            OneSignalLog("OneSignalLog On");
            OneSignal.SetLogLevel(LogLevel.Verbose, LogLevel.None);
        }
        OneSignalLog("InitSDK: initializing the push client");
        OneSignal.NotificationOpened += HandOverOpened;
        OneSignal.Initialize(appid);
        OneSignal.NotificationWillShow += onNotificationWillShow;
        OneSignal.InAppMessageTriggeredAction += HandOverInAppAction;
        OneSignal.SetLaunchURLsInApp(false);
        PlayerPrefs.SetString("onNotificationOpened", "");
    }

    internal static void OneSignalLog(string log)
    {
        if (debugFlag) Debug.Log("[OneSignal] " + log);
    }

    // The client raises these on its own thread; they touch preferences and scripts only on the main thread.
    private void HandOverOpened(OSNotificationOpenedResult result) => _world?.Post(() => { if (this) onNotificationOpened(result); });
    private void HandOverInAppAction(OSInAppMessageAction action) => _world?.Post(() => { if (this) onIAMTriggedAction(action); });

    public void onNotificationOpened(OSNotificationOpenedResult result)
    {
        var id = result?.notification?.notificationId ?? "";
        OneSignalLog("onNotificationOpened " + id);
        NotificationOpenId = id;
        OnNotificationOpenEvent?.Invoke(result?.action?.actionID ?? "", "");
    }

    public OSNotification? onNotificationWillShow(OSNotification notification)
    {
        OneSignalLog("onNotificationWillShow " + notification?.templateName);
        var h = OnNotificationWillShowEvent;
        return h != null && notification != null && h(notification) ? null : notification;
    }

    public void onIAMTriggedAction(OSInAppMessageAction action)
    {
        if (action == null) return;
        OneSignalLog(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "In-App Message opened with action.clickName = {0}, action.url = {1}, action.firstclick = {2}, action.closemsg = {3} ",
            action.clickName, "(" + action.clickUrl.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars)", action.firstClick, action.closesMessage));
        OnInAppMessageClickEvent?.Invoke(action.clickName, action.clickUrl, action.firstClick, action.closesMessage);
    }

    protected override void OnDestroy()
    {
        OneSignal.NotificationOpened -= HandOverOpened;
        OneSignal.NotificationWillShow -= onNotificationWillShow;
        OneSignal.InAppMessageTriggeredAction -= HandOverInAppAction;
    }

    internal static void ResetState()
    {
        OnNotificationOpenEvent = null;
        OnInAppMessageClickEvent = null;
        OnNotificationWillShowEvent = null;
        debugFlag = true;
        NotificationOpenId = "";
    }
}
