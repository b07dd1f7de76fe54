using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Plugins.Pellaro;

public enum LoadState
{
    Init = 0,
    /// <summary>Waiting for the bundle and its dependencies.</summary>
    LoadAssetBundle = 1,
    /// <summary>The engine request is running.</summary>
    LoadAsset = 2,
    Loaded = 3,
    Unload = 4,
}

/// <summary>A reference count. It has no floor: releasing an uncounted handle takes it below zero.</summary>
public class Reference
{
    public int refCount { get; set; }

    public bool IsUnused => refCount <= 0;

    public void Retain() => refCount++;

    public void Release() => refCount--;
}

/// <summary>Pieces shared by the loader's message texts.</summary>
internal static class LoaderText
{
    public static string Frame => "frame=" + (World.CurrentOrNull?.FrameCount ?? 0).ToString(CultureInfo.InvariantCulture);

    public static string Stack()
    {
        try { return new StackTrace(2, true).ToString(); }
        catch { return ""; }
    }

    public static string Flag(bool b) => b ? "True" : "False";

    public static bool IsSet(string? s) => !string.IsNullOrEmpty(s);
}
