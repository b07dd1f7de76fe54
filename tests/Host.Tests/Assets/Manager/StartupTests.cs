/*
 * Drives whole start-ups of the bundle manager and judges them by the log, the files on disk and
 * the manager's fields. Most tests make a committed first start, damage or age the stored files,
 * then call StartRun and Start again and look at what was copied back from the install package.
 * StartRun must come before Start, since it builds the world whose frames run the start-up, and it
 * clears the log, so assertions see the latest run. The later tests cover asset loading, a failing
 * loader, file requests and a restart after Cleanup.
 */
using AssetBundles;
using Engine;
using Plugins.Pellaro;

namespace Host.Tests.Assets.Manager;

/// <summary>Start-up of the bundle manager on the headless engine with real folders and built bundles.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each one gets its
    /// own folders and a freshly built install package.
    /// </summary>
    private readonly ManagerDevice _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Finds the copied files through the success message of each download and cuts that suffix off
    /// to get the name. The query is lazy and reads the log when it is enumerated, so use it before
    /// the next StartRun clears the log.
    /// </summary>
    private static IEnumerable<string> CopiedNames(IEnumerable<string> log) =>
        log.Where(m => m.EndsWith(" DownloadFile Success!", StringComparison.Ordinal))
           .Select(m => m[..^" DownloadFile Success!".Length]);

    [Fact]
    public void First_start_copies_the_install_package_and_the_second_copies_nothing()
    {
        _d.StartRun();
        var m = _d.Start();

        // Six names: the four installed bundles, the path map bundle and the dependency list. The
        // theme 7 bundle is excluded from the package, and the catalogue is compared separately
        // below because it is not among the logged copies.
        string[] expected = ManagerDevice.InstalledBundles.Append(AssetsPathMapping.AssetsPathNewABName).Append(AssetBundleDependencies.FILENAME)
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, CopiedNames(_d.Log.Messages).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var name in expected)
            Assert.Equal(File.ReadAllBytes(_d.InstallFile(name)), File.ReadAllBytes(_d.PersistFile(name)));
        Assert.Equal(File.ReadAllText(_d.InstallFile(AssetBundleCRCMapping.AssetBundlesCRCFileName)),
                     File.ReadAllText(_d.PersistFile(AssetBundleCRCMapping.AssetBundlesCRCFileName)));
        // Without a stored catalogue this message is normal on a first start; it goes to the
        // messages, and the error list stays empty.
        Assert.Contains("[PellaroBundleManager] FAILED load Persistent crcMapping ", _d.Log.Messages);
        Assert.Contains("[CloneFromStreamingAssets] called. persistCrcMapping=False isNewAppVersion=True resDamagedCount=0", _d.Log.Messages);
        Assert.Contains("streamPath  = " + AssetBundleUtility.GetStreamingAssetsDataPath() + "\npersistPath = " + AssetBundleUtility.GetPersistentDataPath(), _d.Log.Messages);

        Assert.Equal(ManagerDevice.ResVersion, m.clientResVersion);
        Assert.Equal(ManagerDevice.AppVersion, m.clientAppVersion);
        // No application version has been recorded yet, which is why the start counts as new, and
        // it stays so until SaveLocalAppVersion is called.
        Assert.Null(m.persistentAppVersion);
        Assert.True(m.isNewAppVersion);
        Assert.Same(m.persistCrcMapping, m.GetCrcMapping());
        // The installed catalogue was adopted whole, MD5 included.
        Assert.Equal(_d.Built.Bundles["ui/common.assetbundle"].Item.md5String, m.persistCrcMapping!.GetAssetBundleMD5("ui/common.assetbundle"));
        // The preference key is the bundle name followed directly by "version"; the 3 is the
        // version the fixture's rule gives this bundle.
        Assert.Equal(3, PlayerPrefs.GetInt("ui/common.assetbundleversion", -1));
        Assert.Empty(_d.Log.Errors);

        // Without this commit the next start would again count as a new application version and
        // run the copy step.
        m.SaveLocalAppVersion();
        // Write times are kept because a second copy would leave the same bytes and could not be
        // seen by comparing content.
        var written = expected.ToDictionary(n => n, n => File.GetLastWriteTimeUtc(_d.PersistFile(n)));

        _d.StartRun();
        m = _d.Start();
        Assert.Empty(CopiedNames(_d.Log.Messages));
        Assert.DoesNotContain(_d.Log.Messages, l => l.StartsWith("[CloneFromStreamingAssets]", StringComparison.Ordinal));
        Assert.False(m.isNewAppVersion);
        Assert.Equal(0, m.resDamagedCount);
        Assert.Equal(ManagerDevice.AppVersion, m.persistentAppVersion);
        foreach (var name in expected) Assert.Equal(written[name], File.GetLastWriteTimeUtc(_d.PersistFile(name)));
        Assert.Empty(_d.Log.Errors);
    }

    [Fact]
    public void A_new_application_version_copies_only_what_the_install_package_has_newer()
    {
        _d.FirstStartCommitted();
        // The stored catalogue as a later update left it, and a recorded older application version.
        var stored = AssetBundleCRCMapping.Load(_d.PersistBundles)!;
        // Equal versions are enough for a copy when the application is new: the expected log line
        // reads stream=1 persist=1.
        stored.GetAssetBundleItem("lua.assetbundle")!.version = 1;               // same as installed
        var common = stored.GetAssetBundleItem("ui/common.assetbundle")!;        // newer on-demand copy, file gone
        common.version = 9;
        // With the flag false the start check passes over this entry, so its missing file does not
        // add to resDamagedCount, which must stay 0 below.
        common.includedInInstallPackage = false;
        stored.GetAssetBundleItem("ui/lobby.assetbundle")!.version = 9;          // newer, file kept
        // The file itself stays on disk. The bundle is copied because the catalogue has no entry
        // for it.
        stored.RemoveAssetBundle("shaders.assetbundle");                         // unknown to the catalogue
        Assert.True(stored.SaveToDiskCache(_d.PersistBundles, false));
        File.Delete(_d.PersistFile("ui/common.assetbundle"));
        var lobby = File.ReadAllBytes(_d.PersistFile("ui/lobby.assetbundle"));
        lobby[^1] ^= 0x5A; // same size, other bytes: shows whether it was overwritten
        File.WriteAllBytes(_d.PersistFile("ui/lobby.assetbundle"), lobby);
        // It differs from 2.1.0, so the start counts as new, but it is not old enough to have the
        // stored bundles cleared; the altered lobby file has to survive.
        File.WriteAllText(_d.PersistFile("app_version.bytes"), "2.0.9");

        _d.StartRun();
        var m = _d.Start();

        Assert.True(m.isNewAppVersion);
        Assert.Equal(0, m.resDamagedCount);
        Assert.Contains("[CloneFromStreamingAssets] called. persistCrcMapping=True isNewAppVersion=True resDamagedCount=0", _d.Log.Messages);
        var copied = CopiedNames(_d.Log.Messages).ToHashSet();
        // Each row holds a name, the start of its log line or null for none, whether it is copied,
        // and the version recorded afterwards. The common bundle shows that a missing file is
        // restored from package version 3 while its entry keeps version 9.
        var rows = new (string name, string? log, bool copied, int version)[]
        {
            ("lua.assetbundle", "[CloneFromStreamingAssets] NewVersion lua.assetbundle stream=1 persist=1", true, 1),
            ("ui/common.assetbundle", "[CloneFromStreamingAssets] Missing ui/common.assetbundle stream=3 persist=9", true, 9),
            ("ui/lobby.assetbundle", null, false, 9),
            ("shaders.assetbundle", "[CloneFromStreamingAssets] Copy shaders.assetbundle stream= 1,1,", true, 1),
            (AssetBundleDependencies.FILENAME, "[CloneFromStreamingAssets] assetbundles_dep.list stream==null", true, 0),
        };
        foreach (var row in rows)
        {
            if (row.log != null) Assert.Contains(_d.Log.Messages, l => l.StartsWith(row.log, StringComparison.Ordinal));
            // This bites for the lobby row alone, whose log is null: no copy-step message may
            // mention that bundle. For the other rows the last condition is false.
            Assert.DoesNotContain(_d.Log.Messages, l => l.StartsWith("[CloneFromStreamingAssets]", StringComparison.Ordinal) && l.Contains(" " + row.name + " ", StringComparison.Ordinal) && row.log == null);
            // The name is put in both tuples so that a failure shows which row it came from.
            Assert.Equal((row.name, row.copied), (row.name, copied.Contains(row.name)));
            // The dependency list has no version in the catalogue, so its 0 is not compared.
            if (row.name.EndsWith(".assetbundle", StringComparison.Ordinal))
                Assert.Equal((row.name, row.version), (row.name, m.persistCrcMapping!.GetAssetBundleVersion(row.name)));
        }
        Assert.Equal(lobby, File.ReadAllBytes(_d.PersistFile("ui/lobby.assetbundle")));
        Assert.Equal(File.ReadAllBytes(_d.InstallFile("ui/common.assetbundle")), File.ReadAllBytes(_d.PersistFile("ui/common.assetbundle")));
        // Entries taken over one by one carry no MD5; the stored catalogue is saved with them.
        Assert.Null(m.persistCrcMapping!.GetAssetBundleMD5("shaders.assetbundle"));
        // The new entry must also reach the file on disk, or the next start would not know the
        // bundle.
        Assert.Contains("shaders.assetbundle,1,1,", File.ReadAllText(_d.PersistFile(AssetBundleCRCMapping.AssetBundlesCRCFileName)));
        Assert.Equal(1, PlayerPrefs.GetInt("shaders.assetbundleversion", -1));
        // Still new until the updater commits.
        Assert.Equal("2.0.9", File.ReadAllText(_d.PersistFile("app_version.bytes")));
    }

    [Fact]
    public void A_truncated_installed_bundle_is_found_damaged_and_restored()
    {
        _d.FirstStartCommitted();
        string path = _d.PersistFile("ui/common.assetbundle");
        var whole = File.ReadAllBytes(path);
        // Half the length makes the size differ from the catalogue, which is what the start check
        // compares.
        File.WriteAllBytes(path, whole[..(whole.Length / 2)]);

        _d.StartRun();
        var m = _d.Start();

        Assert.Contains($"[CheckInPackageAssetBundles] size {whole.Length / 2}!={whole.Length} ui/common.assetbundle", _d.Log.Messages);
        Assert.Contains("[CheckInPackageAssetBundles] found 1 damaged assetbundles in persist\n", _d.Log.Errors);
        // The application version is unchanged here, so the damage count of 1 is what sets off the
        // copy step.
        Assert.Contains("[CloneFromStreamingAssets] called. persistCrcMapping=True isNewAppVersion=False resDamagedCount=1", _d.Log.Messages);
        // Installed versions equal to the stored ones are copied again with the damaged one.
        Assert.Contains("ui/common.assetbundle", CopiedNames(_d.Log.Messages));
        Assert.Equal(whole, File.ReadAllBytes(path));
        // The start check drops the entry of a damaged bundle, so finding the CRC again shows that
        // the copy step put the entry back.
        Assert.Equal((uint)_d.Built.Bundles["ui/common.assetbundle"].Item.assetcrc, m.persistCrcMapping!.GetAssetBundleCRC("ui/common.assetbundle"));
    }

    [Fact]
    public void A_damaged_stored_catalogue_is_restored_from_the_install_package()
    {
        _d.FirstStartCommitted();
        // The fourth field should be a number, so parsing fails and the manager goes on as if no
        // catalogue were stored.
        File.WriteAllText(_d.PersistFile(AssetBundleCRCMapping.AssetBundlesCRCFileName), "ui/common.assetbundle,1,1,not-a-number,1,1,0\n");

        _d.StartRun();
        var m = _d.Start();

        Assert.Contains(_d.Log.Errors, e => e.StartsWith("[CrcList] Load error: parse failed.", StringComparison.Ordinal));
        Assert.Contains("[PellaroBundleManager] FAILED load Persistent crcMapping ", _d.Log.Messages);
        Assert.True(m.IsInited());
        Assert.Equal(File.ReadAllText(_d.InstallFile(AssetBundleCRCMapping.AssetBundlesCRCFileName)),
                     File.ReadAllText(_d.PersistFile(AssetBundleCRCMapping.AssetBundlesCRCFileName)));
    }

    [Fact]
    public void A_missing_dependency_list_alone_counts_as_one_damaged_bundle()
    {
        _d.FirstStartCommitted();
        File.Delete(_d.PersistFile(AssetBundleDependencies.FILENAME));

        _d.StartRun();
        var m = _d.Start();

        Assert.Contains("[CheckInPackageAssetBundles] file doesn't exist assetbundles_dep.list", _d.Log.Messages);
        Assert.Contains(AssetBundleDependencies.FILENAME, CopiedNames(_d.Log.Messages));
        Assert.True(File.Exists(_d.PersistFile(AssetBundleDependencies.FILENAME)));
        // The count still reads 1 after the list has been restored, as the start-up itself does
        // not set it back.
        Assert.Equal(1, m.resDamagedCount);
    }

    /// <summary>
    /// The first condition depends on the recorded application version, the second on the stored
    /// resource version. 2.0.001 is cleared while 2.0.0010 is not, and resource version 1999 is
    /// cleared while the fixture's 2100 is not.
    /// </summary>
    [Theory]
    [InlineData("1.9.3", null, true, false)]
    [InlineData("2.0.001", null, true, false)]
    [InlineData("2.0.0010", null, false, false)]
    [InlineData(null, "1999", false, true)]
    public void Old_versions_clear_the_stored_bundles_which_are_then_copied_again(string? recordedApp, string? storedRes, bool cond1, bool cond2)
    {
        _d.FirstStartCommitted();
        if (recordedApp != null) File.WriteAllText(_d.PersistFile("app_version.bytes"), recordedApp);
        if (storedRes != null) File.WriteAllText(_d.PersistFile("res_version.bytes"), storedRes);
        // Neither planted file is in the catalogue or the install package, so nothing brings them
        // back and their absence proves the clearing.
        ManagerDevice.Write(_d.PersistBundles, "old/stale.bin", "x");
        ManagerDevice.Write(_d.PersistBundles, "stray.assetbundle", "x");

        _d.StartRun();
        var m = _d.Start();

        bool cleared = cond1 || cond2;
        string line = $"[PellaroBundleManager] Clear PersistentDataPath for old version cond1={(cond1 ? "True" : "False")} cond2={(cond2 ? "True" : "False")} " +
                      $"persistentAppVersion={recordedApp ?? ManagerDevice.AppVersion} clientResVersion={storedRes ?? ManagerDevice.ResVersion}";
        // Compares in both directions: the line must be there when a condition holds and must be
        // absent otherwise.
        Assert.Equal(cleared, _d.Log.Messages.Contains(line));
        Assert.Equal(!cleared, File.Exists(_d.PersistFile("old/stale.bin")));
        Assert.Equal(!cleared, File.Exists(_d.PersistFile("stray.assetbundle")));
        // Lists and version files at the top stay; the cleared bundles come back from the install package.
        Assert.True(File.Exists(_d.PersistFile(AssetBundleCRCMapping.AssetBundlesCRCFileName)));
        foreach (var name in ManagerDevice.InstalledBundles) Assert.True(File.Exists(_d.PersistFile(name)), name);
        // The catalogue survives the clearing, so each installed bundle it lists is now missing
        // and counts as damaged: 4 + 1 = 5. The dependency list stays in place and adds nothing.
        if (cleared) Assert.Equal(ManagerDevice.InstalledBundles.Length + 1, m.resDamagedCount); // the bundles and the map bundle
    }

    [Fact]
    public void Initialize_then_the_asset_path_maps_load_and_assets_come_from_the_stored_bundles()
    {
        _d.StartRun();
        var m = _d.Start("German");
        Assert.True(m.IsInited());
        Assert.Equal("dynamicgerman/", m.HashLocalizationDownloadUrl);

        // The German lists and bundles as the language switch downloads them.
        foreach (var (name, built) in _d.Built.Bundles.Where(b => b.Value.Language == "german"))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_d.PersistFile(name))!);
            // File.Copy without the overwrite argument throws if the target exists, so this also
            // shows that the start had not stored the German bundles.
            File.Copy(built.FilePath, _d.PersistFile(name));
        }
        m.StartCoroutine(m.LoadAssetsPath("German"));
        // Three frames are the limit within which the maps have to be loaded.
        _d.World!.Step(3);
        Assert.Null(_d.World.QuitMessage);
        Assert.NotNull(Plugins.Pellaro.Assets.assetsPathMapping);
        Assert.True(m.MapAssetPath("UI/Common/Strings.bytes", out var bundle));
        Assert.Equal("ui/common.assetbundle", bundle);
        Assert.True(m.MapAssetPathExist("Lua/Main.lua.bytes"));
        // German paths resolve next to the common ones, so loading the language's map does not
        // replace the base map.
        Assert.True(m.MapAssetPath("Localization/German/Common/Texte.bytes", out var german));
        // Picks the one German bundle that holds assets and is not itself a path map.
        Assert.Equal(_d.Built.Bundles.Single(b => b.Value.Language == "german" && b.Value.Assets.Count > 0 && !b.Key.EndsWith("path_bytes.assetbundle", StringComparison.Ordinal)).Key, german);
        Assert.False(m.MapAssetPathExist("UI/Nowhere/x.bytes"));

        var asset = m.LoadAsset("UI/Lobby/Layout.bytes", typeof(TextAsset));
        Assert.Null(asset.error);
        Assert.Equal("lobby layout\n", ((TextAsset)asset.asset!).text);
        Plugins.Pellaro.Assets.Unload(asset);
        // The shader bundle is still resident after the lobby asset has been unloaded.
        Assert.True(Bundles.IsAssetBundleResident("shaders.assetbundle"));
        Assert.False(_d.World.QuitRequested);
    }

    [Fact]
    public void A_loader_that_cannot_start_ends_the_application_with_its_text()
    {
        // Removed before the first run, so neither the install folder nor the stored one can
        // supply the list.
        File.Delete(_d.InstallFile(AssetBundleDependencies.FILENAME));
        _d.StartRun();
        var m = PellaroBundleManager.Instance;
        m.StartCoroutine(m.Initialize(null));
        // Start cannot be used here, since it asserts that the loader becomes ready; this waits
        // for the quit request instead.
        Assert.True(_d.World!.StepUntil(() => _d.World.QuitRequested, realSleepMs: 1));

        string text = "Load Dependencies error in " + AssetBundleUtility.GetPersistentDataPath();
        Assert.Equal(1, _d.World.ExitCode);
        Assert.Equal(text, _d.World.QuitMessage);
        Assert.Contains(text, _d.Log.Errors);
        Assert.False(m.IsInited());
    }

    [Fact]
    public void File_requests_prefer_the_stored_copy_unless_only_the_installed_one_is_asked_for()
    {
        _d.StartRun();
        var m = _d.Start();
        // Writes 2200 to the stored file while the install package keeps 2100, so the text shows
        // which copy was read.
        m.SaveLocalResVersion("2200");

        var stored = m.RequestAssetFileAsync("res_version.bytes", false, null);
        var installed = m.RequestAssetFileAsync("res_version.bytes", true, null);
        // Both requests finish over later frames, so their results are read after the wait.
        Assert.True(_d.World!.StepUntil(() => stored.isDone && installed.isDone, realSleepMs: 1));
        Assert.Equal("file://" + AssetBundleUtility.GetPersistentDataPath("res_version.bytes"), stored.name);
        Assert.Equal("2200", stored.text);
        Assert.Equal(ManagerDevice.ResVersion, installed.text);
        Assert.Equal(typeof(TextAsset), stored.assetType);

        // A new process reads the stored resource version.
        _d.StartRun();
        // The manager is fetched again because StartRun has reset the host's class-level state.
        m = _d.Start();
        Assert.Equal("2200", m.GetClientResVersion());
    }

    [Fact]
    public void Cleanup_and_a_second_initialize_start_the_loader_again_without_rereading_versions()
    {
        _d.StartRun();
        var m = _d.Start();
        // The reference is kept because Cleanup sets persistCrcMapping to null, while
        // GetCrcMapping goes on returning this same object.
        var server = m.persistCrcMapping!;
        m.Cleanup();
        Assert.False(m.IsInited());
        Assert.Null(m.persistCrcMapping);
        Assert.Contains("[PellaroBundleManager] Cleanup", _d.Log.Messages);
        Assert.Same(server, m.GetCrcMapping());

        // Drops the messages of the first start, which would otherwise break the two absence
        // checks at the end.
        _d.Log.Clear();
        m.persistCrcMapping = server; // as the updater does after a commit
        // Clears the new-version flag; together with the catalogue set above, it leaves the second
        // Initialize no reason to copy.
        m.SaveLocalAppVersion();
        m.StartCoroutine(m.Initialize(null));
        Assert.True(_d.World!.StepUntil(m.IsInited, realSleepMs: 1));
        Assert.DoesNotContain(_d.Log.Messages, l => l.Contains("InitLocalVersion", StringComparison.Ordinal));
        Assert.DoesNotContain(_d.Log.Messages, l => l.StartsWith("[CloneFromStreamingAssets]", StringComparison.Ordinal));
    }
}
