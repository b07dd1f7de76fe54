/*
 * Exercises the push-notification wrapper against a controllable OneSignal client on a simulated
 * Android device. The constructor starts a run and initialises the wrapper, so each test begins
 * with a ready instance. Notifications, clicks and tag replies are raised on the client, and the
 * tests step frames until they reach the wrapper's static events, the preferences or a Lua
 * handler. Outgoing pushes are checked through the posted JSON, the returned task, the callback
 * text and the log.
 */
using System.Text.Json;
using Clients.Push;
using Engine;
using Engine.Scripting;

namespace Host.Tests.Services;

public sealed class PushTests : IDisposable
{
    private readonly Device _d = new();
    private readonly TavroOneSignalSDK _push;

    public PushTests()
    {
        _d.StartRun(app => app.Platform = RuntimePlatform.Android);
        // Debug output is switched on before InitSDK because several tests look for "[OneSignal]"
        // lines; the last test switches it off and initialises again.
        SDKManager.SetDebugAbility(1);
        _push = TavroOneSignalSDK.Instance;
        _push.InitSDK("push-app");
    }

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Deserialising to object leaves each value as a JsonElement, so msgData can reach the wrapper
    /// as a string, number, object or JSON null. A null text gives null data, which differs from an
    /// empty dictionary.
    /// </summary>
    private static Dictionary<string, object>? Data(string? json) =>
        json == null ? null : JsonSerializer.Deserialize<Dictionary<string, object>>(json);

    private void Open(string id, string? dataJson, string actionId = "")
    {
        OneSignal.RaiseNotificationOpened(new OSNotificationOpenedResult
        {
            notification = new OSNotification { notificationId = id, body = "hello", additionalData = Data(dataJson) },
            action = new OSNotificationAction { actionID = actionId },
        });
        // Two stages are needed: the client first finishes its own work, then a frame hands the
        // result to the main thread. Asserting before the Step would find nothing delivered.
        Assert.True(OneSignal.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        _d.Step();
    }

    /// <summary>
    /// Only a msgType together with a non-empty msgData is stored. Strings are stored bare ("a"),
    /// while numbers and objects are stored as their JSON text, so 42 becomes "42". The event
    /// receives the whole data as JSON in every case, or an empty string when there was none.
    /// </summary>
    public static TheoryData<string?, string, string?> OpenedCases => new()
    {
        // additional data, event JSON, what lands under "fcm_type_bonus" (none: nothing)
        { null, "", null },
        { """{"msgType":"bonus","msgData":"a"}""", """{"msgType":"bonus","msgData":"a"}""", "a" },
        { """{"msgType":"bonus"}""", """{"msgType":"bonus"}""", null },
        { """{"msgData":"a"}""", """{"msgData":"a"}""", null },
        { """{"msgType":"bonus","msgData":""}""", """{"msgType":"bonus","msgData":""}""", null },
        { """{"msgType":"bonus","msgData":null}""", """{"msgType":"bonus","msgData":null}""", null },
        { """{"msgType":"bonus","msgData":{"coins":5,"tag":"x"}}""", """{"msgType":"bonus","msgData":{"coins":5,"tag":"x"}}""", """{"coins":5,"tag":"x"}""" },
        { """{"msgType":"bonus","msgData":42}""", """{"msgType":"bonus","msgData":42}""", "42" },
    };

    [Theory]
    [MemberData(nameof(OpenedCases))]
    public void An_opened_notification_reaches_the_preferences_and_the_script_event(string? data, string eventJson, string? stored)
    {
        var seen = new List<(string, string, int)>();
        TavroOneSignalSDK.OnNotificationOpenEvent += (a, j) => seen.Add((a, j, Environment.CurrentManagedThreadId));
        // Seeded so that the null-data case can show that the stored additional data is left
        // alone, not overwritten with an empty string.
        TavroOneSignalSDK.NotificationOpenAdditionalData = "earlier";

        Open("n-7", data, "btn");

        // Comparing the whole list proves that exactly one event arrived, and the thread id that
        // it arrived on the thread running the test.
        Assert.Equal(new[] { ("btn", eventJson, Environment.CurrentManagedThreadId) }, seen);
        Assert.Equal("n-7", TavroOneSignalSDK.NotificationOpenId);
        Assert.Equal(data == null ? "earlier" : eventJson, TavroOneSignalSDK.NotificationOpenAdditionalData);
        // "absent" is the fallback passed to GetString, so reading it back means that the key was
        // not written.
        Assert.Equal(stored ?? "absent", PlayerPrefs.GetString("fcm_type_bonus", "absent"));
    }

    [Fact]
    public void Opened_messages_of_one_type_are_appended_after_what_cloud_messaging_stored()
    {
        // Cloud messaging and opened notifications share one preference per type, joined with "&&"
        // in order of arrival: "m", then "m&&a", then "m&&a&&b". The "other" type gets its own key
        // and does not disturb "gift".
        FcmTypePreference.Append("gift", "m");
        Open("1", """{"msgType":"gift","msgData":"a"}""");
        Open("2", """{"msgType":"gift","msgData":"b"}""");
        Open("3", """{"msgType":"other","msgData":"c"}""");
        Assert.Equal("m&&a&&b", PlayerPrefs.GetString("fcm_type_gift", ""));
        Assert.Equal("c", PlayerPrefs.GetString("fcm_type_other", ""));
    }

    [Fact]
    public void A_script_function_decides_whether_a_notification_is_shown()
    {
        using var vm = new LuaVm(XLuaManager.ScriptAssemblies);
        var n = new OSNotification { notificationId = "w", templateName = "daily" };
        // With no handler registered the notification comes back unchanged, which means it is
        // shown.
        Assert.Same(n, _push.onNotificationWillShow(n));

        // The Lua handler records what it was asked about and returns the global Hide, so later
        // script lines can change the decision without registering again. False returns the same
        // notification; true turns the result into null.
        vm.DoString("""
            Hide = false
            Asked = nil
            CS.TavroOneSignalSDK.OnNotificationWillShowEvent:Add(function(n) Asked = n.templateName return Hide end)
            """);
        Assert.Same(n, _push.onNotificationWillShow(n));
        Assert.Equal("daily", vm.GetGlobal("Asked"));
        vm.DoString("Hide = true");
        Assert.Null(_push.onNotificationWillShow(n));

        // Through the client, as a notification arrives while the game runs.
        OSNotification? shown = n;
        OneSignal.RaiseNotificationWillShow(n, s => shown = s);
        _d.Step();
        Assert.Null(shown);
    }

    [Fact]
    public void Tags_round_trip_and_raise_one_event_per_tag_on_the_main_thread()
    {
        var seen = new List<string>();
        TavroOneSignalSDK.OnGetTagsEvent += (k, v) => seen.Add(k + "=" + v + "@" + Environment.CurrentManagedThreadId);
        // Taken on the test's thread; each event records its own thread id, so a tag delivered on
        // another thread would fail the comparison below.
        int main = Environment.CurrentManagedThreadId;

        // An empty tag set is a success without events, not a failure; the task must complete
        // either way so that a waiting caller is released.
        var none = _push.GetTags();
        Assert.True(_d.StepUntil(() => none.IsCompleted));
        Assert.True(none.IsCompletedSuccessfully);
        Assert.Empty(seen);

        _push.SendTag("level", "12");
        _push.SendTag("vip", "gold");
        _push.SendTag("gone", "x");
        // The deletion comes before the fetch, so "gone" must not appear, and the two remaining
        // tags are expected in the order they were sent.
        _push.DeleteTags("gone");
        var t = _push.GetTags();
        Assert.True(_d.StepUntil(() => t.IsCompleted));
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(new[] { "level=12@" + main, "vip=gold@" + main }, seen);

        // A failed fetch faults the task and raises nothing. The list is cleared first so that the
        // earlier events cannot hide a stray one.
        OneSignal.TagsFailure = "offline";
        seen.Clear();
        var failed = _push.GetTags();
        Assert.True(_d.StepUntil(() => failed.IsCompleted));
        Assert.True(failed.IsFaulted);
        Assert.Empty(seen);
    }

    [Fact]
    public void Triggers_pause_subscription_and_user_reach_the_client()
    {
        _push.AddTrigger("stage", "3");
        Assert.Equal("3", _push.GetTriggerValueForKey("stage"));
        _push.RemoveTriggerForKey("stage");
        Assert.Null(_push.GetTriggerValueForKey("stage"));
        _push.PauseIAM(true);
        Assert.True(OneSignal.InAppMessagesPaused);
        _push.Subcription(false);
        Assert.True(OneSignal.PushDisabled);
        _push.SetUserID("p-77");
        Assert.Equal("p-77", OneSignal.ExternalUserId);
        _push.ClearNotifications();
        Assert.Equal(1, OneSignal.Control.Count("ClearOneSignalNotifications"));
        Assert.True(_d.Log.Contains("[OneSignal] PauseIAM pause=True"));
        Assert.True(_d.Log.Contains("[OneSignal] Subcription enable=False"));

        var clicks = new List<string>();
        TavroOneSignalSDK.OnInAppMessageClickEvent += (name, url, first, closes) => clicks.Add($"{name} {url} {first} {closes}");
        OneSignal.RaiseInAppMessageAction(new OSInAppMessageAction { clickName = "buy", clickUrl = "app://shop", firstClick = true });
        Assert.True(OneSignal.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        // The client is idle here but no frame has run, so an event seen now would mean that the
        // click was raised outside the frame loop.
        Assert.Empty(clicks);
        _d.Step();
        Assert.Equal(new[] { "buy app://shop True False" }, clicks);

        bool? prompt = null;
        TavroOneSignalSDK.OnPermissionPromptEvent += a => prompt = a;
        // Unlike the click above, the prompt answer reaches its event during the call, so no frame
        // is stepped.
        _push.OneSignalPromptForPushNotificationsReponse(true);
        Assert.True(prompt);
    }

    [Fact]
    public void The_summary_is_empty_before_the_user_was_asked_and_holds_the_subscription_after()
    {
        // The summary stays empty until a permission answer is set. After a refusal it still
        // carries the user and email ids, but reports no subscription and an empty push token;
        // granting permission fills in both.
        Assert.Equal("", _push.GetPermissionSubscriptionState());
        OneSignal.Permission = OSNotificationPermission.Denied;
        _push.SetUserEmail("e@x.invalid");
        Assert.Equal("""{"userId":"local-push-user","subscribed":false,"pushToken":"","emailUserId":"local-push-user-email","emailAddress":"e@x.invalid"}""",
            _push.GetPermissionSubscriptionState());
        OneSignal.Permission = OSNotificationPermission.Authorized;
        Assert.Contains("\"subscribed\":true,\"pushToken\":\"local-push-token\"", _push.GetPermissionSubscriptionState());
    }

    [Fact]
    public void Send_times_are_UTC_in_the_scheduled_form()
    {
        // The second argument is a delay in seconds: 13:45:00 plus 60 gives 13:46:00.
        var utc = new DateTime(2021, 12, 24, 13, 45, 0, DateTimeKind.Utc);
        Assert.Equal("Friday, 24 December 2021 13:46:00", _push.GetTimeFormatString(utc, 60));
        var local = utc.ToLocalTime();
        // A time of unspecified kind is read as local time and converted, so the local form of the
        // same instant gives the same UTC text.
        Assert.Equal("Friday, 24 December 2021 13:45:00", _push.GetTimeFormatString(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), 0));
    }

    private sealed class Answers
    {
        public readonly List<string> Texts = new();
        public void Add(string s) => Texts.Add(s);
    }

    [Fact]
    public void A_scheduled_push_sends_a_send_after_and_reports_to_the_callback()
    {
        // The world's clock stands at 2026-01-15 12:00:00 UTC until a frame runs.
        var a = new Answers();
        var t = _push.PushNotification("", """{"contents":{"en":"Spin!"},"include_player_ids":["p"]}""", 60, a.Add);
        // Read before any frame runs: the post is recorded during the call itself, while the clock
        // still stands at 12:00:00, so a delay of 60 seconds gives exactly 12:01:00.
        var posted = (string)OneSignal.Control.Last("PostNotification")!.Value.Args[0]!;
        Assert.Equal("""{"contents":{"en":"Spin!"},"include_player_ids":["p"],"send_after":"Thursday, 15 January 2026 12:01:00"}""", posted);
        Assert.True(_d.StepUntil(() => t.IsCompleted));
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(new[] { """{"id":"local-1","recipients":1}""" }, a.Texts);
        Assert.True(_d.Log.Contains("success"));

        // An explicit time wins over the delay and replaces an existing send_after in place, so
        // the member order is kept. The callback may be null.
        var t2 = _push.PushNotification("Monday, 01 March 2027 08:00:00", """{"send_after":"old","x":1}""", 60, null);
        Assert.Equal("""{"send_after":"Monday, 01 March 2027 08:00:00","x":1}""", (string)OneSignal.Control.Last("PostNotification")!.Value.Args[0]!);
        Assert.True(_d.StepUntil(() => t2.IsCompleted));
    }

    /// <summary>
    /// The "unreadable" case checks only the "Error:" prefix, leaving the parser's own wording
    /// open; the others pin the reason as well.
    /// </summary>
    public static TheoryData<string, string> FailedPushes => new()
    {
        { "list", "Error:the notification is not a JSON object" },
        { "unreadable", "Error:" },
        { "no answer", "Error:" + TavroOneSignalSDK.NoResponseReason },
        { "request failed", "Error:OneSignal.PostNotification: down" },
    };

    [Theory]
    [MemberData(nameof(FailedPushes))]
    public void A_failed_push_tells_the_callback_with_Error_and_fails_the_task(string kind, string answerStart)
    {
        // The last two kinds share a valid object, so their failure must come from the client's
        // reply or exception and not from parsing.
        string json = kind switch { "list" => "[1,2]", "unreadable" => "{\"a\":", _ => "{\"a\":1}" };
        if (kind == "no answer") OneSignal.PostReply = _ => null;
        if (kind == "request failed") OneSignal.Control.ThrowOn("PostNotification", "down");
        var a = new Answers();
        var t = _push.PushNotification("", json, 0, a.Add);
        Assert.True(_d.StepUntil(() => t.IsCompleted));
        Assert.True(t.IsFaulted);
        // Single proves that the callback ran exactly once, although the task faults as well.
        var answer = Assert.Single(a.Texts);
        Assert.StartsWith(answerStart, answer);
        // The plain "error" line belongs only to the case where the client answers with null; the
        // other failures must not write it.
        Assert.Equal(kind == "no answer", _d.Log.Messages.Contains("error"));
        Assert.DoesNotContain("success", _d.Log.Messages);
    }

    [Fact]
    public void An_empty_push_ends_without_the_callback()
    {
        var a = new Answers();
        // The task is already complete on return, so no frame is needed. Nothing is posted, and
        // the log line is the only trace of the call.
        Assert.True(_push.PushNotification("", "", 0, a.Add).IsCompletedSuccessfully);
        Assert.Empty(a.Texts);
        Assert.True(_d.Log.Contains("[OneSignal] PushNotification notifyJson=null"));
        Assert.Equal(0, OneSignal.Control.Count("PostNotification"));
    }

    [Fact]
    public void With_the_debug_switch_off_only_success_and_error_are_written()
    {
        SDKManager.SetDebugAbility(0);
        _push.InitSDK("push-app");
        // Drops whatever start-up and initialisation wrote, so the checks below see only lines
        // from the calls that follow.
        _d.Log.Clear();
        Assert.False(TavroOneSignalSDK.debugFlag);
        _push.SendTag("k", "v");
        _push.PauseIAM(false);
        Open("n", """{"msgType":"t","msgData":"d"}""");
        var ok = _push.PushNotification("", "{}", 0, null);
        Assert.True(_d.StepUntil(() => ok.IsCompleted));
        OneSignal.PostReply = _ => null;
        var none = _push.PushNotification("", "{}", 0, null);
        Assert.True(_d.StepUntil(() => none.IsCompleted));
        // The switch silences the prefixed lines only; the bare "success" and "error" lines are
        // still expected from the two pushes above.
        Assert.DoesNotContain(_d.Log.Messages, m => m.StartsWith("[OneSignal]", StringComparison.Ordinal));
        Assert.Contains("success", _d.Log.Messages);
        Assert.Contains("error", _d.Log.Messages);
    }
}
