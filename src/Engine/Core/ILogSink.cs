namespace Engine;

/// <summary>Where log messages go besides the log-message event (console, files, test capture).</summary>
public interface ILogSink
{
    /// <summary>Called on the logging thread; must be thread-safe.</summary>
    void Write(in LogEntry entry);
}
