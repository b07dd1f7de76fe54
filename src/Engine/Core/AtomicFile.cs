/*
 * Writes or copies a file by filling a uniquely named temporary file beside the target, flushing
 * it, then renaming it over the target. On failure both paths delete the temporary file and
 * rethrow, so the caller still sees the first error.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Whole-file replace that a crash cannot cut: temporary sibling, flush to disk, rename over.</summary>
[Engine.Scripting.ScriptHidden]
public static class AtomicFile
{
    private static long s_counter;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = TempSibling(path);
        try
        {
            // CreateNew fails rather than overwrite an existing file; buffer size 1 turns off
            // stream buffering, as the bytes go out in one write.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
                // Must precede the rename, or a crash could leave the new name on unwritten data.
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Copies through a temporary sibling of the target, so the target is whole or untouched.</summary>
    public static void Copy(string source, string target)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = TempSibling(target);
        try
        {
            using (var src = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 81920))
            using (var dst = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920))
            {
                src.CopyTo(dst);
                dst.Flush(true);
            }
            // Keeps the source's modification time, set before the rename so the target appears
            // with it.
            File.SetLastWriteTimeUtc(tmp, File.GetLastWriteTimeUtc(source));
            File.Move(tmp, target, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    /// <summary>
    /// Same directory means same volume, so the move is a rename. Process 42 with counter 7 turns
    /// "a.json" into "a.json.42.7.part".
    /// </summary>
    public static string TempSibling(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
        Interlocked.Increment(ref s_counter).ToString(CultureInfo.InvariantCulture) + ".part";
}
