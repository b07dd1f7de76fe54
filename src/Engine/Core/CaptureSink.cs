/*
 * Stores log entries in a thread-safe queue, in arrival order, and offers views of their text for
 * checks.
 */
using System.Collections.Concurrent;

namespace Engine;

/// <summary>Collects messages for tests.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    public void Write(in LogEntry entry) => _entries.Enqueue(entry);
    /// <summary>
    /// Copies the queue on each read, so a result does not grow; keep it in a local when looping by
    /// index.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Messages => _entries.Select(e => e.Condition);
    public IEnumerable<string> Errors => _entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(e => e.Condition);
    public bool Contains(string fragment) => _entries.Any(e => e.Condition.Contains(fragment, StringComparison.Ordinal));
    public void Clear() => _entries.Clear();
}
