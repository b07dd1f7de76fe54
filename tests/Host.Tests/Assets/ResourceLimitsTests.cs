/*
 * Runs AssetBundleAppResLimit on inline JSON, from loading and validation to the edits it makes in
 * a bundle catalogue. LoadConfig fills resLimit, InitAppVerInfo picks currentInfo from it by app
 * version, and ProcessCrcList then writes the picked items into an AssetBundleCRCMapping, so the
 * calls must come in that order. ProcessCrcListForPlatformRes is used straight after loading, with
 * no version picked. Many results are checked through exact log texts, so rewording a message
 * breaks tests here.
 */
using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets;

public sealed class ResourceLimitsTests
{
    /// <summary>
    /// The higher threshold stands first, so taking the first match would fail: for 2.4.9 both
    /// entries lie above the version and the lower one, m25, must win.
    /// </summary>
    private const string TwoEntries = """
        {
          "checkCRC": ["ui/a.assetbundle", "not/there.assetbundle"],
          "LimitList": [
            { "MaxAppVer": [3, 0, 0], "ResList": [ { "name": "ui/a.assetbundle", "md5": "m3", "ver": 3 } ] },
            { "MaxAppVer": [2, 5, 0], "ResList": [ { "name": "ui/a.assetbundle", "md5": "m25", "ver": 25 } ] }
          ]
        }
        """;

    [Theory]
    [InlineData("2.4.9", "m25")]
    [InlineData("1.0.0", "m25")]
    [InlineData("2.5.0", "m3")]
    [InlineData("2.10.0", "m3")]
    [InlineData("3.0.0", null)]
    [InlineData("3.0.0.9", null)]
    public void The_lowest_threshold_above_the_app_version_is_active(string appVersion, string? md5)
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig(TwoEntries);
        // True means the version was worked out, not that a limit applies: the 3.0.0 cases return
        // true as well and leave currentInfo null.
        Assert.True(limits.InitAppVerInfo(appVersion));
        Assert.Equal(md5, limits.currentInfo?.ResList![0].md5);
        if (md5 == null) Assert.Contains("Update--app resource limit Not Active for " + appVersion, w.Log.Messages);
        else Assert.Contains(w.Log.Messages, s => s.StartsWith("Update--app resource limit Active! use version(", StringComparison.Ordinal) && s.EndsWith(" for " + appVersion, StringComparison.Ordinal));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Equal_thresholds_keep_the_first_entry()
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig("""{"LimitList":[{"MaxAppVer":[2,0,0],"ResList":[{"name":"first","md5":"1"}]},{"MaxAppVer":[2,0,0],"ResList":[{"name":"second","md5":"2"}]}]}""");
        Assert.True(limits.InitAppVerInfo("1.0.0"));
        Assert.Equal("first", limits.currentInfo!.ResList![0].name);
        Assert.Equal(new[] { 1, 0, 0 }, limits.currentAppVer);
    }

    /// <summary>
    /// Too few parts, a part that is no number, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("2.1")]
    [InlineData("2.x.0")]
    [InlineData("")]
    public void A_malformed_app_version_throws(string appVersion)
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig(TwoEntries);
        Assert.ThrowsAny<FormatException>(() => limits.InitAppVerInfo(appVersion));
    }

    [Fact]
    public void A_malformed_threshold_throws_and_unloaded_limits_refuse()
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        // Before any LoadConfig the call returns false and logs an error; it does not throw.
        Assert.False(limits.InitAppVerInfo("1.0.0"));
        Assert.Equal("[AppResLimit] InitAppVerInfo resLimit is not loaded.", Assert.Single(w.Log.Errors));
        limits.LoadConfig("""{"LimitList":[{"MaxAppVer":[2,0],"ResList":[{"name":"a","md5":"1"}]}]}""");
        // The two-part threshold passes LoadConfig and throws only here, when versions are
        // compared; no entry is left picked.
        Assert.ThrowsAny<FormatException>(() => limits.InitAppVerInfo("1.0.0"));
        Assert.Null(limits.currentInfo);
    }

    [Fact]
    public void Replace_rules_of_a_pinned_item()
    {
        using var w = new TestWorld();
        var catalogue = new AssetBundleCRCMapping();
        // After the name come the in-package flag, the auto-update flag, crc and size, the
        // version, the lowest version and an optional md5.
        Assert.True(catalogue.Initialize("ui/a.assetbundle,1,1,111,222,5,1,old\nui/b.assetbundle,1,1,1,1,1,1,bb\nui/c.assetbundle,1,0,1,1,1,1\nui/d.assetbundle,0,0,1,1,1,1", null, "server"));
        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig("""
            {"checkCRC":["ui/c.assetbundle","gone.assetbundle"],
             "LimitList":[{"MaxAppVer":[9,0,0],"ResList":[
               {"name":"ui/a.assetbundle","md5":"new","ver":7},
               {"name":"ui/b.assetbundle","ignore":1,"package":0,"crc":4294967295,"size":-1},
               {"name":"ui/c.assetbundle","ver":-1,"package":1,"size":9},
               {"name":"missing.assetbundle","md5":"x"}
             ]}]}
            """);
        // Item c has neither an md5 nor an ignore flag. The missing.assetbundle item also lacks a
        // usable ver but has an md5 and is not reported, and b has no md5 but is ignored.
        Assert.Equal("[AppResLimit] ui/c.assetbundle-v-1 is illegal.", Assert.Single(w.Log.Errors));
        Assert.True(limits.InitAppVerInfo("2.1.0"));
        limits.ProcessCrcList(catalogue);

        var a = catalogue.GetAssetBundleItem("ui/a.assetbundle")!;
        // The omitted crc and size become 0 in place of the catalogue's 111 and 222, while the
        // omitted package flag leaves the bundle marked as in the package.
        Assert.Equal((0u, 0, 7, "new", true, 1), (a.assetcrc, a.size, a.version, a.md5String, a.includedInInstallPackage, a.lowestVersion));
        var b = catalogue.GetAssetBundleItem("ui/b.assetbundle")!;
        // A size of -1 and a missing ver or md5 keep the catalogue's values, and package 0 clears
        // the flag. The crc is the largest unsigned 32-bit number, so it must not pass through a
        // signed int.
        Assert.Equal((4294967295u, 1, 1, "bb", false, true), (b.assetcrc, b.size, b.version, b.md5String, b.includedInInstallPackage, b.ignore));
        var c = catalogue.GetAssetBundleItem("ui/c.assetbundle")!;
        Assert.Equal((0u, 9, 1, true, true), (c.assetcrc, c.size, c.version, c.includedInInstallPackage, c.checkCRC)); // illegal but applied
        Assert.False(catalogue.NeedCheckCRC("ui/a.assetbundle"));
        // Being named in checkCRC does not create a catalogue entry.
        Assert.Null(catalogue.GetAssetBundleItem("gone.assetbundle"));
        // Replacing values leaves the change counter at 0, unlike the build-side edits, which
        // raise it.
        Assert.Equal(0, catalogue.isDirty);
        Assert.Contains("ReplaceCrcList - ui/a.assetbundle 1,1,0,0,7,1,new (0,0) ", w.Log.Messages);
        Assert.Contains("[AppResLimit] ReplaceCrcList MISSING In CrcMapping missing.assetbundle", w.Log.Messages);

        // an ignored entry leaves the saved list
        Assert.True(catalogue.SaveToDiskCache(w.Root, false));
        Assert.DoesNotContain("ui/b.assetbundle", File.ReadAllText(w.Root + "/assetbundles_crc.list"));
    }

    [Fact]
    public void Validation_reports_and_entry_text()
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig("""{"LimitList":[{"MaxAppVer":[1,2,3]},{"MaxAppVer":[1,2,4],"ResList":[{"ignore":1},{"md5":"x","ver":2},{"name":"a","md5":"m"},{"name":"b","md5":"m"},{"name":"c","md5":"m"},{"name":"d","md5":"m"}]}]}""");
        // Validation complaints come before name refusals. The nameless ignored item is only
        // refused; the nameless one with an md5 is reported by both steps.
        Assert.Equal(new[]
        {
            "[AppResLimit] ResList is null",
            "[AppResLimit] [NO NAME]-v2 is illegal.",
            "[AppResLimit] refused bundle name [] [NO NAME]-v-1",
            "[AppResLimit] refused bundle name [] [NO NAME]-v2",
        }, w.Log.Errors);
        // The two nameless items are gone from ResList, so four of the six remain.
        Assert.Equal("version(1.2.4) AB Count=4\na, b, c, d", limits.resLimit!.LimitList![1].ToString());
        Assert.Equal("version(1.2.3) AB Count=0", limits.resLimit.LimitList[0].ToString());

        w.Log.Clear();
        limits.LoadConfig("{}");
        Assert.Contains("[AppResLimit] LimitList is null", w.Log.Messages);
        // A missing LimitList becomes an empty list and is logged as a plain message.
        Assert.Empty(limits.resLimit!.LimitList!);
        limits.LoadConfig("");
        Assert.Equal("AssetBundleAppResLimit.LoadConfig ERROR: json == null", Assert.Single(w.Log.Errors));
        // Empty text logs an error but does not bring back the unloaded state: this returns true,
        // where an instance that never loaded returns false.
        Assert.True(limits.InitAppVerInfo("1.0.0"));
        Assert.Null(limits.currentInfo);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => limits.LoadConfig("{not json"));
        // A leading byte order mark must not stop the parse; the check is that nothing throws.
        limits.LoadConfig("\uFEFF{\"LimitList\":[]}");
    }

    [Fact]
    public void Empty_ResList_of_the_active_entry_is_no_limit()
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig("""{"LimitList":[{"MaxAppVer":[5,0,0],"ResList":[]}]}""");
        limits.InitAppVerInfo("1.0.0");
        // An entry is active here but holds no items, which is logged in the same way as having no
        // limit.
        limits.ProcessCrcList(new AssetBundleCRCMapping());
        Assert.Contains("[AppResLimit] ReplaceCrcList NO LIMIT", w.Log.Messages);
        limits.ProcessCrcList(null);
        Assert.Contains("[AppResLimit] ProcessCrcList Error: crcMapping is null.", w.Log.Errors);
    }

    [Fact]
    public void Build_side_removals_and_flag_changes()
    {
        using var w = new TestWorld();
        var catalogue = new AssetBundleCRCMapping();
        Assert.True(catalogue.Initialize("a,1,1,1,1,1,1\nb,0,1,1,1,1,1\nc,1,0,1,1,1,1", null, "build"));
        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig("""
            {"buildRemove":[{"name":"a"}],
             "buildModify":[{"name":"b","package":"true","update":"no"},{"name":"c","package":"True"},{"name":"zz","package":"true"}]}
            """);
        limits.ProcessCrcListForPlatformRes(catalogue);
        Assert.Null(catalogue.GetAssetBundleItem("a"));
        Assert.Contains("[AppResLimit] RemoveCrcList a", w.Log.Messages);
        Assert.Contains("[AppResLimit] ModifyCrcList b includedInInstallPackage=True autoUpdate=False", w.Log.Messages);
        // Flag texts are case-sensitive: "true" sets the flag, while "True" and "no" clear it.
        Assert.Contains("[AppResLimit] ModifyCrcList c includedInInstallPackage=False", w.Log.Messages);
        Assert.Contains("[AppResLimit] ModifyCrcList Error: zz not found in CrcMapping.", w.Log.Errors);
        // One removal, two flags on b and one on c make 4; the unknown zz adds nothing.
        Assert.Equal(4, catalogue.isDirty);
        limits.ProcessCrcListForPlatformRes(null);
        Assert.Contains("[AppResLimit] ProcessCrcListForPlatformRes Error: crcMapping is null.", w.Log.Errors);
    }

    [Fact]
    public void CheckCRC_list_edits_and_save()
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        // With nothing loaded, adding is a no-op and saving writes no file.
        limits.AddCheckCRC("x");
        Assert.False(limits.IsCheckCRC("x"));
        limits.SaveConfig(w.Root + "/none.json");
        Assert.False(File.Exists(w.Root + "/none.json"));

        limits.LoadConfig("""{"LimitList":[{"MaxAppVer":[2,0,0],"ResList":[{"name":"a","md5":"m","crc":7}]}]}""");
        limits.AddCheckCRC("x");
        limits.AddCheckCRC("x");
        Assert.True(limits.IsCheckCRC("x"));
        // The second add of the same name is dropped, so the list holds it once.
        Assert.Equal(new[] { "x" }, limits.resLimit!.checkCRC);
        string path = w.Root + "/limits.json";
        limits.SaveConfig(path);

        var back = new AssetBundleAppResLimit();
        back.LoadConfig(File.ReadAllText(path));
        Assert.True(back.IsCheckCRC("x"));
        var item = back.resLimit!.LimitList![0].ResList![0];
        // The package and ver that the JSON left out read back as -1, meaning not given, so saving
        // must not turn them into 0.
        Assert.Equal(("a", "m", 7u, -1, -1), (item.name, item.md5, item.crc, item.package, item.ver));
        Assert.Null(back.resLimit.buildRemove);
    }
}
