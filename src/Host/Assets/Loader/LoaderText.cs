/*
 * Builds the frame stamp, call stack and flag text that loader messages are assembled from, plus
 * the error-text test.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Plugins.Pellaro;

/// <summary>Pieces shared by the loader's message texts.</summary>
internal static class LoaderText
{
    public static string Frame => "frame=" + (World.CurrentOrNull?.FrameCount ?? 0).ToString(CultureInfo.InvariantCulture);

    public static string Stack()
    {
        // Skips two frames, this method and its caller.
        try { return new StackTrace(2, true).ToString(); }
        catch { return ""; }
    }

    public static string Flag(bool b) => b ? "True" : "False";

    public static bool IsSet(string? s) => !string.IsNullOrEmpty(s);
}
