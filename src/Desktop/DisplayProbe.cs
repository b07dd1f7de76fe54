using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Whether a window can be opened here, asked before the window library is touched: on X11 the library
/// crashes the process when the display is missing or cannot be opened.
/// </summary>
internal static partial class DisplayProbe
{
    public const string NoDisplay = "no display: run with --headless, or under a virtual screen such as Xvfb";

    /// <summary>Null when a window can be tried; otherwise the line to print.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return NoDisplay;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return NoDisplay;
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return NoDisplay + " (libX11 is missing: see the README's setup)";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
