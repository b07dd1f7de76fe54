/*
 * Runs the launcher's start-up without a display and reports the outcome as JSON. Main reads the
 * options, installs hooks that record log messages, opened addresses and update steps, and then
 * takes the service manager, bundle manager and updater through their start in that order. The
 * stages advance through one local Step function and so share a single frame budget. A run that
 * ends without starting the game still writes its result and exits with 0, so callers must read
 * Started; an exception inside the run gives 3. The world is shut down after the result has been
 * written.
 */
using System.Globalization;
using System.Text.Json;
using AssetBundles;
using Engine;
using Engine.Web;

namespace HostRunner;

/// <summary>
/// A headless host for end-to-end tests: one engine world on the given folders running the start-up the
/// launcher runs (service manager, bundle manager, update check, script start), frame by frame, until
/// GameMain.Start ran or the frame budget ends; then it writes a result file and exits. It takes the
/// player's options (--headless --frames N --data-dir --install-dir --cache-dir) plus --result FILE, so
/// the tests can switch to the player by changing the program they start.
/// Test options: --language L, --socket-timeout S, --crash-at N (stop hard at the Nth copy or commit
/// step), --idle-frames N (frames to keep running after the start, for posts still on their way).
/// </summary>
public static class Program
{
    /// <summary>
    /// Log messages that begin with this exact text are copied to the result's GameStart list, so
    /// the script that logs them has to keep the same prefix.
    /// </summary>
    public const string StartMarker = "[E2E] GameMain.Start ";

    public static int Main(string[] args)
    {
        // The defaults cover threads created later and the other two cover this thread, so numbers
        // and dates are formatted alike whatever the machine's language.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        // Parsing happens before the try block, so a bad option ends the process with an unhandled
        // exception and not with exit code 3.
        var o = Options.Parse(args);
        // The install folder is not created here, since the caller has to supply it with its
        // contents.
        foreach (var d in new[] { o.DataDir, o.CacheDir }) Directory.CreateDirectory(d);
        // Added before the world is built, so messages logged during its construction are captured
        // too.
        var capture = new CaptureSink();
        Debug.AddSink(capture);
        if (o.Verbose) Debug.AddSink(new ConsoleSink());

        var world = new World(new WorldOptions
        {
            App = new AppInfo
            {
                PersistentDataPath = o.DataDir,
                StreamingAssetsPath = o.InstallDir,
                TemporaryCachePath = o.CacheDir,
                DataPath = AppContext.BaseDirectory.TrimEnd('/', '\\'),
                Version = o.AppVersion,
            },
        });
        var opened = new List<string>();
        // Addresses the game wants to open are collected for the result, and no browser is
        // started.
        world.UrlOpener = opened.Add;

        var steps = new List<string>();
        // Counts steps from 1: with --crash-at 3 two steps pass and the third ends the process.
        // FailFast skips the finally block below, so there is no orderly quit and no result file,
        // much like a real crash. A value of 0 turns this off.
        AssetbundleUpdater.StepHook = step =>
        {
            steps.Add(step);
            if (o.CrashAt > 0 && steps.Count == o.CrashAt)
            {
                Console.Out.Flush();
                Environment.FailFast("crash point " + steps.Count.ToString(CultureInfo.InvariantCulture) + ": " + step);
            }
        };
        // Must come before the bundle manager starts, because its initialization is given
        // LaunchLanguage.Current.
        if (o.Language != null) LaunchLanguage.Set(o.Language);
        if (o.SocketTimeout > 0)
        {
            DownloadSettings.SocketTimeout = o.SocketTimeout;
            DownloadSettings.ConnectionTimeout = o.SocketTimeout;
        }

        int frames = 0;
        // Runs one frame and tells whether another may follow. The frame comes first, so even a
        // call that returns false has advanced the world. The short sleep gives worker threads
        // time to make progress between frames.
        bool Step()
        {
            world.RunFrame();
            frames++;
            Thread.Sleep(1);
            return !world.QuitRequested && frames < o.Frames;
        }

        bool started = false;
        try
        {
            LoggerHelper.Instance.Startup();
            var sdk = SDKManager.Instance;
            // The logging service gets 12 frames at most. After that the start goes on whether or
            // not it is ready, so an unreachable log server does not block the run.
            while (!sdk.splunkInited && frames < 12 && Step()) { }

            var bm = PellaroBundleManager.Instance;
            bm.StartCoroutine(bm.Initialize(LaunchLanguage.Current));
            while (!bm.IsInited() && Step()) { }

            var updater = AssetbundleUpdater.Instance;
            updater.Startup();
            updater.StartCheckUpdate();
            while (Step())
            {
                // hasInstance is asked first, so that polling does not touch Instance before the
                // game itself has created the script manager. The start counts once the script has
                // begun and the notice dialog is gone. The check follows a Step that returned
                // true, so it is not made on the frame that uses up the budget.
                if (XLuaManager.hasInstance && XLuaManager.Instance.HasGameStart && !UINoticeTip.hasInstance) { started = true; break; }
            }
            // Idle frames come out of the same budget and end early when it runs out or a quit is
            // requested.
            for (int i = 0; i < o.IdleFrames && Step(); i++) { }

            var u = AssetbundleUpdater.Instance;
            WriteResult(o, new Result
            {
                Started = started,
                Frames = frames,
                HasError = u.hasError,
                Error = u.error,
                Report = u.GetCheckUpdateResult(),
                GameStart = capture.Messages.Where(m => m.StartsWith(StartMarker, StringComparison.Ordinal)).ToList(),
                Errors = capture.Errors.ToList(),
                Steps = steps,
                Opened = opened,
                Persistent = PersistentFiles(AssetBundleUtility.GetPersistentDataPath()),
            });
        }
        catch (Exception e)
        {
            // Nothing is written to the result file on this path unless WriteResult had already
            // finished, so callers should look at the exit code first.
            Console.Error.WriteLine("runner failed: " + e);
            return 3;
        }
        finally
        {
            // Quit runs while the world still exists, so that shutdown handlers can work. Requests
            // still open afterwards are aborted.
            world.Quit();
            world.Dispose();
            HttpClientHost.Default.AbortAll();
        }
        return 0;
    }

    /// <summary>
    /// Maps relative file names to MD5 sums. Ordinal sorting and forward slashes ("a\b" becomes
    /// "a/b") make results comparable between operating systems. A missing folder gives an empty
    /// map.
    /// </summary>
    private static SortedDictionary<string, string> PersistentFiles(string root)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return files;
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            files[rel] = GameUtility.GetMD5(f);
        }
        return files;
    }

    private static void WriteResult(Options o, Result r)
    {
        if (o.ResultFile == null) return;
        // The text is written to a neighbouring file and then moved over the target, so a reader
        // does not find a half-written result. An older result is replaced.
        string tmp = o.ResultFile + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(r, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, o.ResultFile, true);
    }
}

/// <summary>What the run saw, written at exit.</summary>
public sealed class Result
{
    /// <summary>
    /// The serializer uses the property names unchanged as JSON keys, so renaming a property breaks
    /// whatever reads the result file.
    /// </summary>
    public bool Started { get; set; }
    public int Frames { get; set; }
    public bool HasError { get; set; }
    public string? Error { get; set; }
    public string Report { get; set; } = "";
    public List<string> GameStart { get; set; } = new();
    public List<string> Errors { get; set; } = new();
    public List<string> Steps { get; set; } = new();
    public List<string> Opened { get; set; } = new();
    /// <summary>Files of the persistent bundle folder (relative name to MD5).</summary>
    public SortedDictionary<string, string> Persistent { get; set; } = new();
}

internal sealed class Options
{
    public string DataDir = "";
    public string InstallDir = "";
    public string CacheDir = "";
    public string? ResultFile;
    public string? Language;
    public string AppVersion = "2.1.0";
    /// <summary>
    /// The budget for the whole run, counting the waits for the services and bundles as well as the
    /// idle frames.
    /// </summary>
    public int Frames = 3000;
    public int CrashAt;
    public int IdleFrames = 10;
    /// <summary>
    /// Seconds for both the socket and the connection timeout. At 0 the values in DownloadSettings
    /// stay as they are.
    /// </summary>
    public float SocketTimeout;
    public bool Verbose;

    /// <summary>
    /// Reads the options from left to right, so a repeated one takes its last value. An unknown
    /// option is an error and not skipped, which makes a misspelt name show at once.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop does not read it as an
            // option. For "--frames 5" at index 0 it returns "5" and leaves the index at 1, and
            // the loop goes on at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                // Accepted without effect, since this host has no display in the first place.
                case "--headless": break;
                case "--verbose": o.Verbose = true; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--install-dir": o.InstallDir = Next(); break;
                case "--cache-dir": o.CacheDir = Next(); break;
                case "--result": o.ResultFile = Next(); break;
                case "--language": o.Language = Next(); break;
                case "--app-version": o.AppVersion = Next(); break;
                case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--crash-at": o.CrashAt = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--idle-frames": o.IdleFrames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--socket-timeout": o.SocketTimeout = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // These folders have no usable default. An empty text given as a value is refused in the
        // same way as a missing option.
        if (o.DataDir.Length == 0 || o.InstallDir.Length == 0 || o.CacheDir.Length == 0)
            throw new ArgumentException("--data-dir, --install-dir and --cache-dir are needed");
        return o;
    }
}
