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
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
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

    /// <summary>
    /// The same whole-or-untouched replace for small files written often (preferences): the new file is in place
    /// when this returns, so a killed process keeps it; the flush to the device runs on a pool thread afterwards,
    /// once for any number of replaces that came before it started.
    /// </summary>
    public static void ReplaceAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = TempSibling(full);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                fs.Write(bytes);
            File.Move(tmp, full, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
        if (s_flushPending.TryAdd(full, 0)) ThreadPool.UnsafeQueueUserWorkItem(static p => FlushToDevice(p), full, false);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> s_flushPending = new(StringComparer.Ordinal);

    // Taken off the list first: a replace during the flush queues another, so the last version always reaches the device.
    private static void FlushToDevice(string path)
    {
        s_flushPending.TryRemove(path, out _);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
            fs.Flush(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone or replaced meanwhile: the replace that did it flushes its own.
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
            File.SetLastWriteTimeUtc(tmp, File.GetLastWriteTimeUtc(source));
            File.Move(tmp, target, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    public static string TempSibling(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
        Interlocked.Increment(ref s_counter).ToString(CultureInfo.InvariantCulture) + ".part";
}
