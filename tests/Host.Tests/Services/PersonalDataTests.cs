/*
 * Sends an e-mail address, a name, a push token and a support event value through the push and
 * support clients, then searches what was logged for each of them. The test first makes sure that
 * values really arrived, because a search after calls that did nothing would pass for no reason.
 */
using Clients.Push;
using Clients.Support;
using Engine;

namespace Host.Tests.Services;

public sealed class PersonalDataTests : IDisposable
{
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    [Fact]
    public void E_mail_name_push_token_and_support_event_values_never_reach_a_log()
    {
        // Unusual made-up texts, so that a match in the log cannot be chance.
        const string email = "qzv.mail@pd.invalid", name = "Qzvelina Pdname", token = "qzvPUSHTOKEN-77", eventValue = "qzv-issue-secret";
        _d.StartRun(app => app.Platform = RuntimePlatform.Android);
        SDKManager.SetDebugAbility(1);
        var sdk = SDKManager.Instance;
        Assert.True(_d.StepUntil(() => sdk.help != null));
        var push = TavroOneSignalSDK.Instance;
        push.InitSDK("app");
        OneSignal.PushToken = token;
        OneSignal.Permission = OSNotificationPermission.Authorized;

        push.SetUserEmail(email);
        // The returned state text does contain token and address, so logging it whole would fail
        // the test.
        Assert.Contains(token, push.GetPermissionSubscriptionState());
        Assert.Contains(email, push.GetPermissionSubscriptionState());
        PlayerPrefs.SetString("contact_uid", "c-1");
        PlayerPrefs.SetString("contact_username", name);
        PlayerPrefs.SetString("contact_useremail", email);
        sdk.ShowHelpshift("");
        sdk.HelpshiftLogin("c-2", name, email);
        sdk.help!.RegisterPushToken(token);
        sdk.help.RegisterPushNotification(new Dictionary<string, string> { ["origin"] = "helpshift", ["token"] = token });
        // The key of an event field may be logged, as the check for "Key:issue" shows, but not its
        // value.
        HelpshiftSdk.Existing!.RaiseEvent("userData", new Dictionary<string, object> { ["email"] = email, ["issue"] = eventValue });
        Assert.True(HelpshiftSdk.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        _d.Step(2);
        // Client work, two frames and the quit all come before the search, so that late messages
        // are included.
        _d.World!.Quit();

        // The values reached their clients, so the scan means something.
        Assert.Equal(email, HelpshiftSdk.Existing.LoggedInWith!["userEmail"]);
        Assert.Equal(1, HelpshiftSdk.Control.Count("RegisterPushToken"));
        Assert.True(_d.Log.Contains("[Helpshift] HandleHelpshiftEvent Key:issue"));

        // Gathers messages, stack traces, the device's recorded events and the asset log file if
        // one was written.
        var logged = _d.Log.Entries.SelectMany(e => new[] { e.Condition, e.StackTrace }).ToList();
        logged.AddRange(_d.Events.Select(e => e.text));
        if (File.Exists(_d.LogPath)) logged.Add(File.ReadAllText(_d.LogPath));
        foreach (var s in new[] { email, name, token, eventValue })
            Assert.DoesNotContain(logged, l => l.Contains(s, StringComparison.Ordinal));
    }
}
