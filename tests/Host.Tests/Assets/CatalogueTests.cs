/*
 * Checks AssetBundleCRCMapping, the catalogue that holds flags, checksum, size, versions and MD5
 * for each bundle name. Text lines become entries through Initialize, Load and Append, and
 * SaveToDiskCache writes them back as one list file per language. An entry carries its language,
 * and localizationList names the languages present, with null for the default one; saving needs
 * the two to agree. The isDirty counter grows with edits through the catalogue and returns to zero
 * on a save. Results are checked together with log texts, as many failures show only there.
 */
using System.Text;
using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets;

public sealed class CatalogueTests
{
    /// <summary>
    /// Insists that the text is accepted, so a test cannot go on with an empty catalogue. The
    /// comment "test" appears again in the expected log texts.
    /// </summary>
    private static AssetBundleCRCMapping Parse(string content, string? language = null)
    {
        var m = new AssetBundleCRCMapping();
        Assert.True(m.Initialize(content, language, "test"));
        return m;
    }

    /// <summary>
    /// Writes one entry back in list form. The name is passed in again because ToLine takes it as
    /// an argument, and the result ends with a line feed.
    /// </summary>
    private static string Line(AssetBundleCRCMapping m, string name)
    {
        var sb = new StringBuilder();
        m.GetAssetBundleItem(name)!.ToLine(sb, name);
        return sb.ToString();
    }

    /// <summary>
    /// The fields are name, in-package flag, auto-update flag, checksum, size, version, lowest
    /// version and an optional MD5. A flag is on only above zero, so 2 is written back as 1 and -1
    /// as 0. A missing MD5 reads as null and an empty one as "", and the comma keeps them apart
    /// when written. Fields after the MD5 are dropped.
    /// </summary>
    [Theory]
    [InlineData("ui/a.assetbundle,1,0,12345,1024,3,1", "ui/a.assetbundle,1,0,12345,1024,3,1\n", null)]
    [InlineData("ui/a.assetbundle,1,0,12345,1024,3,1,0123456789abcdef0123456789abcdef",
                "ui/a.assetbundle,1,0,12345,1024,3,1,0123456789abcdef0123456789abcdef\n", "0123456789abcdef0123456789abcdef")]
    [InlineData("ui/a.assetbundle,2,-1,7,8,9,10", "ui/a.assetbundle,1,0,7,8,9,10\n", null)]
    [InlineData("ui/a.assetbundle,0,1,4294967295,-1,0,0,", "ui/a.assetbundle,0,1,4294967295,-1,0,0,\n", "")] // empty MD5 keeps its comma
    [InlineData("ui/a.assetbundle,1,1,1,1,1,1,abc,extra,more", "ui/a.assetbundle,1,1,1,1,1,1,abc\n", "abc")]
    public void Lines_in_and_out(string line, string written, string? md5)
    {
        using var w = new TestWorld();
        var m = Parse(line);
        Assert.Equal(md5, m.GetAssetBundleMD5("ui/a.assetbundle"));
        Assert.Equal(written, Line(m, "ui/a.assetbundle"));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Values_flags_and_log_text_of_an_entry()
    {
        using var w = new TestWorld();
        var m = Parse("ui/a.assetbundle,2,-1,7,8,9,10,ff");
        Assert.True(m.GetAssetBundleInInstallPackage("ui/a.assetbundle"));
        Assert.False(m.GetAssetBundleItem("ui/a.assetbundle")!.autoUpdate);
        Assert.Equal(7u, m.GetAssetBundleCRC("ui/a.assetbundle"));
        Assert.Equal(8, m.GetAssetBundleSize("ui/a.assetbundle"));
        Assert.Equal(9, m.GetAssetBundleVersion("ui/a.assetbundle"));
        Assert.Equal(10, m.GetAssetBundleLowestVersion("ui/a.assetbundle"));
        // The check and ignore marks are not part of a written line, so setting them leaves
        // isDirty at 0. They appear only in ToString, as the pair in parentheses.
        m.SetCheckCRC("ui/a.assetbundle", true);
        Assert.True(m.NeedCheckCRC("ui/a.assetbundle"));
        Assert.True(m.SetAssetBundleIgnoreAutoUpdate("ui/a.assetbundle", true));
        Assert.True(m.IsAssetBundleIgnoreAutoUpdate("ui/a.assetbundle"));
        Assert.Equal(" 1,0,7,8,9,10,ff (1,1) ", m.GetAssetBundleItem("ui/a.assetbundle")!.ToString());
        Assert.Equal(0, m.isDirty);

        // Unknown and null names give null, zero or false and do not throw, so a caller cannot
        // tell an unknown name from a stored zero by the checksum alone.
        Assert.Null(m.GetAssetBundleMD5("nope"));
        Assert.Equal(0u, m.GetAssetBundleCRC("nope"));
        Assert.False(m.GetAssetBundleInInstallPackage("nope"));
        Assert.False(m.SetAssetBundleIgnoreAutoUpdate("nope", true));
        Assert.Null(m.GetAssetBundleItem(null));

        m.PrintDebug("ui/a.assetbundle", "c - ");
        m.PrintDebug("nope", "c - ");
        Assert.True(w.Log.Contains("c - ui/a.assetbundle 1,0,7,8,9,10,ff (1,1) "));
        Assert.True(w.Log.Contains("c - nope is not found."));
    }

    [Fact]
    public void Short_lines_are_reported_and_skipped_and_a_bad_number_aborts()
    {
        using var w = new TestWorld();
        // The first line has six fields where seven are needed. It is logged and skipped, and the
        // line after it is still read.
        var m = Parse("a,1,1,1,1,1\nb,1,1,1,1,1,1");
        Assert.Equal("[CrcList] splitArr length < 7 : 1 refused (a,1,1,1,1,1) in test", Assert.Single(w.Log.Errors));
        Assert.Equal(new[] { "b" }, m.assetbundleLookup.Keys);

        var bad = new AssetBundleCRCMapping();
        // A bad number ends the whole call with an exception, unlike a short line. The entry
        // before it stays and the line after it is never read. The language is not listed either,
        // so a caller that catches this holds a half-filled catalogue.
        Assert.ThrowsAny<FormatException>(() => bad.Initialize("ok,1,1,1,1,1,1\na,1,1,x,1,1,1\nlater,1,1,1,1,1,1", null, "c"));
        Assert.Equal(new[] { "ok" }, bad.assetbundleLookup.Keys); // what was read stays
        Assert.Empty(bad.localizationList);
        // The checksum is unsigned, so -1 overflows here, although a size of -1 is accepted.
        Assert.ThrowsAny<OverflowException>(() => new AssetBundleCRCMapping().Initialize("a,1,1,-1,1,1,1", null, "c"));
    }

    /// <summary>
    /// The same two entries are read once as a string and once as UTF-8 bytes. The byte order mark
    /// stands alone on its line, so if it were not removed it would look like a line with too few
    /// fields and be logged as an error.
    /// </summary>
    [Fact]
    public void CRLF_blank_lines_and_a_BOM_read_like_plain_lines()
    {
        using var w = new TestWorld();
        string plain = "a,1,0,1,2,3,4\nb,0,1,5,6,7,8,0123\n";
        var x = Parse(plain);
        var y = new AssetBundleCRCMapping();
        Assert.True(y.Initialize(Encoding.UTF8.GetBytes("\uFEFF\r\na,1,0,1,2,3,4\r\n\r\n\nb,0,1,5,6,7,8,0123\r\n"), null, "c"));
        Assert.Equal(x.assetbundleLookup.Keys, y.assetbundleLookup.Keys);
        foreach (var k in x.assetbundleLookup.Keys) Assert.Equal(Line(x, k), Line(y, k));
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// The count in the log is the number of names that are new, not of lines: three lines with a
    /// repeated give 2. In the second call a exists already and only c is new, which gives 1.
    /// </summary>
    [Fact]
    public void Duplicate_names_keep_the_later_line_and_count_once()
    {
        using var w = new TestWorld();
        var m = Parse("a,1,0,1,1,1,1\na,0,0,2,2,2,2\nb,0,0,3,3,3,3");
        Assert.Equal(2u, m.GetAssetBundleCRC("a"));
        Assert.Contains("[CrcList] Initialize language=default count=2 comment=test", w.Log.Messages);

        Assert.True(m.Initialize("a,0,0,9,9,9,9\nc,0,0,1,1,1,1", "German", "second"));
        Assert.Contains("[CrcList] Initialize language=german count=1 comment=second", w.Log.Messages);
        // The entry was replaced as a whole, so it now belongs to German and would be saved in
        // that list instead of the default one.
        Assert.Equal("german", m.GetAssetBundleItem("a")!.language);
        Assert.Equal(new string?[] { null, "german" }, m.localizationList);
        Assert.Equal("second", m.comment);
    }

    /// <summary>
    /// Both overloads return false and log an error. The language is not added and the comment
    /// stays empty, so a failed read leaves no trace in the catalogue.
    /// </summary>
    [Fact]
    public void Empty_content_is_reported_and_changes_nothing()
    {
        using var w = new TestWorld();
        var m = new AssetBundleCRCMapping();
        Assert.False(m.Initialize("", "French", "c1"));
        Assert.False(m.Initialize((byte[]?)null, null, "c2"));
        Assert.Equal(new[]
        {
            "[CrcList] Initialize language=french content is null comment=c1",
            "[CrcList] Initialize language=default content is null comment=c2",
        }, w.Log.Errors);
        Assert.Empty(m.localizationList);
        Assert.Equal("", m.comment);
    }

    /// <summary>
    /// CopyAll stores an entry under a name without the MD5 and counts as one change; a null source
    /// is ignored and not counted. CopyABInfo takes over checksum, size, version and MD5, but
    /// leaves flags, lowest version and language of the target alone. The source has both package
    /// flags set and the target has neither, so copying them by mistake would be seen.
    /// </summary>
    [Fact]
    public void CopyAll_drops_the_md5_and_CopyABInfo_keeps_target_flags()
    {
        using var w = new TestWorld();
        var source = new ResourcesCRCMapItem { includedInInstallPackage = true, autoUpdate = true, assetcrc = 11, size = 12, version = 13, lowestVersion = 14, md5String = "abc" };
        var m = new AssetBundleCRCMapping();
        m.CopyAll("x", source);
        var x = m.GetAssetBundleItem("x")!;
        Assert.Null(x.md5String);
        Assert.Equal((true, true, 11u, 12, 13, 14), (x.includedInInstallPackage, x.autoUpdate, x.assetcrc, x.size, x.version, x.lowestVersion));
        Assert.Equal(1, m.isDirty);
        m.CopyAll("y", null);
        Assert.Null(m.GetAssetBundleItem("y"));
        Assert.Equal(1, m.isDirty);

        var target = new ResourcesCRCMapItem { lowestVersion = 2, checkCRC = true, ignore = true, language = "french" };
        Assert.True(target.CopyABInfo(source));
        Assert.Equal((false, false, 11u, 12, 13, 2, "abc", true, true, "french"),
            (target.includedInInstallPackage, target.autoUpdate, target.assetcrc, target.size, target.version, target.lowestVersion, target.md5String, target.checkCRC, target.ignore, target.language));
        Assert.False(target.CopyABInfo(null));
    }

    /// <summary>
    /// Each set counts as a change, whether it adds or replaces an entry. A replacement with a null
    /// MD5 removes the old one instead of keeping it.
    /// </summary>
    [Fact]
    public void SetAssetBundle_logs_new_and_replace_and_counts_changes()
    {
        using var w = new TestWorld();
        var m = new AssetBundleCRCMapping();
        m.SetAssetBundle("a", 5u, 6, "m1");
        m.SetAssetBundle("a", 7u, 8, null);
        m.SetAssetBundle("b", true, false, 1u, 2, 3, 4, "m2");
        Assert.Contains("[CrcList] SetAssetBundle NEW a crc=5 size=6 md5=m1", w.Log.Messages);
        Assert.Contains("[CrcList] SetAssetBundle REPLACE a crc=7 size=8 md5=", w.Log.Messages);
        Assert.Null(m.GetAssetBundleMD5("a"));
        Assert.Null(m.GetAssetBundleItem("b")!.language);
        Assert.Equal(3, m.isDirty);
        // Removing counts even when the name is unknown: three sets and two removals give 5.
        m.RemoveAssetBundle("missing");
        m.RemoveAssetBundle("a");
        Assert.Equal(5, m.isDirty);
        Assert.Null(m.GetAssetBundleItem("a"));
    }

    /// <summary>
    /// Asking for the install list has a side effect: the lua/xlua.assetbundle entry is deleted
    /// from the catalogue, not just left out of the result. The deletion does not raise isDirty.
    /// The lists read afterwards therefore lack it as well, so the order of these calls matters.
    /// The lists keep the order in which the lines were read.
    /// </summary>
    [Fact]
    public void Install_package_list_removes_the_xlua_bundle_for_good()
    {
        using var w = new TestWorld();
        var m = Parse("lua/xlua.assetbundle,1,1,1,1,1,1\nlua.assetbundle,1,1,1,1,1,1\nui/x.assetbundle,0,1,1,1,1,1\nfr.assetbundle,1,1,1,1,1,1", null);
        Assert.Equal(new[] { "lua.assetbundle" }, Parse("lua.assetbundle,1,1,1,1,1,1").GetInstallPackageABList());
        var list = m.GetInstallPackageABList();
        Assert.Equal(new[] { "lua.assetbundle", "fr.assetbundle" }, list);
        Assert.Null(m.GetAssetBundleItem("lua/xlua.assetbundle"));
        Assert.Equal(0, m.isDirty);
        // Two catalogues were asked, but the message must appear once, because the first one had
        // no such entry to remove.
        Assert.Single(w.Log.Messages, s => s == "[CrcList] remove lua/xlua.assetbundle in GetInstallPackageABList()");
        Assert.Equal(new[] { "ui/x.assetbundle" }, m.GetExcludeInstallPackageABList());
        Assert.Equal(new[] { "lua.assetbundle", "ui/x.assetbundle", "fr.assetbundle" }, m.GetLanguagePackageABList(null));
        Assert.Empty(m.GetLanguagePackageABList("french"));
    }

    /// <summary>
    /// English, null and empty text share the default list. Other languages are lowered, so German
    /// and german lead to the same file even where file names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("English", "assetbundles_crc.list")]
    [InlineData(null, "assetbundles_crc.list")]
    [InlineData("", "assetbundles_crc.list")]
    [InlineData("German", "german_crc.list")]
    [InlineData("french", "french_crc.list")]
    public void File_names_per_language(string? language, string expected) =>
        Assert.Equal(expected, AssetBundleCRCMapping.GetFilename(language));

    /// <summary>
    /// English is stored as null and other names in lower case, which is why adding German and then
    /// german leaves one entry. HasLanguage applies the same rule to its argument.
    /// GetLocalizationName only replaces null or empty text with "default" and keeps the case of
    /// anything else.
    /// </summary>
    [Fact]
    public void Language_list_names()
    {
        var m = new AssetBundleCRCMapping();
        Assert.Equal("default", m.GetLocalizationName(null));
        Assert.Equal("default", m.GetLocalizationName(""));
        Assert.Equal("German", m.GetLocalizationName("German"));
        m.AddLocalization("English");
        m.AddLocalization("German");
        m.AddLocalization("german");
        Assert.Equal(new string?[] { null, "german" }, m.localizationList);
        Assert.True(m.HasLanguage("GERMAN"));
        Assert.True(m.HasLanguage("English"));
        Assert.True(m.HasLanguage(null));
        Assert.False(m.HasLanguage("french"));
    }

    /// <summary>
    /// Both lines say 0,0, yet reading turns both flags on for the path map bundle of the language
    /// being read, here the default one. The German bundle in the same text stays as written until
    /// ProcessAssetsPathMapping is called for its language.
    /// </summary>
    [Fact]
    public void Path_map_bundle_of_the_language_is_forced_into_the_package()
    {
        using var w = new TestWorld();
        var m = Parse("assetspath_bytes.assetbundle,0,0,1,1,1,1\ngermanpath_bytes.assetbundle,0,0,1,1,1,1");
        Assert.True(m.GetAssetBundleItem("assetspath_bytes.assetbundle")!.includedInInstallPackage);
        Assert.True(m.GetAssetBundleItem("assetspath_bytes.assetbundle")!.autoUpdate);
        Assert.False(m.GetAssetBundleInInstallPackage("germanpath_bytes.assetbundle"));
        m.ProcessAssetsPathMapping("German");
        Assert.True(m.GetAssetBundleInInstallPackage("germanpath_bytes.assetbundle"));
    }

    /// <summary>
    /// Entries are split into files by their language. Ignored ones are left out, and so are names
    /// under dailypromotion/ while the second argument is false.
    /// </summary>
    [Fact]
    public void Saving_writes_one_file_per_language_without_ignored_and_daily_entries()
    {
        using var w = new TestWorld();
        string dir = Path.Combine(w.Root, "save");
        var m = Parse("a.assetbundle,1,1,1,1,1,1,aa\nignored.assetbundle,1,1,1,1,1,1\ndailypromotion/x.assetbundle,0,0,2,2,2,2");
        Assert.True(m.Initialize("fr/a.assetbundle,0,0,3,3,3,3", "French", "fr"));
        m.SetAssetBundleIgnoreAutoUpdate("ignored.assetbundle", true);
        // Gives isDirty a value above zero, so that the zero after the save means something. The
        // entry has no language and goes into the default list.
        m.SetAssetBundle("new.assetbundle", 9u, 9, null);

        Assert.True(m.SaveToDiskCache(dir, false));
        Assert.Equal("a.assetbundle,1,1,1,1,1,1,aa\nnew.assetbundle,0,0,9,9,0,0\n", File.ReadAllText(dir + "/assetbundles_crc.list"));
        Assert.Equal("fr/a.assetbundle,0,0,3,3,3,3\n", File.ReadAllText(dir + "/french_crc.list"));
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        Assert.Equal(0, m.isDirty);
        // The count is the number of lines written, 2 of the 4 default entries. The comment is
        // that of the last Initialize, although the file belongs to the default language.
        Assert.Contains("[CrcList] SaveToDiskCahce language=default count=2 path=" + dir + "/assetbundles_crc.list comment=fr", w.Log.Messages);

        Assert.True(m.SaveToDiskCache(dir, true, null));
        Assert.Contains("dailypromotion/x.assetbundle,0,0,2,2,2,2\n", File.ReadAllText(dir + "/assetbundles_crc.list"));

        // what was written reads back as the same catalogue
        var back = AssetBundleCRCMapping.Load(dir)!;
        // Load alone brings back only the default list, so the French file has to be appended
        // before the two catalogues can match.
        Assert.True(back.Append(dir, "French"));
        Assert.Equal(new[] { "a.assetbundle", "dailypromotion/x.assetbundle", "new.assetbundle", "fr/a.assetbundle" }, back.assetbundleLookup.Keys);
        Assert.Equal("french", back.GetAssetBundleItem("fr/a.assetbundle")!.language);
    }

    /// <summary>
    /// Saving goes through localizationList. With no language listed there is nothing to write, so
    /// the call fails with an error and leaves no empty list file behind.
    /// </summary>
    [Fact]
    public void Saving_an_empty_catalogue_is_refused()
    {
        using var w = new TestWorld();
        var m = new AssetBundleCRCMapping();
        Assert.False(m.SaveToDiskCache(null, false));
        Assert.Equal("[CrcList] SaveToDiskCahce error: localizationList count = 0", Assert.Single(w.Log.Errors));
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("assetbundles_crc.list")));
    }

    /// <summary>
    /// The entry carries the lower-case french from Initialize. The list is emptied and filled
    /// again with French; if that were kept as given, it would not match the entry's language and
    /// the line would be missing from the saved file.
    /// </summary>
    [Fact]
    public void AddLocalization_lowers_so_a_save_keeps_the_language_list()
    {
        using var w = new TestWorld();
        var m = new AssetBundleCRCMapping();
        Assert.True(m.Initialize("fr/a.assetbundle,0,0,3,3,3,3", "french", "c"));
        m.localizationList.Clear();
        m.AddLocalization("French");
        Assert.True(m.SaveToDiskCache(w.Root, false));
        Assert.Equal("fr/a.assetbundle,0,0,3,3,3,3\n", File.ReadAllText(w.Root + "/french_crc.list"));
    }

    /// <summary>
    /// A missing file gives null with a plain message, because it is not treated as an error. A
    /// file that cannot be parsed gives null with an error. An empty file is different again: the
    /// result is a catalogue without entries or languages, so callers cannot take a non-null result
    /// to mean that there is content.
    /// </summary>
    [Fact]
    public void Load_reports_missing_and_damaged_lists_as_none()
    {
        using var w = new TestWorld();
        string dir = Path.Combine(w.Root, "l");
        Directory.CreateDirectory(dir);
        Assert.Null(AssetBundleCRCMapping.Load(dir));
        Assert.Contains("[CrcList] Load error: file not exist. " + dir + "/assetbundles_crc.list", w.Log.Messages);
        Assert.Empty(w.Log.Errors);

        File.WriteAllText(dir + "/assetbundles_crc.list", "a,1,1,notanumber,1,1,1\n");
        Assert.Null(AssetBundleCRCMapping.Load(dir));
        Assert.StartsWith("[CrcList] Load error: parse failed. " + dir + "/assetbundles_crc.list", Assert.Single(w.Log.Errors));

        File.WriteAllText(dir + "/assetbundles_crc.list", "");
        var empty = AssetBundleCRCMapping.Load(dir)!;
        Assert.Empty(empty.assetbundleLookup);
        Assert.Empty(empty.localizationList);

        File.WriteAllText(dir + "/assetbundles_crc.list", "a,1,1,1,1,1,1\n");
        var ok = AssetBundleCRCMapping.Load(dir)!;
        Assert.Equal("Load " + dir, ok.comment);
        // Null in the list stands for the default language, which is what Load reads.
        Assert.Equal(new string?[] { null }, ok.localizationList);
    }

    [Fact]
    public void Append_and_TryLoadLanguage()
    {
        using var w = new TestWorld();
        var m = new AssetBundleCRCMapping();
        // Append only adds further languages to a catalogue. English and null both mean the
        // default one and are refused.
        Assert.False(m.Append(w.Root, "English"));
        Assert.False(m.Append(w.Root, null));
        Assert.Equal("[CrcList] Append error: try append default language English", w.Log.Errors.First());
        Assert.Equal("[CrcList] Append error: try append default language ", w.Log.Errors.Last());
        Assert.False(m.Append(w.Root, "German"));
        Assert.Contains("[CrcList] Append error: file not exist. " + w.Root + "/german_crc.list", w.Log.Errors);

        Assert.True(m.TryLoadLanguage("English"));
        Assert.Contains("[CrcList] TryLoadLanguage skip default language.", w.Log.Messages);
        // A missing language file counts as success here and adds nothing, whereas Append with the
        // same language returns false and logs an error.
        Assert.True(m.TryLoadLanguage("German"));
        Assert.Contains("[CrcList] TryLoadLanguage [german] failed: file not exist. ", w.Log.Messages);
        Assert.Empty(m.localizationList);
        Assert.Empty(m.assetbundleLookup);

        // TryLoadLanguage takes no directory and looks in the persistent root, so the list has to
        // be put there.
        string root = AssetBundleUtility.GetPersistentDataPath();
        Directory.CreateDirectory(root);
        File.WriteAllText(root + "/german_crc.list", "de/a.assetbundle,0,0,1,1,1,1\n");
        Assert.True(m.TryLoadLanguage("German"));
        Assert.Contains("[CrcList] TryLoadLanguage german append crc list from persistent.", w.Log.Messages);
        Assert.Equal("Append " + root + "/german_crc.list", m.comment);
        Assert.True(m.TryLoadLanguage("GERMAN"));
        Assert.Contains("[CrcList] TryLoadLanguage german is already loaded, will be overwrited.", w.Log.Messages);
        Assert.Equal(new string?[] { "german", "german" }, m.localizationList);

        // A damaged file does make TryLoadLanguage return false, which separates it from a missing
        // one.
        File.WriteAllText(root + "/french_crc.list", "fr/a.assetbundle,0,0,x,1,1,1\n");
        Assert.False(m.TryLoadLanguage("French"));
        Assert.Contains(w.Log.Errors, e => e.StartsWith("[CrcList] Append error: parse failed. " + root + "/french_crc.list", StringComparison.Ordinal));
    }

    /// <summary>
    /// The result is the number of entries added: b and c are new, while a exists and keeps its
    /// checksum 1, so the catalogue grows from 1 to 3. Languages missing from the list are added
    /// too, and the merge does not count as a change in isDirty.
    /// </summary>
    [Fact]
    public void Merge_adds_only_new_entries_and_new_languages()
    {
        using var w = new TestWorld();
        var m = Parse("a,1,1,1,1,1,1");
        var other = Parse("a,0,0,2,2,2,2\nb,0,0,3,3,3,3");
        Assert.True(other.Initialize("c,0,0,4,4,4,4", "german", "g"));
        Assert.Equal(2, m.MergeCRCMapping(other));
        Assert.Equal(1u, m.GetAssetBundleCRC("a"));
        // The entry object is shared and not copied, so a later change to it shows in both
        // catalogues.
        Assert.Same(other.GetAssetBundleItem("b"), m.GetAssetBundleItem("b"));
        Assert.Equal(new string?[] { null, "german" }, m.localizationList);
        Assert.Contains("[CrcList] MergeCRCMapping [german] 1->3 (skip 1) (new 2)", w.Log.Messages);
        Assert.Equal(0, m.isDirty);

        Assert.Equal(0, m.MergeCRCMapping(Parse("a,0,0,2,2,2,2")));
        Assert.Contains("[CrcList] MergeCRCMapping [English] 3->3 (skip 1) (new 0)", w.Log.Messages);

        // A source without any language throws. The count of 3 afterwards shows that the target
        // was not altered.
        var none = new AssetBundleCRCMapping();
        Assert.ThrowsAny<Exception>(() => m.MergeCRCMapping(none));
        Assert.Equal(3, m.assetbundleLookup.Count);
    }

    /// <summary>
    /// The second argument limits how many bytes are converted, and 0 means the whole array. Each
    /// byte gives two digits, so 0x00 stays as 00.
    /// </summary>
    [Fact]
    public void HexToString_gives_lower_case_pairs()
    {
        var data = new byte[] { 0x00, 0xAB, 0x10, 0xFF };
        Assert.Equal("00ab10ff", ResourcesCRCMapItem.HexToString(data, 0));
        Assert.Equal("00ab", ResourcesCRCMapItem.HexToString(data, 2));
    }

    [Fact]
    public void Release_empties_everything()
    {
        using var w = new TestWorld();
        var m = Parse("a,1,1,1,1,1,1");
        // Raises isDirty to 1, and Parse has set the comment, so the empty values after Release
        // are really reset and not just the initial ones.
        m.SetAssetBundle("b", 1u, 1, null);
        m.Release();
        Assert.Empty(m.assetbundleLookup);
        Assert.Empty(m.localizationList);
        Assert.Equal(("", 0), (m.comment, m.isDirty));
    }
}
