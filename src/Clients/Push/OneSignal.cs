/*
 * Keeps the push client's settings, tags and triggers in static memory and reports each public
 * method call through Control. Such a method calls Control.Enter first, then reads or changes the
 * static state. GetTags and PostNotification capture what they need on the calling thread, queue
 * the completion through Control.Raise and return a task for it. Internal members set the
 * permission, token and replies and raise the events, and ResetState puts the static state back to
 * its starting values.
 */
namespace Clients.Push;

public enum LogLevel { None = 0, Fatal = 1, Error = 2, Warn = 3, Info = 4, Debug = 5, Verbose = 6 }

public enum OSNotificationPermission { NotDetermined = 0, Denied = 1, Authorized = 2 }

/// <summary>
/// Stand-in for the push-notification client. It initialises offline and keeps its settings; nothing arrives
/// on a desktop. Opened notifications and in-app actions are raised on the client's own thread; the
/// will-show question is asked on the main thread (it needs an answer). Tag fetches and posted notifications
/// complete on the client's thread as well.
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
    /// <summary>
    /// Initialize does not change this. It stays NotDetermined until code in the assembly sets it,
    /// and until it is Authorized GetDeviceState reports no subscription and no token.
    /// </summary>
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
        // A fixed label goes into the record in place of the real id.
        Control.Enter(nameof(Initialize), "<app id>");
        AppId = appId;
        IsInitialized = true;
    }

    public static void SetLaunchURLsInApp(bool inApp)
    {
        Control.Enter(nameof(SetLaunchURLsInApp), inApp);
        LaunchURLsInApp = inApp;
    }

    public static void SetExternalUserId(string externalId)
    {
        Control.Enter(nameof(SetExternalUserId), externalId);
        ExternalUserId = externalId;
    }

    public static void SetEmail(string email)
    {
        // Personal data: the record keeps its presence only.
        Control.Enter(nameof(SetEmail), string.IsNullOrEmpty(email) ? "" : "<email>");
        // Null becomes empty, which GetDeviceState reads as no email and answers with an empty
        // emailUserId.
        EmailAddress = email ?? "";
    }

    public static void SendTag(string key, string value)
    {
        Control.Enter(nameof(SendTag), key, value);
        // A dictionary throws on a null key, so null is stored under the empty key. Sending an
        // existing key again replaces its value.
        lock (s_tags) s_tags[key ?? ""] = value ?? "";
    }

    public static void DeleteTag(string key)
    {
        Control.Enter(nameof(DeleteTag), key);
        // Removing a key that was never sent does nothing.
        lock (s_tags) s_tags.Remove(key ?? "");
    }

    /// <summary>The user's tags, fetched from the push service; completes on the client's thread.</summary>
    public static Task<Dictionary<string, object>> GetTags()
    {
        Control.Enter(nameof(GetTags));
        // Without this option, code awaiting the task could run inside SetResult on the client's
        // thread and hold up the callbacks behind it.
        var done = new TaskCompletionSource<Dictionary<string, object>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The failure text and the tags are both read before queuing, so changes made after the
        // call do not alter this answer.
        var fail = TagsFailure;
        Dictionary<string, object> copy;
        // The copy is made under the lock because enumerating while SendTag writes would throw.
        // The caller owns the result and can change it without touching s_tags.
        lock (s_tags) copy = s_tags.ToDictionary(p => p.Key, p => (object)p.Value, StringComparer.Ordinal);
        Control.Raise(() =>
        {
            // A configured failure arrives through the task; GetTags itself does not throw it.
            if (fail != null) done.SetException(new ClientFailureException("OneSignal.GetTags: " + fail));
            else done.SetResult(copy);
        });
        return done.Task;
    }

    public static void AddTrigger(string key, object value)
    {
        Control.Enter(nameof(AddTrigger), key, value);
        s_triggers[key ?? ""] = value;
    }

    public static void RemoveTriggerForKey(string key)
    {
        Control.Enter(nameof(RemoveTriggerForKey), key);
        s_triggers.Remove(key ?? "");
    }

    public static object? GetTriggerValueForKey(string key)
    {
        Control.Enter(nameof(GetTriggerValueForKey), key);
        // Null means either that the key is not set or that null was stored under it.
        return s_triggers.TryGetValue(key ?? "", out var v) ? v : null;
    }

    public static void PauseInAppMessages(bool pause)
    {
        Control.Enter(nameof(PauseInAppMessages), pause);
        InAppMessagesPaused = pause;
    }

    public static void DisablePush(bool disable)
    {
        Control.Enter(nameof(DisablePush), disable);
        // Disabling push clears only isSubscribed in the device state. An authorized device still
        // reports its push token.
        PushDisabled = disable;
    }

    public static void ClearOneSignalNotifications() => Control.Enter(nameof(ClearOneSignalNotifications));

    public static OSDeviceState GetDeviceState()
    {
        Control.Enter(nameof(GetDeviceState));
        // Denied and NotDetermined are treated alike. For example, after Initialize, with
        // permission Authorized, push enabled and an email set, the state has userId
        // "local-push-user", isSubscribed true and emailUserId "local-push-user-email". The email
        // id depends on the address alone, not on Initialize.
        bool authorized = Permission == OSNotificationPermission.Authorized;
        return new OSDeviceState
        {
            notificationPermission = Permission,
            userId = IsInitialized ? LocalUserId : "",
            isSubscribed = authorized && !PushDisabled,
            pushToken = authorized ? PushToken : "",
            emailUserId = string.IsNullOrEmpty(EmailAddress) ? "" : LocalUserId + "-email",
            emailAddress = EmailAddress,
        };
    }

    /// <summary>
    /// Posts a create-notification request; the answer is the service's response object, or none when no
    /// answer came. Completes on the client's thread.
    /// </summary>
    public static Task<Dictionary<string, object>?> PostNotification(Dictionary<string, object> options)
    {
        // The options are serialized during the call, so a value the JSON writer cannot handle
        // throws here, before any task exists.
        Control.Enter(nameof(PostNotification), Json.Serialize(options));
        var done = new TaskCompletionSource<Dictionary<string, object>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The reply function is fixed now, but options is passed on by reference and read later,
        // so callers should leave it unchanged until the task completes.
        var reply = PostReply;
        Control.Raise(() =>
        {
            // An exception from the reply function faults the task instead of escaping on the
            // client's thread. A null reply is a normal result, meaning no answer came.
            try { done.SetResult(reply(options)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    // ---- control side ----

    internal const string LocalUserId = "local-push-user";
    /// <summary>
    /// Lock this dictionary around every access. Keys compare ordinally, so "Level" and "level" are
    /// two tags.
    /// </summary>
    private static readonly Dictionary<string, string> s_tags = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> s_triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of the last local id handed out. DefaultReply increments it with Interlocked, as
    /// replies run away from the caller's thread.
    /// </summary>
    private static int s_posted;

    internal static string ExternalUserId { get; private set; } = "";
    internal static string EmailAddress { get; private set; } = "";
    internal static bool InAppMessagesPaused { get; private set; }
    internal static bool PushDisabled { get; private set; }
    internal static string PushToken { get; set; } = "local-push-token";
    /// <summary>When set, <see cref="GetTags"/> fails with this message.</summary>
    internal static string? TagsFailure { get; set; }
    /// <summary>
    /// A live view, not a copy: later AddTrigger and RemoveTriggerForKey calls show through it.
    /// </summary>
    internal static IReadOnlyDictionary<string, object> Triggers => s_triggers;

    /// <summary>What the push service answers a posted notification with; offline it accepts with a local id.</summary>
    internal static Func<Dictionary<string, object>, Dictionary<string, object>?> PostReply { get; set; } = DefaultReply;

    /// <summary>
    /// Ignores the request. The counter is incremented before use, so after a reset the first id is
    /// "local-1" and the second "local-2", each with one recipient.
    /// </summary>
    private static Dictionary<string, object>? DefaultReply(Dictionary<string, object> _) =>
        new() { ["id"] = "local-" + Interlocked.Increment(ref s_posted).ToString(System.Globalization.CultureInfo.InvariantCulture), ["recipients"] = 1 };

    /// <summary>
    /// The subscribers are looked up when the callback runs, so a handler removed before then is
    /// not called, and with none left nothing happens.
    /// </summary>
    internal static void RaiseNotificationOpened(OSNotificationOpenedResult result) =>
        Control.Raise(() => NotificationOpened?.Invoke(result));

    internal static void RaiseInAppMessageAction(OSInAppMessageAction action) =>
        Control.Raise(() => InAppMessageTriggeredAction?.Invoke(action));

    /// <summary>Asks the will-show handlers on the main thread, as the client does; the answer goes to <paramref name="shown"/>.</summary>
    internal static void RaiseNotificationWillShow(OSNotification notification, Action<OSNotification?>? shown = null) =>
        Engine.MainThread.Post(() =>
        {
            // With no handler the notification is passed on unchanged. With several, a multicast
            // call returns only the last handler's answer, so an earlier handler's null does not
            // count. A null answer reaches shown as null.
            var h = NotificationWillShow;
            shown?.Invoke(h == null ? notification : h(notification));
        });

    /// <summary>
    /// Counts registrations, so a handler added twice counts as two. An event without handlers is
    /// null, hence the fallback to 0.
    /// </summary>
    internal static int NotificationOpenedSubscribers => NotificationOpened?.GetInvocationList().Length ?? 0;
    internal static int NotificationWillShowSubscribers => NotificationWillShow?.GetInvocationList().Length ?? 0;
    internal static int InAppMessageSubscribers => InAppMessageTriggeredAction?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Subscribers are dropped too and must register again afterwards. Callbacks already queued are
    /// not cancelled here: a pending GetTags still delivers its captured copy, while a pending
    /// opened event looks up its handlers only when it runs. Add any new static setting here, or
    /// its value will carry over past a reset.
    /// </summary>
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
        lock (s_tags) s_tags.Clear();
        s_triggers.Clear();
        s_posted = 0;
        ExternalUserId = "";
        EmailAddress = "";
        InAppMessagesPaused = false;
        PushDisabled = false;
        PushToken = "local-push-token";
        TagsFailure = null;
        PostReply = DefaultReply;
    }
}
