/*
 * Builds bundles from content folders and checks the result both as files on disk and through the
 * engine's own loaders. BuiltContentFixture runs one build that the tests of BundleToolTests
 * share, so they read its output and write elsewhere. Tests that need odd input write their own
 * small content folder with Scratch, build it and delete it again. Each test also gets its own
 * TestWorld, and bundles left loaded are unloaded before that world is disposed.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using AssetBundles;
using BundleTool;
using Engine;
using Engine.Tests.Bundles;
using TestSupport;

namespace Tools.Tests;

/// <summary>The sample content built once with the bundle tool.</summary>
public sealed class BuiltContentFixture : IDisposable
{
    /// <summary>
    /// Runs the build once for the whole class, so a build that throws here fails all its tests.
    /// Ten random hex digits keep two runs from sharing a folder, and the output sits beside the
    /// content so that deleting Root removes both.
    /// </summary>
    public BuiltContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "slothost-bundletool-" + Guid.NewGuid().ToString("N")[..10]);
        Content = Path.Combine(Root, "content");
        BundleContent.WriteTo(Content);
        Output = BundleBuilder.Build(Content, Path.Combine(Root, "out"));
    }

    public string Root { get; }
    public string Content { get; }
    /// <summary>
    /// Shared by the tests of the class in whatever order they run, so a test must not change these
    /// files; the repeat build goes to "out2" for that reason.
    /// </summary>
    public BuildOutput Output { get; }

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open leaves the temp folder behind instead of
        // failing the run.
        try { Directory.Delete(Root, true); } catch { }
    }
}

public sealed class BundleToolTests : IClassFixture<BuiltContentFixture>, IDisposable
{
    private readonly BuiltContentFixture _fx;
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so the world is fresh every time
    /// while _fx stays the same object.
    /// </summary>
    private readonly TestWorld _w = new("bundletool");

    public BundleToolTests(BuiltContentFixture fx) => _fx = fx;

    public void Dispose()
    {
        // Some tests, such as the path-map one, leave their bundles loaded. Loaded bundles are
        // process-wide state, so they must go here or the next test would start with them, and
        // they go before the world does.
        AssetBundle.UnloadAllAssetBundles(true);
        _w.Dispose();
    }

    private static string Text(string path) => File.ReadAllText(path, Encoding.UTF8);

    private static AssetsPathMapping PathMap(string text)
    {
        var map = new AssetsPathMapping();
        map.Initialize(text);
        return map;
    }

    /// <summary>
    /// Folds the bool and the out value into one result, so a miss can be asserted as null and a
    /// hit by its bundle name.
    /// </summary>
    private static string? Map(AssetsPathMapping map, string path) => map.MapAssetPath(path, out var bundle) ? bundle : null;

    [Fact]
    public void Catalogue_lines_carry_the_file_crc_size_and_md5()
    {
        var o = _fx.Output;
        var lines = Text(o.ResDir + "/assetbundles_crc.list").Split('\n');
        Assert.Equal("", lines[^1]); // every line ends with "\n"
        // Fields by index: 0 name, 1 in package, 2 auto update, 3 CRC-32 in decimal, 4 size in
        // bytes, 5 version, 6 lowest version, 7 lower-case hex MD5. The last piece of the split is
        // the empty text after the final newline, so it is left out.
        foreach (var line in lines[..^1])
        {
            var f = line.Split(',');
            Assert.Equal(8, f.Length);
            var bytes = File.ReadAllBytes(o.BundleDir + "/" + f[0]);
            Assert.Equal(Crc32.HashToUInt32(bytes).ToString(), f[3]);
            Assert.Equal(bytes.Length.ToString(), f[4]);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[7]);
            // The server tree stores a bundle under its MD5 and not its name, so field 7 is also
            // the file name there.
            Assert.True(File.Exists(o.ServerDir + "/dynamic/" + f[7]), f[0]);
        }
        // Keeps fields 1, 2, 5 and 6 and drops those already checked against the file: a line
        // "n,1,1,crc,size,3,2,md5" becomes "1,1,3,2". ToDictionary throws on a repeated key, so a
        // bundle listed twice fails here as well.
        var byName = lines[..^1].ToDictionary(l => l.Split(',')[0], l => string.Join(",", l.Split(',')[1..3].Concat(l.Split(',')[5..7])));
        Assert.Equal("1,1,3,2", byName["shaders.assetbundle"]);     // in package, auto update, version 3, lowest 2
        Assert.Equal("1,0,1,0", byName["ui/lobby.assetbundle"]);    // installed without auto update
        Assert.Equal("0,1,1,0", byName["scenes.assetbundle"]);      // not installed
        // The path map's version follows its content and is its own lowest version, so any other map is replaced.
        var map = byName["assetspath_bytes.assetbundle"].Split(',');
        Assert.Equal(("1", "1"), (map[0], map[1]));
        Assert.Equal(map[2], map[3]);
        Assert.True(int.Parse(map[2], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.DoesNotContain("localization/german/common.assetbundle", byName.Keys);

        // Language bundles have a list of their own, including the bundle that holds the
        // language's path map. Comparing whole sequences pins the order of the lines too.
        var german = Text(o.ResDir + "/german_crc.list").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')[0]);
        Assert.Equal(new[] { "germanpath_bytes.assetbundle", "localization/german/common.assetbundle" }, german);
        string md5 = o.Bundles["localization/german/common.assetbundle"].Item.md5String!;
        // The language's files go to a separate server folder, and the check below makes sure they
        // are not put in the common one as well.
        Assert.True(File.Exists(o.ServerDir + "/dynamicgerman/" + md5));
        Assert.False(File.Exists(o.ServerDir + "/dynamic/" + md5));
    }

    [Fact]
    public void Install_package_and_server_tree_hold_what_the_host_reads()
    {
        var o = _fx.Output;
        Assert.Equal("2.1.0", Text(o.InstallBundleDir + "/app_version.bytes"));
        Assert.Equal("1042", Text(o.InstallBundleDir + "/res_version.bytes"));
        Assert.Equal("1042", Text(o.ServerDir + "/res_version.bytes"));
        Assert.Equal("2.1.0", Text(o.ServerDir + "/app_version.bytes"));
        // The installed list holds only the bundles shipped in the package. "ui/lobby" is there
        // although its auto update is off, and "scenes" is not, because the two flags are
        // independent.
        var installed = Text(o.InstallBundleDir + "/assetbundles_crc.list").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')[0]).ToArray();
        Assert.Equal(new[] { "assetspath_bytes.assetbundle", "lua.assetbundle", "shaders.assetbundle", "ui/common.assetbundle", "ui/lobby.assetbundle" }, installed);
        foreach (var n in installed) Assert.True(File.Exists(o.InstallBundleDir + "/" + n), n);
        Assert.False(File.Exists(o.InstallBundleDir + "/scenes.assetbundle"));
        Assert.False(Directory.Exists(o.InstallBundleDir + "/localization")); // language bundles come with the language

        // The first line is a colon and the build info, the same "fixture" that heads the path
        // map. Each further line is a bundle, a colon and what it depends on; here only the lobby
        // has a dependency.
        Assert.Equal(":fixture\nui/lobby.assetbundle:ui/common.assetbundle\n", Text(o.ResDir + "/assetbundles_dep.list"));
        Assert.Equal(Text(o.ResDir + "/assetbundles_dep.list"), Text(o.InstallBundleDir + "/assetbundles_dep.list"));
        // The limits file is written even when its list is empty.
        Assert.Contains("\"LimitList\": []", Text(o.ResDir + "/app_res_limit_v2.json"));
        foreach (var f in new[] { "assetspath_bytes.assetbundle", "germanpath_bytes.assetbundle", "AssetBundles", "german_crc.list" })
            Assert.True(File.Exists(o.ResDir + "/" + f), f);
    }

    [Fact]
    public void The_asset_path_map_resolves_every_asset_to_its_bundle()
    {
        var map = AssetBundle.LoadFromFile(_fx.Output.ResDir + "/assetspath_bytes.assetbundle")!;
        var text = map.LoadAsset<TextAsset>("Assets/AssetsPackage/AssetsPath.bytes")!.text;
        Assert.StartsWith("BUILDINFO,fixture\n", text);
        // A folder is written as its name, a slash and its contents in brackets, so this line
        // places UI/Lobby/Panel.prefab in the lobby bundle. The leading newline in the expected
        // text makes sure the match starts a line.
        Assert.Contains("\nui/lobby.assetbundle,UI/[Lobby/[Panel.prefab]]\n", text);
        var tree = PathMap(text);
        Assert.Equal("ui/common.assetbundle", Map(tree, "UI/Common/Sheet.png"));
        Assert.Equal("shaders.assetbundle", Map(tree, "Shaders/Blur.shader"));
        Assert.Null(Map(tree, "UI/Common/Missing.png"));        // not in the CRC set
        Assert.Null(Map(tree, "Localization/German/Common/Strings.bytes")); // in the language's own map

        // The language map is a second bundle with its own text and is parsed into a separate
        // mapping, so a hit here cannot come from the common map.
        var german = AssetBundle.LoadFromFile(_fx.Output.ResDir + "/germanpath_bytes.assetbundle")!;
        var gtext = german.LoadAsset<TextAsset>("Assets/AssetsPackage/germanPath.bytes")!.text;
        Assert.Equal("localization/german/common.assetbundle", Map(PathMap(gtext), "Localization/German/Common/Strings.bytes"));
    }

    [Fact]
    public void The_manifest_bundle_lists_every_built_bundle_with_its_md5_and_dependencies()
    {
        var o = _fx.Output;
        // The manifest is written to two places, and both copies must give the same answers.
        foreach (var path in new[] { o.ResDir + "/AssetBundles", o.BundleDir + "/AssetBundles" })
        {
            var b = AssetBundle.LoadFromFile(path)!;
            var m = b.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName)!;
            // Compares the sequences, so the manifest must list the bundles in the same order as
            // the build output's keys.
            Assert.Equal(o.Bundles.Keys, m.GetAllAssetBundles()); // the path-map bundles too
            Assert.Contains("assetspath_bytes.assetbundle", m.GetAllAssetBundles());
            Assert.Equal(new[] { "ui/common.assetbundle" }, m.GetDirectDependencies("ui/lobby.assetbundle"));
            // The hash the manifest gives for a bundle is the MD5 of its file, the same value the
            // catalogue and the server file names use.
            foreach (var (name, built) in o.Bundles) Assert.Equal(built.Item.md5String, m.GetAssetBundleHash(name).ToString());
            // Unloaded inside the loop so that the second manifest is loaded without the first one
            // still in memory.
            b.Unload(true);
        }
    }

    /// <summary>
    /// At each level folders come before files, and both are sorted whatever the input order:
    /// "y.bytes", "x.bytes" gives "x.bytes,y.bytes". Commas stand only between files, because a
    /// closing bracket already ends a folder, as in "Lua/[b.bytes]Top/[c.bytes]a.bytes".
    /// </summary>
    [Theory]
    [InlineData("UI/[Lobby/[a.png,b.png]]", new[] { "UI/Lobby/a.png", "UI/Lobby/b.png" })]
    [InlineData("UI/[Common/[Icons/[x.png,y.png]z.asset]]", new[] { "UI/Common/Icons/x.png", "UI/Common/Icons/y.png", "UI/Common/z.asset" })]
    [InlineData("Lua/[b.bytes]Top/[c.bytes]a.bytes", new[] { "a.bytes", "Lua/b.bytes", "Top/c.bytes" })]
    [InlineData("x.bytes,y.bytes", new[] { "y.bytes", "x.bytes" })]
    public void Map_bodies_are_written_in_the_tree_syntax(string body, string[] paths) =>
        Assert.Equal(body, AssetsPathWriter.BundleBody(paths));

    [Fact]
    public void Two_builds_of_the_same_content_give_the_same_bytes()
    {
        // Builds into the fixture's root, so the fixture's Dispose removes this output too.
        var again = BundleBuilder.Build(_fx.Content, Path.Combine(_fx.Root, "out2"));
        var a = Files(_fx.Output.OutDir);
        var b = Files(again.OutDir);
        // The names must match before the contents are compared, otherwise the lookup of b[k]
        // could fail on a missing key instead of giving a clear assertion.
        Assert.Equal(a.Keys, b.Keys);
        foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), k);
    }

    /// <summary>
    /// Reads a whole tree into memory, keyed by path relative to its root. Forward slashes and
    /// ordinal sorting make the keys of two trees comparable whatever order the file system lists
    /// them in.
    /// </summary>
    private static SortedDictionary<string, byte[]> Files(string dir) =>
        new(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>
    /// Writes a bundle map and its content files to a new temp folder and returns the path. The
    /// caller owns the folder and deletes it in a finally block, since most of these builds are
    /// meant to throw.
    /// </summary>
    private static string Scratch(string map, params (string path, string text)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slothost-bt-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, BundleMap.FileName), map);
        foreach (var (p, t) in files)
        {
            // WriteAllText does not create folders, so the parent of a nested path such as
            // "A/x.bytes" must be made first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, p))!);
            File.WriteAllText(Path.Combine(dir, p), t);
        }
        return dir;
    }

    /// <summary>
    /// The names are inserted into JSON, so backslashes are unescaped twice: four in the C# literal
    /// are two in the JSON text and one in the name. The last row is well formed but collides with
    /// the bundle that the builder makes for the path map.
    /// </summary>
    [Theory]
    [InlineData("../evil.assetbundle")]
    [InlineData("/abs.assetbundle")]
    [InlineData("c:/x.assetbundle")]
    [InlineData("ui\\\\x.assetbundle")]
    [InlineData("UI/Upper.assetbundle")]
    [InlineData("no-suffix")]
    [InlineData("assetspath_bytes.assetbundle")]
    public void Bundle_names_the_host_could_not_use_as_paths_are_refused(string name)
    {
        // The folder exists and holds a file, so that an empty or missing folder cannot be what
        // gets refused.
        var dir = Scratch("{ \"bundles\": [ { \"name\": \"" + name + "\", \"folder\": \"A\" } ] }", ("A/x.bytes", "x"));
        try
        {
            Assert.Throws<BuildException>(() => BundleBuilder.Build(dir, Path.Combine(dir, "out")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The exception type is the same for all rows, so each one also gives a part of the message
    /// that tells which check fired. The two folder rows have no bundles, which leaves the
    /// installed folder as the only thing to refuse.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "crcs.assetbundle", "folder": "A" } ] }""", "CRC lines")]       // read as a CRC line
    [InlineData("""{ "bundles": [ { "name": "a..b.assetbundle", "folder": "A" } ] }""", "bad bundle name")] // refused by the host's lists
    [InlineData("""{ "bundles": [ { "folder": "A" } ], "limits": { "LimitList": [ { "MaxAppVer": [3, 0, 0], "ResList": [ { "name": "a.assetbundle", "crc": "12" } ] } ] } }""",
                "the host cannot read them")]
    [InlineData("""{ "bundles": [], "installedFolder": "../outside" }""", "bad installed folder")]
    [InlineData("""{ "bundles": [], "installedFolder": "Missing" }""", "no installed folder")]
    public void What_the_host_would_read_differently_fails_the_build(string map, string reason)
    {
        var dir = Scratch(map, ("A/x.bytes", "x"));
        try
        {
            var e = Assert.Throws<BuildException>(() => BundleBuilder.Build(dir, Path.Combine(dir, "out")));
            Assert.Contains(reason, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_map_the_host_would_resolve_wrongly_fails_the_build()
    {
        // A two-part bundle name owns its second-level folder as a whole, so a file of another bundle in it is lost.
        var dir = Scratch("""{ "bundles": [ { "name": "extra.assetbundle", "files": ["UI/Lobby/x.png"] }, { "folder": "UI/Lobby" } ] }""",
            ("UI/Lobby/a.png", "x"), ("UI/Lobby/x.png", "y"));
        // The second entry has no name and gets "ui/lobby.assetbundle" from its folder UI/Lobby.
        // The first entry claims x.png out of that same folder, yet a lookup in the finished map
        // would lead to the lobby bundle, and the message must name both.
        try
        {
            var e = Assert.Throws<BuildException>(() => BundleBuilder.Build(dir, Path.Combine(dir, "out")));
            Assert.Contains("'UI/Lobby/x.png' would load from 'ui/lobby.assetbundle'", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Limits_are_written_and_their_build_lists_applied()
    {
        var dir = Scratch("""
            { "bundles": [ { "folder": "A" }, { "folder": "B" } ], "package": { "includeInPackage": ["*"] },
              "limits": { "checkCRC": ["a.assetbundle"],
                          "LimitList": [ { "MaxAppVer": [3, 0, 0], "ResList": [ { "name": "a.assetbundle", "md5": "00", "ver": 1 } ] } ],
                          "buildRemove": [ { "name": "b.assetbundle" } ],
                          "buildModify": [ { "name": "a.assetbundle", "package": "false", "update": "" } ] } }
            """, ("A/x.bytes", "x"), ("B/y.bytes", "y"));
        try
        {
            var o = BundleBuilder.Build(dir, Path.Combine(dir, "out"));
            var list = Text(o.ResDir + "/assetbundles_crc.list");
            // buildRemove takes b out of the catalogue altogether.
            Assert.DoesNotContain("b.assetbundle", list);
            // The "*" pattern would put the bundle in the package, but buildModify sets "package"
            // to "false", so field 1 is 0. Its empty "update" changes nothing, so field 2 keeps
            // its 1.
            Assert.StartsWith("a.assetbundle,0,1,", list);
            Assert.False(File.Exists(o.InstallBundleDir + "/a.assetbundle"));
            var limits = System.Text.Json.Nodes.JsonNode.Parse(Text(o.ResDir + "/app_res_limit_v2.json"))!;
            Assert.Equal(3, (int)limits["LimitList"]![0]!["MaxAppVer"]![0]!);
            Assert.Equal("a.assetbundle", (string)limits["checkCRC"]![0]!);

            // A version of two numbers instead of three must stop the build. This case has its own
            // folder and its own finally, nested in the outer one.
            var bad = Scratch("""{ "bundles": [ { "folder": "A" } ], "limits": { "LimitList": [ { "MaxAppVer": [3, 0] } ] } }""", ("A/x.bytes", "x"));
            try { Assert.Throws<BuildException>(() => BundleBuilder.Build(bad, Path.Combine(bad, "out"))); }
            finally { Directory.Delete(bad, true); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_merge_tool_joins_map_files_and_keeps_the_first_line_of_a_key()
    {
        var dir = Path.Combine(_w.Root, "merge");
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "/a.bytes", "BUILDINFO,one\nz.assetbundle,Z/[a]\ncrc,[1,2,]\n");
        // Differs from the first file on purpose: it starts with a byte order mark, ends lines
        // with "\r\n" and repeats the key "z.assetbundle". Its keys must still be recognised as
        // equal to those of the first file.
        File.WriteAllText(dir + "/b.bytes", "\uFEFFBUILDINFO,two\r\nz.assetbundle,Z/[other]\r\nb.assetbundle,B/[b]\r\ncrc,[3,]\r\n");
        File.WriteAllText(dir + "/empty.bytes", "");
        var tool = new AssetsPathMapping();
        tool.MergeInit();
        Assert.True(tool.LoadFromDisk(dir + "/a.bytes"));
        Assert.True(tool.LoadFromDisk(dir + "/b.bytes"));
        Assert.False(tool.LoadFromDisk(dir + "/missing.bytes"));
        Assert.False(tool.LoadFromDisk(dir + "/empty.bytes"));
        // The build info passed here is ignored because the loaded files supplied their own, "one"
        // and "two".
        Assert.True(tool.SaveToDisk(dir + "/out.bytes", "unused"));
        // Lines come out sorted by key, with the build infos joined by a slash. The CRC lines of
        // the two files would share a key, so they are numbered crc1 and crc2 and both survive,
        // while only the first "z.assetbundle" line is kept.
        Assert.Equal("BUILDINFO,one/two\nb.assetbundle,B/[b]\ncrc1,[1,2,]\ncrc2,[3,]\nz.assetbundle,Z/[a]\n", Text(dir + "/out.bytes"));
        Assert.True(_w.Log.Contains("[AssetsPath] LoadFromDisk skip duplicated [z.assetbundle]\nZ/[other]"));
        Assert.True(_w.Log.Contains("[AssetsPath] LoadFromDisk " + dir + "/missing.bytes (0lines) Error:"));
        Assert.True(_w.Log.Contains("[AssetsPath] LoadFromDisk Error: content is empty!!"));

        Assert.Null(Map(PathMap(Text(dir + "/out.bytes")), "Z/a")); // 'Z/a' is not in the CRC set {1, 2, 3}

        var fresh = new AssetsPathMapping();
        // With nothing loaded there is no build info, so the argument is used. The error is
        // logged, but the call still succeeds and overwrites the empty file written above.
        Assert.True(fresh.SaveToDisk(dir + "/empty.bytes", "given"));
        Assert.True(_w.Log.Contains("[AssetsPath] SaveToDisk Error: buildinfo is null. " + dir + "/empty.bytes"));
        Assert.Equal("BUILDINFO,given\n", Text(dir + "/empty.bytes"));
    }

    [Fact]
    public void Copy_to_md5_name_records_md5_and_size()
    {
        var src = Path.Combine(_w.Root, "x.assetbundle");
        File.WriteAllBytes(src, new byte[] { 1, 2, 3 });
        Directory.CreateDirectory(_w.Root + "/dyn");
        var item = new ResourcesCRCMapItem();
        Assert.True(BuildUtils.CopyAssetBundleToMD5Name(src, _w.Root + "/dyn", item));
        Assert.Equal((Convert.ToHexStringLower(MD5.HashData(new byte[] { 1, 2, 3 })), 3), (item.md5String, item.size));
        Assert.True(File.Exists(_w.Root + "/dyn/" + item.md5String));
        // The target already exists this time. That is logged as a repeated MD5 and still counts
        // as success.
        Assert.True(BuildUtils.CopyAssetBundleToMD5Name(src, _w.Root + "/dyn", item));
        Assert.True(_w.Log.Contains("MD5 重复 " + _w.Root + "/dyn/" + item.md5String + "\n" + src));
        // Reuses the item that holds the MD5 of the earlier copy, so the next line shows that a
        // failed copy clears it and leaves no stale value.
        Assert.False(BuildUtils.CopyAssetBundleToMD5Name(src + ".missing", _w.Root + "/dyn", item));
        Assert.Null(item.md5String);
    }

    [Fact]
    public void The_command_line_builds_the_sample_content()
    {
        // Climbs from the test binaries to the folder with the solution file. Above the drive root
        // GetDirectoryName returns null and Path.Combine throws, so a run outside the repository
        // ends with an exception and not an endless loop.
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "SlotHost.slnx"))) repo = Path.GetDirectoryName(repo)!;
        string outDir = Path.Combine(_w.Root, "sample");
        Assert.Equal(0, BundleTool.Program.Main(new[] { "build", Path.Combine(repo, "content"), outDir }));
        Assert.True(File.Exists(outDir + "/install/assetbundles/assetbundles_crc.list"));
        // The installed folder arrives as plain files beside the bundle folder, in no bundle.
        foreach (var f in new[] { "rules.html", "rules.jpg", "rules.js" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(repo, "content", "StreamingAssets", "help", f)), File.ReadAllBytes(outDir + "/install/help/" + f));
        // Ignores case because derived bundle names are lower case, so a bundle made from this
        // folder would not match the exact spelling.
        Assert.DoesNotContain("StreamingAssets", File.ReadAllText(outDir + "/bundles/assetbundles_crc.list"), StringComparison.OrdinalIgnoreCase);
        // An unknown command is reported by exit code 2 and not by an exception.
        Assert.Equal(2, BundleTool.Program.Main(new[] { "nonsense" }));
        var cfg = AssetBundle.LoadFromFile(outDir + "/bundles/config.assetbundle")!.LoadAsset<KeyValueConfig>("GameSettings")!;
        Assert.Equal("1000", cfg.Get("startCoins"));
    }
}
