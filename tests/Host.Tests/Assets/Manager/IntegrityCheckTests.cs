/*
 * Runs three checks over stored bundle files, each fed by a hand-built catalogue and real files of
 * chosen sizes. The full check deletes a bad file and its entry, the on-demand check deletes the
 * file but keeps the entry, and the start check drops the entry but keeps the file. Store writes
 * into the persistent data folder the checks look in, so the files must be there before a check is
 * called. The remaining tests cover the language folder and the stored version files.
 */
using System.IO.Hashing;
using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets.Manager;

/// <summary>The size and CRC-32 checks of the stored bundles against a catalogue, on real files.</summary>
public sealed class IntegrityCheckTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the test world already exists
    /// when the host state is reset and the manager is fetched.
    /// </summary>
    private readonly TestWorld _w = new("bm-check");
    private readonly PellaroBundleManager _m;

    public IntegrityCheckTests()
    {
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        _m = PellaroBundleManager.Instance;
    }

    public void Dispose()
    {
        _w.Dispose();
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, and different seeds keep files of equal
    /// length from sharing their content.
    /// </summary>
    private static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Writes the file and returns its true CRC.</summary>
    private static uint Store(string name, byte[] bytes)
    {
        string path = AssetBundleUtility.GetPersistentDataPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // The CRC is computed from the bytes in memory by the library, so the expected value does
        // not depend on the manager's own hashing.
        return Crc32.HashToUInt32(bytes);
    }

    private static bool Stored(string name) => File.Exists(AssetBundleUtility.GetPersistentDataPath(name));

    [Fact]
    public void The_full_check_reports_and_deletes_bad_files_and_keeps_entries_without_expected_values()
    {
        var c = new AssetBundleCRCMapping();
        uint good = Store("good.assetbundle", Bytes(5000, 1));
        Store("badcrc.assetbundle", Bytes(4000, 2));
        Store("badsize.assetbundle", Bytes(3000, 3));
        Store("pinned.assetbundle", Bytes(2000, 4));
        Store("sizeonly.assetbundle", Bytes(1000, 5));
        // Many more good files, so the parallel pass has work to split.
        for (int i = 0; i < 40; i++)
            c.SetAssetBundle("more/b" + i + ".assetbundle", true, true, Store("more/b" + i + ".assetbundle", Bytes(700 + i, 100 + i)), 700 + i, 1, 0, null);
        c.SetAssetBundle("good.assetbundle", true, true, good, 5000, 1, 0, null);
        // The size of 4000 is right, so this entry can fail by its CRC alone.
        c.SetAssetBundle("badcrc.assetbundle", true, true, 12345u, 4000, 1, 0, null);
        // Expects 2999 bytes where the file has 3000. Its expected CRC is 1, yet the report gives
        // just the sizes for this entry.
        c.SetAssetBundle("badsize.assetbundle", true, true, 1u, 2999, 1, 0, null);
        // Zero means that no value is expected, so with both at zero the file is kept whatever its
        // size and CRC are.
        c.SetAssetBundle("pinned.assetbundle", true, true, 0u, 0, 1, 0, null);
        c.SetAssetBundle("sizeonly.assetbundle", true, true, 0u, 1000, 1, 0, null);
        c.SetAssetBundle("missing.assetbundle", true, true, 7u, 10, 1, 0, null);
        _m.persistCrcMapping = c;

        // Taken before the check, which deletes the file and leaves nothing to hash.
        uint actualBad = GameUtility.GetCrc(AssetBundleUtility.GetPersistentDataPath("badcrc.assetbundle"));
        string report = _m.CheckAllLocalAssetBundlesAvailable();

        // Of the 46 entries two are bad. Their details follow each other without a separator, so
        // their order is part of the expected text.
        Assert.Equal("CheckAllLocalAssetBundlesAvailable Delete AB Count=2\n" +
                     "badcrc.assetbundle crc=" + actualBad + "~12345" + "badsize.assetbundle size=3000~2999", report);
        Assert.False(Stored("badcrc.assetbundle"));
        Assert.False(Stored("badsize.assetbundle"));
        Assert.Null(c.GetAssetBundleItem("badcrc.assetbundle"));
        Assert.Null(c.GetAssetBundleItem("badsize.assetbundle"));
        foreach (var kept in new[] { "good.assetbundle", "pinned.assetbundle", "sizeonly.assetbundle" })
        {
            Assert.True(Stored(kept), kept);
            Assert.NotNull(c.GetAssetBundleItem(kept));
        }
        // Missing files are not reported and keep their entries.
        Assert.NotNull(c.GetAssetBundleItem("missing.assetbundle"));

        // The first pass removed both bad entries, so a second one has nothing to report although
        // the missing file is still listed.
        Assert.Equal("", _m.CheckAllLocalAssetBundlesAvailable());
        _m.persistCrcMapping = null;
        Assert.Equal("[CheckAllLocalAssetBundlesAvailable] failed: persistCrcMapping == null", _m.CheckAllLocalAssetBundlesAvailable());
    }

    [Fact]
    public void The_on_demand_check_deletes_wrong_sized_files_but_never_the_path_map()
    {
        var c = new AssetBundleCRCMapping();
        Store("theme/a.assetbundle", Bytes(100, 1));
        Store("theme/b.assetbundle", Bytes(100, 2));
        Store("theme/pinned.assetbundle", Bytes(100, 3));
        Store("base.assetbundle", Bytes(100, 4));
        Store(AssetsPathMapping.AssetsPathNewABName, Bytes(100, 5));
        // The second argument, false, marks an on-demand bundle. The file has 100 bytes against 99
        // expected, which makes it the one deletion.
        c.SetAssetBundle("theme/a.assetbundle", false, true, 0u, 99, 1, 0, null);
        c.SetAssetBundle("theme/b.assetbundle", false, true, 0u, 100, 1, 0, null);
        c.SetAssetBundle("theme/pinned.assetbundle", false, true, 0u, 0, 1, 0, null);
        c.SetAssetBundle("theme/gone.assetbundle", false, true, 0u, 5, 1, 0, null);
        // The size is wrong here too, but the entry is flagged as part of the install package and
        // this check leaves such files alone.
        c.SetAssetBundle("base.assetbundle", true, true, 0u, 1, 1, 0, null);
        c.SetAssetBundle(AssetsPathMapping.AssetsPathNewABName, false, true, 0u, 1, 1, 0, null);

        Assert.Equal(1, _m.CheckAllPackageInPersist(c));

        // The count covers the whole catalogue, including the missing file and the install-package
        // entry.
        Assert.Contains("[CheckAllPackage] crcMapping Count=6", _w.Log.Messages);
        Assert.Contains("[CheckAllPackage] theme/a.assetbundle deleted size 100!=99", _w.Log.Messages);
        Assert.Contains("[CheckAllPackage] assetspath_bytes.assetbundle skipped size 100!=1", _w.Log.Messages);
        Assert.Contains("[CheckAllPackage] delete 1 assetbundles in persist\n", _w.Log.Errors);
        Assert.False(Stored("theme/a.assetbundle"));
        Assert.True(Stored("theme/b.assetbundle"));
        Assert.True(Stored("theme/pinned.assetbundle"));
        Assert.True(Stored("base.assetbundle"));
        Assert.True(Stored(AssetsPathMapping.AssetsPathNewABName));
        Assert.Equal(6, c.assetbundleLookup.Count);

        Assert.Equal(0, _m.CheckAllPackageInPersist(null));
        Assert.Contains("[CheckAllPackage] crcMapping = null", _w.Log.Messages);
    }

    [Fact]
    public void The_start_check_drops_missing_and_wrong_sized_installed_bundles()
    {
        var c = new AssetBundleCRCMapping();
        Store("a.assetbundle", Bytes(100, 1));
        Store("b.assetbundle", Bytes(100, 2));
        Store("pinned.assetbundle", Bytes(100, 3));
        Store("lua/xlua.assetbundle", Bytes(10, 4));
        c.SetAssetBundle("a.assetbundle", true, true, 0u, 100, 1, 0, null);
        c.SetAssetBundle("b.assetbundle", true, true, 0u, 101, 1, 0, null);
        c.SetAssetBundle("pinned.assetbundle", true, true, 0u, 0, 1, 0, null);
        c.SetAssetBundle("gone.assetbundle", true, true, 0u, 5, 1, 0, null);
        // It has no file either, but with the flag false it is neither counted nor dropped.
        c.SetAssetBundle("ondemand.assetbundle", false, true, 0u, 5, 1, 0, null);
        // Has 10 bytes against 1 expected, yet it is not among the three counted below; the
        // remaining keys show that it is dropped all the same.
        c.SetAssetBundle("lua/xlua.assetbundle", true, true, 0u, 1, 1, 0, null);
        _m.persistCrcMapping = c;

        // b (size), gone (missing) and the missing dependency list.
        Assert.Equal(3, _m.CheckInPackageAssetBundles());
        Assert.Contains("[CheckInPackageAssetBundles] file doesn't exist assetbundles_dep.list", _w.Log.Messages);
        Assert.Contains("[CheckInPackageAssetBundles] size 100!=101 b.assetbundle", _w.Log.Messages);
        Assert.Contains("[CheckInPackageAssetBundles] ab isn't exist gone.assetbundle", _w.Log.Messages);
        Assert.Contains("[CheckInPackageAssetBundles] found 3 damaged assetbundles in persist\n", _w.Log.Errors);
        Assert.Equal(new[] { "a.assetbundle", "ondemand.assetbundle", "pinned.assetbundle" }, c.assetbundleLookup.Keys.Order(StringComparer.Ordinal));
        Assert.True(Stored("b.assetbundle")); // files stay

        _m.persistCrcMapping = null;
        // The dependency list is still missing, but without a catalogue the result is 0, so the
        // message is what tells this case from an undamaged one.
        Assert.Equal(0, _m.CheckInPackageAssetBundles());
        Assert.Contains("[CheckInPackageAssetBundles] persistCrcMapping = null", _w.Log.Messages);
    }

    /// <summary>
    /// English and null both leave currentLanguage null and use the plain folder. Another name is
    /// lower-cased and appended, so German gives dynamicgerman/.
    /// </summary>
    [Theory]
    [InlineData("English", null, "dynamic/")]
    [InlineData(null, null, "dynamic/")]
    [InlineData("German", "German", "dynamicgerman/")]
    public void Language_sets_the_localized_download_folder(string? language, string? current, string folder)
    {
        _m.SetLanguage(language);
        Assert.Equal(current, _m.currentLanguage);
        Assert.Equal(folder, _m.HashLocalizationDownloadUrl);
    }

    [Fact]
    public void Version_helpers_write_the_stored_files_and_fall_back_when_unknown()
    {
        Assert.Equal("1.0.0", _m.GetClientResVersion());
        Assert.Equal(Engine.Application.version, _m.GetClientAppVersion());
        // The 1.0.0 above is the fallback for a version that is not set; an empty one is returned
        // as it is.
        _m.clientResVersion = "";
        Assert.Equal("", _m.GetClientResVersion());

        // A count other than zero is set first so that its reset by the save can be seen.
        _m.resDamagedCount = 4;
        Assert.Equal("2300", _m.SaveLocalResVersion("2300"));
        Assert.Equal(("2300", 0), (_m.clientResVersion, _m.resDamagedCount));
        Assert.Equal("2300", File.ReadAllText(AssetBundleUtility.GetPersistentDataPath("res_version.bytes")));

        _m.clientAppVersion = "2.4.0";
        _m.isNewAppVersion = true;
        // The save carries clientAppVersion over to persistentAppVersion and app_version.bytes and
        // clears the new-version flag.
        _m.SaveLocalAppVersion();
        Assert.Equal(("2.4.0", false), (_m.persistentAppVersion, _m.isNewAppVersion));
        Assert.Equal("2.4.0", File.ReadAllText(AssetBundleUtility.GetPersistentDataPath("app_version.bytes")));
    }
}
