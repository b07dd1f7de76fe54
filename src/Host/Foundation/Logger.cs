using StackTrace = System.Diagnostics.StackTrace;
using System.Globalization;
using System.Text;
using Engine;

/// <summary>The host's error-logging entry, plus timed lines, assertions and the periodic error report.</summary>
public static class Logger
{
    private static IReportUploader m_webClient = new HttpReportUploader();
    private static readonly List<string> m_errorList = new();
    private static int m_canTakeError = 1;
    private static bool m_isInit;
    private static int counter;
    private static readonly StringBuilder sb = new();
    private static DateTime timeStart;

    /// <summary>The client version stored by the script start; nothing in the host reads it.</summary>
    public static string clientVerstion = "";

    public static bool canTakeError => Volatile.Read(ref m_canTakeError) == 1;
    public static int reportCounter => counter;

    /// <summary>Replaces the report uploader (tests, or the engine's HTTP client); never offered to scripts.</summary>
    [Engine.Scripting.ScriptHidden]
    public static void SetReportUploader(IReportUploader uploader)
    {
        m_webClient = uploader;
        m_isInit = false;
    }

    /// <summary>Back to the state of a fresh process (see HostState.Reset).</summary>
    public static void ResetState()
    {
        lock (m_errorList) m_errorList.Clear();
        Volatile.Write(ref m_canTakeError, 1);
        m_isInit = false;
        counter = 0;
        sb.Clear();
        m_webClient = new HttpReportUploader();
        clientVerstion = "";
    }

    /// <summary>With values, <paramref name="s"/> is a composite format; without, it is used unchanged (braces included).</summary>
    internal static string Format(string? s, object?[]? p)
    {
        s ??= "";
        if (p == null || p.Length == 0) return s;
        try { return string.Format(CultureInfo.InvariantCulture, s, p); }
        catch (FormatException)
        {
            // A wrong format must not throw into the caller: keep the text and its values.
            var b = new StringBuilder(s);
            foreach (var v in p) b.Append(' ').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
            return b.ToString();
        }
    }

    public static void LogError(string s, params object?[] p) => Debug.LogError(Format(s, p));

    public static void Log(string s, params object?[] p) =>
        Debug.Log(HostClock.Now.ToString(CultureInfo.InvariantCulture) + " -- " + Format(s, p));

    public static void Log(object? o) => Debug.Log(o);

    public static void Assert(bool condition, string s, params object?[] p)
    {
        if (!condition) LogError("Assert failed! Message:\n" + s, p);
    }

    public static void LogTimeStart(string s)
    {
        timeStart = HostClock.Now;
        if (!string.IsNullOrEmpty(s)) Log("============ {0} ============", s);
    }

    public static void LogTime(string s)
    {
        var now = HostClock.Now;
        long ms = (long)(now - timeStart).TotalMilliseconds;
        Log("{0} -- {1} in {2}ms", now.ToString(CultureInfo.InvariantCulture), s, ms);
        timeStart = now;
    }

    public static void LogStackTrace(string str)
    {
        var b = new StringBuilder();
        b.Append(str).Append("\r\n");
        var trace = new StackTrace(1, true);
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            b.Append(string.Format(CultureInfo.InvariantCulture, "{0} {1}\r\n", frame.GetFileName() ?? "", method?.Name ?? ""));
            b.Append(frame.ToString().TrimEnd('\r', '\n')).Append("\r\n");
        }
        LogError(b.ToString());
    }

    public static void LogToMainThread(string s, params object?[] p) => ToMainThread(LoggerHelper.LOG_TYPE.LOG, Format(s, p));

    public static void LogErrorToMainThread(string s, params object?[] p) => ToMainThread(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));

    private static void ToMainThread(LoggerHelper.LOG_TYPE type, string text)
    {
        // Only the main thread may create the helper; other threads just queue.
        if (World.CurrentOrNull?.IsMainThread == true) LoggerHelper.Instance.LogToMainThread(type, text);
        else LoggerHelper.Enqueue(type, text);
    }

    public static void AddError(string? errorStr)
    {
        if (string.IsNullOrEmpty(errorStr)) return;
        lock (m_errorList) m_errorList.Add(errorStr);
    }

    /// <summary>Called once per second: every fifth call sends what was collected, unless an upload is in flight.</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 == 0 && canTakeError)
        {
            Report();
            if (counter > 1000) counter = 0;
        }
    }

    private static void Report()
    {
        string[] errors;
        lock (m_errorList)
        {
            if (m_errorList.Count == 0) return;
            errors = m_errorList.ToArray();
            m_errorList.Clear();
        }
        Volatile.Write(ref m_canTakeError, 0);
        counter = 0;
        sb.Clear();
        string? url = URLSetting.REPORT_ERROR_URL;
        if (!string.IsNullOrEmpty(url))
            foreach (var e in errors) sb.Append(e).Append(" | \n");
        string text = sb.ToString();
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(url))
        {
            // Nothing to send: reporting stays open for the next errors.
            Volatile.Write(ref m_canTakeError, 1);
            return;
        }
        m_isInit = true;
        try
        {
            m_webClient.UploadStringAsync(url, "POST", text, () => Volatile.Write(ref m_canTakeError, 1));
        }
        catch (Exception)
        {
            Volatile.Write(ref m_canTakeError, 1);
        }
    }

    public static bool reportClientAttached => m_isInit;

    public static void Watch() { }

    public static int useTime => 0;

    public static string useMemory => (GC.GetTotalMemory(false) / 1048576).ToString(CultureInfo.InvariantCulture) + " mb";
}
