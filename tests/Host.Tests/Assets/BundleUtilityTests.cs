/*
 * Checks the static helpers around bundles: AssetBundleUtility for data roots, bundle names and
 * platform names, and BuildUtils for versions, directory paths and file copies. Most of the path
 * and version rules are tables of input and expected result, with a separate column where a
 * failure is also logged. The roots come from the current TestWorld, so a test creates one before
 * it asks for a path. Many helpers report failure by a fallback value plus a log line, which is
 * why results and errors are checked together.
 */
using AssetBundles;
using Engine;
using TestSupport;

namespace Host.Tests.Assets;

public sealed class BundleUtilityTests
{
    [Fact]
    public void Roots_join_with_slash_and_temporary_root_is_kept_once_computed()
    {
        using var w = new TestWorld();
        // With no cache path the temporary root falls back to the Temp folder under the persistent
        // root.
        w.World.App.TemporaryCachePath = "";
        string persistent = w.Persistent + "/AssetBundles";
        Assert.Equal(persistent, AssetBundleUtility.GetPersistentDataPath(""));
        Assert.Equal(persistent + "/a/b.assetbundle", AssetBundleUtility.GetPersistentDataPath("a/b.assetbundle"));
        Assert.Equal("file://" + persistent + "/x", AssetBundleUtility.GetPersistentFilePath("x"));
        Assert.Equal(w.Install + "/assetbundles/x", AssetBundleUtility.GetStreamingAssetsDataPath("x"));
        Assert.Equal(AssetBundleUtility.GetStreamingAssetsDataPath("x"), AssetBundleUtility.GetStreamingAssetsFilePath("x"));

        Assert.Equal(w.Persistent + "/Temp", AssetBundleUtility.GetTemporaryDataPath(null));
        // Setting the cache path now has no effect, because the root was computed by the call
        // before. The next two paths therefore still start at the Temp folder.
        w.World.App.TemporaryCachePath = w.Cache;
        Assert.Equal(w.Persistent + "/Temp/y", AssetBundleUtility.GetTemporaryDataPath("y"));
        Assert.Equal(w.Persistent + "/Temp/AssetBundles/a/b", AssetBundleUtility.GetCacheDataPath("a\\b"));

        // The file is created only under the persistent root, so the two existence checks must
        // give different answers for the same name.
        Directory.CreateDirectory(persistent + "/ui");
        File.WriteAllText(persistent + "/ui/a.assetbundle", "x");
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits("ui/a.assetbundle"));
        Assert.False(AssetBundleUtility.CheckTempCacheFileExsits("ui/a.assetbundle"));
    }

    /// <summary>
    /// The temporary root is kept in static state once it is computed. It must be renewed with each
    /// world, or a later test would work in the folders of an earlier one.
    /// </summary>
    [Fact]
    public void A_new_world_gets_its_own_roots()
    {
        string first;
        using (var w = new TestWorld()) first = AssetBundleUtility.GetTemporaryDataPath();
        using var w2 = new TestWorld();
        Assert.NotEqual(first, AssetBundleUtility.GetTemporaryDataPath());
        Assert.Equal(w2.Cache, AssetBundleUtility.GetTemporaryDataPath());
    }

    /// <summary>
    /// A leading Assets/AssetsPackage/ is removed, the rest is lowered, blanks are dropped, dots
    /// become "_" and the suffix is added: UI/Daily Bonus.big gives ui/dailybonus_big.assetbundle.
    /// Other paths below Assets/ are converted in full but also logged as an error. A path without
    /// Assets/ counts as lying in the package already.
    /// </summary>
    [Theory]
    [InlineData("UI/Lobby", ".assetbundle", "ui/lobby.assetbundle", false)]
    [InlineData("Assets/AssetsPackage/Lua", ".assetbundle", "lua.assetbundle", false)]
    [InlineData("Assets/AssetsPackage/UI/Daily Bonus.big", ".assetbundle", "ui/dailybonus_big.assetbundle", false)]
    [InlineData("Assets/Other/x", ".assetbundle", "assets/other/x.assetbundle", true)]
    [InlineData("", ".assetbundle", null, false)]
    [InlineData(null, ".assetbundle", null, false)]
    public void Bundle_name_of_asset_path(string? path, string suffix, string? expected, bool logsError)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path, suffix));
        if (logsError) Assert.Equal("资源不在 AssetsPackage 目录内: Assets/Other/x", Assert.Single(w.Log.Errors));
        else Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Package_paths_and_platform_names()
    {
        using var w = new TestWorld();
        Assert.Equal("UI/x.png", AssetBundleUtility.AssetsPathToPackagePath("Assets/AssetsPackage/UI/x.png"));
        Assert.Equal("Assets/AssetsPackage/UI/x.png", AssetBundleUtility.PackagePathToAssetsPath("UI/x.png"));
        Assert.True(AssetBundleUtility.IsPackagePath("Assets/AssetsPackage/UI/x.png"));
        Assert.False(AssetBundleUtility.IsPackagePath("UI/x.png"));
        Assert.Equal("iOS", AssetBundleUtility.GetPlatformName(RuntimePlatform.IPhonePlayer));
        Assert.Equal("Android", AssetBundleUtility.GetPlatformName(RuntimePlatform.Android));
        // Checked before the unsupported platform is tried, so that the single error afterwards
        // can come only from that call.
        Assert.Empty(w.Log.Errors);
        Assert.Null(AssetBundleUtility.GetPlatformName(RuntimePlatform.LinuxPlayer));
        Assert.Equal("Error platform!!!", Assert.Single(w.Log.Errors));
    }

    /// <summary>
    /// Parts are compared as numbers from left to right, so 1.10.0 is newer than 1.9.9 although it
    /// sorts lower as text. Both sides need at least three parts, otherwise the answer is false,
    /// even for 2.0 against 3.0.0. An empty source makes the target newer without parsing it, which
    /// is why x passes, while an empty target is never newer.
    /// </summary>
    [Theory]
    [InlineData("1.9.9", "1.10.0", true)]
    [InlineData("2.0.1", "2.0.1", false)]
    [InlineData("2.0.1", "2.0.0", false)]
    [InlineData("2.0.1", "2.1.0", true)]
    [InlineData("2.0.1", "3.0.0.7", true)]
    [InlineData(" 2.+0.1", "2.0.2 ", true)] // blanks and a sign are allowed around a number
    [InlineData("2.0", "3.0.0", false)]
    [InlineData("3.0.0", "4.0", false)]
    [InlineData("", "1.0.0", true)]
    [InlineData(null, "x", true)]
    [InlineData("2.0.1", "", false)]
    [InlineData("2.0.1", null, false)]
    public void CheckIsNewVersion_table(string? source, string? target, bool expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void CheckIsNewVersion_logs_a_parse_failure_and_says_not_newer()
    {
        using var w = new TestWorld();
        Assert.False(BuildUtils.CheckIsNewVersion("2.0.x", "2.0.1"));
        string error = Assert.Single(w.Log.Errors);
        Assert.StartsWith("parse version error. clientversion: 2.0.x serverversion: 2.0.1\n ", error);
        // Looks behind the header for another line feed, which shows that the failure text logged
        // with it runs over more than one line.
        Assert.Contains("\n", error.Substring(error.IndexOf("\n ", StringComparison.Ordinal) + 2));
    }

    /// <summary>
    /// Compares the plain texts, so a trailing blank already makes a difference and 10 against 9
    /// says nothing about order. An empty or null source counts as different even from an empty
    /// target, but a null target does not differ from x.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "1.0.3 ", true)]
    [InlineData("1.0.3", "1.0.3", false)]
    [InlineData(null, "x", true)]
    [InlineData("", "", true)]
    [InlineData("x", null, false)]
    [InlineData("10", "9", true)]
    public void CheckIsDiffVersion_table(string? source, string? target, bool expected) =>
        Assert.Equal(expected, BuildUtils.CheckIsDiffVersion(source, target));

    /// <summary>
    /// Positive n counts parts from the front starting at 1, negative n from the back, and empty
    /// parts are not counted: a//b/c/ has three, so 2 gives b and -1 gives c. Zero gives null
    /// silently. Out of range, the logged number is what is left after taking off the part count: 3
    /// - 2 = 1 and -4 + 2 = -2.
    /// </summary>
    [Theory]
    [InlineData("a//b/c/", -1, "c", null)]
    [InlineData("a//b/c/", 2, "b", null)]
    [InlineData("\\a\\b\\", 1, "a", null)]
    [InlineData("a/b", 3, null, "GetDirectoryName(a/b,1) Error.")]
    [InlineData("a/b", -4, null, "GetDirectoryName(a/b,-2) Error.")]
    [InlineData("a/b", 0, null, null)]
    public void GetDirectoryName_table(string path, int n, string? expected, string? error)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, BuildUtils.GetDirectoryName(path, n));
        if (error == null) Assert.Empty(w.Log.Errors);
        else Assert.Equal(error, Assert.Single(w.Log.Errors));
    }

    /// <summary>
    /// Positive n keeps that many leading layers and negative n removes that many from the end; a
    /// trailing slash adds no layer, so a/b/c/ with -2 gives a. Zero returns the text untouched,
    /// blanks and backslashes included. At least one layer must go and one must stay, so a/b with 2
    /// is an error, and the input is returned as it came.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", -1, "a/b", null)]
    [InlineData("a/b/c", 1, "a", null)]
    [InlineData("/a/b/c", 1, "/a", null)] // a leading "/" does not count
    [InlineData("a/b/c/", -2, "a", null)]
    [InlineData(" a\\b ", 0, " a\\b ", null)]
    [InlineData("a", -1, "a", "GetParentDirectory Error: not enough path layers -1 in a")]
    [InlineData("a/b", 2, "a/b", "GetParentDirectory Error: not enough path layers 2 in a/b")]
    public void GetParentDirectory_table(string path, int n, string expected, string? error)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, BuildUtils.GetParentDirectory(path, n));
        if (error == null) Assert.Empty(w.Log.Errors);
        else Assert.Equal(error, Assert.Single(w.Log.Errors));
    }

    /// <summary>
    /// Backslashes become slashes and outer blanks go first, which leaves a/b//. Only one of the
    /// two final slashes is then removed.
    /// </summary>
    [Fact]
    public void NormalizeDirectoryName_trims_and_drops_one_trailing_slash() =>
        Assert.Equal("a/b/", BuildUtils.NormalizeDirectoryName("  a\\b\\\\ "));

    [Fact]
    public void CopyAssetBundleToMD5Name_names_the_copy_by_md5_and_fills_the_entry()
    {
        using var w = new TestWorld();
        string src = Path.Combine(w.Root, "a.assetbundle");
        // Three bytes without a byte order mark, which gives the size of 3 and the known MD5 of
        // abc used as the file name.
        File.WriteAllText(src, "abc");
        string dst = Path.Combine(w.Root, "out");
        Directory.CreateDirectory(dst);
        var item = new ResourcesCRCMapItem { md5String = "old" };

        Assert.True(BuildUtils.CopyAssetBundleToMD5Name(src, dst, item));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", item.md5String);
        Assert.Equal(3, item.size);
        Assert.Equal("abc", File.ReadAllText(dst + "/900150983cd24fb0d6963f7d28e17f72"));
        Assert.Empty(w.Log.Errors);

        // The target name is taken by the first copy. This is logged as an error, but the call
        // still succeeds.
        Assert.True(BuildUtils.CopyAssetBundleToMD5Name(src, dst, item));
        Assert.Equal("MD5 重复 " + dst + "/900150983cd24fb0d6963f7d28e17f72\n" + src, Assert.Single(w.Log.Errors));

        // A missing source gives false and clears the MD5 in the entry, so the hash from the
        // earlier copy does not stay behind.
        Assert.False(BuildUtils.CopyAssetBundleToMD5Name(src + ".missing", dst, item));
        Assert.Null(item.md5String);
    }

    /// <summary>
    /// The rename needs exactly one sub folder to choose from. None is an error, and so is more
    /// than one, unless a folder with the wanted name exists already, which counts as done.
    /// </summary>
    [Fact]
    public void RenameDirectory_moves_the_single_sub_folder()
    {
        using var w = new TestWorld();
        string root = Path.Combine(w.Root, "r");
        Directory.CreateDirectory(root);
        Assert.False(BuildUtils.RenameDirectory(root, "v2"));
        Assert.Equal("No Directory in " + root, Assert.Single(w.Log.Errors));

        Directory.CreateDirectory(root + "/old");
        Assert.True(BuildUtils.RenameDirectory(root, "v2"));
        Assert.True(Directory.Exists(root + "/v2"));
        Assert.True(w.Log.Contains("Rename Directory to v2 from "));
        Assert.True(BuildUtils.RenameDirectory(root, "v2")); // already there

        // Now v2 and b are both present and neither is called v3, so there is no single folder to
        // rename.
        Directory.CreateDirectory(root + "/b");
        Assert.False(BuildUtils.RenameDirectory(root, "v3"));
        Assert.Contains("Too Many Directories in " + root, w.Log.Errors);
    }

    /// <summary>
    /// Accepts only relative names with forward slashes. A leading slash, a drive letter, a
    /// backslash or a ".." part is refused, since such a name joined to a data root could lead
    /// outside it. Empty and null are refused too.
    /// </summary>
    [Theory]
    [InlineData("ui/a.assetbundle", true)]
    [InlineData("lua.assetbundle", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../x.assetbundle", false)]
    [InlineData("ui/../../x", false)]
    [InlineData("ui\\a.assetbundle", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    public void Safe_bundle_name_table(string? name, bool safe) =>
        Assert.Equal(safe, AssetBundleUtility.IsSafeBundleName(name));

    [Fact]
    public void Include_in_package_info_clears_all_lists()
    {
        using var w = new TestWorld();
        // Each list gets an entry first, so a list that ClearAll forgot would show up.
        var info = Engine.ScriptableObject.CreateInstance<AssetBundleIncludeInPackageInfo>();
        info.includeInPackage.Add("a");
        info.excludeInPackage.Add("b");
        info.includeInPackage_NoAutoUpdate.Add("c");
        info.ClearAll();
        Assert.Empty(info.includeInPackage);
        Assert.Empty(info.excludeInPackage);
        Assert.Empty(info.includeInPackage_NoAutoUpdate);
    }
}
