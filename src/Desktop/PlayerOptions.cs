using System.Globalization;

namespace Desktop;

/// <summary>A synthetic click at a window pixel (origin top-left) pressed on one frame and released on the next.</summary>
public readonly record struct ScriptedClick(int X, int Y, int Frame);

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public const string AppFolderName = "SlotHost";
    public const string InstallFolderName = "install";

    public string DataDir { get; set; } = "";
    public string InstallDir { get; set; } = "";
    public string CacheDir { get; set; } = "";
    public int Frames { get; set; } = -1;
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public bool NoAudio { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public List<ScriptedClick> Clicks { get; } = new();

    /// <summary>Shows the toolkit's placeholder screen instead of the launcher (a test aid for the player itself).</summary>
    public bool Placeholder { get; set; }

    // Platform identity overrides: who the host believes it runs as (store detection, debug device marker).
    public Engine.RuntimePlatform? Platform { get; set; }
    public string? Identifier { get; set; }
    public string? DeviceName { get; set; }
    public string? DeviceModel { get; set; }
    public string? DeviceId { get; set; }
    public string? AppVersion { get; set; }

    // Test runs: a result file written when GameMain.Start ran (and IdleFrames more) or the frame budget ended.
    public string? ResultFile { get; set; }
    public int IdleFrames { get; set; } = 10;
    /// <summary>In a test run the log goes to the console only with --verbose.</summary>
    public bool Verbose { get; set; }

    // Test aids of the launch: language, download time-outs, a hard stop at the Nth copy or commit step.
    public string? Language { get; set; }
    public float SocketTimeout { get; set; }
    public int CrashAt { get; set; }
    public int HoldAt { get; set; }
    public int FailCopyAt { get; set; }

    public static string Usage =>
        "usage: SlotHost [--data-dir DIR] [--install-dir DIR] [--cache-dir DIR] [--frames N] [--screenshot FILE.png]\n" +
        "                [--headless] [--no-audio] [--size WxH] [--script-click X,Y@FRAME]... [--placeholder]\n" +
        "                [--platform NAME] [--identifier ID] [--device-name NAME] [--device-model MODEL] [--device-id ID]\n" +
        "                [--app-version X.Y.Z] [--result FILE] [--idle-frames N] [--verbose] [--language NAME]\n" +
        "                [--socket-timeout SECONDS] [--crash-at N] [--hold-at N] [--fail-copy-at N]";

    /// <summary>Parses the arguments; on a bad argument returns null and an error text.</summary>
    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new PlayerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next() ?? ""; if (o.DataDir.Length == 0) { error = "--data-dir needs a folder"; return null; } break;
                case "--install-dir": o.InstallDir = Next() ?? ""; if (o.InstallDir.Length == 0) { error = "--install-dir needs a folder"; return null; } break;
                case "--cache-dir": o.CacheDir = Next() ?? ""; if (o.CacheDir.Length == 0) { error = "--cache-dir needs a folder"; return null; } break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) { error = "--frames needs a positive number"; return null; }
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Next(); if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a file"; return null; } break;
                case "--headless": o.Headless = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--size":
                    var s = (Next() ?? "").Split('x');
                    if (s.Length != 2 || !int.TryParse(s[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(s[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 1 || h < 1 || w > 16384 || h > 16384)
                    { error = "--size needs WIDTHxHEIGHT"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                case "--script-click":
                    var v = Next() ?? "";
                    int at = v.IndexOf('@');
                    var xy = (at < 0 ? "" : v[..at]).Split(',');
                    if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out int cx) ||
                        !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out int cy) ||
                        !int.TryParse(v[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)
                    { error = "--script-click needs X,Y@FRAME"; return null; }
                    o.Clicks.Add(new ScriptedClick(cx, cy, f));
                    break;
                case "--placeholder": o.Placeholder = true; break;
                case "--platform":
                    var pn = Next() ?? "";
                    if (pn.Length == 0 || pn.Any(char.IsDigit) || !Enum.TryParse<Engine.RuntimePlatform>(pn, true, out var platform))
                    { error = "--platform needs a platform name (Android, IPhonePlayer, LinuxPlayer, WindowsPlayer, ...)"; return null; }
                    o.Platform = platform;
                    break;
                case "--identifier": o.Identifier = Next(); if (string.IsNullOrEmpty(o.Identifier)) { error = "--identifier needs an application id"; return null; } break;
                case "--device-name": o.DeviceName = Next(); if (o.DeviceName == null) { error = "--device-name needs a name"; return null; } break;
                case "--device-model": o.DeviceModel = Next(); if (o.DeviceModel == null) { error = "--device-model needs a model"; return null; } break;
                case "--device-id": o.DeviceId = Next(); if (o.DeviceId == null) { error = "--device-id needs an id"; return null; } break;
                case "--app-version": o.AppVersion = Next(); if (string.IsNullOrEmpty(o.AppVersion)) { error = "--app-version needs a version"; return null; } break;
                case "--result": o.ResultFile = Next(); if (string.IsNullOrEmpty(o.ResultFile)) { error = "--result needs a file"; return null; } break;
                case "--idle-frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int idle)) { error = "--idle-frames needs a number"; return null; }
                    o.IdleFrames = idle;
                    break;
                case "--verbose": o.Verbose = true; break;
                case "--language": o.Language = Next(); if (string.IsNullOrEmpty(o.Language)) { error = "--language needs a language name"; return null; } break;
                case "--socket-timeout":
                    if (!float.TryParse(Next(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float timeout) || !(timeout > 0) || float.IsInfinity(timeout))
                    { error = "--socket-timeout needs a positive number of seconds"; return null; }
                    o.SocketTimeout = timeout;
                    break;
                case "--crash-at" or "--hold-at" or "--fail-copy-at":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int step) || step <= 0) { error = a + " needs a positive number"; return null; }
                    if (a == "--crash-at") o.CrashAt = step;
                    else if (a == "--hold-at") o.HoldAt = step;
                    else o.FailCopyAt = step;
                    break;
                case "--help": case "-h": error = ""; return null;
                default: error = "unknown argument: " + a; return null;
            }
        }
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } hm ? hm : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (o.DataDir.Length == 0)
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".local", "share");
            o.DataDir = Path.Combine(xdg, AppFolderName);
        }
        if (o.CacheDir.Length == 0)
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".cache");
            o.CacheDir = Path.Combine(xdg, AppFolderName);
        }
        if (o.InstallDir.Length == 0) o.InstallDir = Path.Combine(AppContext.BaseDirectory, InstallFolderName);
        o.DataDir = Path.GetFullPath(o.DataDir);
        o.CacheDir = Path.GetFullPath(o.CacheDir);
        o.InstallDir = Path.GetFullPath(o.InstallDir);
        if (o.ResultFile != null) o.ResultFile = Path.GetFullPath(o.ResultFile);
        return o;
    }
}
