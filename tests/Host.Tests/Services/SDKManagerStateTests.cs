/*
 * Checks what SDKManager keeps between runs and what it reports about its device, such as the
 * crash marker, user id, store, debug switch and device ids. StartRun begins a run on the
 * simulated Device, and the next access to SDKManager.Instance creates that run's manager, so
 * whatever it reads on creation must be in place before that. Stored preferences outlive a run,
 * which lets a test call StartRun again on the same Device to see what the following run makes of
 * them.
 */
using Clients;
using Clients.Android;
using Engine;

namespace Host.Tests.Services;

public sealed class SDKManagerStateTests : IDisposable
{
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>How a run ends: "" is no run at all.</summary>
    private void EndRun(string how)
    {
        // Steps run from left to right: "pause+resume+kill" pauses, resumes and then kills. An
        // empty text gives no steps, and an unknown word throws, so a mistyped row fails.
        foreach (var step in how.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "pause": _d.World!.SetPause(true); break;
                case "resume": _d.World!.SetPause(false); break;
                // Wait for the instance first: without one there would be nothing to release at
                // quit, and the armed throw would not be reached.
                case "failingDispose":
                    // The analytics app is released at quit; make that throw.
                    Assert.True(_d.StepUntil(() => SDKManager.Instance.firebaseInstance != null));
                    Clients.Analytics.FirebaseApp.Control.ThrowOn("Dispose");
                    break;
                case "quit": _d.World!.Quit(); break;
                case "kill": _d.Kill(); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The marker is 1 while a run is in the foreground and 0 after a pause or quit. So
    /// "pause+kill" leaves 0 and reports no crash, while "pause+resume+kill" has set it to 1 again
    /// and does.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("kill", true)]
    [InlineData("pause+kill", false)]
    [InlineData("pause+resume+kill", true)]
    [InlineData("quit+kill", false)]
    [InlineData("failingDispose+quit+kill", false)]
    public void The_crash_marker_tells_the_next_run_whether_the_previous_one_ended_in_the_foreground(string previousRun, bool crashed)
    {
        if (previousRun.Length > 0)
        {
            _d.StartRun();
            _ = SDKManager.Instance;
            _d.Step(2);
            Assert.Equal(1, _d.ReadPrefs().GetInt("CrashQuit", -1));
            EndRun(previousRun);
            // Read before the next start, which writes 1 again. For failingDispose this also shows
            // that the marker is cleared although the release throws.
            if (previousRun.Contains("quit")) Assert.Equal(0, _d.ReadPrefs().GetInt("CrashQuit", -1));
        }
        else Assert.False(File.Exists(_d.PrefsPath));

        // Without an earlier run there is no preferences file, and a missing marker has to count
        // as no crash.
        _d.StartRun();
        _ = SDKManager.Instance;
        Assert.Equal(crashed, SDKManager.isCrashQuit);
        Assert.Equal(1, _d.ReadPrefs().GetInt("CrashQuit", -1));
        if (previousRun.Contains("failingDispose"))
            Assert.Contains(_d.Log.Errors, e => e.StartsWith("SDKManager.OnApplicationQuit Dispose ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_user_id_comes_from_the_preference_only_when_empty()
    {
        _d.StartRun();
        _ = SDKManager.Instance;
        // "0" is the result when neither the static field nor the preference holds an id.
        Assert.Equal("0", SDKManager.userID);

        // Written during the first run and read by the second. The "0" left by the first run does
        // not block it, so StartRun must have emptied userID again.
        _d.World!.Prefs.SetString("InitFileLogUserID", "u-42");
        _d.StartRun();
        _ = SDKManager.Instance;
        Assert.Equal("u-42", SDKManager.userID);

        _d.StartRun();
        // Set after StartRun but before creation; the stored "u-42" must not replace it.
        SDKManager.userID = "set-by-script";
        _ = SDKManager.Instance;
        Assert.Equal("set-by-script", SDKManager.userID);
    }

    /// <summary>
    /// The match on the identifier heeds case: ".amazon" gives AmazonStore on Android, ".Amazon"
    /// gives Unknown. The iPhone row gives AppStore even with an Amazon identifier. A WSA platform
    /// gives UWPStore with a foreign identifier but GooglePlay with the plain casino one.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, SDKManager.AppPlatform> Stores => new()
    {
        { RuntimePlatform.Android, "com.brevikmoor.slots.casino.free.amazon", SDKManager.AppPlatform.AmazonStore },
        { RuntimePlatform.Android, "com.brevikmoor.slots.casino.free.samsung", SDKManager.AppPlatform.GalaxyStore },
        { RuntimePlatform.Android, "com.brevikmoor.slots.casino.free", SDKManager.AppPlatform.GooglePlay },
        { RuntimePlatform.Android, "com.brevikmoor.slots.casino.free.Amazon", SDKManager.AppPlatform.Unknown },
        { RuntimePlatform.IPhonePlayer, "com.brevikmoor.slots.casino.free.amazon", SDKManager.AppPlatform.AppStore },
        { RuntimePlatform.WSAPlayerARM, "com.example.other", SDKManager.AppPlatform.UWPStore },
        { RuntimePlatform.WSAPlayerX64, "com.brevikmoor.slots.casino.free", SDKManager.AppPlatform.GooglePlay },
        { RuntimePlatform.LinuxPlayer, "com.slothost.desktop", SDKManager.AppPlatform.Unknown },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_store_follows_platform_and_identifier(RuntimePlatform platform, string identifier, SDKManager.AppPlatform store)
    {
        _d.StartRun(app => { app.Platform = platform; app.Identifier = identifier; });
        var sdk = SDKManager.Instance;
        Assert.Equal(store, SDKManager.targetAppPlatform);
        Assert.Equal(store == SDKManager.AppPlatform.GooglePlay, SDKManager.IsBundleGoogle());
        Assert.Equal(store == SDKManager.AppPlatform.AmazonStore, SDKManager.IsBundleAmazon());
        Assert.Equal(store == SDKManager.AppPlatform.GalaxyStore, SDKManager.IsBundleSamsung());
        Assert.Equal(store == SDKManager.AppPlatform.UWPStore, SDKManager.IsBundleUWP());
        Assert.Equal(identifier, sdk.GetIdentifier());
        // Push starts on the phones only.
        bool phone = platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
        Assert.Equal(phone ? 1 : 0, Clients.Push.OneSignal.Control.Count("Initialize"));
    }

    [Fact]
    public void The_debug_switch_is_read_each_time_until_it_is_set_and_then_cached()
    {
        _d.StartRun();
        var prefs = _d.World!.Prefs;
        Assert.False(SDKManager.GetDebugAbility());
        Assert.True(_d.Log.Contains("Debug Ability Disabled."));
        prefs.SetInt("DEBUG_ABILITY", 2);
        Assert.True(SDKManager.GetDebugAbility());
        Assert.True(_d.Log.Contains("Debug Ability Enabled."));
        // Still -1 after two reads: reading caches nothing, which is why the change to 2 was seen.
        Assert.Equal(-1, SDKManager.debugAbility);

        SDKManager.SetDebugAbility(0);
        Assert.True(_d.Log.Contains("Disable Debug Ability."));
        Assert.Equal(0, _d.ReadPrefs().GetInt("DEBUG_ABILITY", -1));
        // The stored value now differs from the cached 0. A false answer with an empty log shows
        // that the cache is used and that this path logs nothing.
        prefs.SetInt("DEBUG_ABILITY", 5);
        _d.Log.Clear();
        Assert.False(SDKManager.GetDebugAbility());
        Assert.Empty(_d.Log.Messages);

        SDKManager.SetDebugAbility(1);
        Assert.True(_d.Log.Contains("Enable Debug Ability."));
        Assert.True(SDKManager.GetDebugAbility());
    }

    [Fact]
    public void Device_queries_hash_the_device_id_and_log_device_ids_by_presence_only()
    {
        _d.StartRun(app => app.DeviceUniqueIdentifier = "abc");
        var sdk = SDKManager.Instance;
        // SHA-1 of "abc" as upper-case hex without separators.
        Assert.Equal("A9993E364706816ABA3E25717850C26C9CD0D89D", sdk.GetDeviceUniqueIdentifierSHA1());
        Assert.Equal("abc", sdk.GetAndroidID());
        Assert.Equal("", sdk.GetIMEI());
        Assert.True(_d.Log.Contains("GetIMEI : (none)"));
        Assert.Equal("", sdk.GetIOSUDID());
        Assert.Equal(1L, sdk.GetATTrackingAuthorizationStatus());

        // On a phone the ids come through the Java bridge.
        _d.StartRun(app => { app.Platform = RuntimePlatform.Android; app.GrantedPermissions.Add("android.permission.CAMERA"); });
        JavaBridge.SetResult("getString", "droid-77");
        JavaBridge.SetResult("getDeviceId", "356938035643809");
        sdk = SDKManager.Instance;
        Assert.Equal("droid-77", sdk.GetAndroidID());
        Assert.Equal("356938035643809", sdk.GetIMEI());
        Assert.True(_d.Log.Contains("GetIMEI : (obtained)"));
        // The id goes to the caller only; the log may say that it was obtained but must not show
        // it.
        Assert.False(_d.Log.Contains("356938035643809"));
        Assert.True(sdk.HasAndroidPermission("android.permission.CAMERA"));
        Assert.False(sdk.HasAndroidPermission("android.permission.READ_PHONE_STATE"));

        // A bridge that refuses the telephony id gives an empty text without an error line.
        JavaBridge.Control.ThrowOn("getDeviceId");
        _d.Log.Clear();
        Assert.Equal("", sdk.GetIMEI());
        Assert.Empty(_d.Log.Errors);
    }

    [Fact]
    public void The_start_time_is_local_clock_seconds_since_1970_rounded_half_to_even()
    {
        _d.StartRun();
        var sdk = SDKManager.Instance;
        Assert.Equal(0, sdk.GetStartGameTimeStamp());
        // Moves the clock from a whole second to a half, where the rounding rule shows.
        _d.Clock.Advance(0.5);
        sdk.SetStartGameTimeStamp();
        var local = _d.Clock.UtcNow.ToLocalTime();
        // A tie goes to the even neighbour: 10.5 gives 10 and 11.5 gives 12. The local time is
        // subtracted from without converting the epoch, so the result includes the local zone
        // offset.
        long whole = (long)Math.Floor((local - new DateTime(1970, 1, 1)).TotalSeconds);
        Assert.Equal(whole % 2 == 0 ? whole : whole + 1, sdk.GetStartGameTimeStamp());
        Assert.Equal(sdk.GetStartGameTimeStamp(), _d.ReadPrefs().GetInt("StartGameTimeStamp"));
    }

    [Fact]
    public void Game_state_members_and_quit()
    {
        _d.StartRun();
        var sdk = SDKManager.Instance;
        sdk.SetEnterGameFlag();
        Assert.Equal(1, sdk.GetEnterGameFlag());
        sdk.ClearEnterGameFlag();
        Assert.Equal(0, sdk.GetEnterGameFlag());
        sdk.step_str = "x";
        sdk.ClearStepStr();
        Assert.Equal("", sdk.step_str);
        // The request is only recorded on the world, so the test can go on and check it.
        SDKManager.FCMQuit();
        Assert.True(_d.World!.QuitRequested);
        Assert.True(_d.Log.Contains("Application.Quit"));
    }
}
