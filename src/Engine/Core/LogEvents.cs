using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The log-message events of one world and the messages logged off the main thread that wait for its next
/// frame. The sinks are not here: they are the process's and take messages before any world exists.
/// </summary>
internal sealed class LogEvents
{
    private readonly ConcurrentQueue<LogEntry> _offThread = new();

    /// <summary>Raised on the main thread (see <see cref="Application.logMessageReceived"/>).</summary>
    public event Action<string, string, LogType>? MainThread;

    /// <summary>Raised on the logging thread itself.</summary>
    public event Action<string, string, LogType>? Threaded;

    internal void RaiseThreaded(in LogEntry e) => Threaded?.Invoke(e.Condition, e.StackTrace, e.Type);

    internal Action<string, string, LogType>? MainThreadHandler => MainThread;

    internal void Queue(in LogEntry e) => _offThread.Enqueue(e);

    internal bool TryDequeue(out LogEntry e) => _offThread.TryDequeue(out e);
}
