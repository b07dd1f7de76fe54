/*
 * Checks the support desk wrapper, both directly and through SDKManager's help button. The
 * constructor starts a run but does not install the client, so a test chooses when InitSDK or
 * InitHelpShift happens and can look at the state before it. After installation the wrapper
 * remembers who is logged in and whether a push token and a push have been forwarded, and the
 * tests check how that memory suppresses repeated calls. Client events arrive on another thread
 * and are logged during a later frame.
 */
using Clients.Support;
using Engine;

namespace Host.Tests.Services;

public sealed class SupportDeskTests : IDisposable
{
    private readonly Device _d = new();
    private readonly TavroHelpshift _help;

    public SupportDeskTests()
    {
        // The identifier and version are fixed because they come back as pkg_version and
        // app_version in the metadata sent with the help screen.
        _d.StartRun(app => { app.Identifier = "com.example.slots"; app.Version = "3.4.5"; });
        _help = TavroHelpshift.Instance;
    }

    public void Dispose() => _d.Dispose();

    [Fact]
    public void Before_installation_every_operation_logs_its_error_and_does_nothing()
    {
        _help.Login("p", "n", "e");
        _help.Logout();
        _help.ShowFAQ("");
        _help.RegisterPushToken("t");
        _help.RegisterPushNotification(new Dictionary<string, string> { ["origin"] = "helpshift" });
        _help.RegisterEvents();
        // The whole error list is compared, so its order counts and the run's start must not have
        // logged an error of its own.
        Assert.Equal(new[]
        {
            "[Helpshift] Login Error. help == null", "[Helpshift] Logout Error. help == null", "[Helpshift] ShowFAQ Error. help == null",
            "[Helpshift] RegisterPushToken help==null", "[Helpshift] RegisterPushNotification help==null", "[Helpshift] RegisterEvents help==null",
        }, _d.Log.Errors);
        Assert.Empty(HelpshiftSdk.Control.Calls);
    }

    [Fact]
    public void The_help_button_does_nothing_until_a_contact_id_is_stored_then_logs_in_and_shows_the_FAQ()
    {
        SDKManager.Instance.InitHelpShift();
        // Installation makes client calls too. Clearing the records leaves just those caused by
        // the help button.
        HelpshiftSdk.Control.Reset();
        var sdk = HelpshiftSdk.Existing!;

        SDKManager.Instance.ShowHelpshift("");
        Assert.Empty(HelpshiftSdk.Control.Calls);
        Assert.Null(sdk.Panel);

        PlayerPrefs.SetString("contact_uid", "u-42");
        PlayerPrefs.SetString("contact_username", "Robin");
        SDKManager.Instance.ShowHelpshift("");
        // Log-in has to come before the help screen, so that the screen opens for the stored
        // contact.
        Assert.Equal(new[] { "Login", "ShowFAQs" }, HelpshiftSdk.Control.CallNames);
        // No e-mail is stored yet, and the log-in data then leaves out the userEmail key instead
        // of sending it empty.
        Assert.Equal(new Dictionary<string, string> { ["userId"] = "u-42", ["userName"] = "Robin" }, sdk.LoggedInWith);
        var meta = Assert.IsType<Dictionary<string, string>>(Assert.Single(sdk.LastFaqConfig!).Value);
        // Compared as an array, so the order of the metadata entries is part of the check.
        Assert.Equal(new[]
        {
            KeyValuePair.Create("uid", "u-42"), KeyValuePair.Create("lua_version", "1.0.0"), KeyValuePair.Create("app_version", "3.4.5"),
            KeyValuePair.Create("pkg_version", "com.example.slots"), KeyValuePair.Create("remarks", "Loading"),
        }, meta.ToArray());
        Assert.Equal("customMetadata", sdk.LastFaqConfig!.Keys.Single());
        Assert.NotNull(sdk.Panel);
        Assert.NotNull(GameObject.Find("HelpshiftFAQ"));

        // Same id: no second log-in; a section opens that section.
        SDKManager.Instance.ShowHelpshift("coins");
        Assert.Equal(1, HelpshiftSdk.Control.Count("Login"));
        // A non-empty argument selects ShowFAQSection, while the empty one used before opened the
        // general list through ShowFAQs.
        Assert.Equal("coins", sdk.LastFaqSection);
        Assert.Equal(1, HelpshiftSdk.Control.Count("ShowFAQSection"));

        // Another id logs in again, with the e-mail this time.
        PlayerPrefs.SetString("contact_uid", "u-43");
        PlayerPrefs.SetString("contact_useremail", "r@x.invalid");
        SDKManager.Instance.ShowHelpshift("");
        Assert.Equal(2, HelpshiftSdk.Control.Count("Login"));
        Assert.Equal("r@x.invalid", sdk.LoggedInWith!["userEmail"]);
        _help.Logout();
        Assert.False(_help.isHelpshiftLogined);
    }

    [Fact]
    public void Only_the_first_token_and_the_first_support_desk_push_of_a_run_reach_the_client()
    {
        _help.InitSDK();
        _help.RegisterPushToken("tok-1");
        _help.RegisterPushToken("tok-2");
        Assert.Equal(1, HelpshiftSdk.Control.Count("RegisterPushToken"));

        // The origin must be exactly "helpshift": the capitalised form and a missing origin are
        // both ignored. Neither uses up the single push a run may forward, since the third push
        // still gets through.
        _help.RegisterPushNotification(new Dictionary<string, string> { ["origin"] = "Helpshift", ["a"] = "1" });
        _help.RegisterPushNotification(new Dictionary<string, string> { ["a"] = "1" });
        Assert.Equal(0, HelpshiftSdk.Control.Count("HandlePush"));
        _help.RegisterPushNotification(new Dictionary<string, string> { ["origin"] = "helpshift", ["a"] = "1" });
        _help.RegisterPushNotification(new Dictionary<string, string> { ["origin"] = "helpshift", ["b"] = "2" });
        // The client records the number of entries in the push, here 2 for "origin" and "a". The
        // last push has two entries as well, so it is the call count that shows it was held back.
        Assert.Equal(2, (int)HelpshiftSdk.Control.Last("HandlePush")!.Value.Args[0]!);
        Assert.Equal(1, HelpshiftSdk.Control.Count("HandlePush"));
        Assert.True(_help.isPushTokenRegistered && _help.isPushNotificationRegistered);
    }

    [Fact]
    public void Client_events_are_logged_on_the_main_thread_with_keys_only()
    {
        _help.InitSDK();
        // Lets the work begun by the installation finish and be logged first, so that it cannot
        // mix with the events raised below.
        Assert.True(HelpshiftSdk.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        _d.Step();
        HelpshiftSdk.Existing!.RaiseEvent("conversationStatus", new Dictionary<string, object> { ["latestIssueId"] = "secret-issue-9" });
        // Event data may be null. It is logged as "Count:null" and no keys follow.
        HelpshiftSdk.Existing.RaiseEvent("none", null);
        HelpshiftSdk.Existing.RaiseAuthenticationFailed(HelpshiftAuthenticationFailureReason.REASON_INVALID_AUTH_TOKEN);
        Assert.True(HelpshiftSdk.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        // The client thread is idle, so the events have been raised, but nothing may be logged
        // before the main thread runs its next frame.
        Assert.False(_d.Log.Contains("conversationStatus"));
        _d.Step();
        var main = Environment.CurrentManagedThreadId;
        Assert.Contains(_d.Events, e => e.text == "[Helpshift] HandleHelpshiftEvent eventName:conversationStatus eventData Count:1" && e.thread == main);
        Assert.True(_d.Log.Contains("[Helpshift] HandleHelpshiftEvent Key:latestIssueId"));
        Assert.True(_d.Log.Contains("[Helpshift] HandleHelpshiftEvent eventName:none eventData Count:null"));
        Assert.True(_d.Log.Contains("[Helpshift] Unread count: 0"));
        Assert.True(_d.Log.Contains("[Helpshift] Is Unread count from cache: True"));
        Assert.Contains("[Helpshift] AuthenticationFailedForUser REASON_INVALID_AUTH_TOKEN", _d.Log.Errors);
        // The value was part of the event whose key was logged above, so this shows that the
        // handler writes the key without its value.
        Assert.False(_d.Log.Contains("secret-issue-9"));
    }
}
