/*
 * Stands between the push client and the scripts: calls go down to the client, and its events come
 * back as static events that scripts subscribe to. InitSDK has to run first, because it stores the
 * world through which opened messages and in-app clicks are posted to the main thread. An opened
 * message updates the static fields and the preferences before its event is raised, so handlers
 * find them current. Fetching tags and posting notifications are asynchronous, and the client's
 * answer is handled in a call posted to the main thread. The events and last-opened values are
 * static, so they outlive an instance until ResetState clears them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clients.Push;
using Engine;
using Engine.Scripting;

/// <summary>
/// Wraps the push-notification client: start-up, its events turned into script events on the main thread,
/// opened messages kept in the preferences, the user, tag, trigger and subscription calls, and scheduled pushes.
/// </summary>
public class TavroOneSignalSDK : MonoSingleton<TavroOneSignalSDK>
{
    /// <summary>Weekday, day, month name, year and 24-hour time; the names follow the current culture.</summary>
    internal const string SendAfterPattern = "dddd, dd MMMM yyyy HH:mm:ss";

    /// <summary>Told to the scripts when the push service gave no answer to a posted notification.</summary>
    internal const string NoResponseReason = "no response from the push service";

    /// <summary>
    /// Raised once for each tag with its key and its value as text; an empty tag set raises
    /// nothing.
    /// </summary>
    public static event Action<string, string>? OnGetTagsEvent;
    /// <summary>
    /// Carries the click name, the click address, whether this is the first click, and whether the
    /// click closes the message.
    /// </summary>
    public static event Action<string, string, bool, bool>? OnInAppMessageClickEvent;
    public static event Action<bool>? OnPermissionPromptEvent;
    /// <summary>
    /// Carries the action id and the additional data as JSON; either is empty text when the message
    /// has none.
    /// </summary>
    public static event Action<string, string>? OnNotificationOpenEvent;
    /// <summary>
    /// A handler returns true to keep the notification from being shown. With several subscribers,
    /// all run but only the last one's answer counts, as for any multicast delegate with a result.
    /// </summary>
    public static event Func<OSNotification, bool>? OnNotificationWillShowEvent;

    /// <summary>
    /// On until InitSDK replaces it with the SDKManager setting. It switches OneSignalLog only;
    /// direct Debug calls in this class are written regardless.
    /// </summary>
    [ScriptHidden] public static bool debugFlag = true;
    public static string NotificationOpenId = "";
    /// <summary>
    /// Rewritten only by an opened message that carries additional data.
    /// </summary>
    public static string NotificationOpenAdditionalData = "";

    public Action<string>? pushNotificationCallback;

    private World? _world;

    public void InitSDK(string appid)
    {
        // Stored before the handlers are subscribed, since they drop their events while it is
        // null.
        _world = World.Current;
        // Read before the first log line, so that the setting already governs the start-up
        // messages.
        debugFlag = SDKManager.GetDebugAbility();
        if (debugFlag)
        {
            OneSignalLog("OneSignalLog On");
            OneSignal.SetLogLevel(LogLevel.Verbose, LogLevel.None);
        }
        OneSignalLog("InitSDK: initializing the push client");
        // Subscribed ahead of Initialize, so an opening reported during start-up finds its
        // handler. Removing first keeps a second InitSDK from handling each event twice.
        OneSignal.NotificationOpened -= HandOverOpened;
        OneSignal.NotificationOpened += HandOverOpened;
        OneSignal.Initialize(appid);
        OneSignal.NotificationWillShow -= onNotificationWillShow;
        // Subscribed directly, without a posted hand-over: the return value is the answer to the
        // client, and a queued call could not supply it.
        OneSignal.NotificationWillShow += onNotificationWillShow;
        OneSignal.InAppMessageTriggeredAction -= HandOverInAppAction;
        OneSignal.InAppMessageTriggeredAction += HandOverInAppAction;
        OneSignal.SetLaunchURLsInApp(false);
        PlayerPrefs.SetString("onNotificationOpened", "");
    }

    [ScriptHidden]
    public static void OneSignalLog(string log)
    {
        if (debugFlag) Debug.Log("[OneSignal] " + log);
    }

    // The client raises these on its own thread; they touch preferences and scripts only on the main thread.
    private void HandOverOpened(OSNotificationOpenedResult result) => _world?.Post(() => { if (this) onNotificationOpened(result); });
    /// <summary>
    /// Here and in the hand-over above, nothing is posted before InitSDK has set the world, and a
    /// call still queued when the object is destroyed is skipped.
    /// </summary>
    private void HandOverInAppAction(OSInAppMessageAction action) => _world?.Post(() => { if (this) onIAMTriggedAction(action); });

    /// <summary>
    /// Copes with a null result, notification or action: the id and action id become empty text and
    /// the event is still raised.
    /// </summary>
    [ScriptHidden]
    public void onNotificationOpened(OSNotificationOpenedResult result)
    {
        var n = result?.notification;
        var id = n?.notificationId ?? "";
        OneSignalLog("onNotificationOpened " + id);
        NotificationOpenId = id;
        var actionId = result?.action?.actionID ?? "";
        OneSignalLog("onNotificationOpened actionType= " + (result?.action?.type ?? OSNotificationActionType.Opened) + "Msg= " + n?.body + "actionID= " + actionId);
        string json = "";
        var data = n?.additionalData;
        if (data != null)
        {
            json = Json.Serialize(data);
            OneSignalLog("NotificationOpened additionalDataJson= " + json);
            NotificationOpenAdditionalData = json;
            // Both entries are needed, or nothing is added to the preferences. A msgType of "gift"
            // is passed as gift without quotes, while a msgData number 5 becomes the text 5.
            if (data.TryGetValue("msgType", out var type) && data.TryGetValue("msgData", out var msg))
                FcmTypePreference.Append(ValueText(type), ValueText(msg));
        }
        OnNotificationOpenEvent?.Invoke(actionId, json);
    }

    /// <summary>Text values as they are; anything else as its JSON text. None is the empty text.</summary>
    private static string ValueText(object? v) => v switch
    {
        null => "",
        string s => s,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString() ?? "",
        JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => "",
        _ => Json.Serialize(v),
    };

    /// <summary>
    /// Returning null suppresses the notification; returning it unchanged lets it appear, which is
    /// also the result when nobody has subscribed.
    /// </summary>
    [ScriptHidden]
    public OSNotification? onNotificationWillShow(OSNotification notification)
    {
        OneSignalLog("onNotificationWillShow " + notification?.templateName);
        // The local copy keeps the test and the call on the same delegate, even if the last
        // handler unsubscribes in between.
        var h = OnNotificationWillShowEvent;
        return h != null && notification != null && h(notification) ? null : notification;
    }

    [ScriptHidden]
    public void onIAMTriggedAction(OSInAppMessageAction action)
    {
        if (action == null) return;
        // The click address can be a whole deep link: its length only.
        OneSignalLog(string.Format(CultureInfo.InvariantCulture,
            "In-App Message opened with action.clickName = {0}, action.url = {1}, action.firstclick = {2}, action.closemsg = {3} ",
            action.clickName, "(" + (action.clickUrl ?? "").Length.ToString(CultureInfo.InvariantCulture) + " chars)", action.firstClick, action.closesMessage));
        // Handlers get the full address, unlike the log, and empty text in place of a null name or
        // address.
        OnInAppMessageClickEvent?.Invoke(action.clickName ?? "", action.clickUrl ?? "", action.firstClick, action.closesMessage);
    }

    [ScriptHidden]
    public void OneSignalPromptForPushNotificationsReponse(bool accepted) => OnPermissionPromptEvent?.Invoke(accepted);

    // ---- user, tags, triggers ----

    public void SetUserID(string userID)
    {
        OneSignalLog("SetUserID userID=" + userID);
        OneSignal.SetExternalUserId(userID);
    }

    public void SetUserEmail(string email)
    {
        // Personal data: whether one was given, never the address.
        OneSignalLog("SetUserEmail email=" + (string.IsNullOrEmpty(email) ? "(none)" : "(set)"));
        OneSignal.SetEmail(email);
    }

    public void SendTag(string key, string value)
    {
        OneSignalLog(string.Format(CultureInfo.InvariantCulture, "SendTag key={0}, value={1}", key, value));
        OneSignal.SendTag(key, value);
    }

    /// <summary>Fetches the tags without holding the frame; <see cref="OnGetTagsEvent"/> follows on the main thread.</summary>
    public Task GetTags()
    {
        // Taken before the wait begins, because the continuation runs on a pool thread and needs
        // to know where to post.
        var world = World.Current;
        // Code awaiting the task is scheduled separately instead of running inside SetResult or
        // SetException, in the middle of the posted action.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        OneSignal.GetTags().ContinueWith(t => world.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                // Unwraps the client's own error, so the awaiting caller does not get an
                // AggregateException. A cancelled task has no exception, hence the substitute.
                done.SetException(t.Exception?.InnerException ?? new OperationCanceledException("tags fetch cancelled"));
                return;
            }
            try
            {
                // The task has already completed, so reading Result does not block. An exception
                // from a subscriber fails the returned task instead of leaving it unfinished.
                TagsReceived(t.Result);
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }), TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>
    /// Raises the event tag by tag: a level of 12 and a vip of "yes" give two calls, ("level",
    /// "12") and ("vip", "yes").
    /// </summary>
    [ScriptHidden]
    public void TagsReceived(Dictionary<string, object> tags)
    {
        var h = OnGetTagsEvent;
        if (h == null || tags == null) return;
        foreach (var (k, v) in tags) h(k, ValueText(v));
    }

    public void DeleteTags(string key)
    {
        OneSignalLog("DeleteTags key=" + key);
        OneSignal.DeleteTag(key);
    }

    /// <summary>
    /// Returns empty text while the user has not yet decided on the permission, so callers must
    /// test for that before parsing the result as JSON.
    /// </summary>
    public string GetPermissionSubscriptionState()
    {
        var state = OneSignal.GetDeviceState();
        if (state.notificationPermission == OSNotificationPermission.NotDetermined) return "";
        var summary = new Dictionary<string, object>
        {
            ["userId"] = state.userId,
            ["subscribed"] = state.isSubscribed,
            ["pushToken"] = state.pushToken,
            ["emailUserId"] = state.emailUserId,
            ["emailAddress"] = state.emailAddress,
        };
        var json = Json.Serialize(summary);
        // The summary holds the push token and the e-mail address, so only its making is logged.
        OneSignalLog("GetPermissionSubscriptionState built (" + json.Length.ToString(CultureInfo.InvariantCulture) + " chars)");
        return json;
    }

    public void AddTrigger(string key, string value)
    {
        OneSignalLog(string.Format(CultureInfo.InvariantCulture, "AddTrigger key={0}, value={1}", key, value));
        OneSignal.AddTrigger(key, value);
    }

    public void RemoveTriggerForKey(string key)
    {
        OneSignalLog("RemoveTriggerForKey key=" + key);
        OneSignal.RemoveTriggerForKey(key);
    }

    public string? GetTriggerValueForKey(string key)
    {
        OneSignalLog("GetTriggerValueForKey key=" + key);
        var v = OneSignal.GetTriggerValueForKey(key);
        // Null is kept apart from empty text here, because ValueText would turn both into "" and
        // hide that the client returned no value.
        return v == null ? null : ValueText(v);
    }

    public void PauseIAM(bool pause)
    {
        OneSignalLog("PauseIAM pause=" + (pause ? "True" : "False"));
        OneSignal.PauseInAppMessages(pause);
    }

    /// <summary>
    /// The client's switch has the opposite sense, hence the negation: enable true calls
    /// DisablePush(false).
    /// </summary>
    public void Subcription(bool enable)
    {
        OneSignalLog("Subcription enable=" + (enable ? "True" : "False"));
        OneSignal.DisablePush(!enable);
    }

    public void ClearNotifications() => OneSignal.ClearOneSignalNotifications();

    // ---- scheduled pushes ----

    public string GetTimeFormatString(DateTime dateTime, int addSeconds) =>
        dateTime.AddSeconds(addSeconds).ToUniversalTime().ToString(SendAfterPattern, CultureInfo.CurrentCulture);

    /// <summary>
    /// Posts the notification described by notifyJson and reports the outcome twice: the callback
    /// gets the answer as JSON or a text starting with "Error:", and the task completes or fails.
    /// Empty notifyJson posts nothing, does not call the callback and returns a completed task.
    /// </summary>
    public Task PushNotification(string afterTimeString, string notifyJson, int afterSeconds, Action<string>? callback)
    {
        if (string.IsNullOrEmpty(notifyJson))
        {
            OneSignalLog("PushNotification notifyJson=null");
            return Task.CompletedTask;
        }
        OneSignalLog("PushNotification notifyJson=" + notifyJson);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Shared by failures before and after the post, so both reach the log, the callback and
        // the task, in that order.
        void Fail(Exception e)
        {
            OneSignalLog("PushNotification Error " + e.Message);
            Answer(callback, "Error:" + e.Message);
            done.TrySetException(e);
        }
        Task<Dictionary<string, object>?> post;
        try
        {
            // An array, a plain value or the JSON literal null is no object and throws here; like
            // a syntax error or nesting deeper than 64, it ends in the catch below.
            var body = JsonNode.Parse(notifyJson, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) as JsonObject
                ?? throw new FormatException("the notification is not a JSON object");
            // Overwrites any send_after already in the JSON. A given time text is used as it
            // stands; otherwise afterSeconds counts from now in UTC, so 90 at 10:00:00 gives
            // 10:01:30.
            body["send_after"] = !string.IsNullOrEmpty(afterTimeString) ? afterTimeString
                : GetTimeFormatString(Time.UtcNow, afterSeconds);
            var text = body.ToJsonString();
            OneSignalLog("PushNotification " + text);
            // Going through text turns the node tree into the dictionary that PostNotification
            // takes.
            var options = JsonSerializer.Deserialize<Dictionary<string, object>>(text) ?? new Dictionary<string, object>();
            post = OneSignal.PostNotification(options);
        }
        catch (Exception e)
        {
            // Errors in preparing or starting the post come back as a failed task, not as an
            // exception thrown at the caller.
            Fail(e);
            return done.Task;
        }
        var world = World.Current;
        post.ContinueWith(t => world.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Fail(t.Exception?.InnerException ?? new OperationCanceledException("the post was cancelled"));
                return;
            }
            // A completed post without an answer counts as a failure: the callback gets "Error:"
            // followed by the fixed reason, and the task fails with the same reason.
            if (t.Result == null)
            {
                Debug.Log("error");
                Answer(callback, "Error:" + NoResponseReason);
                done.TrySetException(new InvalidOperationException(NoResponseReason));
                return;
            }
            // The callback runs before the task completes, so code awaiting the task can rely on
            // the callback having finished.
            Answer(callback, Json.Serialize(t.Result));
            Debug.Log("success");
            done.TrySetResult();
        }), TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>
    /// Catches whatever the callback throws, because the callers settle their task right after this
    /// and an escaping exception would leave it pending.
    /// </summary>
    private static void Answer(Action<string>? callback, string text)
    {
        if (callback == null) return;
        try { callback(text); }
        catch (Exception e) { Debug.LogError("[OneSignal] PushNotification callback failed: " + e.Message); }
    }

    /// <summary>
    /// Takes back the subscriptions made in InitSDK, as the client's events would otherwise go on
    /// holding and calling this instance.
    /// </summary>
    protected override void OnDestroy()
    {
        OneSignal.NotificationOpened -= HandOverOpened;
        OneSignal.NotificationWillShow -= onNotificationWillShow;
        OneSignal.InAppMessageTriggeredAction -= HandOverInAppAction;
    }

    /// <summary>
    /// Puts the static state back to its starting values. Setting an event to null drops all its
    /// subscribers at once, so scripts must subscribe again afterwards.
    /// </summary>
    internal static void ResetState()
    {
        OnGetTagsEvent = null;
        OnInAppMessageClickEvent = null;
        OnPermissionPromptEvent = null;
        OnNotificationOpenEvent = null;
        OnNotificationWillShowEvent = null;
        debugFlag = true;
        NotificationOpenId = "";
        NotificationOpenAdditionalData = "";
    }
}
