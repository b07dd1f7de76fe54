/*
 * Tests what the bundle manager remembers between runs: the current catalogue of bundles, the
 * ordered list of downloaded themes and a version number per bundle. The catalogue is stored as a
 * text file in the persistent folder, the other two in the preferences. Tests change them through
 * the manager singleton and then look at the files or preferences themselves, so that a value held
 * only in memory cannot pass for a saved one. Constructor and Dispose both reset the static state,
 * which otherwise would leak from one test into the next. A second class checks how a language
 * name becomes a list file name.
 */
using AssetBundles;
using Engine;
using Tavro;
using TestSupport;

namespace Host.Tests.Assets.Manager;

/// <summary>The current catalogue, the theme list in the preferences and the per-bundle versions.</summary>
public sealed class CatalogueAndThemeTests : IDisposable
{
    private readonly TestWorld _w = new("bm-themes");
    private readonly PellaroBundleManager _m;

    /// <summary>
    /// The world already exists here, since field initializers run before the constructor body. The
    /// singleton is fetched only after the reset, so the test does not hold an instance from before
    /// it.
    /// </summary>
    public CatalogueAndThemeTests()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        _m = PellaroBundleManager.Instance;
    }

    public void Dispose()
    {
        _w.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
    }

    /// <summary>
    /// Computed on each use, so it follows the persistent folder of the current world.
    /// </summary>
    private static string CatalogueFile => AssetBundleUtility.GetPersistentDataPath(AssetBundleCRCMapping.AssetBundlesCRCFileName);

    [Fact]
    public void The_current_catalogue_saves_only_unsaved_changes_and_falls_back_to_the_stored_one()
    {
        // With no catalogue set, saving and editing answer false, and the getters give 0 and false
        // instead of throwing.
        Assert.False(_m.SaveCrcMapping());
        Assert.False(_m.SetAssetBundleCRC("a.assetbundle", 1, 2, null));
        Assert.Equal((0u, false), (_m.GetAssetBundleCRC("a.assetbundle"), _m.GetAssetBundleInInstallPackage("a.assetbundle")));

        var server = new AssetBundleCRCMapping();
        // The fields after the name include crc 11, size 100, version 2, lowest version 0 and then
        // the MD5. The dailypromotion row is there to show that it does not reach the saved file.
        server.Initialize("a.assetbundle,1,1,11,100,2,0,0123456789abcdef0123456789abcdef\ndailypromotion_x.assetbundle,0,1,5,5,1,0\n", null, "server");
        _m.SetCrcMapping(server);
        Assert.Same(server, _m.GetCrcMapping());
        Assert.False(_m.SaveCrcMapping()); // nothing changed since it was read

        Assert.True(_m.SetAssetBundleCRC("a.assetbundle", 77, 200, "fedcba9876543210fedcba9876543210"));
        Assert.Contains(_w.Log.Messages, l => l.StartsWith("[CrcList] SetAssetBundle REPLACE a.assetbundle crc=77", StringComparison.Ordinal));
        Assert.Equal((77u, true), (_m.GetAssetBundleCRC("a.assetbundle"), _m.GetAssetBundleInInstallPackage("a.assetbundle")));
        Assert.True(_m.SaveCrcMapping());
        // The edit replaced crc, size and MD5 but kept the flags, version 2 and lowest version 0.
        // Only the first bundle is written out.
        Assert.Equal("a.assetbundle,1,1,77,200,2,0,fedcba9876543210fedcba9876543210\n", File.ReadAllText(CatalogueFile));

        // The file is removed so that a needless second write would show by bringing it back.
        File.Delete(CatalogueFile);
        Assert.False(_m.SaveCrcMapping()); // right after a save nothing is written
        Assert.False(File.Exists(CatalogueFile));

        _m.ResetCrcMapping(); // no stored catalogue: nothing happens
        Assert.Same(server, _m.GetCrcMapping());
        var stored = new AssetBundleCRCMapping();
        // Once a stored catalogue is present, the same call that did nothing above swaps it in as
        // the current one.
        _m.persistCrcMapping = stored;
        _m.ResetCrcMapping();
        Assert.Same(stored, _m.GetCrcMapping());
        Assert.Contains("[PellaroBundleManager] ResetCrcMapping using persistCrcMapping", _w.Log.Messages);

        PellaroBundleManager.newHash128 = Hash128.Parse("00112233445566778899aabbccddeeff");
        // The hash does not depend on the name: one that was never registered gets the shared
        // value.
        Assert.Equal(PellaroBundleManager.newHash128, _m.GetAssetBundleHash("anything"));
    }

    [Fact]
    public void A_failed_catalogue_save_is_reported()
    {
        var c = new AssetBundleCRCMapping();
        c.Initialize("a.assetbundle,1,1,11,100,2,0\n", null, "x");
        // Marked as changed by hand; an unchanged catalogue would return false without trying to
        // write, and the test would prove nothing.
        c.isDirty = 1;
        _m.SetCrcMapping(c);
        // A folder where the list file should go makes the write fail.
        Directory.CreateDirectory(CatalogueFile);
        Assert.False(_m.SaveCrcMapping());
    }

    private string PrefsFile => Path.Combine(_w.Root, "prefs.json");

    private static string[] Names(int n) => Enumerable.Range(0, n).Select(i => "ui/theme_" + i + ".assetbundle").ToArray();

    /// <summary>The list as it is read back from the preferences, after checking the file holds the same value.</summary>
    private string[] Persisted()
    {
        const string key = AssetBundleDynamicDownloadedInfo.PrefKey;
        // A separate store reads the file from disk, so the comparison shows that the preference
        // was really written out.
        var store = new PreferenceStore(PrefsFile);
        Assert.Equal(store.GetString(key, "missing"), PlayerPrefs.GetString(key, "gone"));
        // Forgets the list in memory, so that Init has to rebuild it from the preference. Calling
        // this helper therefore replaces the live list as a side effect.
        AssetBundleDynamicDownloadedInfo.ResetState();
        AssetBundleDynamicDownloadedInfo.Init();
        return AssetBundleDynamicDownloadedInfo.downloadList.ToArray();
    }

    /// <summary>
    /// With 25 names the 20 most recent are indexes 5 to 24: index 3 lies outside and index 10
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(3, true)]    // outside the 20 most recent: moves to the end
    [InlineData(10, false)]  // among the 20 most recent: stays, nothing saved
    [InlineData(-1, true)]   // a new name is appended
    public void Recording_a_theme_moves_it_to_the_recent_end_only_when_it_left_the_last_twenty(int position, bool changes)
    {
        var names = Names(25);
        PlayerPrefsX.SetStringArray(AssetBundleDynamicDownloadedInfo.PrefKey, names);
        string ab = position >= 0 ? names[position] : "ui/theme_new.assetbundle";
        // A move keeps the other names in their order; the list grows to 26 only for a new name.
        var expected = position < 0 ? names.Append(ab).ToArray()
                     : changes ? names.Where(x => x != ab).Append(ab).ToArray() : names;
        AssetBundleDynamicDownloadedInfo.Init();
        // Every preference write rewrites the file, so its absence afterwards means nothing was saved.
        File.Delete(PrefsFile);

        _m.AddThemeAssetBundleToDownList(ab);

        Assert.Equal(expected, AssetBundleDynamicDownloadedInfo.downloadList);
        Assert.Equal(changes, File.Exists(PrefsFile));
        if (changes) Assert.Equal(expected, Persisted());
    }

    [Fact]
    public void The_oldest_themes_beyond_the_kept_number_lose_their_files_and_versions()
    {
        var names = Names(20);
        foreach (var n in names)
        {
            ManagerDevice.Write(AssetBundleUtility.GetPersistentDataPath(), n, "theme");
            _m.AddThemeAssetBundleToDownList(n);
            // The version is kept under the bundle name with "version" directly appended.
            PlayerPrefs.SetInt(n + "version", 4);
        }
        // The argument is how many themes to keep: 20 of 20 leaves nothing to drop and gives null,
        // 15 gives the five oldest, and a negative number gives the whole list.
        Assert.Null(AssetBundleDynamicDownloadedInfo.GetABDownloadedDepreted(20));
        Assert.Equal(names[..5], AssetBundleDynamicDownloadedInfo.GetABDownloadedDepreted(15));
        Assert.Equal(names, AssetBundleDynamicDownloadedInfo.GetABDownloadedDepreted(-3));

        // Keeping 18 of 20 drops indexes 0 and 1: their files, their versions and their list
        // entries. A version of -1 below means that none is stored.
        _m.DeleteOldestThemeAssetBundle(18);

        for (int i = 0; i < 20; i++)
        {
            bool gone = i < 2;
            Assert.Equal(!gone, File.Exists(AssetBundleUtility.GetPersistentDataPath(names[i])));
            Assert.Equal(gone ? -1 : 4, _m.ReadDynamicAssetBundleVersion(names[i]));
        }
        Assert.Equal(names[2..], Persisted());

        _m.DeleteThemeFromDownloadList(names[5]);
        // Removing a name that was never recorded leaves the list as it is.
        _m.DeleteThemeFromDownloadList("never-recorded");
        Assert.Equal(names[2..].Where(n => n != names[5]), Persisted());
    }

    [Fact]
    public void A_name_the_preference_cannot_hold_is_refused_and_the_list_keeps_saving()
    {
        // 255 characters is the longest accepted name. The refused one must not enter the list,
        // where it would stop later saves, so a valid name is added right after to show that
        // saving still works.
        _m.AddThemeAssetBundleToDownList(new string('t', 256));
        _m.AddThemeAssetBundleToDownList(new string('u', 255));
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("[AssetBundleDynamicDownloadedInfo] AddDownloadItem refused", StringComparison.Ordinal));
        Assert.Equal(new[] { new string('u', 255) }, Persisted());
    }

    [Fact]
    public void A_damaged_theme_list_reads_as_empty()
    {
        PlayerPrefs.SetString(AssetBundleDynamicDownloadedInfo.PrefKey, "not a list");
        // Unreadable text gives an empty list and a logged error, so start-up can go on.
        AssetBundleDynamicDownloadedInfo.Init();
        Assert.Empty(AssetBundleDynamicDownloadedInfo.downloadList);
        Assert.Contains("Corrupt preference file for " + AssetBundleDynamicDownloadedInfo.PrefKey, _w.Log.Errors);
    }

    /// <summary>
    /// A stored version is compared with the lowest one allowed: 3 is below 4 and needs a download,
    /// 4 is enough. With nothing stored, the catalogue's own version is compared instead, so 5
    /// passes and 3 does not.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 4, true)]
    [InlineData(-1, 5, 4, false)]
    [InlineData(-1, 3, 4, true)]
    [InlineData(4, 5, 4, false)]
    public void A_kept_theme_is_too_old_below_the_catalogue_lowest_version(int stored, int version, int lowest, bool needNew)
    {
        const string n = "ui/theme_9.assetbundle";
        var c = new AssetBundleCRCMapping();
        c.SetAssetBundle(n, false, true, 1u, 1, version, lowest, null);
        _m.SetCrcMapping(c);
        // A negative value leaves the preference unset, to stand for a theme without a recorded
        // version.
        if (stored >= 0) PlayerPrefs.SetInt(n + "version", stored);
        Assert.Equal(needNew, _m.CheckDynamicAssetBundleNeedToDownloadNew(n));
        // A bundle the catalogue does not list never asks for a new download.
        Assert.False(_m.CheckDynamicAssetBundleNeedToDownloadNew("unknown.assetbundle"));
    }

    [Fact]
    public void Bundle_versions_are_saved_from_the_catalogue_and_deleted()
    {
        const string n = "ui/theme_12.assetbundle";
        var c = new AssetBundleCRCMapping();
        c.SetAssetBundle(n, false, true, 1u, 1, 6, 0, null);
        _m.SetCrcMapping(c);
        Assert.Equal(-1, _m.ReadDynamicAssetBundleVersion(n));
        _m.SaveDynamicAssetBundleVersion(n);
        Assert.Contains("Save [ui/theme_12.assetbundle] Version:6", _w.Log.Messages);
        Assert.Equal(6, PlayerPrefs.GetInt("ui/theme_12.assetbundleversion"));
        _m.SaveDynamicAssetBundleVersion("other.assetbundle");
        // The catalogue has no such bundle, so the save stored 0. That differs from -1, which
        // means nothing was saved.
        Assert.Equal(0, _m.ReadDynamicAssetBundleVersion("other.assetbundle"));
        _m.DeleteDynamicAssetBundleVersion(n);
        Assert.Equal(-1, _m.ReadDynamicAssetBundleVersion(n));
    }
}

/// <summary>
/// Needs no world or reset, because the name is computed from the argument alone.
/// </summary>
public sealed class LanguageNameTests
{
    /// <summary>
    /// A plain name is lowered and gets the _crc.list ending. Names with slashes, dots that climb
    /// folders or a colon fall back to the default list, so a language cannot steer the file path.
    /// </summary>
    [Theory]
    [InlineData("German", "german_crc.list")]
    [InlineData("pt-BR", "pt-br_crc.list")]
    [InlineData("../../etc", "assetbundles_crc.list")]
    [InlineData("a/b", "assetbundles_crc.list")]
    [InlineData("c:x", "assetbundles_crc.list")]
    public void Only_plain_language_names_become_list_file_names(string language, string file) =>
        Assert.Equal(file, AssetBundles.AssetBundleCRCMapping.GetFilename(language));
}
