/*
 * Checks how AssetsPathMapping turns an asset path into the name of the bundle that holds it.
 * Initialize reads map text into two stores: a tree of folders and assets in data, and an optional
 * set of path checksums in crcDict. GetAssetBundleName asks the tree alone, while MapAssetPath
 * first refuses a path whose checksum is not in the set, if there is one. Further Initialize calls
 * add to both stores, so the default map has to be read before a language map. The last tests
 * cover the separate merge path, LoadFromDisk followed by SaveToDisk, whose result must be
 * readable by Initialize again.
 */
using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets;

public sealed class AssetsPathMapTests
{
    /// <summary>
    /// Builds a map from bare lines by putting the BUILDINFO header in front and a line feed behind
    /// the last one. Without that final line feed the last line would be ignored, because
    /// Initialize stops at the last line feed in the text.
    /// </summary>
    private static AssetsPathMapping Map(params string[] lines)
    {
        var m = new AssetsPathMapping();
        m.Initialize("BUILDINFO,test\n" + string.Join("\n", lines) + "\n");
        return m;
    }

    /// <summary>
    /// The bundle name has two components, so this bundle owns folders at depth two as a whole: UI
    /// is depth 1, Lobby is depth 2. The two file names below Lobby therefore leave no nodes in the
    /// tree.
    /// </summary>
    private const string Lobby = "ui/lobby.assetbundle,UI/[Lobby/[a.png,b.png]]";

    /// <summary>
    /// A path is answered by the deepest node on its way that has a bundle. UI/Lobby/deep/er/x.png
    /// stops at Lobby and takes its bundle, while UI alone ends on a node without one and gives
    /// null. Empty and null paths give null without an error.
    /// </summary>
    [Theory]
    [InlineData("UI/Lobby/anything.png", "ui/lobby.assetbundle")]
    [InlineData("UI/Lobby/deep/er/x.png", "ui/lobby.assetbundle")]
    [InlineData("UI/Lobby", "ui/lobby.assetbundle")]
    [InlineData("UI/Other.png", null)]
    [InlineData("UI", null)]
    [InlineData("Other/x.png", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Whole_folder_lookups(string? path, string? expected)
    {
        using var w = new TestWorld();
        var m = Map(Lobby);
        Assert.Equal(expected, m.GetAssetBundleName(path));
        Assert.Equal(expected != null, m.MapAssetPath(path, out var name)); // no CRC line: the tree decides
        Assert.Equal(expected, name);
        Assert.Equal("BUILDINFO,test", m.buildInfo);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// Looks at the nodes directly, since lookups alone could not show that the file names were
    /// skipped. The deep value counts from 1 at the top-level folder, and UI stays without a bundle
    /// because its depth is less than the two components of the bundle name.
    /// </summary>
    [Fact]
    public void Tree_shape_of_the_first_example()
    {
        using var w = new TestWorld();
        var m = Map(Lobby);
        var ui = m.data.dict!["UI"];
        Assert.Equal((1, (string?)null), (ui.deep, ui.assetBundle));
        var lobby = ui.dict!["Lobby"];
        Assert.Equal((2, "ui/lobby.assetbundle"), (lobby.deep, lobby.assetBundle));
        Assert.Null(lobby.dict); // a.png and b.png were skipped
    }

    /// <summary>
    /// Both names have two components, but Lobby already belongs to the first bundle when the
    /// second line is read. The second bundle then gets a node for b.png below Lobby instead of
    /// taking the folder over. Lookups prefer that deeper node and fall back to the folder's owner
    /// for a.png and for the unlisted c.png. Nothing is replaced, so no error is logged.
    /// </summary>
    [Fact]
    public void A_foreign_bundle_descends_into_an_owned_folder()
    {
        using var w = new TestWorld();
        var m = Map(Lobby, "ui/special.assetbundle,UI/[Lobby/[b.png]]");
        Assert.Equal("ui/special.assetbundle", m.GetAssetBundleName("UI/Lobby/b.png"));
        Assert.Equal("ui/lobby.assetbundle", m.GetAssetBundleName("UI/Lobby/a.png"));
        Assert.Equal("ui/lobby.assetbundle", m.GetAssetBundleName("UI/Lobby/c.png"));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Assets_listed_one_by_one_below_the_depth_limit()
    {
        // In the second line the first "]" after y.png closes Icons and the next closes Common, so
        // z.asset lands in UI itself. In the third line the name has three components, which makes
        // depth 3 the limit: one.png and Sub both sit there and get the bundle, but Fx at depth 2
        // does not. That is why the unlisted four.png gives null although its neighbours are
        // found.
        using var w = new TestWorld();
        // a one-component bundle name owns top-level folders as a whole; deeper names list assets
        var m = Map("lua.assetbundle,Lua/[Common/[Main.lua]]",
                    "ui/common.assetbundle,UI/[Common/[[Icons/[x.png,y.png]],z.asset]]",
                    "a/b/c.assetbundle,Art/[Fx/[one.png,Sub/[two.png],three.png]]");
        Assert.Equal("lua.assetbundle", m.GetAssetBundleName("Lua/Anything/x.lua"));
        Assert.Equal("ui/common.assetbundle", m.GetAssetBundleName("UI/Common/whatever"));
        Assert.Null(m.GetAssetBundleName("UI/Icons/x.png"));
        Assert.Equal("ui/common.assetbundle", m.GetAssetBundleName("UI/z.asset")); // "]" closes folders, "[" is only a mark
        Assert.Equal("a/b/c.assetbundle", m.GetAssetBundleName("Art/Fx/one.png"));
        Assert.Equal("a/b/c.assetbundle", m.GetAssetBundleName("Art/Fx/Sub/two.png"));
        Assert.Equal("a/b/c.assetbundle", m.GetAssetBundleName("Art/Fx/three.png"));
        Assert.Null(m.GetAssetBundleName("Art/Fx/four.png"));
        Assert.Equal("a/b/c.assetbundle", m.GetAssetBundleName("Art/Fx/Sub/more/x.png")); // Sub is owned as a whole
        Assert.Null(m.GetAssetBundleName("Art/Other.png"));
    }

    /// <summary>
    /// At depth 3 p.png is an asset node of its own, so the second line cannot go below it and
    /// replaces its bundle with a logged error. Only the repeated asset moves; q.png keeps the
    /// bundle of the first line.
    /// </summary>
    [Fact]
    public void The_same_asset_in_two_bundles_goes_to_the_later_one()
    {
        using var w = new TestWorld();
        var m = Map("a/b/one.assetbundle,X/[Y/[p.png,q.png]]", "a/b/two.assetbundle,X/[Y/[p.png]]");
        Assert.Equal("[AssetsPath] Replace p.png from a/b/one.assetbundle to a/b/two.assetbundle", Assert.Single(w.Log.Errors));
        Assert.Equal("a/b/two.assetbundle", m.GetAssetBundleName("X/Y/p.png"));
        Assert.Equal("a/b/one.assetbundle", m.GetAssetBundleName("X/Y/q.png"));
    }

    [Fact]
    public void Lines_are_read_only_up_to_the_last_line_feed()
    {
        using var w = new TestWorld();
        var m = new AssetsPathMapping();
        // Covers carriage returns, a blank line and a cut-off end in one text. The Lua line has no
        // line feed after it and is dropped, so its lookup gives null, while the build info and
        // the lobby line come out without their carriage returns.
        m.Initialize("BUILDINFO,b1\r\n\r\n" + Lobby + "\r\nlua.assetbundle,Lua/");
        Assert.Equal("BUILDINFO,b1", m.buildInfo);
        Assert.Equal("ui/lobby.assetbundle", m.GetAssetBundleName("UI/Lobby/a.png"));
        Assert.Null(m.GetAssetBundleName("Lua/x.lua"));
        Assert.Contains(w.Log.Messages, s => s.StartsWith("[AssetsPath] Initialize BUILDINFO,b1 dataCreatedCount=", StringComparison.Ordinal)
                                             && s.Contains(" assetBundleSetCount=", StringComparison.Ordinal));
    }

    /// <summary>
    /// A value list has to end with a comma before "]", because the last character inside the
    /// brackets is lost. With [12,34] that turns 34 into 3, and with [1,2,3] nothing is left of the
    /// 3. Empty pieces are skipped, values reach up to 4294967295, and a repeated value is counted
    /// as duplicated instead of being added twice.
    /// </summary>
    [Theory]
    [InlineData("crc,[1,2,3,]", new uint[] { 1, 2, 3 }, 0)]
    [InlineData("crc,[1,2,3]", new uint[] { 1, 2 }, 0)]
    [InlineData("crc,[12,34]", new uint[] { 12, 3 }, 0)]
    [InlineData("crc,[1,1,]", new uint[] { 1 }, 1)]
    [InlineData("crc,[]", new uint[0], 0)]
    [InlineData("crc,[,,4294967295,]", new uint[] { 4294967295 }, 0)]
    public void CRC_lines(string line, uint[] expected, int duplicates)
    {
        using var w = new TestWorld();
        var m = Map(line);
        Assert.Equal(expected.OrderBy(x => x), m.crcDict!.OrderBy(x => x));
        Assert.Contains("[AssetsPath] CreateCrcDict crc Count=" + expected.Length + " Duplicated=" + duplicates, w.Log.Messages);
    }

    /// <summary>
    /// Values are added one at a time, so 7 is kept when x9 fails and 8 is never reached. The
    /// logged Count=3 is the size of the whole set, 5 and 6 from the first line plus 7, not the
    /// number read from the failing line.
    /// </summary>
    [Fact]
    public void Several_CRC_lines_add_up_and_a_bad_value_stops_only_its_line()
    {
        using var w = new TestWorld();
        var m = Map("crc1,[5,6,]", "crc2,[7,x9,8,]", Lobby);
        Assert.Equal(new uint[] { 5, 6, 7 }, m.crcDict!.OrderBy(x => x));
        string error = Assert.Single(w.Log.Errors);
        Assert.StartsWith("[AssetsPath] CreateCrcDict crc2 Count=3 Duplicated=0 Last=x9 Error:", error);
        Assert.Equal("ui/lobby.assetbundle", m.GetAssetBundleName("UI/Lobby/a.png")); // the rest was still read
    }

    /// <summary>
    /// The checksum set acts as a gate in front of the tree. UI/Lobby/b.png lies in an owned
    /// folder, yet MapAssetPath returns false and a null name until its checksum is added.
    /// </summary>
    [Fact]
    public void With_a_CRC_set_only_listed_paths_exist()
    {
        using var w = new TestWorld();
        uint known = GameUtility.GetStringCrc("UI/Lobby/a.png");
        var m = Map("crc,[" + known + ",]", Lobby);
        Assert.True(m.MapAssetPath("UI/Lobby/a.png", out var name));
        Assert.Equal("ui/lobby.assetbundle", name);

        uint missing = GameUtility.GetStringCrc("UI/Lobby/b.png");
        Assert.False(m.MapAssetPath("UI/Lobby/b.png", out name));
        Assert.Null(name);
        Assert.Contains("[AssetsPath] MapAssetPath UI/Lobby/b.png doesn't exist, crc=" + missing, w.Log.Messages);
        Assert.Equal("ui/lobby.assetbundle", m.GetAssetBundleName("UI/Lobby/b.png")); // the tree alone still answers

        // The argument is a list split at "|". The same number twice makes the first piece an
        // addition and the second a duplicate, which gives one log line of each kind.
        m.AddPathCrc(missing + "|" + missing);
        Assert.True(m.MapAssetPath("UI/Lobby/b.png", out _));
        Assert.Contains("[AssetsPath] AddCrcDict crc " + missing + " from " + missing + "|" + missing, w.Log.Messages);
        Assert.Contains("[AssetsPath] AddCrcDict crc duplicated " + missing + " from " + missing + "|" + missing, w.Log.Messages);
    }

    /// <summary>
    /// Each row holds a description, a change to the map and the bundle expected afterwards, where
    /// null means that the lookup has to fail. The rows reach the map by its methods and also by
    /// direct writes to crcDict and data, including a Clear on the same set object, so an answer
    /// kept from before must not survive any of them.
    /// </summary>
    public static TheoryData<string, Action<AssetsPathMapping>, string?> Changes_after_a_lookup => new()
    {
        { "a language map on top", m => m.Initialize("BUILDINFO,german\nui/german.assetbundle,UI/[Lobby/[a.png]]\n"), "ui/german.assetbundle" },
        { "a path set by hand", m => m.SetMapAssetPath("UI/Lobby/a.png", "ui/hand.assetbundle"), "ui/hand.assetbundle" },
        { "the CRC set taken away", m => m.crcDict!.Clear(), null },
        { "another CRC set", m => m.crcDict = new HashSet<uint> { 7 }, null },
        { "another tree", m => m.data = new AssetsPathData(0), null },
    };

    [Theory]
    [MemberData(nameof(Changes_after_a_lookup))]
    public void A_repeated_lookup_follows_changes_to_the_map(string what, Action<AssetsPathMapping> change, string? expected)
    {
        using var w = new TestWorld();
        var m = Map("crc,[" + GameUtility.GetStringCrc("UI/Lobby/a.png") + ",]", Lobby);
        // The second round repeats the lookup with nothing changed, so an answer remembered from
        // the first round would be in use before the change is made.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(m.MapAssetPath("UI/Lobby/a.png", out var first), what);
            Assert.Equal("ui/lobby.assetbundle", first);
        }
        change(m);
        Assert.Equal(expected != null, m.MapAssetPath("UI/Lobby/a.png", out var after));
        Assert.Equal(expected, after);
    }

    /// <summary>
    /// Pieces are parsed and added from left to right, and a bad one throws without undoing the
    /// earlier ones: 12 stays and 13 is never reached.
    /// </summary>
    [Fact]
    public void AddPathCrc_fails_on_a_bad_piece_and_does_nothing_without_a_set()
    {
        using var w = new TestWorld();
        var m = Map("crc,[1,]");
        Assert.ThrowsAny<FormatException>(() => m.AddPathCrc("12|12|x|13"));
        Assert.Equal(new uint[] { 1, 12 }, m.crcDict!.OrderBy(x => x));
        m.AddPathCrc("");

        // Without a checksum set the text is not even parsed, so the bad piece x does not throw,
        // and no set is created. Creating one here would make MapAssetPath refuse the paths that
        // are not in it.
        var plain = Map(Lobby);
        plain.AddPathCrc("12|x");
        Assert.Null(plain.crcDict);
    }

    /// <summary>
    /// These names are computed from the path; the map holds only the lobby line. The text is
    /// lowered, blanks are dropped, dots in folder names become "_", and the file name is cut at
    /// its first dot and joined with "." instead of a slash. So
    /// DailyPromotion\Spring.Sale\bg.big.png becomes dailypromotion/spring_sale.bg. The folder
    /// alone has no file part and gives null.
    /// </summary>
    [Theory]
    [InlineData("DailyPromotion/Spring Sale/bg.png", "dailypromotion/springsale.bg")]
    [InlineData("DailyPromotion\\Spring.Sale\\bg.big.png", "dailypromotion/spring_sale.bg")]
    [InlineData("DailyPromotion/x", "dailypromotion.x")]
    [InlineData("DailyPromotion", null)]
    public void Daily_promotion_names_are_computed(string path, string? expected)
    {
        using var w = new TestWorld();
        var m = Map(Lobby);
        Assert.Equal(expected, m.GetAssetBundleName(path));
    }

    /// <summary>
    /// The name starts at the DailyPromotion folder and leaves out UI before it. The computed name
    /// also beats the tree, where a/b/c.assetbundle is listed for the Spring folder.
    /// </summary>
    [Fact]
    public void Daily_promotion_at_a_deeper_level_uses_the_remaining_path()
    {
        using var w = new TestWorld();
        var m = Map("a/b/c.assetbundle,UI/[DailyPromotion/[Spring/[x.png]]]");
        Assert.Equal("dailypromotion/spring.x", m.GetAssetBundleName("UI/DailyPromotion/Spring/x.png"));
    }

    /// <summary>
    /// A second Initialize replaces only the build info. Tree nodes and checksums are added to
    /// those already there, so the lobby path still resolves and the set becomes 1 and 2.
    /// </summary>
    [Fact]
    public void A_language_map_goes_on_top_of_the_default_one()
    {
        using var w = new TestWorld();
        var m = Map(Lobby, "crc,[1,]");
        m.Initialize("BUILDINFO,german\nlocalization/germanui.assetbundle,Localization/[German/[UI/[t.png]]]\ncrc,[2,]\n");
        Assert.Equal("BUILDINFO,german", m.buildInfo);
        Assert.Equal("localization/germanui.assetbundle", m.GetAssetBundleName("Localization/German/UI/t.png"));
        Assert.Equal("ui/lobby.assetbundle", m.GetAssetBundleName("UI/Lobby/a.png"));
        Assert.Equal(new uint[] { 1, 2 }, m.crcDict!.OrderBy(x => x));
    }

    [Fact]
    public void Empty_text_and_malformed_lines()
    {
        using var w = new TestWorld();
        var m = new AssetsPathMapping();
        m.Initialize("");
        m.Initialize(null);
        Assert.Equal(new[] { "[AssetsPath] content is empty!!", "[AssetsPath] content is empty!!" }, w.Log.Errors);
        Assert.Null(m.buildInfo);

        // Drops the two errors about empty content, so that the count below covers only the two
        // malformed lines. Neither stops the reading, as the lobby line after them still works.
        w.Log.Clear();
        var bad = Map("nocomma", "crc,no brackets", Lobby);
        Assert.Equal(2, w.Log.Errors.Count());
        Assert.Equal("ui/lobby.assetbundle", bad.GetAssetBundleName("UI/Lobby/a.png"));
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the whole test run, so reading and
    /// lookup must not recurse once per level. The bundle name and the path both have 100,001
    /// components, so only the leaf gets the bundle. The second lookup passes all the folders and
    /// misses at the last step, where no owner above it can answer.
    /// </summary>
    [Fact]
    public void Deep_text_and_deep_paths_do_not_exhaust_the_stack()
    {
        using var w = new TestWorld();
        int depth = 100_000;
        string bundle = string.Concat(Enumerable.Repeat("b/", depth)) + "w.assetbundle"; // deep enough that no folder is owned whole
        string path = string.Concat(Enumerable.Repeat("d/", depth)) + "leaf.png";
        var m = Map(bundle + "," + path);
        Assert.Equal(bundle, m.GetAssetBundleName(path));
        Assert.Null(m.GetAssetBundleName(path + "x"));
    }

    /// <summary>
    /// Adds a node to the tree but no checksum: the set still holds just 1 afterwards. A null path
    /// is refused with false and an error that shows it as empty text.
    /// </summary>
    [Fact]
    public void SetMapAssetPath_adds_one_path()
    {
        using var w = new TestWorld();
        var m = Map("crc,[1,]");
        Assert.True(m.SetMapAssetPath("Sounds/a/b.ogg", "a/b/c.assetbundle"));
        Assert.Equal("a/b/c.assetbundle", m.GetAssetBundleName("Sounds/a/b.ogg"));
        Assert.Equal(new uint[] { 1 }, m.crcDict!);
        Assert.False(m.SetMapAssetPath(null, "x.assetbundle"));
        Assert.Equal("[AssetsPath] SetMapAssetPath failed x.assetbundle ", Assert.Single(w.Log.Errors));
    }

    /// <summary>
    /// English and null both mean the default map. Another language is lowered and put in front of
    /// the common suffix.
    /// </summary>
    [Theory]
    [InlineData("English", "assetspath_bytes.assetbundle")]
    [InlineData(null, "assetspath_bytes.assetbundle")]
    [InlineData("German", "germanpath_bytes.assetbundle")]
    public void Map_bundle_names(string? language, string expected) =>
        Assert.Equal(expected, AssetsPathMapping.GetABFileName(language));

    [Fact]
    public void Names_and_depths()
    {
        using var w = new TestWorld();
        // The language is used here with the case it is given in, unlike in GetABFileName, which
        // lowers it.
        Assert.Equal("Assets/AssetsPackage/AssetsPath.bytes", AssetsPathMapping.GetTextAssetName(null));
        Assert.Equal("Assets/AssetsPackage/germanPath.bytes", AssetsPathMapping.GetTextAssetName("german"));
        Assert.Equal(1, AssetsPathMapping.GetAssetBundleNameDeep("lua.assetbundle"));
        Assert.Equal(3, AssetsPathMapping.GetAssetBundleNameDeep("a/b/c.assetbundle"));
        // Depth is the number of components, and a leading slash does not open one: /a counts 1,
        // while a/b/c.assetbundle counts 3.
        Assert.Equal(1, AssetsPathMapping.GetAssetBundleNameDeep("/a"));
        Assert.Empty(new AssetsPathMapping().GetAllAssetNames("x"));
        Assert.Equal("[AssetsMap] GetAllAssetNames 该方法已废弃", Assert.Single(w.Log.Errors));
    }

    /// <summary>
    /// Bundle entries are keyed by name and the first file loaded wins, so Other/ from the second
    /// file is skipped with a message. Checksum lines are never duplicates of each other; they are
    /// kept side by side as crc1 and crc2. The output is sorted by name, which makes it independent
    /// of the order of lines in the inputs.
    /// </summary>
    [Fact]
    public void Merge_tool_round_trip()
    {
        using var w = new TestWorld();
        string a = Path.Combine(w.Root, "a.bytes"), b = Path.Combine(w.Root, "b.bytes"), outFile = Path.Combine(w.Root, "m.bytes");
        File.WriteAllText(a, "BUILDINFO,first\nz.assetbundle,Z/\ncrc,[1,2,]\nlua.assetbundle,Lua/\n");
        File.WriteAllText(b, "BUILDINFO,second\r\nlua.assetbundle,Other/\r\ncrc,[3,]\r\na.assetbundle,A/\r\n");

        var tool = new AssetsPathMapping();
        // Has to come before the loads, as it prepares the tool for collecting lines from several
        // files.
        tool.MergeInit();
        Assert.True(tool.LoadFromDisk(a));
        Assert.True(tool.LoadFromDisk(b));
        Assert.Contains("[AssetsPath] LoadFromDisk skip duplicated [lua.assetbundle]\nOther/", w.Log.Messages);
        Assert.Contains("[AssetsPath] LoadFromDisk " + b + " (4lines)\nfirst/second", w.Log.Messages);
        // The build info argument is ignored here, because the loaded files already supplied
        // first/second.
        Assert.True(tool.SaveToDisk(outFile, "unused"));
        Assert.Equal("BUILDINFO,first/second\na.assetbundle,A/\ncrc1,[1,2,]\ncrc2,[3,]\nlua.assetbundle,Lua/\nz.assetbundle,Z/\n", File.ReadAllText(outFile));
        Assert.Empty(w.Log.Errors);

        var merged = new AssetsPathMapping();
        merged.Initialize(File.ReadAllText(outFile));
        Assert.Equal(new uint[] { 1, 2, 3 }, merged.crcDict!.OrderBy(x => x));
        Assert.Equal("lua.assetbundle", merged.GetAssetBundleName("Lua/x.lua"));
        Assert.Null(merged.GetAssetBundleName("Other/x.lua"));
    }

    /// <summary>
    /// One tool object runs through all the steps. The two failed loads leave it without build
    /// info, and the first save depends on that: it logs an error, falls back to the given text,
    /// keeps it in mergeBuildInfo and still succeeds with a file that holds only the header.
    /// </summary>
    [Fact]
    public void Merge_tool_failures()
    {
        using var w = new TestWorld();
        var tool = new AssetsPathMapping();
        string empty = Path.Combine(w.Root, "e.bytes");
        File.WriteAllText(empty, "");
        Assert.False(tool.LoadFromDisk(empty));
        Assert.Equal("[AssetsPath] LoadFromDisk Error: content is empty!!", w.Log.Errors.Last());
        string missing = Path.Combine(w.Root, "missing.bytes");
        Assert.False(tool.LoadFromDisk(missing));
        Assert.StartsWith("[AssetsPath] LoadFromDisk " + missing + " (0lines) Error:", w.Log.Errors.Last());

        string outFile = Path.Combine(w.Root, "o.bytes");
        Assert.True(tool.SaveToDisk(outFile, "given"));
        Assert.Equal("[AssetsPath] SaveToDisk Error: buildinfo is null. " + outFile, w.Log.Errors.Last());
        Assert.Equal("BUILDINFO,given\n", File.ReadAllText(outFile));
        Assert.Equal("given", tool.mergeBuildInfo);

        // A directory at the target path makes the file write fail, which must end in false and a
        // logged error instead of an exception.
        string blocked = Path.Combine(w.Root, "dir");
        Directory.CreateDirectory(blocked);
        Assert.False(tool.SaveToDisk(blocked, "x"));
        Assert.StartsWith("[AssetsPath] SaveToDisk " + blocked + " Error:", w.Log.Errors.Last());
    }
}
