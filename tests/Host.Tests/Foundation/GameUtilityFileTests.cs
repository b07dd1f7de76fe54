/*
 * Tests GameUtility's file operations on real files below the world's root folder. The Safe
 * methods do not throw: they return false or null and, for many failures, add a text to a static
 * last-error buffer and to the error log. The tests therefore check the result, the files on disk
 * and the recorded text together. P, Write and Blocker prepare paths, files and a sure failure.
 * HostState.Reset runs on both sides of each test because the buffer outlives the test instance,
 * and a closing check for a null last error shows that no earlier step in that test recorded a
 * failure.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class GameUtilityFileTests : IDisposable
{
    private readonly TestWorld _w = new("gu");
    /// <summary>
    /// Keeps the test files apart from whatever else lies under the world's root.
    /// </summary>
    private readonly string _dir;

    public GameUtilityFileTests()
    {
        // The world was already built by the field initialiser, so the reset comes after it and
        // before the first file operation.
        HostState.Reset();
        _dir = Path.Combine(_w.Root, "files");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        HostState.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// Only joins the path and creates nothing, so it also serves for files that must be missing.
    /// </summary>
    private string P(string relative) => Path.Combine(_dir, relative);

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can lay out a tree
    /// by naming its files.
    /// </summary>
    private string Write(string relative, string text)
    {
        string p = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>A plain file where a folder must be: creating anything under it fails, even for root.</summary>
    private string Blocker() => Write("blocker", "not a folder");

    // ---- the last-error text ----

    [Fact]
    public void Last_error_runs_failures_together_and_hands_over_once()
    {
        // Null, not an empty text, means that nothing has been recorded.
        Assert.Null(GameUtility.GetLastError(false));
        GameUtility.SafeWriteAllText("", "x");
        GameUtility.SafeWriteAllBytes("", new byte[1]);
        const string both = "SafeWriteAllText outFile=nullSafeWriteAllBytes outFile is null or empty";
        // Reading with false leaves the text in place, so it can be repeated. Reading with true
        // returns the same text and empties the buffer, so both following reads give null.
        Assert.Equal(both, GameUtility.GetLastError(false));
        Assert.Equal(both, GameUtility.GetLastError(false));
        Assert.Equal(both, GameUtility.GetLastError(true));
        Assert.Null(GameUtility.GetLastError(false));
        Assert.Null(GameUtility.GetLastError(true));

        GameUtility.SetLastError("next");
        Assert.Equal("next", GameUtility.GetLastError(true));
        // every recorded text also went to the error log at once
        Assert.Equal(new[] { "SafeWriteAllText outFile=null", "SafeWriteAllBytes outFile is null or empty", "next" }, _w.Log.Errors);
    }

    [Fact]
    public void Concurrent_failures_each_arrive_exactly_once_across_hand_overs()
    {
        // Each message carries its thread and counter, such as "<2:17>", so a lost, doubled or cut
        // one among the 1,200 can be seen.
        const int threads = 4, perThread = 300;
        var received = new StringBuilder();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) GameUtility.SetLastError("<" + t + ":" + i + ">");
        })).ToList();
        workers.ForEach(x => x.Start());
        // The test's thread takes the text while the workers still add to it. If taking and
        // clearing were two separate steps, a message added between them would be lost.
        while (workers.Any(x => x.IsAlive))
        {
            received.Append(GameUtility.GetLastError(true));
            Thread.Yield();
        }
        foreach (var x in workers) Assert.True(x.Join(TimeSpan.FromSeconds(30)));
        // A worker may record its last messages after the final pass of the loop, so one more
        // hand-over is needed once all have ended.
        received.Append(GameUtility.GetLastError(true));

        var got = Regex.Matches(received.ToString(), "<(\\d+):(\\d+)>").Select(m => m.Value).ToList();
        // The count shows that none is missing and the distinct count that none came twice.
        Assert.Equal(threads * perThread, got.Count);
        Assert.Equal(threads * perThread, got.Distinct().Count());
        Assert.Equal(received.ToString(), string.Concat(got)); // nothing cut or interleaved inside a message
    }

    // ---- failure texts ----

    [Theory]
    [InlineData("WriteBytesEmptyPath")]
    [InlineData("WriteBytesNull")]
    [InlineData("WriteBytes")]
    [InlineData("WriteLinesEmptyPath")]
    [InlineData("WriteLines")]
    [InlineData("WriteTextEmptyPath")]
    [InlineData("WriteText")]
    [InlineData("ReadMissing")]
    [InlineData("ReadBytes")]
    [InlineData("ReadLines")]
    [InlineData("ReadText")]
    [InlineData("CopyFile")]
    [InlineData("CopyDir")]
    [InlineData("Rename")]
    [InlineData("DeleteFile")]
    [InlineData("DeleteDir")]
    [InlineData("ClearDir")]
    [InlineData("Crc")]
    public void Failure_texts(string which)
    {
        string blocker = Blocker();
        // The parent of this path is a plain file, so the operations given it fail while making
        // the folder.
        string under = Path.Combine(blocker, "x.bin");
        string src = Write("src.txt", "payload");
        const string unreadable = "/proc/self/mem"; // exists, but reading from offset 0 fails
        const string undeletable = "/proc/self/status";
        bool linux = OperatingSystem.IsLinux();
        // The writes, the file copy and the rename all prepare the target's folder first, so this
        // text follows their own prefix. The switch below runs just the chosen arm. An expected
        // null means a failure that records nothing, and "skip" is where the Linux arms end up on
        // other systems.
        string stepFour = "[CheckFileAndCreateDirWhenNeeded] Exception:\nfilePath       = " + under + "\nexecution_step = 4\n";

        (object? Result, string? Expected) c = which switch
        {
            "WriteBytesEmptyPath" => (GameUtility.SafeWriteAllBytes("", new byte[1]), "SafeWriteAllBytes outFile is null or empty"),
            "WriteBytesNull" => (GameUtility.SafeWriteAllBytes(under, null), "SafeWriteAllBytes " + under + " bytes is null"),
            "WriteBytes" => (GameUtility.SafeWriteAllBytes(under, new byte[1]), "SafeWriteAllBytes failed! path = " + under + " with err = " + stepFour),
            "WriteLinesEmptyPath" => (GameUtility.SafeWriteAllLines("", new[] { "a" }), null),
            "WriteLines" => (GameUtility.SafeWriteAllLines(under, new[] { "a" }), "SafeWriteAllLines failed! path = " + under + " with err = " + stepFour),
            "WriteTextEmptyPath" => (GameUtility.SafeWriteAllText("", "a"), "SafeWriteAllText outFile=null"),
            "WriteText" => (GameUtility.SafeWriteAllText(under, "a"), "SafeWriteAllText failed! path = " + under + " with err = " + stepFour),
            "ReadMissing" => (GameUtility.SafeReadAllText(P("missing.txt")), null),
            "ReadBytes" when linux => (GameUtility.SafeReadAllBytes(unreadable), "SafeReadAllBytes failed! path = " + unreadable + " with err = "),
            "ReadLines" when linux => (GameUtility.SafeReadAllLines(unreadable), "SafeReadAllLines failed! path = " + unreadable + " with err = "),
            "ReadText" when linux => (GameUtility.SafeReadAllText(unreadable), "SafeReadAllText failed! path = " + unreadable + " with err = "),
            "CopyFile" => (GameUtility.SafeCopyFile(src, under), "SafeCopyFile from " + src + " to " + under + " Exception:" + stepFour),
            "CopyDir" => (GameUtility.SafeCopyDir(Path.GetDirectoryName(src)!, Path.Combine(blocker, "to")),
                "SafeCopyDir failed! fromDir = " + Path.GetDirectoryName(src) + ", toDir = " + Path.Combine(blocker, "to") + ", with err = "),
            "Rename" => (GameUtility.SafeRenameFile(src, under), "SafeRenameFile failed! path = " + src + " with err: " + stepFour),
            "DeleteFile" when linux => (GameUtility.SafeDeleteFile(undeletable, true), "SafeDeleteFile failed! path = " + undeletable + " with err: "),
            "DeleteDir" when linux => (GameUtility.SafeDeleteDir("/proc/self/fdinfo"), "SafeDeleteDir failed! path = /proc/self/fdinfo with err: "),
            "ClearDir" => (GameUtility.SafeClearDir(blocker, "*"), "SafeClearDir failed! path = " + blocker + " with err = "),
            "Crc" => (GameUtility.GetCrc(P("missing.bin")), "GetCrc "),
            _ => (null, "skip"),
        };
        (object? result, string? expected) = c;
        if (expected == "skip") return; // needs Linux's /proc

        // One pattern covers the three kinds of failing result: false from writes, copies and
        // deletes, null from reads, 0 from the checksum.
        Assert.True(result is false or null or 0u, which + " reported success: " + result);
        string? recorded = GameUtility.GetLastError(true);
        if (expected == null)
        {
            // Two cases end here: writing lines to an empty path and reading a missing file fail
            // without a recorded text.
            Assert.Null(recorded);
            return;
        }
        Assert.NotNull(recorded);
        // Only the start is compared, because the rest is the system's own exception text. The log
        // must still hold the whole recorded text, and exactly once.
        Assert.StartsWith(expected, recorded);
        Assert.Equal(recorded, Assert.Single(_w.Log.Errors));
    }

    [Fact]
    public void CheckFileAndCreateDirWhenNeeded_creates_the_parent_and_reports_the_step_it_reached()
    {
        // Only the folder a/b is made; the file itself is left to the caller.
        string target = P("a/b/c.txt");
        GameUtility.CheckFileAndCreateDirWhenNeeded(target);
        Assert.True(Directory.Exists(P("a/b")));
        // An empty path is accepted without an exception.
        GameUtility.CheckFileAndCreateDirWhenNeeded("");

        string under = Path.Combine(Blocker(), "deeper", "f.txt");
        // ThrowsAny also accepts types derived from IOException, which a plain Throws would
        // reject.
        var e = Assert.ThrowsAny<IOException>(() => GameUtility.CheckFileAndCreateDirWhenNeeded(under));
        Assert.StartsWith("[CheckFileAndCreateDirWhenNeeded] Exception:\nfilePath       = " + under + "\nexecution_step = 4\n", e.Message);
        Assert.Null(GameUtility.GetLastError(false)); // not a "Safe" operation: nothing recorded
    }

    // ---- writes and reads ----

    [Fact]
    public void Writes_create_folders_replace_read_only_files_and_use_utf8_without_bom_and_line_feeds()
    {
        string lines = P("new/dir/lines.txt");
        Assert.True(GameUtility.SafeWriteAllLines(lines, new[] { "一", "b" }));
        // Comparing bytes rather than text shows that there is no byte order mark and that each
        // line, the last one too, ends in a single line feed on every system.
        Assert.Equal(Encoding.UTF8.GetBytes("一\nb\n"), File.ReadAllBytes(lines));

        string text = Write("ro.txt", "old");
        // A plain write to a read-only file is refused for an ordinary user, so the method has to
        // get past the attribute.
        File.SetAttributes(text, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeWriteAllText(text, "新しい"));
        Assert.Equal("新しい", File.ReadAllText(text));

        Assert.True(GameUtility.SafeWriteAllBytes(P("b.bin"), new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, GameUtility.SafeReadAllBytes(P("b.bin")));
        Assert.Empty(Directory.GetFiles(_dir, "*.part", SearchOption.AllDirectories)); // no temporary left behind
        Assert.Null(GameUtility.GetLastError(false));
    }

    [Fact]
    public void Reads_detect_a_bom_split_any_line_end_and_do_not_touch_attributes()
    {
        string p = P("in.txt");
        // The text has a byte order mark and the three line ends CR LF, lone CR and lone LF, so it
        // must split into four lines.
        File.WriteAllBytes(p, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("a\r\nb\rc\nd")).ToArray());
        File.SetAttributes(p, FileAttributes.ReadOnly);
        Assert.Equal(new[] { "a", "b", "c", "d" }, GameUtility.SafeReadAllLines(p));
        // Reading the whole text drops the byte order mark but keeps the line ends as they are.
        Assert.Equal("a\r\nb\rc\nd", GameUtility.SafeReadAllText(p));
        Assert.True(File.GetAttributes(p).HasFlag(FileAttributes.ReadOnly));
        // An empty path and a missing file both give null and record nothing, so a caller has to
        // test for null.
        Assert.Null(GameUtility.SafeReadAllBytes(""));
        Assert.Null(GameUtility.SafeReadAllLines(P("nope")));
        Assert.Null(GameUtility.GetLastError(false));
    }

    // ---- copies ----

    [Fact]
    public void SafeCopyFile_skips_a_target_with_the_same_write_time_and_overwrites_otherwise()
    {
        string src = Write("s/a.txt", "source");
        string dst = P("d/deep/a.txt");
        Assert.True(GameUtility.SafeCopyFile(src, dst));
        Assert.Equal("source", File.ReadAllText(dst));
        // The copy takes over the source's write time, and that is what lets a later call skip it.
        Assert.Equal(File.GetLastWriteTimeUtc(src), File.GetLastWriteTimeUtc(dst));

        // Same time: untouched even though the content differs.
        File.WriteAllText(dst, "edited");
        // Writing "edited" moved the write time on, so it is set back to make the two files look
        // the same.
        File.SetLastWriteTimeUtc(dst, File.GetLastWriteTimeUtc(src));
        // A skipped copy also returns true: the result does not say whether the bytes were
        // written.
        Assert.True(GameUtility.SafeCopyFile(src, dst));
        Assert.Equal("edited", File.ReadAllText(dst));
        Assert.Contains("SafeCopyFile skip " + dst, _w.Log.Messages);

        // Five minutes' difference is enough for the target to be replaced.
        File.SetLastWriteTimeUtc(dst, File.GetLastWriteTimeUtc(src).AddMinutes(-5));
        Assert.True(GameUtility.SafeCopyFile(src, dst));
        Assert.Equal("source", File.ReadAllText(dst));

        Assert.False(GameUtility.SafeCopyFile(P("missing"), dst));
        Assert.Contains("SafeCopyFile source file not exist: " + P("missing"), _w.Log.Errors);
        Assert.Null(GameUtility.GetLastError(false)); // a missing source is logged, not recorded

        // This form appends the name to both folders and creates the target folder.
        Assert.True(GameUtility.SafeCopyFolderFile(P("s"), P("e"), "a.txt"));
        Assert.Equal("source", File.ReadAllText(P("e/a.txt")));
    }

    /// <summary>
    /// TryCopyFile goes by length, not content. "ABCDEF" is as long as "abcdef", so it stays unless
    /// overwrite is set, while the shorter "ABC" is replaced even without it. The rows that expect
    /// a log line have warning set to true.
    /// </summary>
    [Theory]
    [InlineData("missing", true, false, false, "TryCopyFile {src} not exist.")]
    [InlineData("same-length", false, false, false, null)]
    [InlineData("same-length", false, true, true, null)]
    [InlineData("other-length", true, false, true, "TryCopyFile Overwrite Changed File={dst}")]
    [InlineData("no-target", false, false, true, null)]
    public void TryCopyFile_cases(string target, bool warning, bool overwrite, bool copied, string? log)
    {
        string src = target == "missing" ? P("none.txt") : Write("src.txt", "abcdef");
        // In the no-target row the folder t does not exist either, so the copy has to create it.
        string dst = P("t/dst.txt");
        if (target == "same-length") Write("t/dst.txt", "ABCDEF");
        if (target == "other-length") Write("t/dst.txt", "ABC");

        Assert.Equal(copied, GameUtility.TryCopyFile(src, dst, warning, overwrite));
        if (copied) Assert.Equal("abcdef", File.ReadAllText(dst));
        else if (target == "same-length") Assert.Equal("ABCDEF", File.ReadAllText(dst));
        // Attribute arguments must be constants, so the rows use placeholders that are filled in
        // once the paths are known.
        if (log != null) Assert.Contains(log.Replace("{src}", src).Replace("{dst}", dst), _w.Log.Messages);
    }

    [Fact]
    public void CopyFolderFilesWithFilter_counts_matches_even_when_a_copy_fails()
    {
        Write("from/a.txt", "a");
        Write("from/b.txt", "b");
        Write("from/c.txt", "c");
        Write("from/skip.bin", "x");
        Write("from/sub/deep.txt", "d");
        Directory.CreateDirectory(P("to/b.txt")); // a folder where b's copy must go

        // Three files match and only two get copied, since a folder stands in the way of b.txt.
        // The result counts matches, so a caller learns of a failed copy from the last error. The
        // slash after the source folder must do no harm, and files in subfolders are left out.
        Assert.Equal(3, GameUtility.CopyFolderFilesWithFilter(P("from") + "/", P("to"), "*.txt"));
        Assert.Equal("a", File.ReadAllText(P("to/a.txt")));
        Assert.Equal("c", File.ReadAllText(P("to/c.txt")));
        Assert.False(File.Exists(P("to/skip.bin")));
        Assert.False(Directory.Exists(P("to/sub")));
        Assert.StartsWith("SafeCopyFile from " + P("from/b.txt"), GameUtility.GetLastError(true));
    }

    [Fact]
    public void SafeCopyDir_leaves_out_manifests_and_swaps_only_the_leading_folder()
    {
        string from = P("tree");
        Write("tree/a.bundle", "a");
        Write("tree/a.manifest", "m");
        // Upper case, to show that the extension is compared without regard to case.
        Write("tree/x/y.MANIFEST", "m");
        Write("tree/x/tree/z.txt", "z"); // the folder's own path again further down
        Assert.True(GameUtility.SafeCopyDir(from, P("copy")));
        // Relative paths, forward slashes and an ordinal sort make the comparison independent of
        // the system and of the listing order.
        var copied = Directory.GetFiles(P("copy"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(P("copy"), f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        // The inner z.txt must arrive under x/tree: swapping the folder's name wherever it occurs
        // would send it elsewhere.
        Assert.Equal(new[] { "a.bundle", "x/tree/z.txt" }, copied);

        // A missing or empty source folder gives false but records nothing.
        Assert.False(GameUtility.SafeCopyDir(P("none"), P("copy2")));
        Assert.False(GameUtility.SafeCopyDir("", P("copy2")));
        Assert.Null(GameUtility.GetLastError(false));
    }

    // ---- rename, delete, clear ----

    [Fact]
    public void SafeRenameFile_cases()
    {
        string dst = Write("dst.txt", "old target");
        Assert.False(GameUtility.SafeRenameFile(P("missing"), dst));
        Assert.False(GameUtility.SafeRenameFile("", dst));
        // A refused rename must leave the old target alone, so the source has to be checked before
        // the target is touched.
        Assert.Equal("old target", File.ReadAllText(dst));

        string src = Write("src.txt", "new");
        // A leftover temporary file beside the target must not block the rename, and it has to be
        // gone afterwards.
        Write("dst.txt.tmp", "stale from a crash");
        Assert.True(GameUtility.SafeRenameFile(src, dst));
        Assert.Equal("new", File.ReadAllText(dst));
        Assert.False(File.Exists(src));
        Assert.False(File.Exists(dst + ".tmp"));
        Assert.Contains("SafeRenameFile " + src + " -> " + dst, _w.Log.Messages);

        // Removing the target first would delete the only copy here.
        Assert.True(GameUtility.SafeRenameFile(dst, dst)); // onto itself: kept
        Assert.Equal("new", File.ReadAllText(dst));

        string src2 = Write("src2.txt", "moved");
        // The three missing folders are created on the way.
        Assert.True(GameUtility.SafeRenameFile(src2, P("made/for/it.txt")));
        Assert.Equal("moved", File.ReadAllText(P("made/for/it.txt")));
        Assert.Null(GameUtility.GetLastError(false));
    }

    [Fact]
    public void Deletes_and_clears()
    {
        // Deleting something that is not there counts as success, for files and for folders.
        Assert.True(GameUtility.SafeDeleteFile(P("nothing"), true));
        Assert.True(GameUtility.SafeDeleteDir(P("nothing")));
        string ro = Write("ro.txt", "x");
        // Windows refuses to delete a read-only file, so a plain delete would not do there.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeDeleteFile(ro, true));
        Assert.False(File.Exists(ro));
        Assert.Contains("SafeDeleteFile " + ro, _w.Log.Messages);

        // Clearing a missing folder creates it, so after a true result for a real path the folder
        // exists. An empty path also gives true.
        Assert.True(GameUtility.SafeClearDir(P("fresh"), "*"));
        Assert.True(Directory.Exists(P("fresh")));
        Assert.True(GameUtility.SafeClearDir("", "*"));

        Write("c/a.bundle", "a");
        Write("c/keep.txt", "k");
        Write("c/sub/deep.txt", "d");
        // The pattern limits only the files directly in the folder: keep.txt does not match and
        // stays. Subfolders go whatever they hold, so sub/deep.txt is deleted although it does not
        // match either.
        Assert.True(GameUtility.SafeClearDir(P("c"), "*.bundle"));
        Assert.Equal(new[] { P("c/keep.txt") }, Directory.GetFileSystemEntries(P("c")));

        Write("e/a/b/c.txt", "x");
        Directory.CreateDirectory(P("e/empty/inner"));
        // The folder holds only another empty folder, so both are removed and the result is true.
        Assert.True(GameUtility.ClearEmptyDirectory(P("e/empty")));
        Assert.False(Directory.Exists(P("e/empty")));
        // One file further down makes the result false, and that file must survive.
        Assert.False(GameUtility.ClearEmptyDirectory(P("e")));
        Assert.True(File.Exists(P("e/a/b/c.txt")));
        // This call, in contrast, removes the folder with all its contents.
        GameUtility.DeleteDirectory(P("e"));
        Assert.False(Directory.Exists(P("e")));
        Assert.Null(GameUtility.GetLastError(false));
    }

    // ---- paths and listings ----

    [Theory]
    [InlineData("a\\b\\c.TXT", "a/b/c.TXT", ".txt")]
    [InlineData("dir.v2/name", "dir.v2/name", "")]
    [InlineData("x/archive.tar.GZ", "x/archive.tar.GZ", ".gz")]
    [InlineData("trailing.", "trailing.", "")]
    [InlineData("", "", "")]
    public void Path_texts(string path, string unity, string extension)
    {
        // Only the slashes change; upper and lower case stay. The extension is taken from the last
        // dot of the file name and put in lower case: "x/archive.tar.GZ" gives ".gz". A dot in a
        // folder name does not count, and a dot at the very end gives an empty text.
        Assert.Equal(unity, GameUtility.FormatToUnityPath(path));
        Assert.Equal(unity, GameUtility.FormatToSysFilePath(path));
        Assert.Equal(extension, GameUtility.GetFileExtension(path));
    }

    [Fact]
    public void FullPathToAssetPath_replaces_only_the_leading_data_folder()
    {
        _w.World.App.DataPath = "/game/Data";
        // The backslashes must be turned before the data folder is compared, or this path would
        // not match it.
        Assert.Equal("Assets/x/y.png", GameUtility.FullPathToAssetPath("\\game\\Data\\x\\y.png"));
        // The same folder names further down are part of the asset's own path and must stay.
        Assert.Equal("Assets/sub/game/Data/z", GameUtility.FullPathToAssetPath("/game/Data/sub/game/Data/z"));
        // A path outside the data folder gives null.
        Assert.Null(GameUtility.FullPathToAssetPath("/other/x"));
        Assert.Equal("Assets", GameUtility.AssetsFolderName);
    }

    [Fact]
    public void Listings_filter_by_extension_depth_and_pattern()
    {
        Write("l/a.manifest", "");
        Write("l/b.bundle", "");
        Write("l/s/c.manifest", "");
        Write("l/s/d.TXT", "");
        // The last argument turns the filter round: false lists the files with the given
        // extensions, true lists all the others.
        Names(new[] { "a.manifest", "c.manifest" }, GameUtility.GetSpecifyFilesInFolder(P("l"), new[] { ".manifest" }, false));
        Names(new[] { "b.bundle", "d.TXT" }, GameUtility.GetSpecifyFilesInFolder(P("l"), new[] { ".manifest" }, true));
        // Looks in the folder itself only, so c.manifest in the subfolder is left out.
        Names(new[] { "a.manifest" }, GameUtility.GetSpecifyFilesInFolderTopOnly(P("l"), new[] { ".manifest" }, false));
        Names(new[] { "a.manifest", "b.bundle", "c.manifest", "d.TXT" }, GameUtility.GetAllFilesInFolder(P("l")));
        Names(new[] { "b.bundle" }, GameUtility.GetSpecifyFilesInFolder(P("l"), "*.bundle"));
        // Finds the file in a subfolder and returns its full path; no match gives null.
        Assert.Equal(P("l/s/d.TXT"), GameUtility.GetFileInFolder(P("l"), "d.*"));
        Assert.Null(GameUtility.GetFileInFolder(P("l"), "none*"));
        // The form with a pattern gives null for a missing folder. The form with an extension list
        // gives null for an empty path but throws when the folder is missing, so callers of the
        // two must prepare for different failures.
        Assert.Null(GameUtility.GetSpecifyFilesInFolder(P("missing"), "*"));
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", null, false));
        Assert.Throws<DirectoryNotFoundException>(() => GameUtility.GetSpecifyFilesInFolder(P("missing"), null, false));
        Assert.Equal(new[] { P("l/s") }, GameUtility.GetAllDirsInFolder(P("l"), "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Compares bare file names in ordinal order, because the order in which a file system lists
    /// entries is not fixed. A null list ends in an exception and so fails the test.
    /// </summary>
    private static void Names(string[] expected, string[]? files) =>
        Assert.Equal(expected, files!.Select(Path.GetFileName).Order(StringComparer.Ordinal));
}
