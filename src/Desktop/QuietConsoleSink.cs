using Engine;

namespace Desktop;

/// <summary>
/// The player's console: a warning or error shows its first line only, and so does any message carrying a stack
/// trace (the trace, a server's error page and other details stay in the log file); the same warning or error
/// again within a few seconds is not shown. The error hook logs every error a second time with its stack appended, and a download retried at once
/// fails with the same text, so without this an offline start prints each failure several times.
/// </summary>
public sealed class QuietConsoleSink : ILogSink
{
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(10);
    private const int MaxRemembered = 256;

    private readonly object _lock = new();
    private readonly TextWriter _out;
    private readonly Func<DateTime> _now;
    private readonly Dictionary<string, DateTime> _recent = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();

    public QuietConsoleSink(TextWriter? output = null, Func<DateTime>? now = null)
    {
        _out = output ?? Console.Error;
        _now = now ?? (() => DateTime.UtcNow);
    }

    public void Write(in LogEntry entry)
    {
        bool whole = entry.Type == LogType.Log && !HasStackTrace(entry.Condition);
        string line = whole ? entry.Condition.TrimEnd('\n', '\r', ' ') : FirstLine(entry.Condition);
        if (entry.Type == LogType.Log)
        {
            lock (_lock) _out.WriteLine("I " + line);
            return;
        }
        string kind = entry.Type switch { LogType.Error => "E", LogType.Assert => "A", LogType.Warning => "W", _ => "X" };
        lock (_lock)
        {
            var now = _now();
            if (_recent.TryGetValue(line, out var at) && now - at < RepeatWindow) return;
            Remember(line, now);
            _out.WriteLine(kind + " " + line);
        }
    }

    /// <summary>A .NET or Lua stack trace, or an exception's inner-exception markers.</summary>
    public static bool HasStackTrace(string text)
    {
        if (text.IndexOf('\n') < 0) return false;
        foreach (var raw in text.Split('\n'))
        {
            var l = raw.TrimStart();
            if ((l.StartsWith("at ", StringComparison.Ordinal) && l.Contains('(')) || l.StartsWith("--- End of", StringComparison.Ordinal) ||
                l.StartsWith("---> ", StringComparison.Ordinal) || l.StartsWith("stack traceback:", StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>The message's first line that is not blank, without trailing blanks; a first line ending in ':'
    /// (such as "Assert failed! Message:") takes the next one along.</summary>
    public static string FirstLine(string text)
    {
        string? first = null;
        foreach (var raw in text.Split('\n'))
        {
            var l = raw.TrimEnd('\r', ' ', '\t');
            if (l.Trim().Length == 0) continue;
            if (first == null)
            {
                if (!l.EndsWith(':')) return l;
                first = l;
            }
            else return first + " " + l.Trim();
        }
        return first ?? "";
    }

    private void Remember(string line, DateTime now)
    {
        if (!_recent.ContainsKey(line)) _order.Enqueue(line);
        _recent[line] = now;
        while (_order.Count > MaxRemembered) _recent.Remove(_order.Dequeue());
    }
}
