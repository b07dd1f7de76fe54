/*
 * Checks that SDKManager passes a cloud messaging token and a push meant for the support desk on
 * to the support client, and keeps other pushes for itself.
 */
using Clients.Analytics;
using Clients.Support;
using Engine;

namespace Host.Tests.Services;

public sealed class MessagingHandOverTests : IDisposable
{
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    [Fact]
    public void Cloud_messaging_hands_its_token_and_a_support_desk_push_to_the_support_desk()
    {
        _d.StartRun(app => app.Platform = RuntimePlatform.Android);
        var sdk = SDKManager.Instance;
        // The support wrapper appears only after some frames, and the handlers below need it to
        // hand anything over.
        Assert.True(_d.StepUntil(() => sdk.help != null));

        sdk.OnTokenReceived(null, new TokenReceivedEventArgs("tok-1"));
        // Without a support desk origin, msgData is stored under "fcm_type_" plus msgType. The
        // next message has origin "helpshift" and goes to the support desk.
        sdk.OnMessageReceived(null, new MessageReceivedEventArgs(new FirebaseMessage("s", "m1", new Dictionary<string, string> { ["msgType"] = "bonus", ["msgData"] = "d1" })));
        sdk.OnMessageReceived(null, new MessageReceivedEventArgs(new FirebaseMessage("s", "m2", new Dictionary<string, string> { ["origin"] = "helpshift", ["issue"] = "7" })));
        Assert.True(HelpshiftSdk.Control.WaitIdle(TimeSpan.FromSeconds(5)));

        Assert.Equal(1, HelpshiftSdk.Control.Count("RegisterPushToken"));
        Assert.True(_d.Log.Contains("[Helpshift] RegisterPushNotification"));
        Assert.Equal("d1", PlayerPrefs.GetString("fcm_type_bonus"));
    }
}
