using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>One log message as the engine's log saw it.</summary>
public readonly record struct LogEntry(LogType Type, string Condition, string StackTrace, int ThreadId);

/// <summary>Where log messages go besides the log-message event (console, files, test capture).</summary>
public interface ILogSink
{
    /// <summary>Called on the logging thread; must be thread-safe.</summary>
    void Write(in LogEntry entry);
}

/// <summary>Collects messages for tests.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    public void Write(in LogEntry entry) => _entries.Enqueue(entry);
    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Messages => _entries.Select(e => e.Condition);
    public IEnumerable<string> Errors => _entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(e => e.Condition);
    public bool Contains(string fragment) => _entries.Any(e => e.Condition.Contains(fragment, StringComparison.Ordinal));
    public void Clear() => _entries.Clear();
}

/// <summary>Writes messages to standard error, one line each (the player's default).</summary>
public sealed class ConsoleSink : ILogSink
{
    private readonly object _lock = new();
    public LogType MinimumType { get; set; } = LogType.Log;

    public void Write(in LogEntry entry)
    {
        string kind = entry.Type switch { LogType.Error => "E", LogType.Assert => "A", LogType.Warning => "W", LogType.Exception => "X", _ => "I" };
        lock (_lock) Console.Error.WriteLine(kind + " " + entry.Condition);
    }
}

/// <summary>The engine's log: ordinary, warning, error and exception writers, callable from any thread.</summary>
public static class Debug
{
    private static readonly object s_sinkLock = new();
    private static ILogSink[] s_sinks = Array.Empty<ILogSink>();
    internal static event Action<string, string, LogType>? MainThreadLogEvent;
    internal static event Action<string, string, LogType>? ThreadedLogEvent;

    public static bool isDebugBuild => true;

    public static void AddSink(ILogSink sink) { lock (s_sinkLock) s_sinks = s_sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (s_sinkLock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray(); }

    internal static void ResetEventsForTests() { MainThreadLogEvent = null; ThreadedLogEvent = null; }

    public static void Log(object? message) => Write(LogType.Log, ToText(message), "");
    public static void Log(object? message, EngineObject? context) => Log(message);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), "");
    public static void LogWarning(object? message, EngineObject? context) => LogWarning(message);
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), CallerStack());
    public static void LogError(object? message, EngineObject? context) => LogError(message);
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogException(Exception? exception)
    {
        if (exception == null) return;
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");
    }

    public static void LogException(Exception? exception, EngineObject? context) => LogException(exception);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message == null ? "Assertion failed" : ToText(message), CallerStack());
    }

    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    private static string CallerStack()
    {
        try { return new StackTrace(2, false).ToString(); }
        catch { return ""; }
    }

    private static void Write(LogType type, string condition, string stack)
    {
        var entry = new LogEntry(type, condition, stack, Environment.CurrentManagedThreadId);
        var sinks = Volatile.Read(ref s_sinks);
        foreach (var s in sinks)
        {
            try { s.Write(entry); } catch { /* a broken sink must not break logging */ }
        }
        try { ThreadedLogEvent?.Invoke(condition, stack, type); } catch { }
        var world = World.CurrentOrNull;
        if (world == null) return;
        if (world.IsMainThread) RaiseMainThread(entry);
        else world.QueueLogEvent(entry);
    }

    internal static void RaiseMainThread(in LogEntry e)
    {
        var handler = MainThreadLogEvent;
        if (handler == null) return;
        try { handler(e.Condition, e.StackTrace, e.Type); }
        catch (Exception ex)
        {
            // Reporting the handler's own failure through the event would loop; sinks only.
            var entry = new LogEntry(LogType.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "", Environment.CurrentManagedThreadId);
            foreach (var s in Volatile.Read(ref s_sinks)) { try { s.Write(entry); } catch { } }
        }
    }
}
