/*
 * Reads, writes, copies, moves, lists and deletes files and folders, and keeps the error text
 * these operations report into. During a script call, paths first pass Inside or Allowed; outside
 * one, both let a path through unchecked. Writes go through ReplaceFile, which prepares the folder
 * and the old file before AtomicFile stores the bytes. The "Safe" methods turn exceptions into
 * SetLastError and a false or null result, while listings, folder creation, TryCopyFile,
 * ClearEmptyDirectory and DeleteDirectory let them reach the caller. The error text is shared
 * between threads under s_errorLock and grows until GetLastError takes it.
 */
using System.Text;
using Engine;
using Engine.Platform;
using Engine.Scripting;
using static Invariant;

/// <summary>
/// File, folder and path helpers used by every subsystem. The "Safe" operations never throw: they record
/// the reason in one process-wide last-error text (also written to the error log) and return false or null.
/// Rewrites go through a temporary sibling that is flushed and renamed over the target, so a crash leaves
/// the old file or the new one.
/// </summary>
public static partial class GameUtility
{
    public const string AssetsFolderName = "Assets";

    /// <summary>
    /// Without a byte order mark, so written files begin directly with their text.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);
    /// <summary>
    /// Both kinds count as separators on any platform, because paths may arrive in either form.
    /// </summary>
    private static readonly char[] s_separators = { '/', '\\' };

    // The last-error text is filled from the HTTP callback thread and handed over on the main thread.
    private static readonly object s_errorLock = new();
    /// <summary>
    /// Meaningful only while resetLastError is false; a taken text stays stored here but is no
    /// longer handed out.
    /// </summary>
    private static string? lastError;
    /// <summary>
    /// True means there is no text to hand out: at the start, after Reset and after a taking
    /// GetLastError. The next error then replaces the old text and is not appended.
    /// </summary>
    private static bool resetLastError = true;

    // ---- last-error text ----

    public static void SetLastError(string err)
    {
        // Logged before the lock is taken, so other threads do not wait on the log.
        Debug.LogError(err);
        lock (s_errorLock)
        {
            if (!resetLastError && lastError != null)
            {
                // Errors nobody has taken yet are joined without a separator: "A" then "B" reads
                // "AB".
                lastError += err;
            }
            else
            {
                resetLastError = false;
                lastError = err;
            }
        }
    }

    /// <summary>The collected text, or null once it has been taken; <paramref name="reset"/> true takes it.</summary>
    public static string? GetLastError(bool reset)
    {
        lock (s_errorLock)
        {
            if (resetLastError) return null;
            // After errors "A" and "B", a call with false returns "AB" and leaves it in place. A
            // call with true returns "AB" once more, the one after it returns null, and a new
            // error "C" starts over as "C".
            resetLastError = reset;
            return lastError;
        }
    }

    /// <summary>Back to a fresh process's state: no last error, the system's device readings.</summary>
    internal static void Reset()
    {
        lock (s_errorLock)
        {
            lastError = null;
            resetLastError = true;
        }
        // The property's setter replaces null with a new SystemDeviceQuery.
        DeviceQuery = null!;
    }

    // ---- paths ----

    public static string FormatToUnityPath(string path) => path.Replace('\\', '/');

    /// <summary>
    /// Gives the same result as FormatToUnityPath: "a\b" becomes "a/b".
    /// </summary>
    public static string FormatToSysFilePath(string path) => path.Replace('\\', '/');

    /// <summary>"Assets" plus the part after the data folder, or null for a path outside it.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        string path = FormatToUnityPath(full_path);
        string data = FormatToUnityPath(Application.dataPath);
        // An empty data folder has to be refused separately, since any path starts with an empty
        // string. The comparison is case-sensitive.
        if (data.Length == 0 || !path.StartsWith(data, StringComparison.Ordinal)) return null;
        // With the data folder "/g/Data", "/g/Data/ui/a.png" becomes "Assets/ui/a.png"; the slash
        // comes from the remaining part.
        return AssetsFolderName + path.Substring(data.Length);
    }

    /// <summary>The last path element's extension with its dot, lower case; empty when it has none.</summary>
    public static string GetFileExtension(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        int start = path.LastIndexOfAny(s_separators) + 1;
        int dot = path.LastIndexOf('.');
        // A dot before the last separator belongs to a folder: "pkg.v1/readme" has start 7 and dot
        // 3, so the result is empty. "a." is empty too, while "x.TXT" gives ".txt" and ".manifest"
        // gives itself.
        if (dot < start || dot == path.Length - 1) return "";
        return path.Substring(dot).ToLowerInvariant();
    }

    // ---- listings (failures propagate) ----

    public static string[]? GetSpecifyFilesInFolder(string path, string[]? extensions, bool exclude)
    {
        // An empty path gives null, but a folder that does not exist makes the listing throw.
        if (string.IsNullOrEmpty(path)) return null;
        return Filter(Directory.GetFiles(Inside(path), "*", SearchOption.AllDirectories), extensions, exclude);
    }

    public static string[]? GetSpecifyFilesInFolderTopOnly(string path, string[]? extensions, bool exclude)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Filter(Directory.GetFiles(Inside(path), "*", SearchOption.TopDirectoryOnly), extensions, exclude);
    }

    private static string[] Filter(string[] files, string[]? extensions, bool exclude)
    {
        if (extensions == null) return files;
        // The comparison with 0 binds first, so this reads (found != exclude). With { ".meta" }
        // and exclude true, "a.meta" is found and dropped, and "a.png" is kept. The list needs
        // lower-case entries with their dot, because GetFileExtension returns that form.
        return files.Where(f => Array.IndexOf(extensions, GetFileExtension(f)) >= 0 != exclude).ToArray();
    }

    public static string[]? GetSpecifyFilesInFolder(string path, string pattern)
    {
        // Unlike the overload with extensions, a missing folder gives null here and does not
        // throw.
        if (string.IsNullOrEmpty(path) || !Directory.Exists(Inside(path))) return null;
        return Directory.GetFiles(path, pattern, SearchOption.AllDirectories);
    }

    public static string? GetFileInFolder(string path, string pattern)
    {
        var files = GetSpecifyFilesInFolder(path, pattern);
        // Directory.GetFiles promises no order, so with several matches callers must not rely on
        // which one comes back.
        return files == null || files.Length == 0 ? null : files[0];
    }

    /// <summary>
    /// A null extension list turns filtering off, so sub-folder files of any kind are included.
    /// </summary>
    public static string[]? GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path, string searchPattern, SearchOption opt) =>
        Directory.GetDirectories(Inside(path), searchPattern, opt);

    // ---- folder creation (failures propagate) ----

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return;
        // CreateDirectory also makes missing parent folders.
        if (!Directory.Exists(Inside(folderPath))) Directory.CreateDirectory(folderPath);
    }

    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        // Records how far the method got, for the exception text: 0 is the path check or the
        // FileInfo, 1 finding the parent, 2 testing it, 3 reading its full name and 4 creating it.
        int step = 0;
        try
        {
            var file = new FileInfo(Inside(filePath));
            step = 1;
            var dir = file.Directory;
            step = 2;
            // The parent is null when the path is itself a root, which leaves nothing to create.
            if (dir == null || dir.Exists) return;
            step = 3;
            string full = dir.FullName;
            step = 4;
            Directory.CreateDirectory(full);
        }
        catch (Exception e)
        {
            // Wraps the failure to add the path and the step; the first exception is kept as the
            // inner one.
            throw new IOException(
                "[CheckFileAndCreateDirWhenNeeded] Exception:\nfilePath       = " + filePath + "\n" +
                F("execution_step = {0}\n", step) + e.Message, e);
        }
    }

    // ---- whole-file writes and reads ----

    private static void ResetAttributes(string path)
    {
        // Clears a read-only mark that could block the later replace or delete. A missing file is
        // skipped because setting its attributes would throw.
        if (File.Exists(path)) File.SetAttributes(path, FileAttributes.Normal);
    }

    /// <summary>
    /// On behalf of a script every path these operations touch must lie inside the application's folders (after
    /// ".." and links): scripts from downloaded bundles call them, directly or through host classes, with paths of
    /// their choosing. The host's own work and the build tool use them on their own folders.
    /// </summary>
    private static string Inside(string path) => LuaVm.InScriptCall ? AppFolders.Check(path) : path;

    /// <summary>
    /// The yes-or-no form of Inside, for methods that report OutsideText themselves.
    /// </summary>
    private static bool Allowed(string path) => !LuaVm.InScriptCall || AppFolders.Contains(path);

    private const string OutsideText = "path is outside the application's folders";

    private static void ReplaceFile(string path, ReadOnlySpan<byte> bytes)
    {
        // Called for the check alone, and first, so that no folder is created and no attribute
        // changed for a refused path.
        Inside(path);
        CheckFileAndCreateDirWhenNeeded(path);
        ResetAttributes(path);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// An empty array is valid and gives an empty file; only null is refused.
    /// </summary>
    public static bool SafeWriteAllBytes(string outFile, byte[]? outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            SetLastError("SafeWriteAllBytes outFile is null or empty");
            return false;
        }
        if (outBytes == null)
        {
            SetLastError("SafeWriteAllBytes " + outFile + " bytes is null");
            return false;
        }
        try
        {
            ReplaceFile(outFile, outBytes);
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e.Message));
            return false;
        }
    }

    public static bool SafeWriteAllLines(string outFile, string[]? outLines)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            // Thrown inside the try, so a null array ends as a recorded error and false.
            ArgumentNullException.ThrowIfNull(outLines);
            var sb = new StringBuilder();
            // The last line gets its line feed as well: { "a", "b" } is written as "a\nb\n". A
            // null element becomes an empty line.
            foreach (var line in outLines) sb.Append(line).Append('\n');
            ReplaceFile(outFile, s_utf8.GetBytes(sb.ToString()));
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, e.Message));
            return false;
        }
    }

    public static bool SafeWriteAllText(string outFile, string? text)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            SetLastError("SafeWriteAllText outFile=null");
            return false;
        }
        try
        {
            // A null text is written as an empty file.
            ReplaceFile(outFile, s_utf8.GetBytes(text ?? ""));
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e.Message));
            return false;
        }
    }

    // Reads leave the attributes alone: changing them fails on a readable file this process does not own.

    public static byte[]? SafeReadAllBytes(string inFile)
    {
        if (string.IsNullOrEmpty(inFile)) return null;
        if (!Allowed(inFile))
        {
            SetLastError(F("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, OutsideText));
            return null;
        }
        // A missing file gives null without an error entry, so callers can probe for optional
        // files. An existing empty file gives an empty array, not null.
        if (!File.Exists(inFile)) return null;
        try { return File.ReadAllBytes(inFile); }
        catch (Exception e)
        {
            SetLastError(F("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }

    public static string[]? SafeReadAllLines(string inFile)
    {
        if (string.IsNullOrEmpty(inFile)) return null;
        if (!Allowed(inFile))
        {
            SetLastError(F("SafeReadAllLines failed! path = {0} with err = {1}", inFile, OutsideText));
            return null;
        }
        if (!File.Exists(inFile)) return null;
        // A byte order mark in the file takes precedence over the UTF-8 passed here.
        try { return File.ReadAllLines(inFile, s_utf8); }
        catch (Exception e)
        {
            SetLastError(F("SafeReadAllLines failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }

    public static string? SafeReadAllText(string inFile)
    {
        if (string.IsNullOrEmpty(inFile)) return null;
        if (!Allowed(inFile))
        {
            SetLastError(F("SafeReadAllText failed! path = {0} with err = {1}", inFile, OutsideText));
            return null;
        }
        if (!File.Exists(inFile)) return null;
        // As with the lines, a byte order mark decides the encoding if there is one.
        try { return File.ReadAllText(inFile, s_utf8); }
        catch (Exception e)
        {
            SetLastError(F("SafeReadAllText failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }

    // ---- copies, moves, deletions ----

    /// <summary>
    /// Copies through a temporary sibling and carries the source's last-write time over, so an unchanged
    /// file is skipped the next time.
    /// </summary>
    public static bool SafeCopyFile(string src, string dst)
    {
        try
        {
            // Both checks stand inside the try, so a refusal by exception becomes a recorded error
            // and false.
            Inside(src);
            Inside(dst);
            if (!File.Exists(src))
            {
                // Goes to the log only; the last-error text is left unchanged.
                Debug.LogError("SafeCopyFile source file not exist: " + src);
                return false;
            }
            CheckFileAndCreateDirWhenNeeded(dst);
            // Only the times are compared, not sizes or contents. Equal times count as already
            // copied and return true.
            if (File.Exists(dst) && File.GetLastWriteTimeUtc(dst) == File.GetLastWriteTimeUtc(src))
            {
                Debug.Log("SafeCopyFile skip " + dst);
                return true;
            }
            ResetAttributes(dst);
            AtomicFile.Copy(src, dst);
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeCopyFile from {0} to {1} Exception:{2}", src, dst, e.Message));
            return false;
        }
    }

    /// <summary>
    /// Path.Join keeps the folder even if the file name starts with a slash, where Path.Combine
    /// would drop it.
    /// </summary>
    public static bool SafeCopyFolderFile(string srcDir, string dstDir, string file) =>
        SafeCopyFile(Path.Join(srcDir, file), Path.Join(dstDir, file));

    /// <summary>Copies the matching files directly in <paramref name="srcDir"/>; returns how many matched.</summary>
    public static int CopyFolderFilesWithFilter(string srcDir, string dstDir, string filter)
    {
        // Checked before the listing, because SafeCopyFile would only record a refusal for each
        // file and the call would still return a count.
        Inside(dstDir);
        var files = Directory.GetFiles(Inside(srcDir), filter, SearchOption.TopDirectoryOnly);
        foreach (var f in files) SafeCopyFile(f, Path.Join(dstDir, Path.GetFileName(f)));
        // Counts matches, not successful copies; failed ones show up only in the log or the
        // last-error text.
        return files.Length;
    }

    public static bool TryCopyFile(string src, string dst, bool warning, bool overwrite)
    {
        Inside(dst);
        if (!File.Exists(Inside(src)))
        {
            if (warning) Debug.LogError("TryCopyFile " + src + " not exist.");
            return false;
        }
        if (File.Exists(dst))
        {
            // Equal length stands for unchanged. With overwrite false, a 10-byte source leaves a
            // 10-byte target alone and returns false, but replaces an 8-byte one, so overwrite
            // matters only for equal lengths.
            if (new FileInfo(src).Length == new FileInfo(dst).Length)
            {
                if (!overwrite) return false;
            }
            else if (warning)
            {
                Debug.Log("TryCopyFile Overwrite Changed File=" + dst);
            }
            ResetAttributes(dst);
        }
        else
        {
            CheckFileAndCreateDirWhenNeeded(dst);
        }
        // There is no catch here: copy errors reach the caller, and false means a missing source
        // or a target left as it was.
        AtomicFile.Copy(src, dst);
        return true;
    }

    /// <summary>Copies every file under <paramref name="fromDir"/> except manifests, keeping the relative layout.</summary>
    public static bool SafeCopyDir(string fromDir, string toDir)
    {
        if (string.IsNullOrEmpty(fromDir)) return false;
        if (!Allowed(fromDir) || !Allowed(toDir))
        {
            SetLastError(F("SafeCopyDir failed! fromDir = {0}, toDir = {1}, with err = {2}", fromDir, toDir, OutsideText));
            return false;
        }
        if (!Directory.Exists(fromDir)) return false;
        try
        {
            // Only files are listed, so empty source folders are not recreated. The first failure
            // ends the loop, and files copied before it stay.
            foreach (var file in Directory.GetFiles(fromDir, "*", SearchOption.AllDirectories))
            {
                if (GetFileExtension(file) == ".manifest") continue;
                // Only the leading folder is swapped: the same text further down the path stays.
                string relative = file.Substring(fromDir.Length).TrimStart(s_separators);
                // For the source folder "/a/x", the file "/a/x/b/c.txt" is cut to "/b/c.txt", then
                // to "b/c.txt", and lands under the target folder as "b/c.txt".
                string target = Path.Join(toDir, relative);
                CheckFileAndCreateDirWhenNeeded(target);
                ResetAttributes(target);
                AtomicFile.Copy(file, target);
            }
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeCopyDir failed! fromDir = {0}, toDir = {1}, with err = {2}", fromDir, toDir, e.Message));
            return false;
        }
    }

    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(destFileName) || string.IsNullOrEmpty(sourceFileName)) return false;
        if (!Allowed(sourceFileName) || !Allowed(destFileName))
        {
            SetLastError(F("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, OutsideText));
            return false;
        }
        // A missing source returns false without an error entry.
        if (!File.Exists(sourceFileName)) return false;
        try
        {
            // Moving a file onto itself would delete it below.
            if (string.Equals(Path.GetFullPath(sourceFileName), Path.GetFullPath(destFileName), StringComparison.Ordinal)) return true;
            if (File.Exists(destFileName))
            {
                string tmp = destFileName + ".tmp";
                // A crash between the move and the delete below leaves this behind; clear it or every
                // later rename onto this target would fail.
                if (File.Exists(tmp))
                {
                    // The attributes are reset first because deleting a read-only file can fail.
                    File.SetAttributes(tmp, FileAttributes.Normal);
                    File.Delete(tmp);
                }
                File.SetAttributes(destFileName, FileAttributes.Normal);
                // This form of Move does not overwrite, which is why the temporary name and the
                // target name must both be free before something is moved there.
                File.Move(destFileName, tmp);
                File.Delete(tmp);
            }
            // The target's folder may not exist yet, and Move does not create it.
            CheckFileAndCreateDirWhenNeeded(destFileName);
            File.SetAttributes(sourceFileName, FileAttributes.Normal);
            File.Move(sourceFileName, destFileName);
            Debug.Log("SafeRenameFile " + sourceFileName + " -> " + destFileName);
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message));
            return false;
        }
    }

    public static bool SafeDeleteFile(string filePath, bool showLog = false)
    {
        try
        {
            // An empty path or a missing file counts as success, since there is nothing left to
            // delete.
            if (!string.IsNullOrEmpty(filePath) && File.Exists(Inside(filePath)))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
                if (showLog) Debug.Log("SafeDeleteFile " + filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message));
            return false;
        }
    }

    public static bool SafeDeleteDir(string folderPath)
    {
        try
        {
            // Deletes the folder with its contents; a missing folder counts as success. If the
            // deletion fails partway, what is already gone stays gone.
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(Inside(folderPath))) Directory.Delete(folderPath, true);
            return true;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message));
            return false;
        }
    }

    /// <summary>Deletes the matching files and every sub-folder; carries on past failures and reports them.</summary>
    public static bool SafeClearDir(string folderPath, string pattern = "*")
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (!Directory.Exists(Inside(folderPath)))
            {
                // A missing folder is created, so after success the caller has an empty folder to
                // fill.
                Directory.CreateDirectory(folderPath);
                return true;
            }
            bool ok = true;
            // The pattern limits only these top-level files; the sub-folders below are removed
            // whole whatever their contents are called.
            foreach (var file in Directory.GetFiles(folderPath, pattern, SearchOption.TopDirectoryOnly))
            {
                // Each deletion has its own try so that one locked file does not stop the rest.
                // The outer catch handles a refused path or a failed listing.
                try
                {
                    File.SetAttributes(file, FileAttributes.Normal);
                    File.Delete(file);
                }
                catch (Exception e)
                {
                    SetLastError("SafeClearDir failed! file=" + file + " err=" + e.Message);
                    ok = false;
                }
            }
            foreach (var dir in Directory.GetDirectories(folderPath))
            {
                try { Directory.Delete(dir, true); }
                catch (Exception e)
                {
                    SetLastError("SafeClearDir failed! dir=" + dir + " err=" + e.Message);
                    ok = false;
                }
            }
            return ok;
        }
        catch (Exception e)
        {
            SetLastError(F("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message));
            return false;
        }
    }

    /// <summary>Removes empty folders depth first, the given one included; false at the first folder that holds files.</summary>
    public static bool ClearEmptyDirectory(string dirPath)
    {
        foreach (var sub in Directory.GetDirectories(Inside(dirPath)))
        {
            // Stops at the first sub-folder that cannot be emptied. With an empty "b" listed
            // before a "c" that holds a file, "b" is already gone when false comes back.
            if (!ClearEmptyDirectory(sub)) return false;
        }
        // Tested after the sub-folders are gone, so with no files left the folder is empty and the
        // plain Delete works.
        if (Directory.GetFiles(dirPath).Length > 0) return false;
        Directory.Delete(dirPath);
        return true;
    }

    /// <summary>
    /// Throws when the folder is missing or cannot be removed, where SafeDeleteDir returns a bool.
    /// </summary>
    public static void DeleteDirectory(string dirPath) => Directory.Delete(Inside(dirPath), true);
}
