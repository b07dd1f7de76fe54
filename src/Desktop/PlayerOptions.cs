/*
 * Turns the argument array into one PlayerOptions object that the player reads while it sets up
 * and runs. Parse walks the arguments from left to right, checks a value as soon as it is read and
 * stops at the first bad one with a null result and an error text. After the loop it fills the
 * folders that were not given from the environment and makes the paths absolute. Properties keep a
 * "not given" value (null, an empty string, 0 or -1) that later code tests, so a new option needs
 * such a value too. Scripted clicks and drags share one record, ScriptedClick, and one list.
 */
using System.Globalization;

namespace Desktop;

/// <summary>
/// A synthetic click at a window pixel (origin top-left) pressed on one frame and released on the next; with an end
/// point (<see cref="ToX"/> 0 or more) a drag that moves there over <see cref="Steps"/> frames (a fling with the
/// default <see cref="DragFrames"/>, a slow drag with more) and is released after.
/// </summary>
public readonly record struct ScriptedClick(int X, int Y, int Frame, int ToX = -1, int ToY = -1, int Steps = ScriptedClick.DragFrames)
{
    /// <summary>
    /// Used twice: as the default of the record's Steps parameter and as ParseDrag's step count
    /// when the text has no +STEPS part. The help text spells the 3 out, so change both together.
    /// </summary>
    public const int DragFrames = 3;
    /// <summary>
    /// Upper bound for +STEPS, enforced in ParseDrag; the record itself does not check it. The
    /// error text of --script-drag repeats the 600 as a literal.
    /// </summary>
    public const int MaxSteps = 600;
    /// <summary>
    /// Decided by ToX alone: 0 is a valid window column, so -1 marks a plain click. A drag whose
    /// end equals its start still counts as a drag and holds the button for its steps.
    /// </summary>
    public bool IsDrag => ToX >= 0;
}

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    /// <summary>
    /// Last part of the default data and cache folders, below the XDG base folder or its fallback
    /// in the home folder.
    /// </summary>
    public const string AppFolderName = "SlotHost";
    /// <summary>
    /// Joined to the program's own base directory, not to the current directory, when --install-dir
    /// is absent.
    /// </summary>
    public const string InstallFolderName = "install";

    /// <summary>
    /// Empty means "not given" for the three folders, which is why Parse refuses an empty value for
    /// them. After a successful parse they are absolute paths; with --help they may still be empty,
    /// because that returns before the defaults are filled in.
    /// </summary>
    public string DataDir { get; set; } = "";
    public string InstallDir { get; set; } = "";
    public string CacheDir { get; set; } = "";
    /// <summary>
    /// -1 means no frame budget: the frame loop tests for a value above 0, and --frames refuses 0.
    /// </summary>
    public int Frames { get; set; } = -1;
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public bool NoAudio { get; set; }
    /// <summary>
    /// Starting size in pixels, as given before the orientation is applied. With portrait, the
    /// default 1280x720 becomes 720 wide and 1280 high.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>How the simulated device is held; portrait turns the window (its width and height swap).</summary>
    public Engine.DeviceOrientation Orientation { get; set; } = Engine.DeviceOrientation.LandscapeLeft;
    /// <summary>
    /// Filled in command-line order by both --script-click and --script-drag. One entry is enough
    /// to make the frame loop ignore the real mouse, so that it cannot disturb the script.
    /// </summary>
    public List<ScriptedClick> Clicks { get; } = new();
    public List<NativeMessageOption> NativeMessages { get; } = new();

    /// <summary>Shows the toolkit's placeholder screen instead of the launcher (a test aid for the player itself).</summary>
    public bool Placeholder { get; set; }

    // Platform identity overrides: who the host believes it runs as (store detection, debug device marker).
    public Engine.RuntimePlatform? Platform { get; set; }
    /// <summary>
    /// In this group null leaves the world's own value in place. The device name, model and id may
    /// be given as an empty string, which then replaces the value; the identifier and the version
    /// may not.
    /// </summary>
    public string? Identifier { get; set; }
    public string? DeviceName { get; set; }
    public string? DeviceModel { get; set; }
    public string? DeviceId { get; set; }
    public string? AppVersion { get; set; }

    // Test runs: a result file written when GameMain.Start ran (and IdleFrames more) or the frame budget ended.
    public string? ResultFile { get; set; }
    /// <summary>
    /// Counted from the frame on which the game was seen to have started, and looked at just when
    /// ResultFile is set. With 0 the run ends on that same frame.
    /// </summary>
    public int IdleFrames { get; set; } = 10;
    /// <summary>--help: print <see cref="Help"/> and exit.</summary>
    public bool ShowHelp { get; set; }

    /// <summary>Full log lines on the console; in a test run the log goes to the console only with --verbose.</summary>
    public bool Verbose { get; set; }

    // Test aids of the launch: language, download time-outs, a hard stop at the Nth copy or commit step.
    public string? Language { get; set; }
    /// <summary>
    /// 0 means "not given": the player passes on a value above 0 and otherwise leaves the time-outs
    /// alone.
    /// </summary>
    public float SocketTimeout { get; set; }

    /// <summary>--frame-time: game seconds per frame in place of the wall clock (0: the wall clock).</summary>
    public double FrameTime { get; set; }
    /// <summary>
    /// For this and the next two counters 0 means off and the first step is number 1. A value above
    /// 0 makes the player create a launch recorder even without a result file.
    /// </summary>
    public int CrashAt { get; set; }
    public int HoldAt { get; set; }
    public int FailCopyAt { get; set; }

    // What the scripts read from their Config table: a game server to play against, a seed for offline spins.
    public string? GameServerHost { get; set; }
    /// <summary>
    /// Meaningful when GameServerHost is not null; --game-server sets the two together, after both
    /// have been checked.
    /// </summary>
    public int GameServerPort { get; set; }
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds, so no number is free to mean "not
    /// given".
    /// </summary>
    public long? ScriptSeed { get; set; }

    /// <summary>
    /// Bounds each side given to --size. The help and the error text print this constant, so they
    /// follow a change of it.
    /// </summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Printed after the error text when the command line is refused; the long Help is kept for
    /// --help.
    /// </summary>
    public static string Usage => "usage: SlotHost [OPTION]... (--help lists the options)";

    /// <summary>One line per option, for --help.</summary>
    public static string Help =>
        "usage: SlotHost [OPTION]...\n" +
        "Runs the slots game in a window: launch screen, hot update from the content server, then the lobby.\n" +
        "\n" +
        "  --data-dir DIR           persistent data: bundles, catalogue, versions, log, preferences (default $XDG_DATA_HOME/SlotHost)\n" +
        "  --cache-dir DIR          temporary downloads, emptied by the updater (default $XDG_CACHE_HOME/SlotHost)\n" +
        "  --install-dir DIR        the install package (default install/ beside the player)\n" +
        "  --headless               no window: draw in software (for screenshots) and pace frames like a window\n" +
        "  --frames N               stop after N frames (1 to 2147483647)\n" +
        "  --screenshot FILE        save the last frame (frame N with --frames) as PNG (.png) or JPEG (.jpg, .jpeg)\n" +
        "  --size WxH               window size in pixels, each side 1 to " + MaxSide.ToString(CultureInfo.InvariantCulture) + " (default 1280x720)\n" +
        "  --orientation SIDE       how the device is held: landscape-left (default), landscape-right or portrait (turns the window)\n" +
        "  --no-audio               do not open the sound device\n" +
        "  --verbose                full log lines on the console: stack traces and repeats included\n" +
        "  --platform NAME          the platform the host believes it runs on (Android, IPhonePlayer, LinuxPlayer, ...)\n" +
        "  --identifier ID          the application id (store detection reads it)\n" +
        "  --device-name NAME       the device name (the debug device marker is read from it)\n" +
        "  --device-model MODEL     the device model\n" +
        "  --device-id ID           the device's unique id\n" +
        "  --app-version X.Y.Z      the application version\n" +
        "  --language NAME          the launch language (default English)\n" +
        "  --game-server HOST:PORT  the game server the scripts play against (default: none, spins are drawn offline)\n" +
        "  --script-seed N          test aid: the seed of the scripts' random numbers, so offline spins repeat\n" +
        "  --script-click X,Y@N     test aid: click window pixel X,Y (origin top-left) on frame N; may repeat\n" +
        "  --script-drag X,Y>U,V@N  test aid: press at X,Y on frame N, move to U,V over 3 frames (@N+S: S frames), release; may repeat\n" +
        "  --placeholder            test aid: the toolkit's placeholder screen instead of the launcher\n" +
        "  --result FILE            test aid: write a JSON summary once the game started (log on the console only with --verbose)\n" +
        "  --idle-frames N          test aid: frames to run after the game started before --result ends the run (default 10)\n" +
        "  --socket-timeout S       test aid: download time-outs in seconds\n" +
        "  --frame-time S           test aid: every frame advances the game clock by S seconds (0.001 to 1), however long it took\n" +
        "  --crash-at N             test aid: stop the process hard at the Nth copy or commit step of an update\n" +
        "  --hold-at N              test aid: stop making progress at the Nth copy or commit step (to be killed there)\n" +
        "  --fail-copy-at N         test aid: make the Nth copy of an update fail as on a full disk\n" +
        "  --native-message O:M:A   deliver a phone message: method M of object O with the text A (a deep link, a referrer); may repeat\n" +
        "  --help, -h               this text\n" +
        "\n" +
        "Exit codes: 0 done, 1 the run failed (or its screenshot could not be written), 2 bad command line,\n" +
        "3 cannot start here (no display, a folder problem).\n";

    /// <summary>The screenshot's format, from its extension; null for an extension neither format uses.</summary>
    public static string? ScreenshotFormat(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => "png",
        ".jpg" or ".jpeg" => "jpeg",
        _ => null,
    };

    /// <summary>Parses the arguments; on a bad argument returns null and an error text.</summary>
    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        // Stays null both on success and for --help; each path that returns null sets it first, so
        // a caller can print it without a check.
        error = null;
        var o = new PlayerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as the value and moves the loop's own index past it, so
            // the value is not read as an option afterwards. It does not look at the text: in
            // "--data-dir --headless" the folder is "--headless". Null means that the command line
            // ended; call it once per value, since a second call would consume another argument.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Options are matched exactly, case included. When a single-valued option is repeated
            // the last value wins, while clicks, drags and native messages add up.
            switch (a)
            {
                // A missing value and an empty one end in the same error, since an empty folder
                // would later be taken for "not given" and replaced by the default.
                case "--data-dir": o.DataDir = Next() ?? ""; if (o.DataDir.Length == 0) { error = "--data-dir needs a folder"; return null; } break;
                case "--install-dir": o.InstallDir = Next() ?? ""; if (o.InstallDir.Length == 0) { error = "--install-dir needs a folder"; return null; } break;
                case "--cache-dir": o.CacheDir = Next() ?? ""; if (o.CacheDir.Length == 0) { error = "--cache-dir needs a folder"; return null; } break;
                case "--frames":
                    // NumberStyles.None accepts digits alone, so "-5", "+5" and " 5" fail, as do a
                    // missing value and a number too large for int. The test for 0 is separate
                    // because "0" parses.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) { error = "--frames needs a positive number (1 to 2147483647)"; return null; }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a file"; return null; }
                    // Refused here, so a wrong extension costs no run: the picture is not written
                    // until frames have been drawn.
                    if (ScreenshotFormat(o.Screenshot) == null) { error = "--screenshot needs a file ending in .png, .jpg or .jpeg: " + o.Screenshot; return null; }
                    break;
                case "--headless": o.Headless = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--size":
                    var s = (Next() ?? "").Split('x');
                    // "800x600" splits into "800" and "600". An upper-case X, a missing side or a
                    // third part gives a length other than 2, and that test comes first so that
                    // s[1] exists when it is read.
                    if (s.Length != 2 || !int.TryParse(s[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(s[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 1 || h < 1 || w > MaxSide || h > MaxSide)
                    { error = "--size needs WIDTHxHEIGHT, each side 1 to " + MaxSide.ToString(CultureInfo.InvariantCulture) + " pixels"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                case "--orientation":
                    var side = ParseOrientation(Next());
                    if (side == null) { error = "--orientation needs landscape-left, landscape-right or portrait"; return null; }
                    o.Orientation = side.Value;
                    break;
                case "--script-click":
                    var v = Next() ?? "";
                    int at = v.IndexOf('@');
                    // "640,360@12" has its @ at index 7, which leaves "640" and "360" as the point
                    // and "12" as the frame. Without an @ the empty text splits into one part, so
                    // the length test refuses it before the frame is looked at. Frames count from
                    // 1, hence the refusal of frame 0.
                    var xy = (at < 0 ? "" : v[..at]).Split(',');
                    if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out int cx) ||
                        !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out int cy) ||
                        !int.TryParse(v[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)
                    { error = "--script-click needs X,Y@FRAME (X, Y 0 or more, FRAME 1 or more)"; return null; }
                    o.Clicks.Add(new ScriptedClick(cx, cy, f));
                    break;
                case "--script-drag":
                    // ParseDrag reports every kind of mistake as null, so one error text has to
                    // describe the whole form.
                    var drag = ParseDrag(Next() ?? "");
                    if (drag == null) { error = "--script-drag needs X,Y>U,V@FRAME or X,Y>U,V@FRAME+STEPS (coordinates 0 or more, FRAME 1 or more, STEPS 1 to 600)"; return null; }
                    o.Clicks.Add(drag.Value);
                    break;
                case "--placeholder": o.Placeholder = true; break;
                case "--native-message":
                    // Parse cuts at the first two colons and needs a non-empty object and method.
                    // The argument may be empty and may contain colons: "A:B:x:y" gives the
                    // argument "x:y".
                    var message = NativeMessageOption.Parse(Next());
                    if (message == null) { error = "--native-message needs OBJECT:METHOD:ARG"; return null; }
                    o.NativeMessages.Add(message);
                    break;
                case "--platform":
                    var pn = Next() ?? "";
                    // Enum.TryParse also accepts numbers, so "11" would pass as a platform without
                    // the digit test. Letter case is ignored.
                    if (pn.Length == 0 || pn.Any(char.IsDigit) || !Enum.TryParse<Engine.RuntimePlatform>(pn, true, out var platform))
                    { error = "--platform needs a platform name (Android, IPhonePlayer, LinuxPlayer, WindowsPlayer, ...)"; return null; }
                    o.Platform = platform;
                    break;
                case "--identifier": o.Identifier = Next(); if (string.IsNullOrEmpty(o.Identifier)) { error = "--identifier needs an application id"; return null; } break;
                // Tested against null, unlike --identifier above: an empty device name is accepted
                // and overrides the default.
                case "--device-name": o.DeviceName = Next(); if (o.DeviceName == null) { error = "--device-name needs a name"; return null; } break;
                case "--device-model": o.DeviceModel = Next(); if (o.DeviceModel == null) { error = "--device-model needs a model"; return null; } break;
                case "--device-id": o.DeviceId = Next(); if (o.DeviceId == null) { error = "--device-id needs an id"; return null; } break;
                case "--app-version": o.AppVersion = Next(); if (string.IsNullOrEmpty(o.AppVersion)) { error = "--app-version needs a version"; return null; } break;
                case "--result": o.ResultFile = Next(); if (string.IsNullOrEmpty(o.ResultFile)) { error = "--result needs a file"; return null; } break;
                case "--idle-frames":
                    // 0 is allowed here, unlike for --frames, and ends the run on the frame on
                    // which the start is noticed.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int idle)) { error = "--idle-frames needs a number (0 to 2147483647)"; return null; }
                    o.IdleFrames = idle;
                    break;
                case "--verbose": o.Verbose = true; break;
                case "--language": o.Language = Next(); if (string.IsNullOrEmpty(o.Language)) { error = "--language needs a language name"; return null; } break;
                case "--game-server":
                {
                    string? hp = Next();
                    // Split at the last colon, so an IPv6 address keeps its own: "::1:7000" gives
                    // the host "::1" and port 7000. A null value yields -1, and colon <= 0 also
                    // refuses an empty host. These tests stand before the slices that depend on
                    // them.
                    int colon = hp?.LastIndexOf(':') ?? -1;
                    if (hp == null || colon <= 0 || !int.TryParse(hp.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535
                        || Uri.CheckHostName(hp[..colon]) == UriHostNameType.Unknown)
                    { error = "--game-server needs HOST:PORT (a host name or address, a port 1 to 65535)"; return null; }
                    o.GameServerHost = hp[..colon];
                    o.GameServerPort = port;
                    break;
                }
                case "--script-seed":
                    // The sign is allowed because the seed covers the whole range of long,
                    // negative numbers included.
                    if (!long.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seed)) { error = "--script-seed needs a whole number"; return null; }
                    o.ScriptSeed = seed;
                    break;
                case "--socket-timeout":
                    // Written as !(timeout > 0) because a comparison with NaN is false, so NaN is
                    // refused as well. Infinity passes that comparison and needs its own test.
                    // Signs and exponents are not accepted.
                    if (!float.TryParse(Next(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float timeout) || !(timeout > 0) || float.IsInfinity(timeout))
                    { error = "--socket-timeout needs a positive number of seconds (finite, decimal point allowed)"; return null; }
                    o.SocketTimeout = timeout;
                    break;
                case "--frame-time":
                    // The negated range refuses NaN too. Since 0 is out of range, FrameTime == 0
                    // can stand for the wall clock.
                    if (!double.TryParse(Next(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double frameTime) || !(frameTime >= 0.001 && frameTime <= 1))
                    { error = "--frame-time needs seconds from 0.001 to 1 (decimal point allowed)"; return null; }
                    o.FrameTime = frameTime;
                    break;
                case "--crash-at" or "--hold-at" or "--fail-copy-at":
                    // The three options share one check; a still holds the option's name, for the
                    // error text and for choosing the property below.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int step) || step <= 0) { error = a + " needs a positive number (1 to 2147483647)"; return null; }
                    if (a == "--crash-at") o.CrashAt = step;
                    else if (a == "--hold-at") o.HoldAt = step;
                    else o.FailCopyAt = step;
                    break;
                // Returns at once: later arguments are not checked and no folder is resolved, so a
                // caller must look at ShowHelp before it uses the paths. A bad argument standing
                // before --help is still an error.
                case "--help": case "-h": o.ShowHelp = true; return o;
                default: error = "unknown argument: " + a; return null;
            }
        }
        // Base of the fallback folders. An empty HOME counts as unset, and the platform's profile
        // folder is used instead.
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } hm ? hm : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (o.DataDir.Length == 0)
        {
            // XDG_DATA_HOME counts when it is an absolute path; a relative or empty value is
            // ignored. With /srv/data the result is /srv/data/SlotHost, without it
            // ~/.local/share/SlotHost. The cache folder below follows the same pattern.
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".local", "share");
            o.DataDir = Path.Combine(xdg, AppFolderName);
        }
        if (o.CacheDir.Length == 0)
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".cache");
            o.CacheDir = Path.Combine(xdg, AppFolderName);
        }
        if (o.InstallDir.Length == 0) o.InstallDir = Path.Combine(AppContext.BaseDirectory, InstallFolderName);
        try
        {
            // Relative paths are resolved against the current directory once, here, so a later
            // change of that directory does not move them. The defaults have been filled in by
            // now, so no empty string reaches GetFullPath.
            o.DataDir = Path.GetFullPath(o.DataDir);
            o.CacheDir = Path.GetFullPath(o.CacheDir);
            o.InstallDir = Path.GetFullPath(o.InstallDir);
            if (o.ResultFile != null) o.ResultFile = Path.GetFullPath(o.ResultFile);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "a folder or file argument is not a usable path: " + e.Message;
            return null;
        }
        return o;
    }

    /// <summary>
    /// Matches the exact lower-case names. A missing value arrives as null and falls to the last
    /// arm, so the caller has one case to report.
    /// </summary>
    private static Engine.DeviceOrientation? ParseOrientation(string? v) => v switch
    {
        "landscape-left" => Engine.DeviceOrientation.LandscapeLeft,
        "landscape-right" => Engine.DeviceOrientation.LandscapeRight,
        "portrait" => Engine.DeviceOrientation.Portrait,
        _ => null,
    };

    /// <summary>
    /// Reads X,Y&gt;U,V@FRAME with an optional +STEPS and returns null for any deviation.
    /// "10,20&gt;310,20@5+30" is pressed at 10,20 on frame 5 and reaches 310,20 thirty frames
    /// later.
    /// </summary>
    private static ScriptedClick? ParseDrag(string v)
    {
        int at = v.IndexOf('@');
        var ends = (at < 0 ? "" : v[..at]).Split('>');
        // Has one part without a plus sign and two with it. A missing @ leaves both texts empty,
        // and the test on ends refuses that.
        var when = (at < 0 ? "" : v[(at + 1)..]).Split('+');
        int steps = ScriptedClick.DragFrames;
        if (ends.Length != 2 || when.Length > 2 || !int.TryParse(when[0], NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1) return null;
        // TryParse overwrites steps, so it is called just when a second part exists; otherwise the
        // default set above stands.
        if (when.Length == 2 && (!int.TryParse(when[1], NumberStyles.None, CultureInfo.InvariantCulture, out steps) || steps < 1 || steps > ScriptedClick.MaxSteps)) return null;
        var from = ends[0].Split(',');
        var to = ends[1].Split(',');
        if (from.Length != 2 || to.Length != 2) return null;
        int[] n = new int[4];
        // Start before end, x before y; the constructor call below relies on this order.
        // Digits-only parsing keeps the coordinates at 0 or more, which IsDrag needs.
        string[] parts = { from[0], from[1], to[0], to[1] };
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return null;
        return new ScriptedClick(n[0], n[1], f, n[2], n[3], steps);
    }
}
