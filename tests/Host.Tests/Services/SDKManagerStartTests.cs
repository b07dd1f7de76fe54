/*
 * Drives the start of SDKManager on a simulated device and checks which clients are called, in
 * which frame and on which thread. A test calls StartRun, arranges client status or failures, and
 * only then touches SDKManager.Instance, because that access creates the manager and begins its
 * start steps. Step moves the frames on, and StepUntil keeps stepping for results that come from
 * the clients' own threads. xUnit builds a new class instance for each test case, so each has its
 * own Device, released in Dispose.
 */
using Clients;
using Clients.Analytics;
using Clients.Attribution;
using Clients.Social;
using Clients.SignIn;
using Clients.Support;
using Engine;

namespace Host.Tests.Services;

public sealed class SDKManagerStartTests : IDisposable
{
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Log line of each start step, in the expected order. The tests use it both to filter the
    /// event log and as the expected sequence, so a step added or moved in the manager has to
    /// change here too.
    /// </summary>
    private static readonly string[] StepLines =
    {
        "[SDKManager] DoInit", "[SDKManager] FacebookInit", "[SDKManager] InitHelpShift", "[SDKManager] AdjustInit",
        "[SDKManager] GoogleLoginInit", "[SDKManager] InitSplunk", "[SDKManager] InitBGLoginToken",
    };

    [Fact]
    public void DoInit_starts_one_client_per_frame_in_order_and_hands_library_thread_results_to_the_main_thread()
    {
        var world = _d.StartRun();
        int main = Environment.CurrentManagedThreadId;
        var sdk = SDKManager.Instance;

        // Creating the manager runs the first step at once, before any frame has passed.
        var seen = _d.Events.Where(e => StepLines.Contains(e.text)).ToList();
        Assert.Equal(new[] { StepLines[0] }, seen.Select(e => e.text));
        // Six frames for the six remaining steps: the lines then carry frames 0 to 6, which proves
        // one step per frame as well as the order.
        _d.Step(6);
        seen = _d.Events.Where(e => StepLines.Contains(e.text)).ToList();
        Assert.Equal(StepLines, seen.Select(e => e.text));
        Assert.Equal(Enumerable.Range(0, 7), seen.Select(e => e.frame));

        // Each step reached its client.
        Assert.Equal(1, FirebaseApp.Control.Count("CheckAndFixDependenciesAsync"));
        Assert.Equal(1, FB.Control.Count("Init"));
        Assert.Equal(1, HelpshiftSdk.Control.Count("Install"));
        Assert.Equal(1, Adjust.Control.Count("start"));
        Assert.NotNull(sdk.configuration);
        Assert.True(sdk.configuration!.RequestIdToken);
        // The repository settings leave the log sinks off: the steps ran, nothing is forwarded or fetched.
        Assert.True(_d.Log.Contains("[Splunk] Init (Editor Only)"));
        Assert.False(sdk.splunkInited);
        Assert.True(_d.Log.Contains("[BQ] InitBGLoginToken no cloud-logging addresses; cloud logging is off"));
        Assert.Same(TavroHelpshift.Instance, sdk.help);

        // The desktop: no push, store Unknown, no token attempt and none planned.
        Assert.Equal(0, Clients.Push.OneSignal.Control.Count("Initialize"));
        Assert.Equal(SDKManager.AppPlatform.Unknown, SDKManager.targetAppPlatform);
        Assert.False(sdk.isBgInitializing);
        Assert.Equal(0, sdk.bgRetryCount);
        Assert.Equal(0f, sdk.bgRetryTime);

        // Results raised on the clients' own threads are handled on the main thread.
        Assert.True(_d.StepUntil(() => SDKManager.firebaseInitilized && _d.Events.Any(e => e.text.StartsWith("[Helpshift] Unread count: ", StringComparison.Ordinal))));
        Assert.NotEqual(main, FirebaseApp.Control.CallbackThreadId);
        Assert.NotEqual(main, HelpshiftSdk.Control.CallbackThreadId);
        Assert.All(_d.Events.Where(e => e.text.StartsWith("Firebase Initialized", StringComparison.Ordinal) || e.text.StartsWith("[Helpshift] HandleHelpshiftEvent", StringComparison.Ordinal)),
            e => Assert.Equal(main, e.thread));
        Assert.True(_d.Log.Contains("[Facebook] OnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'"));
        Assert.Empty(_d.Log.Errors);
        Assert.Null(GameUtility.GetLastError(false));
        GC.KeepAlive(world);
    }

    [Theory]
    [InlineData("com.brevikmoor.slots.casino.free", true)]
    [InlineData("com.brevikmoor.slots.casino.free.amazon", false)]
    public void A_failed_analytics_check_is_logged_and_outside_the_Amazon_build_reaches_the_last_error_text(string identifier, bool recorded)
    {
        _d.StartRun(app => { app.Platform = RuntimePlatform.Android; app.Identifier = identifier; });
        // Set before the first Instance access, since creating the manager starts the check.
        FirebaseApp.NextStatus = DependencyStatus.UnavailableUpdaterequired;
        _ = SDKManager.Instance;
        const string text = "[Firebase] Could not resolve all Firebase dependencies: UnavailableUpdaterequired";
        Assert.True(_d.StepUntil(() => _d.Log.Errors.Contains(text)));
        Assert.False(SDKManager.firebaseInitilized);
        // Both builds log the error; they differ in the last error text, where null means that
        // nothing was recorded.
        Assert.Equal(recorded ? text : null, GameUtility.GetLastError(false));
    }

    /// <summary>
    /// Client name, the call made to throw, and the start of the expected error line. Firebase has
    /// a prefix of its own; the other four share the SafeInitSDK one.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "Firebase", "CheckAndFixDependenciesAsync", "[Firebase] Init Exception: " },
        { "FB", "Init", "[SDKManager] SafeInitSDK " },
        { "Helpshift", "Install", "[SDKManager] SafeInitSDK " },
        { "Adjust", "start", "[SDKManager] SafeInitSDK " },
        { "GoogleSignIn", "Configuration", "[SDKManager] SafeInitSDK " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_client_that_throws_in_its_step_does_not_stop_the_later_steps(string client, string call, string error)
    {
        _d.StartRun();
        // A name without an arm falls to GoogleSignIn, so a new client in Failures needs its own
        // arm here.
        var control = client switch
        {
            "Firebase" => FirebaseApp.Control,
            "FB" => FB.Control,
            "Helpshift" => HelpshiftSdk.Control,
            "Adjust" => Adjust.Control,
            _ => GoogleSignIn.Control,
        };
        control.ThrowOn(call);
        var sdk = SDKManager.Instance;
        _d.Step(8);

        // Eight frames are more than the six needed, so equality also shows that no step is
        // repeated after a failure.
        Assert.Equal(StepLines, _d.Events.Select(e => e.text).Where(StepLines.Contains));
        Assert.Contains(_d.Log.Errors, e => e.StartsWith(error, StringComparison.Ordinal) && e.Contains("stand-in failure", StringComparison.Ordinal));
        Assert.True(_d.Log.Contains("[Splunk] Init (Editor Only)"));
        Assert.True(_d.Log.Contains("[BQ] InitBGLoginToken no cloud-logging addresses; cloud logging is off"));
        Assert.False(sdk.isBgInitializing);
        if (client == "Firebase") Assert.StartsWith("[Firebase] Init Exception: ", GameUtility.GetLastError(false));
    }

    [Fact]
    public void A_failure_inside_Init_is_logged_and_skips_the_rest_of_the_start()
    {
        _d.StartRun();
        SDKManager.CrashQuitKeyID = null!; // reading the crash marker throws
        var sdk = SDKManager.Instance;
        _d.Step(8);
        Assert.Contains(_d.Log.Errors, e => e.StartsWith("SDKManager Init Error: ", StringComparison.Ordinal));
        Assert.NotNull(LogFile.logFileName); // the steps before it ran
        Assert.Equal("", SDKManager.userID);
        Assert.DoesNotContain(_d.Events, e => e.text == "[SDKManager] DoInit");
        Assert.Equal(0, FB.Control.Count("Init"));
        Assert.True(SDKManager.hasInstance);
        // The manager still exists and answers calls although its start was cut short.
        sdk.SetEnterGameFlag();
        Assert.Equal(1, sdk.GetEnterGameFlag());
    }

    [Fact]
    public void On_a_phone_push_starts_at_creation_and_its_events_are_handled_on_the_main_thread()
    {
        _d.StartRun(app => app.Platform = RuntimePlatform.IPhonePlayer);
        int main = Environment.CurrentManagedThreadId;
        _ = SDKManager.Instance;
        var push = Clients.Push.OneSignal.Control;
        Assert.Equal(new[] { "Initialize", "SetLaunchURLsInApp" }, push.CallNames);
        Assert.False(Clients.Push.OneSignal.LaunchURLsInApp);
        // The default "absent" tells an empty stored value from a missing key, so the key must
        // have been written by now.
        Assert.Equal("", _d.World!.Prefs.GetString("onNotificationOpened", "absent"));
        Assert.True(_d.Log.Contains("Debug Ability Disabled."));

        // Stays -1 unless the handler runs for btn1, so a lost event cannot pass for one handled
        // on the main thread.
        int handledOn = -1;
        TavroOneSignalSDK.OnNotificationOpenEvent += (action, _) => { if (action == "btn1") handledOn = Environment.CurrentManagedThreadId; };
        Clients.Push.OneSignal.RaiseNotificationOpened(new Clients.Push.OSNotificationOpenedResult
        {
            notification = new Clients.Push.OSNotification { notificationId = "n-1" },
            action = new Clients.Push.OSNotificationAction { actionID = "btn1" },
        });
        Assert.True(push.WaitIdle(TimeSpan.FromSeconds(5)));
        // The client has finished raising the event, yet the id is still empty: the result waits
        // until the Step below handles it on the main thread.
        Assert.Equal("", TavroOneSignalSDK.NotificationOpenId);
        _d.Step();
        Assert.Equal("n-1", TavroOneSignalSDK.NotificationOpenId);
        Assert.Equal(main, handledOn);
    }
}
