/*
 * Checks how SDKManager passes requests to the social, sign-in, analytics, messaging and
 * attribution clients and how their answers come back. A test starts a run, prepares the client's
 * next reply, makes the call and then steps frames until the answer arrives. Several clients
 * finish on a thread of their own, and the manager carries the result to the main thread during a
 * later frame, so tests compare thread ids and check that nothing has arrived before the step. The
 * calls recorded by a client's Control show what reached it.
 */
using Clients.Analytics;
using Clients.Attribution;
using Clients.SignIn;
using Clients.Social;
using Engine;

namespace Host.Tests.Services;

public sealed class ServiceClientTests : IDisposable
{
    /// <summary>
    /// A fresh device per test, since xUnit creates the class anew for each one. Client replies are
    /// static, so they are set after the run has started and before the call that uses them.
    /// </summary>
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Starts a run and steps it until sign-in, Firebase and the social client are all ready. Tests
    /// about behaviour before that point call StartRun themselves. The optional identity changes
    /// the app's details before the start, for example to select a store.
    /// </summary>
    private SDKManager Started(Action<AppInfo>? identity = null)
    {
        _d.StartRun(identity);
        var sdk = SDKManager.Instance;
        Assert.True(_d.StepUntil(() => sdk.configuration != null && SDKManager.firebaseInitilized && FB.IsInitialized));
        return sdk;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Social_log_in_answers_with_the_token_or_with_code_1_and_a_log_out(bool success)
    {
        var sdk = Started();
        var token = new AccessToken("tok-secret", "user-7", new DateTime(2030, 1, 1), new[] { "public_profile" });
        // A null reply makes the client report a log-in without a token, which the manager turns
        // into code 1.
        FB.NextLogin = success ? token : null;
        var got = new List<(int code, AccessToken? t)>();
        sdk.FBLogin((c, t) => got.Add((c, t)), new List<string> { "public_profile", "email" });
        Assert.True(_d.Log.Contains("[Facebook] FBLogin GraphApiVersion=v18.0"));
        // The answer must not arrive inside the call itself. It comes with the next frame.
        Assert.Empty(got);
        _d.Step();
        // Single also fails if the callback ran twice. A cancelled log-in is followed by one
        // log-out, so no half-open session remains and GetAccessToken gives null.
        Assert.Equal(success ? (0, token) : (1, null), got.Single());
        Assert.Equal("public_profile,email", FB.Control.Last("LogInWithReadPermissions")!.Value.Args[0]);
        Assert.Equal(success, sdk.IsFBLogin);
        Assert.Equal(success ? token : null, sdk.GetAccessToken());
        Assert.Equal(success ? 0 : 1, FB.Control.Count("LogOut"));
        Assert.True(_d.Log.Contains(success ? "[Facebook] FBLogin Success! userId = (set)" : "[Facebook] FBLogin Cancel"));
    }

    [Fact]
    public void Graph_replies_sharing_requests_and_app_events_follow_the_client()
    {
        var sdk = Started();
        FB.SetGraphReply("/me?fields=id", "{\"id\":\"1\"}");
        // A reply with an error reaches the callback as code 1 with the error text in place of the
        // body.
        FB.SetGraphReply("/me/friends", null, "no permission");
        var replies = new List<(int, string)>();
        sdk.FBRequest("/me?fields=id", Clients.Social.HttpMethod.GET, (c, t) => replies.Add((c, t)));
        sdk.FBRequest("/me/friends", Clients.Social.HttpMethod.GET, (c, t) => replies.Add((c, t)));
        // A null callback is accepted: the request is made without an exception and adds nothing
        // to the two replies compared below.
        sdk.FBRequest("/unknown", Clients.Social.HttpMethod.POST, null);
        _d.Step();
        Assert.Equal(new[] { (0, "{\"id\":\"1\"}"), (1, "no permission") }, replies);

        IShareResult? shared = null;
        IAppRequestResult? requested = null;
        FB.DialogsComplete = true;
        sdk.FBShareLink("https://example.com/game", r => shared = r);
        // A text that is not an absolute address is turned down before the client is called. That
        // is why ShareLink is counted once for two calls and an error is logged.
        sdk.FBShareLink("not a link", r => shared = r);
        sdk.FBAppRequest("Join me", OGActionType.SEND, r => requested = r);
        _d.Step();
        Assert.Equal("post-1", shared!.PostId);
        Assert.Equal("request-1", requested!.RequestID);
        Assert.Equal(1, FB.Control.Count("ShareLink"));
        Assert.Contains(_d.Log.Errors, e => e.StartsWith("[Facebook] FBShareLink the link is not an absolute address", StringComparison.Ordinal));

        sdk.FBLogPurchase(1.99m, "USD");
        sdk.FBLogAppEvent("level_up", 3);
        Assert.Equal(new object?[] { 1.99m, "USD", 0 }, FB.Control.Last("LogPurchase")!.Value.Args);
        // The event value is passed as the integer 3 and reaches the client as a float.
        Assert.Equal(new object?[] { "level_up", 3f, 0 }, FB.Control.Last("LogAppEvent")!.Value.Args);
    }

    public static TheoryData<string> SignInOutcomes => new() { "success", "failure", "cancel" };

    [Theory]
    [MemberData(nameof(SignInOutcomes))]
    public void OAuth_sign_in_completes_on_a_worker_and_is_answered_on_the_main_thread(string outcome)
    {
        var sdk = Started();
        int main = Environment.CurrentManagedThreadId;
        // Two settings encode three outcomes: a user means success, no user together with
        // NextCancels means a cancel, and no user alone means a failure.
        GoogleSignIn.NextUser = outcome == "success"
            ? new GoogleSignInUser { DisplayName = "Pat", UserId = "g-1", ImageUrl = new Uri("https://img.example/p.png"), Email = "pat@x.invalid", IdToken = "id-tok" }
            : null;
        GoogleSignIn.NextCancels = outcome == "cancel";
        // The thread id is stored inside the callback, because it is the thread running the
        // callback that is being tested.
        var got = new List<(string, string, string, int)>();
        sdk.GoogleLogin((n, i, u) => got.Add((n, i, u, Environment.CurrentManagedThreadId)), isGetIDToken: false);
        Assert.False(sdk.configuration!.RequestIdToken);
        Assert.False(sdk.configuration.UseGameSignIn);
        Assert.True(_d.Log.Contains("google login in"));
        // Failure and cancel do not run the callback, so the log line is the one sign of
        // completion that the three outcomes share.
        string line = outcome switch
        {
            "success" => "Google id = (set);",
            "failure" => "Got Error: ApiNotConnected Sign-in is not available on this platform",
            _ => "Canceled",
        };
        Assert.True(_d.StepUntil(() => _d.Log.Contains(line)));
        // The two thread checks belong together: the client completed on another thread, yet the
        // line was logged on the main one. Without the first check the second could pass with no
        // hand-over at all.
        Assert.NotEqual(main, GoogleSignIn.Control.CallbackThreadId);
        Assert.Equal(main, _d.Events.Single(e => e.text == line).thread);
        if (outcome == "success") Assert.Equal(("Pat", "g-1", "https://img.example/p.png", main), got.Single());
        else Assert.Empty(got);
    }

    [Fact]
    public void OAuth_sign_in_before_the_staged_start_configured_it_does_nothing()
    {
        // No frames are stepped before the log-in, so the sign-in configuration does not exist
        // yet. The two steps afterwards would reveal an attempt that was merely postponed. Logging
        // out is still accepted in this state.
        _d.StartRun();
        var sdk = SDKManager.Instance;
        bool called = false;
        sdk.GoogleLogin((_, _, _) => called = true, true);
        _d.Step(2);
        Assert.Equal(0, GoogleSignIn.Control.Count("SignIn"));
        Assert.False(called);
        sdk.GoogleLogout();
        Assert.True(_d.Log.Contains("google login out"));
    }

    /// <summary>
    /// Turns recorded analytics calls into short text such as "spin(bet=50)", in call order. An
    /// event without parameters gives empty brackets, as in "bare()".
    /// </summary>
    private static List<string> Events() => FirebaseApp.Control.Calls.Where(c => c.Name == FirebaseAnalytics.LogEventCall)
        .Select(c => c.Args[0] + "(" + string.Join(",", ((Parameter[])c.Args[1]!).Select(p => p.ToString())) + ")").ToList();

    [Fact]
    public void Analytics_events_wait_for_the_dependencies_and_parameter_lists_stay_until_cleared()
    {
        _d.StartRun();
        // Events logged before Firebase is ready are dropped and not sent later: "early" is
        // missing from the expected list even though initialization completes afterwards.
        SDKManager.FirebaseLogEventInt("early", "n", 1);
        SDKManager.FirebaseLogEventParamers("early");
        var sdk = SDKManager.Instance;
        Assert.True(_d.StepUntil(() => SDKManager.FirebaseInitilized()));
        SDKManager.FirebaseLogEventInt("spin", "bet", 50);
        // The value is larger than a 32-bit integer can hold, so a narrowing on the way would
        // change the recorded number.
        SDKManager.FirebaseLogEventLong("coins", "total", 5_000_000_000);
        SDKManager.FirebaseLogEventString("theme", "id", "cherry");
        // The parameter list is shared and sending does not empty it. "update" therefore goes out
        // twice with the same three parameters, and "bare" has none because of the second clear.
        SDKManager.ClearFirebaseLogEventParamers();
        SDKManager.AddFirebaseLogEventParamersString("from", "lobby");
        SDKManager.AddFirebaseLogEventParamersNumber("n", 2);
        SDKManager.AddFirebaseLogEventParamersDouble("x", 0.5);
        SDKManager.FirebaseLogEventParamers("update");
        SDKManager.FirebaseLogEventParamers("update");
        SDKManager.ClearFirebaseLogEventParamers();
        SDKManager.FirebaseLogEventParamers("bare");
        Assert.Equal(new[]
        {
            "spin(bet=50)", "coins(total=5000000000)", "theme(id=cherry)",
            "update(from=lobby,n=2,x=0.5)", "update(from=lobby,n=2,x=0.5)", "bare()",
        }, Events());
        GC.KeepAlive(sdk);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_remote_configuration_fetch_completes_on_the_main_thread_online_or_not(bool online)
    {
        _d.StartRun();
        if (online) FirebaseRemoteConfig.SetServerValues(new Dictionary<string, string> { ["daily_bonus"] = "250" });
        int main = Environment.CurrentManagedThreadId;
        var sdk = SDKManager.Instance;
        // The completion flag is set offline as well, so code waiting for it does not hang without
        // a network. The missing key then reads as 0.
        Assert.True(_d.StepUntil(() => SDKManager.firebase_remoteconfig_complete));
        Assert.True(_d.Log.Contains("[Firebase] Romote Config Fetching data..."));
        Assert.Equal(online ? 250 : 0, FirebaseRemoteConfig.DefaultInstance.GetValue("daily_bonus").LongValue);
        Assert.Equal(1, FirebaseApp.Control.Count("RemoteConfig.GetInstance"));
        // With the initialized flag cleared, a fetch is refused and returns null instead of a
        // task, which a caller must check before awaiting it.
        SDKManager.firebaseInitilized = false;
        Assert.Null(sdk.FirebaseFetchDataAsync());
        Assert.All(_d.Events.Where(e => e.text.StartsWith("Firebase Initialized", StringComparison.Ordinal)), e => Assert.Equal(main, e.thread));
        GC.KeepAlive(sdk);
    }

    [Fact]
    public void Messaging_tokens_and_messages_from_the_client_thread_are_handled_on_the_main_thread_with_the_type_rule()
    {
        var sdk = Started();
        Assert.True(FirebaseMessaging.TokenRegistrationOnInitEnabled);
        // One subscriber for each event: a second subscription would handle a message twice and
        // store its data twice.
        Assert.Equal((1, 1), (FirebaseMessaging.TokenSubscribers, FirebaseMessaging.MessageSubscribers));
        int main = Environment.CurrentManagedThreadId;
        FirebaseMessaging.RaiseToken("fcm-token-1");
        // Four messages cover the storage rule. "x" and "y" share the type "gift" and are joined
        // as "x&&y", the empty data of m3 adds nothing, and m4 has no type and so creates no key.
        FirebaseMessaging.RaiseMessage(new FirebaseMessage("sender-1", "m1", new Dictionary<string, string> { ["msgType"] = "gift", ["msgData"] = "x" }));
        FirebaseMessaging.RaiseMessage(new FirebaseMessage("sender-1", "m2", new Dictionary<string, string> { ["msgType"] = "gift", ["msgData"] = "y" }));
        FirebaseMessaging.RaiseMessage(new FirebaseMessage("sender-1", "m3", new Dictionary<string, string> { ["msgType"] = "gift", ["msgData"] = "" }));
        FirebaseMessaging.RaiseMessage(new FirebaseMessage("sender-1", "m4", new Dictionary<string, string> { ["msgData"] = "z" }));
        Assert.True(FirebaseApp.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        // The client thread has delivered its messages by now, but storage waits for a frame on
        // the main thread, so the key is still absent.
        Assert.Equal("(absent)", PlayerPrefs.GetString("fcm_type_gift", "(absent)"));
        _d.Step();
        Assert.Equal("x&&y", PlayerPrefs.GetString("fcm_type_gift", "(absent)"));
        Assert.False(PlayerPrefs.HasKey("fcm_type_"));
        Assert.Equal(main, _d.Events.Single(e => e.text == "Firebase Cloud Messaging Received Registration Token: (set)").thread);
        // The messages that store nothing are logged as well, which is why the count is 4 and not
        // 2.
        Assert.Equal(4, _d.Events.Count(e => e.text.StartsWith("Firebase Cloud Messaging Received a new message from: sender-1 Id: m", StringComparison.Ordinal) && e.thread == main));
        GC.KeepAlive(sdk);
    }

    [Fact]
    public void Attribution_events_carry_revenue_and_parameters_in_order()
    {
        var sdk = Started();
        sdk.TrackSimpleEvent("ev0001");
        sdk.TrackRevenueEvent("ev0002", 4.99, "USD");
        sdk.TrackRevenueEventWithParameter("ev0003", 0.99, "EUR", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        sdk.TrackCallbackEvent("ev0004", new Dictionary<string, string> { ["c"] = "3" });
        sdk.TrackPartnerEvent("ev0005", new Dictionary<string, string> { ["p"] = "4" });
        sdk.TrackCallbackEvent("ev0006", null);
        // Writes an event as token, revenue with currency, callback parameters and partner
        // parameters. Without revenue the middle is empty, which explains the two spaces in
        // "ev0001  [] []".
        static string Show(AdjustEvent e) => e.EventToken + " " + e.Revenue + e.Currency + " ["
            + string.Join(",", e.CallbackParameters.Select(p => p.Key + "=" + p.Value)) + "] ["
            + string.Join(",", e.PartnerParameters.Select(p => p.Key + "=" + p.Value)) + "]";
        // The parameters of a revenue event go to the callback list, not the partner list, and a
        // null dictionary gives an event without parameters.
        Assert.Equal(new[]
        {
            "ev0001  [] []", "ev0002 4.99USD [] []", "ev0003 0.99EUR [a=1,b=2] []", "ev0004  [c=3] []", "ev0005  [] [p=4]", "ev0006  [] []",
        }, Adjust.Tracked.Select(Show));
    }

    /// <summary>
    /// The app identifier decides which store's id is asked for. Under the Amazon identifier the
    /// Google id is ignored, and the answer is an empty string, which still reaches the callback.
    /// </summary>
    [Theory]
    [InlineData("com.brevikmoor.slots.casino.free", "gaid-1")]
    [InlineData("com.brevikmoor.slots.casino.free.amazon", "")]
    public void Advertising_ids_reach_the_callback_on_the_main_thread(string identifier, string expected)
    {
        var sdk = Started(app => { app.Platform = RuntimePlatform.Android; app.Identifier = identifier; });
        Adjust.GoogleAdId = "gaid-1";
        int main = Environment.CurrentManagedThreadId;
        var got = new List<(string, int)>();
        sdk.GetAdjustGoogleAdId(id => got.Add((id, Environment.CurrentManagedThreadId)));
        sdk.GetAdjustGoogleAdId(null);
        Assert.True(_d.StepUntil(() => got.Count > 0));
        Assert.Equal((expected, main), got.Single());
        // Two requests were made but one Amazon query is expected, so the request with a null
        // callback does not reach the client.
        Assert.Equal(expected.Length == 0 ? 1 : 0, Adjust.Control.Count("getAmazonAdId"));
    }
}
