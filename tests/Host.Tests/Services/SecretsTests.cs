/*
 * Runs the whole service start-up on a simulated device and checks that setting values and
 * personal values stay out of the logs. The first two tests share one pattern: Distinct supplies
 * settings with recognisable values, a run is started and stepped until the services are up, and
 * the services are then used so that the values pass through them. Next come assertions that the
 * values reached their clients, and last a search of the collected log text for those same values.
 * The order matters, because a search after a run that never used the values would pass without
 * proving anything. The third test stands apart and checks the settings file that sits beside the
 * build.
 */
using Clients.Attribution;
using Clients.Push;
using Clients.SignIn;
using Clients.Support;
using Engine;
using SlotHost.Services;
using TestSupport;

namespace Host.Tests.Services;

public sealed class SecretsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test gets its own device and
    /// Dispose ends that device's run when the test is over.
    /// </summary>
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Builds settings in which a value carries its own marker, so a failed search names the
    /// setting that was logged. The upper-case words are swapped for addresses on the local server,
    /// which has a port known only at run time. Replace is case-sensitive, so lower-case keys such
    /// as "collector" and "tokenUrl" keep their names.
    /// </summary>
    private static ServiceSettings Distinct(ContentServer sinks) => ServiceSettings.Parse("""
        {
          "storeIdentifiers": { "googlePlay": "org.qzx.storegp", "amazon": "org.qzx.storeamz", "samsung": "org.qzx.storesam" },
          "debugDeviceMarker": "qzxmark9",
          "push": { "appId": "qzx1push-0000-0000-0000-000000000000" },
          "supportDesk": { "appId": "qzx2support-appid", "domain": "qzx3.support.invalid" },
          "adMediation": { "default": "qzx4adde", "amazon": "qzx5adamz", "samsung": "qzx6adsam" },
          "attribution": { "googlePlay": "qzx7attrgp00", "appStore": "qzx8attras00", "amazon": "qzx9attramz0", "galaxy": "qzxAattrgal0", "uwp": "qzxBattruwp0" },
          "oauth": { "webClientId": "qzxCclient-id.apps.invalid" },
          "collector": { "url": "COLLECTOR", "token": "QZXE-COLLECTOR-TOKEN" },
          "cloudLogging": { "tokenUrl": "TOKENURL", "entriesUrl": "ENTRIESURL", "projectId": "qzxH-project" },
          "clipboard": { "javaPackage": "org.qzxI.clipboard" }
        }
        """.Replace("COLLECTOR", sinks.Url("services/collector")).Replace("TOKENURL", sinks.Url("api")).Replace("ENTRIESURL", sinks.Url("v2/entries:write")));

    [Fact]
    public void After_a_whole_start_no_log_sink_holds_a_setting_value()
    {
        using var sinks = ContentServer.Start();
        // This reply lets the start-up obtain an authorization. Its token_type and access_token
        // come back joined as "Bearer qzxJ-access", which is asserted further down.
        sinks.AddText("api", """{"access_token":"qzxJ-access","expires_in":3600,"token_type":"Bearer"}""");
        var settings = Distinct(sinks);
        _d.StartRun(app =>
        {
            app.Platform = RuntimePlatform.Android;
            // The identifier equals the "amazon" store identifier in Distinct. That match makes
            // the run an Amazon one and selects the attribution token qzx9attramz0.
            app.Identifier = "org.qzx.storeamz";
            app.DeviceName = "dev-qzxmark9-tab";
        }, settings);
        AdvertisingId.Available = "qzxK-advertising-id";
        var sdk = SDKManager.Instance;
        // The help screen does nothing while no contact id is stored, so without this line
        // ShowHelpshift would exercise no logging.
        _d.World!.Prefs.SetString("contact_uid", "p1");
        // Waits for the slow parts of the start: the authorization from the local server and the
        // advertising id, whose arrival shows as the IDFA key.
        Assert.True(_d.StepUntil(() => sdk.bgLoggingAuthorization != null && !sdk.isBgInitializing && PlayerPrefs.HasKey("IDFA")));
        SDKManager.SetDebugAbility(1);
        sdk.HelpshiftLogin("p1", "Pat", "pat@qzx.invalid");
        sdk.ShowHelpshift("");
        sdk.GetIMEI();
        Adjust.RaiseDeferredDeeplink("myapp://open?parameter=qzxL-deeplink");
        // The deep link is raised through the client's own thread. Waiting for that thread first
        // and stepping afterwards gives the main thread a chance to handle, and possibly log, the
        // link before the search.
        Assert.True(Adjust.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        _d.Step(2);
        // Pause, resume, quit and a file log written after the quit bring the end-of-run logging
        // into the search as well.
        _d.World.SetPause(true);
        _d.World.SetPause(false);
        _d.World.Quit();
        SDKManager.AddFileLog("end", "of run");

        // The values did reach their clients, so the scan below means something.
        Assert.Equal(SDKManager.AppPlatform.AmazonStore, SDKManager.targetAppPlatform);
        Assert.Equal("qzx1push-0000-0000-0000-000000000000", OneSignal.AppId);
        Assert.Equal("ruzizurera_platform_qzx2support-appid", HelpshiftSdk.Existing!.PlatformId);
        Assert.Equal("qzx3.support.invalid", HelpshiftSdk.Existing.Domain);
        Assert.Equal("qzx9attramz0", Adjust.StartedWith!.AppToken);
        Assert.Equal("qzxCclient-id.apps.invalid", sdk.configuration!.WebClientId);
        // One hit means the token was requested once for the whole run, pause and resume included.
        Assert.Equal(1, sinks.Hits("api"));
        Assert.Equal("Bearer qzxJ-access", sdk.bgLoggingAuthorization);
        Assert.True(SDKManager.GetDebugAbility());

        var secrets = settings.SecretValues().Concat(new[] { "qzxJ-access", "qzxK-advertising-id", "qzxL-deeplink", "pat@qzx.invalid" }).ToList();
        // Distinct holds 22 values (3 store identifiers, 1 marker, 1 push, 2 support, 3 ad, 5
        // attribution, 1 OAuth, 2 collector, 3 cloud logging, 1 clipboard), and the 4 run-time
        // values make 26. A setting added to or dropped from SecretValues fails here until
        // Distinct and this number follow.
        Assert.Equal(26, secrets.Count);
        // Gathers the log from three places: entries with their stack traces, the recorded events,
        // and the log file with its backup. The files are read only if they exist, since a run
        // need not have produced a backup.
        var logged = _d.Log.Entries.SelectMany(e => new[] { e.Condition, e.StackTrace }).ToList();
        logged.AddRange(_d.Events.Select(e => e.text));
        foreach (var f in new[] { _d.LogPath, _d.LogPath + ".bak" })
            if (File.Exists(f)) logged.Add(File.ReadAllText(f));
        // The device name (carrying the debug marker here) is logged by length only.
        Assert.True(_d.Log.Contains("SDKManager Initializing device=(" + Engine.SystemInfo.deviceName.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)"));
        Assert.DoesNotContain(logged, l => l.Contains(Engine.SystemInfo.deviceName, StringComparison.Ordinal));
        // The search is for a substring, so a value inside a longer address or message is found
        // too. It compares ordinally, so a value logged in different letter case would not match.
        foreach (var s in secrets)
            Assert.DoesNotContain(logged, l => l.Contains(s, StringComparison.Ordinal));
    }

    [Fact]
    public void Sign_in_tokens_ids_and_a_deep_link_code_stay_out_of_every_log_and_every_stand_in_record()
    {
        using var sinks = ContentServer.Start();
        var settings = Distinct(sinks);
        _d.StartRun(app => { app.Platform = RuntimePlatform.Android; app.Identifier = "org.qzx.storegp"; }, settings);
        // Set before SDKManager.Instance is first used, so the id is in place when the start-up
        // asks for it.
        AdvertisingId.Available = "qzxK-advertising-id";
        Adjust.GoogleAdId = "qzxW-google-ad-id";
        // The replies of the two sign-in clients are prepared before the log-in calls below, which
        // hand them out.
        Clients.Social.FB.NextLogin = new Clients.Social.AccessToken("qzxM-fb-token", "qzxN-fb-user", new DateTime(2030, 1, 1));
        GoogleSignIn.NextUser = new GoogleSignInUser
        {
            DisplayName = "qzxO-name", UserId = "qzxP-google-id", ImageUrl = new Uri("https://qzxS.invalid/p.png"),
            Email = "qzx@mail.invalid", IdToken = "qzxQ-id-token", AuthCode = "qzxR-auth-code", FamilyName = "qzxX", GivenName = "qzxY",
        };
        // Native messages are addressed by object name and method name, so these objects must
        // carry exactly the names used in the Deliver calls below.
        var links = new GameObject("UnityDeeplinks");
        links.AddComponent<UnityDeeplinks>();
        var referrer = new GameObject("Referrer");
        referrer.AddComponent<Referrer>();
        var sdk = SDKManager.Instance;
        // Sign-in needs its configuration and messaging needs Firebase, so the calls below wait
        // for both. No token reply is set up on the server here, so the wait does not depend on an
        // authorization.
        Assert.True(_d.StepUntil(() => sdk.configuration != null && SDKManager.firebaseInitilized && PlayerPrefs.HasKey("IDFA")));

        string? fbToken = null, googleName = null, adId = null;
        sdk.FBLogin((_, t) => fbToken = t?.TokenString, new List<string> { "public_profile" });
        sdk.GoogleLogin((n, _, _) => googleName = n, true);
        sdk.GetAdjustGoogleAdId(id => adId = id);
        Clients.Analytics.FirebaseMessaging.RaiseToken("qzxT-fcm-token");
        Engine.Platform.NativeMessage.Deliver("UnityDeeplinks", "onDeeplink", "myapp://open?parameter=qzxU-link-code");
        Engine.Platform.NativeMessage.Deliver("Referrer", "OnResponseOK", "utm_source=qzxV-referrer");
        Adjust.RaiseDeferredDeeplink("myapp://later?parameter=qzxZ-deferred-code");
        // Both deep links end up under the same "deeplink" key, with just the text after
        // "parameter=" stored. Waiting for the deferred code therefore shows that the later link
        // was handled too.
        Assert.True(_d.StepUntil(() => fbToken != null && googleName != null && adId != null && PlayerPrefs.GetString("deeplink", "") == "qzxZ-deferred-code"));
        _d.Step(2);
        _d.World!.Quit();

        // The values did reach their places, so the scan below means something.
        Assert.Equal("qzxM-fb-token", fbToken);
        Assert.Equal("qzxO-name", googleName);
        Assert.Equal("qzxW-google-ad-id", adId);
        Assert.Equal("myapp://later?parameter=qzxZ-deferred-code", Adjust.LastOpenedUrl);

        var secrets = settings.SecretValues().Concat(new[]
        {
            "qzxK-advertising-id", "qzxW-google-ad-id", "qzxM-fb-token", "qzxN-fb-user", "qzxO-name", "qzxP-google-id", "qzxS.invalid",
            "qzx@mail.invalid", "qzxQ-id-token", "qzxR-auth-code", "qzxX", "qzxY", "qzxT-fcm-token", "qzxU-link-code", "qzxV-referrer",
            "qzxZ-deferred-code",
        }).ToList();
        var logged = _d.Log.Entries.SelectMany(e => new[] { e.Condition, e.StackTrace }).ToList();
        logged.AddRange(_d.Events.Select(e => e.text));
        foreach (var f in new[] { _d.LogPath, _d.LogPath + ".bak" })
            if (File.Exists(f)) logged.Add(File.ReadAllText(f));
        // Adds the recorded client calls to the searched text. Collection arguments are joined
        // item by item, because their own text would be a type name and hide the contents. Strings
        // are excluded from that branch since they are sequences of characters: "abc" would become
        // "a,b,c" and no longer match.
        foreach (var control in new[]
                 {
                     Clients.Social.FB.Control, Adjust.Control, AdvertisingId.Control, GoogleSignIn.Control, Clients.Analytics.FirebaseApp.Control,
                     OneSignal.Control, HelpshiftSdk.Control, Clients.Android.JavaBridge.Control,
                 })
            logged.AddRange(control.Calls.Select(c => c.Name + " " + string.Join(" ", c.Args.Select(a => a is System.Collections.IEnumerable and not string
                ? string.Join(",", ((System.Collections.IEnumerable)a).Cast<object?>()) : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))));
        Assert.True(_d.Log.Contains("onDeeplink myapp://open (37 chars)"));
        foreach (var s in secrets)
            Assert.DoesNotContain(logged, l => l != null && l.Contains(s, StringComparison.Ordinal));
    }

    [Fact]
    public void The_repository_settings_file_is_copied_beside_the_build_and_holds_every_value()
    {
        // Reads the file through DefaultPath, so the test also fails if the build stops copying it
        // there.
        var s = ServiceSettings.Parse(File.ReadAllText(ServiceSettings.DefaultPath));
        Assert.Equal("com.brevikmoor.slots.casino.free", s.BundleIDGooglePlay);
        Assert.Equal("com.brevikmoor.slots.casino.free.amazon", s.BundleIDAmazon);
        Assert.Equal("com.brevikmoor.slots.casino.free.samsung", s.BundleIDSamsung);
        Assert.Equal("kzrtlmx7", s.DebugDeviceMarker);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", s.PushAppId);
        // The log sinks are off until a build's own settings name them.
        Assert.All(new[] { s.CollectorUrl, s.CollectorToken, s.TokenServiceUrl, s.CloudLoggingUrl }, v => Assert.Equal("", v));
        Assert.All(s.AttributionTokens, t => Assert.Matches("^[a-z0-9]{12}$", t));
        Assert.All(new[] { s.SupportAppId, s.SupportDomain, s.AdKeyDefault, s.AdKeyAmazon, s.AdKeySamsung, s.OAuthWebClientId, s.CloudProjectId, s.ClipboardJavaPackage },
            v => Assert.False(string.IsNullOrEmpty(v)));
        // The text form is the bare type name, so a settings object put into a log message shows
        // none of its values.
        Assert.Equal("ServiceSettings", s.ToString());
    }
}
