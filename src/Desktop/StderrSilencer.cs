using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Points the process's standard error at /dev/null while a native call runs: the sound library's ALSA backend
/// writes a screen of "ALSA lib ..." lines straight to the descriptor on a machine without a sound card.
/// Managed writers are flushed first; lines other threads write meanwhile are lost, so this wraps only calls
/// made before the game starts logging.
/// </summary>
internal static partial class StderrSilencer
{
    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        Console.Error.Flush();
        int saved = -1, nul = -1;
        try
        {
            saved = dup(2);
            nul = open("/dev/null", 1 /* O_WRONLY */);
            if (saved >= 0 && nul >= 0) dup2(nul, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        try { action(); }
        finally
        {
            if (saved >= 0) { dup2(saved, 2); close(saved); }
            if (nul >= 0) close(nul);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
