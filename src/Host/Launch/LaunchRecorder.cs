using System.Globalization;
using AssetBundles;
using Engine;

/// <summary>
/// The player's test aids around one launch, set from its command line like --script-click: the language, the
/// download time-outs, a hard stop at the Nth copy or commit step, and a record of the log, the steps and the
/// addresses the game opened for the <see cref="LaunchResult"/>.
/// </summary>
public sealed class LaunchRecorder : IDisposable
{
    private readonly CaptureSink _log = new();
    private readonly List<string> _steps = new();
    private readonly List<string> _opened = new();
    private readonly int _crashAt;
    private readonly int _holdAt;

    /// <summary>The line a held run prints before it stops making progress.</summary>
    public const string HeldMarker = "[E2E] held at step ";

    /// <param name="crashAt">Stop the process hard at this copy or commit step (1-based); 0 never.</param>
    /// <param name="holdAt">Stop making progress at this step, after printing <see cref="HeldMarker"/>, until the process is killed; 0 never.</param>
    /// <param name="failCopyAt">The copy of this bundle into the persistent folder fails as on a full disk (1-based); 0 never.</param>
    public LaunchRecorder(int crashAt = 0, int holdAt = 0, int failCopyAt = 0)
    {
        _crashAt = crashAt;
        _holdAt = holdAt;
        int copies = 0;
        if (failCopyAt > 0) AssetbundleUpdater.CopyFaultHook = _ => ++copies == failCopyAt;
        Debug.AddSink(_log);
        AssetbundleUpdater.StepHook = OnStep;
    }

    public static void SetLanguage(string language) => LaunchLanguage.Set(language);

    public static void SetSocketTimeout(float seconds)
    {
        DownloadSettings.SocketTimeout = seconds;
        DownloadSettings.ConnectionTimeout = seconds;
    }

    /// <summary>GameMain.Start ran and the notice dialog is gone.</summary>
    public static bool GameStarted => XLuaManager.hasInstance && XLuaManager.Instance.HasGameStart && !UINoticeTip.hasInstance;

    /// <summary>A test run opens nothing: the addresses are only recorded.</summary>
    public void RecordOpened(string url) => _opened.Add(url);

    private void OnStep(string step)
    {
        _steps.Add(step);
        if (_crashAt > 0 && _steps.Count == _crashAt)
        {
            Console.Out.Flush();
            Environment.FailFast("crash point " + _steps.Count.ToString(CultureInfo.InvariantCulture) + ": " + step);
        }
        if (_holdAt > 0 && _steps.Count == _holdAt)
        {
            Console.Out.WriteLine(HeldMarker + _steps.Count.ToString(CultureInfo.InvariantCulture) + ": " + step);
            Console.Out.Flush();
            // The test kills the process by its id while it waits here.
            Thread.Sleep(Timeout.Infinite);
        }
    }

    public LaunchResult Result(bool started, int frames)
    {
        var updater = AssetbundleUpdater.hasInstance ? AssetbundleUpdater.Instance : null;
        return new LaunchResult
        {
            Started = started,
            Frames = frames,
            HasError = updater?.hasError ?? false,
            Error = updater?.error,
            Report = updater?.GetCheckUpdateResult() ?? "",
            GameStart = _log.Messages.Where(m => m.StartsWith(LaunchResult.GameStartMarker, StringComparison.Ordinal)).ToList(),
            Errors = _log.Errors.ToList(),
            Steps = new List<string>(_steps),
            Opened = new List<string>(_opened),
            Persistent = PersistentFiles(AssetBundleUtility.GetPersistentDataPath()),
        };
    }

    private static SortedDictionary<string, string> PersistentFiles(string root)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return files;
        foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, f).Replace('\\', '/')] = GameUtility.GetMD5(f);
        return files;
    }

    public void Dispose()
    {
        AssetbundleUpdater.StepHook = null;
        AssetbundleUpdater.CopyFaultHook = null;
        Debug.RemoveSink(_log);
    }
}
