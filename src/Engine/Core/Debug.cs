/*
 * Turns messages into LogEntry values and delivers them to the registered sinks, then to the
 * events of the current World. Write is the common path: sinks and the threaded event run on the
 * calling thread, while the main-thread event is raised at once or queued, depending on the
 * caller. Failures in sinks and handlers are caught here, so logging does not throw them back at
 * the caller.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>The engine's log: ordinary, warning, error and exception writers, callable from any thread.</summary>
public static class Debug
{
    private static readonly object s_sinkLock = new();
    /// <summary>
    /// Replaced as a whole under the lock and never edited in place, so Write can loop over the
    /// array without locking, even if a sink is removed meanwhile.
    /// </summary>
    private static ILogSink[] s_sinks = Array.Empty<ILogSink>();

    public static bool isDebugBuild => true;

    public static void AddSink(ILogSink sink) { lock (s_sinkLock) s_sinks = s_sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (s_sinkLock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray(); }

    public static void Log(object? message) => Write(LogType.Log, ToText(message), "");
    /// <summary>
    /// The context object is not used in the output.
    /// </summary>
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
        // An exception that was never thrown has no stack trace, hence the empty fallback.
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");
    }

    public static void LogException(Exception? exception, EngineObject? context) => LogException(exception);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message == null ? "Assertion failed" : ToText(message), CallerStack());
    }

    /// <summary>
    /// Numbers and dates use the invariant culture, so 1.5 logs as "1.5" on a machine that writes
    /// decimals with a comma.
    /// </summary>
    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    private static string CallerStack()
    {
        // Skips two frames, this method and the one that called it, so the trace starts nearer the
        // code that logged.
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
        var world = World.CurrentOrNull;
        // Before a world exists, messages reach the sinks only.
        if (world == null) return;
        try { world.LogEvents.RaiseThreaded(entry); } catch { }
        // Off the main thread the entry is queued, so main-thread handlers are not run on the
        // logging thread.
        if (world.IsMainThread) RaiseMainThread(world.LogEvents, entry);
        else world.LogEvents.Queue(entry);
    }

    internal static void RaiseMainThread(LogEvents events, in LogEntry e)
    {
        var handler = events.MainThreadHandler;
        if (handler == null) return;
        try { handler(e.Condition, e.StackTrace, e.Type); }
        catch (Exception ex)
        {
            // Reporting the handler's own failure through the event would loop; sinks only.
            var entry = new LogEntry(LogType.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "", Environment.CurrentManagedThreadId);
            // Handlers after the one that threw are not called for this entry, as the delegate's
            // invocation ends there.
            foreach (var s in Volatile.Read(ref s_sinks)) { try { s.Write(entry); } catch { } }
        }
    }
}
