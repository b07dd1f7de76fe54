using AssetBundles;
using Engine;
using Host.Tests.Launch;
using SDK;

namespace Host.Tests.Localization;

public sealed class LanguageSwitchDownloadTests : IDisposable
{
    private readonly UpdaterFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_missing_catalogue_on_the_content_server_fails_the_switch_and_leaves_no_entries()
    {
        _f.InstallServerUrl();
        _f.ServeUnchangedManifests(UpdaterFixture.ClientRes);
        var u = _f.RunCheck();
        LocalizationFixture.AddTerms(new LanguageSourceData(), ("Lobby/Play", "English", "Play"), ("Lobby/Play", "German", "Spielen"));
        var manager = TavroLocalizationManager.Instance;
        TavroLocalizationManager.LanguageDownload = u.DownloadLanguage;
        manager.ChangeLanguage("German");
        Assert.True(_f.StepUntil(() => manager.lastLanguage == null, 2000), "the switch did not finish");
        Assert.NotNull(manager.error);
        Assert.True(_f.World.Log.Contains("DoChangeLanguage German "));
        Assert.Empty(u.fileUpdater.infoList);
        Assert.False(_f.World.Log.Contains("[Localize] DoChangeLanguage success."));
    }
}
