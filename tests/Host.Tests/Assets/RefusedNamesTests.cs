/*
 * Pastes each unsafe name next to a well-formed one in four inputs (catalogue, dependency list,
 * limits JSON and path map) and checks that the parser drops the bad entry, keeps its neighbours
 * and logs the refusal. The good entry comes after the bad one, so finding it shows that parsing
 * went on. Each case makes its own TestWorld, whose log is then checked for an exact number of
 * errors.
 */
using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets;

/// <summary>Names read from outside lists must never become paths outside the bundle folders.</summary>
public sealed class RefusedNamesTests
{
    /// <summary>
    /// Parent steps at the start and after a folder, a rooted path, a backslash, a drive prefix and
    /// a plain colon. None holds a comma or line break, which would split it in the line-based
    /// lists.
    /// </summary>
    public static TheoryData<string> BadNames => new()
    {
        "../../etc/passwd", "ui/../../x.assetbundle", "/abs.assetbundle", "ui\\a.assetbundle", "C:/x.assetbundle", "file:x",
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Catalogue_line_with_an_unsafe_name_is_left_out(string name)
    {
        using var w = new TestWorld();
        var m = new AssetBundleCRCMapping();
        Assert.True(m.Initialize(name + ",1,1,1,1,1,1\nok.assetbundle,1,1,1,1,1,1\n,1,1,1,1,1,1", null, "server"));
        Assert.Equal(new[] { "ok.assetbundle" }, m.assetbundleLookup.Keys);
        // One line for the list: the count and the first names.
        string error = Assert.Single(w.Log.Errors);
        Assert.StartsWith("[CrcList] Initialize bundle names: 2 refused (", error, StringComparison.Ordinal);
        // The third catalogue line has an empty name, so it is the second refusal and the joined
        // names end in a comma and a space.
        Assert.EndsWith(", ) in server", error, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Dependency_entries_and_dependencies_with_unsafe_names_are_left_out(string name)
    {
        using var w = new TestWorld();
        var d = new AssetBundleDependencies();
        bool asEntry = !name.Contains(':'); // an entry name ends at the first colon
        Assert.True(d.Initialize((asEntry ? name + ":a\n" : "") + "ok:" + name + ",b,\n", "server"));
        Assert.Equal(new[] { "ok" }, d.dependenciesDict.Keys);
        // The trailing comma yields an empty dependency, which stays; only the unsafe name is
        // taken out.
        Assert.Equal(new[] { "b", "" }, d.GetAllDependencies("ok"));
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[Dependencies] dependencies: 1 refused (", StringComparison.Ordinal) && e.EndsWith(") in server", StringComparison.Ordinal));
        Assert.Equal(asEntry ? 2 : 1, w.Log.Errors.Count());
    }

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Limits_entries_with_unsafe_names_are_left_out(string name)
    {
        using var w = new TestWorld();
        var limits = new AssetBundleAppResLimit();
        string json = "{\"checkCRC\":[\"" + Esc(name) + "\",\"ok\"],\"buildRemove\":[{\"name\":\"" + Esc(name) + "\"}],"
                      + "\"LimitList\":[{\"MaxAppVer\":[9,0,0],\"ResList\":[{\"name\":\"" + Esc(name) + "\",\"md5\":\"m\"},{\"name\":\"ok\",\"md5\":\"m\"}]}]}";
        limits.LoadConfig(json);
        Assert.Equal(new[] { "ok" }, limits.resLimit!.checkCRC);
        Assert.Empty(limits.resLimit.buildRemove!);
        Assert.Equal(new[] { "ok" }, limits.resLimit.LimitList![0].ResList!.Select(i => i.name));
        // One error for each list that held the name: checkCRC, buildRemove and ResList.
        Assert.Equal(3, w.Log.Errors.Count());
    }

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Path_map_lines_with_unsafe_bundle_names_are_left_out(string name)
    {
        using var w = new TestWorld();
        var m = new AssetsPathMapping();
        m.Initialize("BUILDINFO,x\n" + name + ",Evil/\nok.assetbundle,Good/\n");
        Assert.Null(m.GetAssetBundleName("Evil/x.png"));
        Assert.Equal("ok.assetbundle", m.GetAssetBundleName("Good/x.png"));
        string error = Assert.Single(w.Log.Errors);
        Assert.StartsWith("[AssetsPath] bundle names: 1 refused (", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Doubles backslashes so the name stays valid JSON and the parser reads back a single one.
    /// </summary>
    private static string Esc(string s) => s.Replace("\\", "\\\\");
}
