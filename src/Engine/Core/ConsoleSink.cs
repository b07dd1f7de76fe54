namespace Engine;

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
