namespace Clients.Push;

public enum LogLevel { None = 0, Fatal = 1, Error = 2, Warn = 3, Info = 4, Debug = 5, Verbose = 6 }

public enum OSNotificationPermission { NotDetermined = 0, Denied = 1, Authorized = 2 }

/// <summary>
/// Stand-in for the push-notification client. It initialises offline and keeps its settings; nothing arrives
/// on a desktop. Opened notifications and in-app actions are raised on the client's own thread; the
/// will-show question is asked on the main thread (it needs an answer).
/// </summary>
public static class OneSignal
{
    internal static readonly ClientControl Control = new("OneSignal");

    public static event Action<OSNotificationOpenedResult>? NotificationOpened;
    public static event Func<OSNotification, OSNotification?>? NotificationWillShow;
    public static event Action<OSInAppMessageAction>? InAppMessageTriggeredAction;

    public static bool IsInitialized { get; private set; }
    public static LogLevel LogLevel { get; private set; } = LogLevel.Warn;
    public static LogLevel VisualLogLevel { get; private set; } = LogLevel.None;
    public static bool LaunchURLsInApp { get; private set; } = true;
    public static OSNotificationPermission Permission { get; internal set; } = OSNotificationPermission.NotDetermined;

    /// <summary>Application id handed to <see cref="Initialize"/>; kept for tests only.</summary>
    internal static string? AppId { get; private set; }

    public static void SetLogLevel(LogLevel logLevel, LogLevel visualLevel)
    {
        Control.Enter(nameof(SetLogLevel), logLevel, visualLevel);
        LogLevel = logLevel;
        VisualLogLevel = visualLevel;
    }

    public static void Initialize(string appId)
    {
        Control.Enter(nameof(Initialize), "<app id>");
        AppId = appId;
        IsInitialized = true;
    }

    public static void SetLaunchURLsInApp(bool inApp)
    {
        Control.Enter(nameof(SetLaunchURLsInApp), inApp);
        LaunchURLsInApp = inApp;
    }

    // ---- control side ----

    internal static void RaiseNotificationOpened(OSNotificationOpenedResult result) =>
        Control.Raise(() => NotificationOpened?.Invoke(result));

    internal static void RaiseInAppMessageAction(OSInAppMessageAction action) =>
        Control.Raise(() => InAppMessageTriggeredAction?.Invoke(action));

    /// <summary>Asks the will-show handlers on the main thread, as the client does; the answer goes to <paramref name="shown"/>.</summary>
    internal static void RaiseNotificationWillShow(OSNotification notification, Action<OSNotification?>? shown = null) =>
        Engine.MainThread.Post(() =>
        {
            var h = NotificationWillShow;
            shown?.Invoke(h == null ? notification : h(notification));
        });

    internal static int NotificationOpenedSubscribers => NotificationOpened?.GetInvocationList().Length ?? 0;
    internal static int NotificationWillShowSubscribers => NotificationWillShow?.GetInvocationList().Length ?? 0;
    internal static int InAppMessageSubscribers => InAppMessageTriggeredAction?.GetInvocationList().Length ?? 0;

    internal static void ResetState()
    {
        NotificationOpened = null;
        NotificationWillShow = null;
        InAppMessageTriggeredAction = null;
        IsInitialized = false;
        LogLevel = LogLevel.Warn;
        VisualLogLevel = LogLevel.None;
        LaunchURLsInApp = true;
        Permission = OSNotificationPermission.NotDetermined;
        AppId = null;
    }
}
