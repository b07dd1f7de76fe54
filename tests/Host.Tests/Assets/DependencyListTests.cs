/*
 * Checks how AssetBundleDependencies reads a text of name:dep,dep lines and expands an entry's
 * direct dependencies into its full set when asked. Tests create a TestWorld first, so that what
 * is logged during parsing can be read from w.Log, then fill a list through Parse, Add or Load and
 * compare the sets in exact order. The cases go from expansion and cycles to conflicting lines,
 * build lines, the disk format and merging.
 */
using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets;

public sealed class DependencyListTests
{
    private static AssetBundleDependencies Parse(string content)
    {
        var d = new AssetBundleDependencies();
        Assert.True(d.Initialize(content, "test"));
        return d;
    }

    [Fact]
    public void Full_set_lists_direct_dependencies_first()
    {
        using var w = new TestWorld();
        var d = Parse("a:b,c\nb:d\nd:e\n");
        Assert.Equal(new[] { "b", "c", "d", "e" }, d.GetAllDependencies("a"));
        // Get returns the direct count, 2, but the array already holds all 4 names, since the
        // question above finalized it; the 2/4 in the log is the same pair.
        Assert.Equal(2, d.Get("a", out var arr));
        Assert.Equal(new[] { "b", "c", "d", "e" }, arr);
        Assert.Contains("[Dependencies] finalize a dependent on 2/4 assetbundles.", w.Log.Messages);
        Assert.Equal(new[] { "d", "e" }, d.GetAllDependencies("b"));
        Assert.Same(d.GetAllDependencies("a"), d.GetAllDependencies("a"));
    }

    [Fact]
    public void A_name_without_entry_gives_the_shared_empty_array()
    {
        using var w = new TestWorld();
        var d = Parse("a:b");
        // b occurs only as a dependency and has no entry. GetAllDependencies answers with an array
        // that can be looped over, whereas Get gives 0 and null.
        Assert.Same(AssetBundleDependencies.emptyArray, d.GetAllDependencies("b"));
        Assert.Same(AssetBundleDependencies.emptyArray, d.GetAllDependencies(null));
        Assert.Equal(0, d.Get("b", out var arr));
        Assert.Null(arr);
    }

    [Fact]
    public void Two_cycle_finalizes_without_looping()
    {
        using var w = new TestWorld();
        var d = Parse("a:b\nb:a");
        Assert.Equal(new[] { "b" }, d.GetAllDependencies("a"));
        Assert.Equal(new[] { "a" }, d.GetAllDependencies("b"));
    }

    public static TheoryData<string[]> AskOrders()
    {
        var data = new TheoryData<string[]>();
        string[] names = { "a", "b", "c" };
        // Of the 27 triples the condition keeps the 6 without a repeated name.
        foreach (var x in names)
            foreach (var y in names)
                foreach (var z in names)
                    if (x != y && y != z && x != z) data.Add(new[] { x, y, z });
        return data;
    }

    /// <summary>
    /// Answers are cached, so the order of questions could matter: a set for c stored halfway
    /// through expanding a might lack b, which c reaches only through a. A fresh list for each
    /// order would expose such a partial set.
    /// </summary>
    [Theory]
    [MemberData(nameof(AskOrders))]
    public void Three_cycle_gives_complete_sets_in_every_order_of_questions(string[] order)
    {
        using var w = new TestWorld();
        var d = Parse("a:b\nb:c\nc:a,x\n");
        var expected = new Dictionary<string, string[]>
        {
            ["a"] = new[] { "b", "c", "x" },
            ["b"] = new[] { "c", "a", "x" },
            ["c"] = new[] { "a", "x", "b" },
        };
        foreach (var name in order)
            Assert.Equal(expected[name], d.GetAllDependencies(name));
    }

    [Fact]
    public void A_long_chain_does_not_exhaust_the_stack()
    {
        using var w = new TestWorld();
        var lines = new System.Text.StringBuilder();
        // n0 to n49999 each point to the next name, so n0 reaches n1 to n50000, which is 50,000
        // names. Recursion with a frame per link could overflow the stack, and that ends the whole
        // .NET process instead of failing one test.
        for (int i = 0; i < 50_000; i++) lines.Append('n').Append(i).Append(":n").Append(i + 1).Append('\n');
        var d = Parse(lines.ToString());
        var all = d.GetAllDependencies("n0");
        Assert.Equal(50_000, all.Length);
        Assert.Equal("n50000", all[^1]);
    }

    [Fact]
    public void Conflicting_lines_merge_into_the_union()
    {
        using var w = new TestWorld();
        // The second line adds c, and its a is dropped as a self reference, so the direct set
        // grows from b to b, c. Growth is logged as an error, an identical repeat only as a
        // message.
        var d = Parse("a:b\na:c,a\n");
        Assert.Equal("[Dependencies] MergeConflict Error: 1 grew (a) in test", Assert.Single(w.Log.Errors));
        Assert.Equal(2, d.Get("a", out var arr));
        Assert.Equal(new[] { "b", "c" }, arr);
        Assert.Contains("[Dependencies] Initialize count=0->1 (new 1 replace 1) from test", w.Log.Messages);

        w.Log.Clear();
        var same = Parse("a:b\na:b\n");
        Assert.Empty(w.Log.Errors);
        Assert.Contains("[Dependencies] MergeConflict 1 repeated without change (a) in test", w.Log.Messages);
        Assert.Equal(1, same.Get("a", out _));
    }

    [Fact]
    public void A_conflict_after_finalization_redefines_the_set()
    {
        using var w = new TestWorld();
        var d = Parse("a:b\nb:c");
        Assert.Equal(new[] { "b", "c" }, d.GetAllDependencies("a"));
        // Adding to a finalized entry must widen the direct part and expand again: c, reached
        // through b, moves behind the new direct d.
        Assert.True(d.Add("a", new[] { "d" }));
        Assert.Equal(new[] { "b", "d", "c" }, d.GetAllDependencies("a"));
        Assert.False(d.Add("a", Array.Empty<string>()));
        Assert.False(d.Add(null, new[] { "x" }));
        Assert.True(d.Add("z", new[] { "a" }));
        Assert.Equal(new[] { "a", "b", "d", "c" }, d.GetAllDependencies("z"));
    }

    [Fact]
    public void Build_lines_and_error_lines()
    {
        using var w = new TestWorld();
        // Lines that start with a colon are joined into buildinfo, the blank line is not counted
        // as refused, and carriage returns must not end up in the values.
        var d = Parse(":x\r\nnot a line\r\n\r\n:y\r\ne:\r\n");
        Assert.Equal(":x:y", d.buildinfo);
        Assert.Contains("[Dependencies] build info :x", w.Log.Messages);
        Assert.Equal("[Dependencies] error lines: 1 refused (not a line) in test", Assert.Single(w.Log.Errors));
        Assert.Equal(1, d.Get("e", out var arr));
        // Nothing after the colon still counts as one dependency, the empty string.
        Assert.Equal(new[] { "" }, arr);

        string dir = Path.Combine(w.Root, "dep");
        // Saving puts the new stamp in front of the build info, in the file and in memory alike.
        Assert.True(d.SaveToDiskCache(dir, "z", "saving"));
        Assert.Equal(":z:x:y\ne:\n", File.ReadAllText(dir + "/assetbundles_dep.list"));
        Assert.Equal(":z:x:y", d.buildinfo);
        Assert.Contains("[Dependencies] SaveToDiskCahce count=1/1 path=" + dir + "/assetbundles_dep.list comment=saving", w.Log.Messages);
    }

    [Fact]
    public void Save_and_load_round_trip_with_an_empty_build_line()
    {
        using var w = new TestWorld();
        var d = new AssetBundleDependencies();
        d.Add("ui/lobby.assetbundle", new[] { "shaders.assetbundle", "ui/common.assetbundle" });
        d.Add("solo.assetbundle", new[] { "x" });
        // Goes straight into the dictionary because Add refuses an empty array; the saved text has
        // no line for it.
        d.dependenciesDict["nodeps.assetbundle"] = new DependencyInfo("nodeps.assetbundle", Array.Empty<string>());
        // A null folder means the persistent data path. A null stamp still writes the build line,
        // hence the leading newline in the file.
        Assert.True(d.SaveToDiskCache(null, null, "c"));
        string path = AssetBundleUtility.GetPersistentDataPath("assetbundles_dep.list");
        Assert.Equal("\nui/lobby.assetbundle:shaders.assetbundle,ui/common.assetbundle\nsolo.assetbundle:x\n", File.ReadAllText(path));

        var back = AssetBundleDependencies.Load(AssetBundleUtility.GetPersistentDataPath())!;
        Assert.Equal("", back.buildinfo);
        Assert.Equal(new[] { "shaders.assetbundle", "ui/common.assetbundle" }, back.GetAllDependencies("ui/lobby.assetbundle"));
        Assert.Equal("Load " + AssetBundleUtility.GetPersistentDataPath(), back.comment);
    }

    [Fact]
    public void Load_reports_missing_files_and_empty_content()
    {
        using var w = new TestWorld();
        string dir = Path.Combine(w.Root, "d");
        Directory.CreateDirectory(dir);
        Assert.Null(AssetBundleDependencies.Load(dir));
        Assert.Equal("[Dependencies] Load error: file not exist. " + dir + "/assetbundles_dep.list", Assert.Single(w.Log.Errors));

        File.WriteAllText(dir + "/assetbundles_dep.list", "");
        var empty = AssetBundleDependencies.Load(dir)!;
        Assert.Empty(empty.dependenciesDict);
        Assert.Contains("[Dependencies] Initialize content is null comment=Load " + dir, w.Log.Errors);

        // The first three bytes are the UTF-8 byte order mark. Left in the text, it would become
        // part of the first key and the lookup of a would find nothing.
        File.WriteAllBytes(dir + "/assetbundles_dep.list", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)':', (byte)'b' });
        Assert.Equal(new[] { "b" }, AssetBundleDependencies.Load(dir)!.GetAllDependencies("a"));
        Assert.True(new AssetBundleDependencies().Initialize("\uFEFFa:b", "bom"));
    }

    [Fact]
    public void Remove_and_merge_of_lists()
    {
        using var w = new TestWorld();
        var d = Parse(":one\na:b");
        Assert.False(d.Remove("zz"));
        Assert.Contains("[Dependencies] Remove zz not found.", w.Log.Messages);

        var other = Parse(":two\na:c\nb:d");
        // The existing a:b wins over a:c, and only b:d is taken, so the result counts 1 new entry.
        Assert.Equal(1, d.MergeDependencies(other));
        Assert.Contains("[Dependencies] MergeDependencies skip key a", w.Log.Messages);
        Assert.Contains("[Dependencies] MergeDependencies 1->2 (new 1 skip 1)", w.Log.Messages);
        // Both lists now hold the same entry object, so a change made to it through one shows in
        // the other.
        Assert.Same(other.dependenciesDict["b"], d.dependenciesDict["b"]);
        Assert.Equal(":one:two", d.buildinfo);
        Assert.Equal(new[] { "b", "d" }, d.GetAllDependencies("a"));

        Assert.True(d.Remove("a"));
        Assert.Contains("[Dependencies] Remove a", w.Log.Messages);
        Assert.Equal(0, d.MergeDependencies(null));
        Assert.Contains("[Dependencies] MergeDependencies newDependencies is null", w.Log.Errors);
    }

    [Fact]
    public void DependencyInfo_helpers()
    {
        using var w = new TestWorld();
        var info = new DependencyInfo("a", new[] { "b", "c" });
        var list = new List<string> { "c" };
        info.RefreshList(list);
        Assert.Equal(new[] { "c", "b" }, list);
        // Set removes the info's own name only at its first place: a, x, a becomes x, a, and both
        // count as direct.
        info.Set(new List<string> { "a", "x", "a" });
        Assert.Equal((false, 2), (info.finalized, info.directCount));
        Assert.Equal(new[] { "x", "a" }, info.array);
    }
}
