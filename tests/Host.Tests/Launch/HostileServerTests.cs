/*
 * Checks that an update from a damaged or altered server tree leaves the game running wholly on
 * one release. The builds are shared by the class, but each test gets its own HotUpdateDevice with
 * a copy of the server tree to change. A test usually alters that tree, calls StartRun for a fresh
 * world, then RunCheck to update and start the game. Hooks, timeouts and the language are set
 * between those two calls, since StartRun resets class-level state. Results are read from the
 * updater's error, the scripts' start line, the server's requests and the stored files.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using AssetBundles;
using TestSupport;

namespace Host.Tests.Launch;

/// <summary>
/// The update against a server tree built by the bundle tool and then tampered with: whatever the server sends,
/// the game starts on exactly one release, and what it stores describes the files it has.
/// </summary>
public sealed class HostileServerTests : IClassFixture<HotUpdateBuilds>, IDisposable
{
    /// <summary>
    /// The scripts print both parts: variant comes from the Lua bundle and common from the
    /// ui/common bundle. A start on a mix of releases, such as variant=new common=old, matches
    /// neither constant.
    /// </summary>
    private const string OldStart = HotUpdateContent.StartMarker + "variant=old common=old";
    private const string NewStart = HotUpdateContent.StartMarker + "variant=new common=new";

    private readonly HotUpdateDevice _d;

    public HostileServerTests(HotUpdateBuilds builds) => _d = new HotUpdateDevice(builds);

    public void Dispose() => _d.Dispose();

    private string ResFile(string name) => Path.Combine(_d.ServerDir, "res", HotUpdateContent.NewRes, name);

    private static string DynamicPath(string md5) => "dynamic/" + md5;

    /// <summary>
    /// Passes only with exactly one start line, so a game that never starts or starts twice fails
    /// here. StartRun clears the log, so just the current run counts.
    /// </summary>
    private string StartLine() => Assert.Single(_d.Log.Messages, m => m.StartsWith(HotUpdateContent.StartMarker, StringComparison.Ordinal));

    /// <summary>Every stored catalogue entry describes its file, and nothing of an update is left half done.</summary>
    private void StoredFilesMatchTheStoredCatalogue()
    {
        var stored = AssetBundleCRCMapping.Load(Path.Combine(_d.Persistent, "AssetBundles"))!;
        Assert.NotNull(stored);
        foreach (var (name, item) in stored.assetbundleLookup)
        {
            string path = _d.PersistFile(name);
            // A listed bundle need not have a file in the persistent folder; only files present
            // are compared. In the two checks below, a listed size or CRC of 0 means there is no
            // value to compare.
            if (!File.Exists(path)) continue;
            Assert.True(item.size == 0 || new FileInfo(path).Length == item.size, "size of " + name);
            Assert.True(item.assetcrc == 0 || GameUtility.GetCrc(path) == item.assetcrc, "CRC of " + name);
        }
        Assert.False(File.Exists(_d.PersistFile(UpdateMarker.FileName)));
        Assert.False(Directory.Exists(_d.PersistFile(UpdateMarker.JournalFolderName)));
    }

    private void StartedOnTheOldRelease(AssetbundleUpdater u, string errorPart)
    {
        Assert.True(u.hasError);
        Assert.Contains(errorPart, u.error, StringComparison.Ordinal);
        // With no version file in the persistent folder StoredRes reads the installed one, so this
        // holds both when nothing was ever stored and after a rollback.
        Assert.Equal(HotUpdateContent.OldRes, _d.StoredRes());
        Assert.Equal(OldStart, StartLine());
        StoredFilesMatchTheStoredCatalogue();
    }

    /// <summary>
    /// Builds one catalogue row. The name is field 1, so the six default values make the required
    /// seven; with 1,1,abc,10,1,0 the bad value abc is field 4, and 1,1,0,10,1 gives six fields in
    /// all. An MD5 may follow as field 8.
    /// </summary>
    private static string Line(string name, string fields = "1,1,0,10,1,0") => name + "," + fields + "\n";

    /// <summary>
    /// Some rows sit just past a limit: a name of 201 characters is one too many for 200, while the
    /// 70,000-character name is reported for the length of its line, not of its name.
    /// UI/B01.assetbundle differs from the listed ui/b01.assetbundle only in case and counts as the
    /// same file.
    /// </summary>
    public static TheoryData<string, string?, string> Tampered => new()
    {
        // file, appended text (none: the file is emptied; the limits file is replaced), expected reason in the report
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, null, "Update--Download assetbundles_crc.list Error " },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, "<html><body>502 Bad Gateway</body></html>\n", "fewer than 7 fields" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("ui/x.assetbundle", "1,1,abc,10,1,0"), "field 4 is not a number" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("ui/x.assetbundle", "1,1,0,10,1"), "fewer than 7 fields" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("ui/x.assetbundle", "1,1,0,10,1,0,NOTHEX"), "MD5 is not" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("../evil.assetbundle"), "dot segment" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("ui//a.assetbundle"), "empty path segment" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("./a.assetbundle"), "dot segment" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("/abs.assetbundle"), "empty path segment" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("a\u0001.assetbundle"), "character outside" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("a\0.assetbundle"), "character outside" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("c:\\x.assetbundle"), "character outside" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line(new string('a', 201)), "longer than 200" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("app_version.bytes"), "host file name" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("assets.log"), "host file name" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("german_crc.list"), "host file name" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line(UpdateMarker.JournalFolderName + "/x.assetbundle"), "host folder" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("UI/B01.assetbundle"), "is the same file as" },
        { AssetBundleCRCMapping.AssetBundlesCRCFileName, Line("ui/" + new string('a', 70_000)), "longer than 65536 characters" },
        { AssetBundleDependencies.FILENAME, "junk without a colon\n", "no colon" },
        { AssetBundleDependencies.FILENAME, "ui/common.assetbundle:../x.assetbundle\n", "refused dependency" },
        { AssetBundleDependencies.FILENAME, null, "Update--Download assetbundles_dep.list Error " },
        { AssetBundleAppResLimit.AssetBundlesAppResLimitFileName, null, "not valid JSON" },
        { AssetBundleAppResLimit.AssetBundlesAppResLimitFileName, "{\"checkCRC\":[\"../x.assetbundle\"]}", "refused name" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_list_with_a_bad_line_or_name_fails_the_update_before_anything_is_stored(string file, string? appended, string reason)
    {
        string path = ResFile(file);
        // The lists get the bad line after their valid ones, so one bad line has to refuse the
        // whole list. The limits file is a single JSON document and is replaced instead; its
        // default text is cut off inside an array.
        if (file == AssetBundleAppResLimit.AssetBundlesAppResLimitFileName) File.WriteAllText(path, appended ?? "{\"LimitList\": [");
        else if (appended == null) File.WriteAllText(path, "");
        else File.AppendAllText(path, appended);

        _d.StartRun();
        var u = _d.RunCheck();

        // An empty answer already fails the fetch; anything else is refused by the check of the list.
        StartedOnTheOldRelease(u, "");
        Assert.Contains(reason, u.GetCheckUpdateResult(), StringComparison.Ordinal);
        Assert.DoesNotContain(_d.Server.Requests, r => r.Path.Contains("dynamic", StringComparison.Ordinal));
        Assert.False(File.Exists(_d.PersistFile(BuildUtils.ResVersionFileName)));
    }

    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    public void A_resource_version_longer_than_64_characters_is_refused(int length, bool refused)
    {
        string version = new string('9', length);
        File.WriteAllText(Path.Combine(_d.ServerDir, BuildUtils.ResVersionFileName), version);
        _d.StartRun();
        var u = _d.RunCheck();
        // Both lengths fail, so the error flag alone can't tell them apart: 65 is refused for its
        // text, 64 only after its folder has been requested.
        Assert.True(u.hasError);
        if (refused) Assert.Contains("text is not a version", u.error, StringComparison.Ordinal);
        // A 64-character version is read, and its folder (which this tree lacks) is asked for.
        else Assert.Contains(_d.Server.Requests, r => r.Path.Contains("res/" + version + "/", StringComparison.Ordinal));
        Assert.Equal(OldStart, StartLine());
    }

    /// <summary>
    /// Changes the row whose name is exactly the given one, since the comma is part of the match; a
    /// name that isn't listed leaves every row as it was. ReadAllLines has finished with the file
    /// before Join runs the lazy Select, so writing to the same path works.
    /// </summary>
    private string ChangeCatalogueLine(string name, Func<string[], string[]> change)
    {
        string path = ResFile(AssetBundleCRCMapping.AssetBundlesCRCFileName);
        var lines = File.ReadAllLines(path).Select(l => l.StartsWith(name + ",", StringComparison.Ordinal) ? string.Join(",", change(l.Split(','))) : l);
        File.WriteAllText(path, string.Join("\n", lines) + "\n");
        return path;
    }

    [Theory]
    [InlineData(4, "crc=")]
    [InlineData(5, "size=")]
    public void A_listed_size_or_CRC_the_bytes_do_not_have_fails_the_download_even_with_the_right_MD5(int field, string result)
    {
        var bundle = _d.NewBundle(HotUpdateContent.Numbered[0]);
        ChangeCatalogueLine(bundle.Name, f =>
        {
            // The field number counts from 1, so 4 is index 3, the CRC, and 5 is index 4, the
            // size. Parsing as long leaves room for the largest CRC: 4294967295 becomes 4294967296
            // without overflow.
            f[field - 1] = (long.Parse(f[field - 1], System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return f;
        });

        _d.StartRun();
        var u = _d.RunCheck();

        StartedOnTheOldRelease(u, "path=" + bundle.Name);
        Assert.Contains("check failed ! (" + result, u.error, StringComparison.Ordinal);
        Assert.Equal(4, _d.Server.Hits(DynamicPath(bundle.Item.md5String!)));
        Assert.Equal(File.ReadAllBytes(_d.OldBundle(bundle.Name).FilePath), File.ReadAllBytes(_d.PersistFile(bundle.Name)));
    }

    public static TheoryData<string> Unopenable => new() { "truncated", "html" };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_bundle_that_does_not_open_is_never_committed_even_when_the_list_matches_its_bytes(string kind)
    {
        var bundle = _d.NewBundle(HotUpdateContent.Numbered[1]);
        byte[] good = File.ReadAllBytes(bundle.FilePath);
        byte[] bad = kind == "truncated"
            ? good.AsSpan(0, good.Length / 2).ToArray()
            : System.Text.Encoding.UTF8.GetBytes("<html><body>maintenance</body></html>");
        string md5 = Convert.ToHexStringLower(MD5.HashData(bad));
        File.WriteAllBytes(Path.Combine(_d.ServerDir, "dynamic", md5), bad);
        // CRC, size and MD5 are set to those of the bad bytes, so these three comparisons succeed
        // and only opening the file can reveal the damage.
        ChangeCatalogueLine(bundle.Name, f =>
        {
            f[3] = Crc32.HashToUInt32(bad).ToString(System.Globalization.CultureInfo.InvariantCulture);
            f[4] = bad.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            f[7] = md5;
            return f;
        });

        _d.StartRun();
        var u = _d.RunCheck();

        StartedOnTheOldRelease(u, "does not open as a bundle");
        Assert.Equal(4, _d.Server.Hits(DynamicPath(md5)));
        Assert.False(File.Exists(Path.Combine(_d.Cache, bundle.Name)));
        Assert.Equal(File.ReadAllBytes(_d.OldBundle(bundle.Name).FilePath), File.ReadAllBytes(_d.PersistFile(bundle.Name)));
    }

    [Fact]
    public void A_copy_that_fails_for_want_of_space_rolls_back_before_the_game_starts_and_the_next_start_updates()
    {
        int copies = 0;
        AssetbundleUpdater.CopyFaultHook = _ => ++copies == 5;
        _d.StartRun();
        // Returning true makes the copy fail for lack of space. The count equals 5 just once, so a
        // single copy fails and later calls are let through.
        AssetbundleUpdater.CopyFaultHook = _ => ++copies == 5;
        var u = _d.RunCheck();

        StartedOnTheOldRelease(u, "No space left on device");
        // Changed(8) names ten bundles: the scripts, the common bundle and ui/b01 to ui/b08. Any
        // that were copied before the fault must have their old bytes back as well.
        foreach (var name in HotUpdateContent.Changed(8))
            Assert.Equal(File.ReadAllBytes(_d.OldBundle(name).FilePath), File.ReadAllBytes(_d.PersistFile(name)));

        _d.StartRun();
        u = _d.RunCheck();
        Assert.False(u.hasError, u.error);
        Assert.Equal(NewStart, StartLine());
        StoredFilesMatchTheStoredCatalogue();
    }

    /// <summary>
    /// Each text must equal a step name the updater passes to StepHook; the first is "copy
    /// ui/b04.assetbundle". Even a stop at the marker's commit is expected to lead back to the
    /// release before.
    /// </summary>
    public static TheoryData<string> KillPoints => new()
    {
        "copy " + HotUpdateContent.Numbered[3],
        "commit " + AssetBundleDependencies.FILENAME,
        "commit " + AssetBundleCRCMapping.AssetBundlesCRCFileName,
        "commit " + BuildUtils.ResVersionFileName,
        "commit marker",
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void Stopped_at_a_copy_or_commit_step_the_next_offline_start_runs_on_the_release_before(string step)
    {
        _d.StartRun();
        // The run stops dead there: nothing after the step happens.
        AssetbundleUpdater.StepHook = s =>
        {
            if (s == step) throw new OperationCanceledException("stopped at " + s);
        };
        // RunCheck isn't used here because it waits for the game to start, which doesn't happen
        // once the hook has thrown. The wait is for the exception's text in the log instead.
        var u = AssetbundleUpdater.Instance;
        _d.StartManager();
        u.StartCheckUpdate();
        Assert.True(_d.StepUntil(() => _d.Log.Messages.Concat(_d.Log.Errors).Any(m => m.Contains("stopped at " + step, StringComparison.Ordinal)), 3000), "never reached " + step);

        // The next run can't reach the server, so it can't repair anything by downloading: the old
        // release has to come back from what is on the disk.
        HotUpdateContent.Write(_d.Install, "assetbundles/" + AssetbundleUpdater.UrlFileName, "http://127.0.0.1:9/");
        _d.StartRun();
        DownloadSettings.ConnectionTimeout = 0.5f;
        u = _d.RunCheck();
        Assert.True(u.hasError);
        Assert.Equal(OldStart, StartLine());
        Assert.Equal(HotUpdateContent.OldRes, _d.StoredRes());
        StoredFilesMatchTheStoredCatalogue();
    }

    [Fact]
    public void A_release_that_adds_a_bundle_brings_a_new_path_map_whose_assets_resolve_after_the_update()
    {
        // The shared builds have no added bundle, so this test makes its own pair. Disposal runs
        // in reverse order, the device before its builds.
        using var builds = HotUpdateBuilds.WithAddedBundle();
        using var d = new HotUpdateDevice(builds);
        var oldMap = builds.Old.Bundles[AssetsPathMapping.AssetsPathNewABName].Item;
        var newMap = builds.New.Bundles[AssetsPathMapping.AssetsPathNewABName].Item;
        Assert.NotEqual(oldMap.version, newMap.version);
        Assert.Equal(newMap.version, newMap.lowestVersion);
        // A build of unchanged content keeps the map's version.
        Assert.Equal(oldMap.version, _d.Builds.Old.Bundles[AssetsPathMapping.AssetsPathNewABName].Item.version);

        d.StartRun();
        var u = d.RunCheck();

        Assert.False(u.hasError, u.error);
        Assert.Equal(1, d.Server.Hits("res/" + HotUpdateContent.NewRes + "/" + AssetsPathMapping.AssetsPathNewABName));
        Assert.True(Plugins.Pellaro.Assets.GetAssetBundleName(HotUpdateContent.AddedAsset, out var bundle, false));
        Assert.Equal("ui/extra.assetbundle", bundle);
    }

    [Fact]
    public void A_second_language_device_whose_first_update_fails_starts_on_the_default_map()
    {
        // Takes the German map out of the package; with the server out of reach too, the device
        // can get that map from neither.
        File.Delete(Path.Combine(_d.Install, "assetbundles", AssetsPathMapping.GetABFileName("german")));
        HotUpdateContent.Write(_d.Install, "assetbundles/" + AssetbundleUpdater.UrlFileName, "http://127.0.0.1:9/");
        _d.StartRun();
        DownloadSettings.ConnectionTimeout = 0.5f;
        // Set after StartRun and before RunCheck, whose bundle manager start-up is given the
        // current language.
        LaunchLanguage.Set("German");
        var u = _d.RunCheck();

        Assert.True(u.hasError);
        Assert.Equal(OldStart, StartLine());
        Assert.Equal("English", LaunchLanguage.Current);
        Assert.DoesNotContain(_d.Log.Errors, e => e.Contains("FORCE QUIT", StringComparison.Ordinal));
    }
}
