/*
 * Connects the game to the support-desk client and records in public flags what has already been
 * passed to it. InitSDK has to come first: it fetches the client, installs it and registers this
 * object as the listener, and until then the other calls log an error and return. ShowFAQ logs in
 * the contact kept in the preferences by itself, so it needs no separate Login. Client events come
 * back through the two listener methods, which move themselves to the main thread before doing any
 * work.
 */
using AssetBundles;
using Clients.Support;
using Engine;
using SlotHost.Services;

/// <summary>Wraps the support-desk client: installation, its events, log-in and the FAQ screens.</summary>
public class TavroHelpshift : MonoSingleton<TavroHelpshift>, IHelpshiftEventsListener
{
    public HelpshiftSdk? help;
    public bool isPushTokenRegistered;
    public bool isPushNotificationRegistered;
    /// <summary>
    /// Set once Login has been passed to the client and cleared by Logout; it does not wait for an
    /// answer from the service.
    /// </summary>
    public bool isHelpshiftLogined;
    /// <summary>
    /// The id last given to Login. Logout leaves it in place, so it means a current user only while
    /// isHelpshiftLogined is true.
    /// </summary>
    public string? helpshiftId;

    public void InitSDK()
    {
        help = HelpshiftSdk.GetInstance();
        var config = new Dictionary<string, object>();
        Debug.Log("[Helpshift] Init SDK for Android");
        var s = ServiceSettings.Current;
        help.Install("ruzizurera_platform_" + s.SupportAppId, s.SupportDomain, config);
        // Must follow the assignment of help, as RegisterEvents only logs an error while that is
        // null.
        RegisterEvents();
    }

    public void RegisterEvents()
    {
        if (help == null)
        {
            Debug.LogError("[Helpshift] RegisterEvents help==null");
            return;
        }
        // The listener goes in before the count is requested, because the answer arrives as a
        // receivedUnreadMessageCount event.
        help.SetHelpshiftEventsListener(this);
        help.RequestUnreadMessageCount(true);
        Debug.Log("[Helpshift] RegisterEvents SetHelpshiftEventsListener & RequestUnreadMessageCount");
    }

    public void Login(string id, string name, string email)
    {
        if (help == null)
        {
            Debug.LogError("[Helpshift] Login Error. help == null");
            return;
        }
        // Repeating the current user is a no-op, even with a new name or e-mail. After Login for
        // "7", a second "7" stops here, while "8" goes through without a Logout; after Logout, "7"
        // goes through again.
        if (isHelpshiftLogined && helpshiftId == id) return;
        helpshiftId = id;
        var data = new Dictionary<string, string> { ["userId"] = id ?? "" };
        // Missing optional fields are left out instead of being sent empty; userId is sent in
        // either case, as empty text for null.
        if (!string.IsNullOrEmpty(email)) data["userEmail"] = email;
        if (!string.IsNullOrEmpty(name)) data["userName"] = name;
        // Name and e-mail are personal data: only whether each is there.
        Debug.Log("[Helpshift] Login id=" + id + " name=" + Presence(name) + " email=" + Presence(email));
        help.Login(data);
        isHelpshiftLogined = true;
    }

    public void Logout()
    {
        if (help == null)
        {
            Debug.LogError("[Helpshift] Logout Error. help == null");
            return;
        }
        Debug.Log("[Helpshift] Logout");
        help.Logout();
        isHelpshiftLogined = false;
    }

    /// <summary>
    /// Opens the whole FAQ when publishId is null or empty, otherwise that one section. With no
    /// contact_uid in the preferences it returns without opening anything.
    /// </summary>
    public void ShowFAQ(string publishId)
    {
        if (help == null)
        {
            Debug.LogError("[Helpshift] ShowFAQ Error. help == null");
            return;
        }
        var uid = PlayerPrefs.GetString("contact_uid", "");
        if (string.IsNullOrEmpty(uid)) return;
        // Costs little on repeated openings: Login returns early while this uid is the one logged
        // in.
        Login(uid, PlayerPrefs.GetString("contact_username", ""), PlayerPrefs.GetString("contact_useremail", ""));
        var metadata = new Dictionary<string, string>
        {
            ["uid"] = uid,
            ["lua_version"] = PellaroBundleManager.Instance.GetClientResVersion(),
            ["app_version"] = PellaroBundleManager.Instance.GetClientAppVersion(),
            ["pkg_version"] = Application.identifier,
            ["remarks"] = "Loading",
        };
        var config = new Dictionary<string, object> { ["customMetadata"] = metadata };
        if (string.IsNullOrEmpty(publishId)) help.ShowFAQs(config);
        else help.ShowFAQSection(publishId, config);
    }

    public void RegisterPushToken(string token)
    {
        if (help == null)
        {
            Debug.LogError("[Helpshift] RegisterPushToken help==null");
            return;
        }
        // One token is passed on per instance; later calls stop here, whatever token they bring.
        if (isPushTokenRegistered) return;
        Debug.Log("[Helpshift] RegisterPushToken ");
        help.RegisterPushToken(token);
        isPushTokenRegistered = true;
    }

    public void RegisterPushNotification(Dictionary<string, string> pushData)
    {
        if (help == null)
        {
            Debug.LogError("[Helpshift] RegisterPushNotification help==null");
            return;
        }
        if (isPushNotificationRegistered || pushData == null) return;
        // The comparison is case-sensitive, so "Helpshift" does not match. A push from elsewhere
        // leaves the flag unset, and a later matching one is still handled.
        if (!pushData.TryGetValue("origin", out var origin) || !string.Equals(origin, "helpshift", StringComparison.Ordinal)) return;
        var data = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in pushData) data[k] = v;
        help.HandlePush(data);
        Debug.Log("[Helpshift] RegisterPushNotification");
        isPushNotificationRegistered = true;
    }

    /// <summary>
    /// Gives the log a mark for a present value and nothing for a missing one, so the value itself
    /// stays out of it.
    /// </summary>
    private static string Presence(string? s) => string.IsNullOrEmpty(s) ? "" : "(set)";

    public void HandleHelpshiftEvent(string eventName, Dictionary<string, object>? eventData)
    {
        // Off the main thread this queues the same call and leaves; the queued run passes the
        // check and does the work once.
        if (!OnMainThread(() => HandleHelpshiftEvent(eventName, eventData))) return;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Helpshift] HandleHelpshiftEvent eventName:{0} eventData Count:{1}",
            eventName, eventData == null ? "null" : eventData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (eventData == null) return;
        foreach (var (k, v) in eventData) Debug.Log("[Helpshift] HandleHelpshiftEvent Key:" + k);
        if (eventName == "receivedUnreadMessageCount")
        {
            Debug.Log("[Helpshift] Unread count: " + (eventData.TryGetValue("count", out var c) ? Text(c) : ""));
            Debug.Log("[Helpshift] Is Unread count from cache: " + (eventData.TryGetValue("fromCache", out var f) ? Text(f) : ""));
        }
    }

    public void AuthenticationFailedForUser(HelpshiftAuthenticationFailureReason reason)
    {
        if (!OnMainThread(() => AuthenticationFailedForUser(reason))) return;
        Debug.LogError("[Helpshift] AuthenticationFailedForUser " + reason);
    }

    /// <summary>
    /// Numbers are written with the invariant culture, so 1.5 stays "1.5" on a device that uses a
    /// decimal comma.
    /// </summary>
    private static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>True on the main thread; otherwise queues <paramref name="again"/> there and returns false.</summary>
    private bool OnMainThread(Action again)
    {
        var world = World.CurrentOrNull;
        // Without a world there is no queue to post to, so the event is dropped: the caller sees
        // false and returns.
        if (world == null) return false;
        if (world.IsMainThread) return true;
        // The object may be destroyed while the call waits in the queue; the test on this then
        // skips it.
        world.Post(() => { if (this) again(); });
        return false;
    }
}
