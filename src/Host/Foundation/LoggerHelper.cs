using Engine;

/// <summary>
/// Hooks the engine log so errors, assertions and exceptions pass through <see cref="Logger.LogError"/>,
/// drains the main-thread log queue each frame and drives the error report once per second.
/// </summary>
public class LoggerHelper : MonoSingleton<LoggerHelper>
{
    public enum LOG_TYPE { LOG = 0, LOG_ERR = 1 }

    public struct log_info
    {
        public LOG_TYPE type;
        public string msg;
    }

    // Shared by every instance so other threads can queue before the component exists.
    private static readonly List<log_info> logList = new(100);
    private readonly List<log_info> tmpLogList = new(100);
    private bool _inHandler;
    private bool _hooked;

    public override void Init()
    {
        if (Application.isEditor) return;
        if (!_hooked)
        {
            Application.logMessageReceived += LogHandler;
            _hooked = true;
        }
        InvokeRepeating(nameof(CheckReport), 1f, 1f);
    }

    internal static void Enqueue(LOG_TYPE type, string msg)
    {
        lock (logList) logList.Add(new log_info { type = type, msg = msg });
    }

    /// <summary>Callable from any thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg) => Enqueue(type, msg);

    private void LogHandler(string condition, string stackTrace, LogType type)
    {
        if (Application.isEditor || _inHandler) return;
        if (type != LogType.Error && type != LogType.Assert && type != LogType.Exception) return;
        _inHandler = true;
        try { Logger.LogError(condition + " \n" + stackTrace); }
        finally { _inHandler = false; }
    }

    private void CheckReport() => Logger.CheckReportError();

    protected override void Update()
    {
        lock (logList)
        {
            if (logList.Count > 0)
            {
                tmpLogList.Clear();
                tmpLogList.AddRange(logList);
                logList.Clear();
            }
        }
        foreach (var e in tmpLogList)
            if (e.type == LOG_TYPE.LOG_ERR) Logger.LogError(e.msg);
        tmpLogList.Clear();
    }

    public override void Dispose()
    {
        lock (logList) logList.Clear();
        tmpLogList.Clear();
        Unhook();
        base.Dispose();
    }

    protected override void OnDestroy() => Unhook();

    private void Unhook()
    {
        if (!_hooked) return;
        Application.logMessageReceived -= LogHandler;
        _hooked = false;
    }
}
