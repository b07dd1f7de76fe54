using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Points the process's standard output and error at /dev/null while a native call runs: the sound library's
/// ALSA backend writes a screen of "ALSA lib ..." lines straight to the descriptors on a machine without a sound
/// card, and the window library adds its own warning. Managed writers are flushed first; lines other threads
/// write meanwhile are lost, so this wraps only calls made before the game starts logging.
/// </summary>
internal static partial class ConsoleSilencer
{
    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        Console.Out.Flush();
        Console.Error.Flush();
        var saved = new[] { -1, -1 };
        int nul = -1;
        try
        {
            nul = open("/dev/null", 1 /* O_WRONLY */);
            for (int fd = 1; fd <= 2 && nul >= 0; fd++)
            {
                saved[fd - 1] = dup(fd);
                if (saved[fd - 1] >= 0) dup2(nul, fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try { action(); }
        finally
        {
            for (int fd = 1; fd <= 2; fd++)
                if (saved[fd - 1] >= 0) { dup2(saved[fd - 1], fd); close(saved[fd - 1]); }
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
