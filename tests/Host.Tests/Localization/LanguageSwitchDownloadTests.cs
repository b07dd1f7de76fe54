/*
 * Runs a language switch end to end, with real bundles built by the bundle tool, served by the
 * fixture's server, fetched by the updater and loaded into the localization library. The first
 * test prepares the installed client, runs the update check, loads the dependency file and asset
 * map, and only then switches to German and back to English. The second offers no German files and
 * checks the state the failed switch leaves behind. Both assign the updater's DownloadLanguage to
 * the static LanguageDownload before calling ChangeLanguage, then step the fixture until the
 * switch has ended.
 */
using AssetBundles;
using BundleTool;
using Engine;
using Host.Tests.Launch;
using SDK;

namespace Host.Tests.Localization;

public sealed class LanguageSwitchDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests share no updater or
    /// server.
    /// </summary>
    private readonly UpdaterFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tab-separated: a version line, a header, then one row per term. The English cells are empty,
    /// so this source can supply only German texts, and the 2 is read back as LastUpdatedVersion
    /// once the source is loaded.
    /// </summary>
    private const string GermanSource = "@version\t2\nTerm\tEnglish\tGerman\nLobby/Play\t\tSpielen\nLobby/Spin\t\tDrehen\n";

    /// <summary>A German language bundle (its source template and terms) built by the bundle tool at the client's resource version.</summary>
    private static BuildOutput BuildGerman(string dir)
    {
        string content = Path.Combine(dir, "content");
        // File.WriteAllText does not create missing folders, so the parent directory is made
        // first.
        void Write(string path, string text)
        {
            string full = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Write("Localization/German/Common/Strings.bytes", GermanSource);
        // The prefab refers to the strings by asset path, so the path in its data field must stay
        // equal to the one written just above.
        Write("Localization/German/Common/LanguageSource.prefab", """
            { "format": 1, "root": { "name": "LanguageSource", "components": [ { "type": "LanguageSource",
              "fields": { "data": { "asset": "Localization/German/Common/Strings.bytes" } } } ] } }
            """);
        Write("UI/Common/Note.bytes", "common\n");
        // The second rule's folder yields the bundle that the test looks up as
        // localization/german/common.assetbundle, so renaming the folder breaks that lookup.
        var map = new BundleMap
        {
            AppVersion = UpdaterFixture.ClientApp,
            ResVersion = UpdaterFixture.ClientRes,
            BuildInfo = "language switch",
            Languages = { "German" },
            Bundles = { new BundleRule { Folder = "UI/Common" }, new BundleRule { Folder = "Localization/German/Common" } },
        };
        map.Package.includeInPackage.Add("*");
        return BundleBuilder.Build(content, Path.Combine(dir, "out"), map);
    }

    /// <summary>
    /// Adds the installed source, creates two labels that start out empty, and puts a stub in the
    /// Lua global LocalizationManager. The stub appends each outcome to results as language=ok, for
    /// example German=true. Results reads that table, so this method must run before it.
    /// </summary>
    private (Text Play, Text Spin) ShownLabels()
    {
        // The installed source knows the language; its German column is left to the download.
        var installed = new LanguageSourceData();
        installed.AddLanguage("German");
        LocalizationFixture.AddTerms(installed, ("Lobby/Play", "English", "Play"), ("Lobby/Spin", "English", "Spin"));
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(800, 600));
        Text Label(string term)
        {
            var t = UIBuilder.CreateText(term, canvas.transform, Vector2.zero, new Vector2(200, 40), "", 20, Color.white);
            t.gameObject.AddComponent<Localize>().SetTerm(term);
            return t;
        }
        XLuaManager.Instance.GetLuaEnv()!.DoString("""
            results = {}
            local inst = {}
            function inst:ChangeLanguageDone(language, ok) results[#results + 1] = language .. "=" .. tostring(ok) end
            LocalizationManager = { GetInstance = function() return inst end }
            """);
        return (Label("Lobby/Play"), Label("Lobby/Spin"));
    }

    /// <summary>
    /// An empty table gives an empty string, so a length above zero means that at least one switch
    /// has reported.
    /// </summary>
    private static string Results() => (string?)XLuaManager.Instance.GetLuaEnv()!.DoString("return table.concat(results, ',')")[0] ?? "";

    [Fact]
    public void A_switch_downloads_the_catalogue_map_and_source_then_shows_the_downloaded_texts_and_reports_success()
    {
        // Part of a new GUID in the folder name keeps runs from sharing build output.
        var built = BuildGerman(Path.Combine(Path.GetTempPath(), "slothost-lang-" + Guid.NewGuid().ToString("N")[..10]));
        try
        {
            _f.InstallServerUrl();
            _f.ServeUnchangedManifests(UpdaterFixture.ClientRes);
            // The default asset-path map, which the language's map joins.
            string installedMap = AssetBundleUtility.GetPersistentDataPath("assetspath_bytes.assetbundle");
            Directory.CreateDirectory(Path.GetDirectoryName(installedMap)!);
            File.Copy(Path.Combine(built.InstallBundleDir, "assetspath_bytes.assetbundle"), installedMap);
            string res = "res/" + UpdaterFixture.ClientRes + "/";
            foreach (var name in new[] { "german_crc.list", "germanpath_bytes.assetbundle" })
                _f.Server.AddFile(res + name, File.ReadAllBytes(Path.Combine(built.ResDir, name)));
            var german = built.Bundles["localization/german/common.assetbundle"];
            // The bundle is served under its MD5 and not its name, so the expected request path
            // follows from the built content.
            _f.Server.AddFile("dynamicgerman/" + german.Item.md5String, File.ReadAllBytes(german.FilePath));
            var u = _f.RunCheck();
            // The condition never holds, so the whole budget of 10 is used up.
            _f.StepUntil(() => false, 10); // the rest of the game start
            // What the game start does before the scripts run: the bundle loader and the default map.
            string? startError = null;
            // Overwriting is allowed here, so a file already in place is replaced, whereas the map
            // copy above would throw.
            File.Copy(Path.Combine(built.InstallBundleDir, AssetBundleDependencies.FILENAME), AssetBundleUtility.GetPersistentDataPath(AssetBundleDependencies.FILENAME), true);
            // The loader is initialized before the map is loaded. Both report through startError,
            // which becomes the assertion's message if loading fails.
            Plugins.Pellaro.Bundles.Initialize(AssetBundleUtility.GetPersistentDataPath(), null, e => startError = e);
            Assert.True(Plugins.Pellaro.Assets.LoadAssetsMap(e => startError = e), startError);
            var (play, spin) = ShownLabels();
            var manager = TavroLocalizationManager.Instance;
            TavroLocalizationManager.LanguageDownload = u.DownloadLanguage;
            Assert.Equal("Play", play.text);

            manager.ChangeLanguage("German");
            // The switch needs several steps, so the test waits for the script callback rather
            // than checking right after the call.
            Assert.True(_f.StepUntil(() => Results().Length > 0, 3000), "no result");
            Assert.Equal("German=true", Results());
            Assert.Null(manager.error);
            // Exactly one hit per path shows that the download was neither skipped nor repeated.
            foreach (var path in new[] { res + "german_crc.list", res + "germanpath_bytes.assetbundle", "dynamicgerman/" + german.Item.md5String })
                Assert.True(_f.Server.Hits(path) == 1, path + " requested " + _f.Server.Hits(path) + " times");
            Assert.Equal(("Spielen", "Drehen"), (play.text, spin.text));
            Assert.Equal("2", LocalizationManager.Sources[^1].LastUpdatedVersion);
            Assert.NotNull(ResidentObject.Instance.transform.Find("LanguageSource-German"));
            Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath("germanpath_bytes.assetbundle")));
            Assert.Empty(u.fileUpdater.infoList);
            foreach (var line in new[] { "[Localize] DoChangeLanguage Load Crc list for [German] completed.", "[Localize] DoChangeLanguage Load AssetsPath for [German] completed.", "[Localize] DoChangeLanguage success." })
                Assert.True(_f.World.Log.Contains(line), line);

            // Nothing is stepped after this call, so the switch to English has to finish inside
            // it. Play and Spin must come from the installed source, because the downloaded one
            // has empty English cells.
            manager.ChangeLanguage("English");
            Assert.Equal("German=true,English=true", Results());
            Assert.Equal(("Play", "Spin"), (play.text, spin.text));
        }
        finally
        {
            // Deletes the parent of the output folder. Only an IOException is swallowed, so a file
            // still in use does not fail the test.
            try { Directory.Delete(Path.GetDirectoryName(built.OutDir)!, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_missing_catalogue_on_the_content_server_fails_the_switch_and_leaves_no_entries()
    {
        _f.InstallServerUrl();
        _f.ServeUnchangedManifests(UpdaterFixture.ClientRes);
        var u = _f.RunCheck();
        // German is already a known language here, so the switch gets past the language check and
        // fails in the download itself.
        LocalizationFixture.AddTerms(new LanguageSourceData(), ("Lobby/Play", "English", "Play"), ("Lobby/Play", "German", "Spielen"));
        var manager = TavroLocalizationManager.Instance;
        TavroLocalizationManager.LanguageDownload = u.DownloadLanguage;
        manager.ChangeLanguage("German");
        // No Lua results table is defined in this test, so the end of the switch is recognised by
        // lastLanguage returning to null.
        Assert.True(_f.StepUntil(() => manager.lastLanguage == null, 2000), "the switch did not finish");
        Assert.NotNull(manager.error);
        Assert.True(_f.World.Log.Contains("DoChangeLanguage German "));
        Assert.Empty(u.fileUpdater.infoList);
        Assert.False(_f.World.Log.Contains("[Localize] DoChangeLanguage success."));
        // The failure is reported, and the library keeps the language it switched to.
        Assert.Equal("German", LocalizationManager.CurrentLanguage);
    }
}
