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
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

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
        sinks.AddText("api", """{"access_token":"qzxJ-access","expires_in":3600,"token_type":"Bearer"}""");
        var settings = Distinct(sinks);
        _d.StartRun(app =>
        {
            app.Platform = RuntimePlatform.Android;
            app.Identifier = "org.qzx.storeamz";
            app.DeviceName = "dev-qzxmark9-tab";
        }, settings);
        AdvertisingId.Available = "qzxK-advertising-id";
        var sdk = SDKManager.Instance;
        _d.World!.Prefs.SetString("contact_uid", "p1");
        Assert.True(_d.StepUntil(() => sdk.bgLoggingAuthorization != null && !sdk.isBgInitializing && PlayerPrefs.HasKey("IDFA")));
        SDKManager.SetDebugAbility(1);
        sdk.HelpshiftLogin("p1", "Pat", "pat@qzx.invalid");
        sdk.ShowHelpshift("");
        sdk.GetIMEI();
        Adjust.RaiseDeferredDeeplink("myapp://open?parameter=qzxL-deeplink");
        Assert.True(Adjust.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        _d.Step(2);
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
        Assert.Equal(1, sinks.Hits("api"));
        Assert.Equal("Bearer qzxJ-access", sdk.bgLoggingAuthorization);
        Assert.True(SDKManager.GetDebugAbility());

        var secrets = settings.SecretValues().Concat(new[] { "qzxJ-access", "qzxK-advertising-id", "qzxL-deeplink", "pat@qzx.invalid" }).ToList();
        Assert.Equal(26, secrets.Count);
        var logged = _d.Log.Entries.SelectMany(e => new[] { e.Condition, e.StackTrace }).ToList();
        logged.AddRange(_d.Events.Select(e => e.text));
        foreach (var f in new[] { _d.LogPath, _d.LogPath + ".bak" })
            if (File.Exists(f)) logged.Add(File.ReadAllText(f));
        // The device name (carrying the debug marker here) is logged by length only.
        Assert.True(_d.Log.Contains("SDKManager Initializing device=(" + Engine.SystemInfo.deviceName.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)"));
        Assert.DoesNotContain(logged, l => l.Contains(Engine.SystemInfo.deviceName, StringComparison.Ordinal));
        foreach (var s in secrets)
            Assert.DoesNotContain(logged, l => l.Contains(s, StringComparison.Ordinal));
    }

    [Fact]
    public void The_repository_settings_file_is_copied_beside_the_build_and_holds_every_value()
    {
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
        Assert.Equal("ServiceSettings", s.ToString());
    }
}
