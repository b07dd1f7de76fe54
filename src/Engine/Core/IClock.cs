namespace Engine;

/// <summary>The one clock the engine reads: real time since start and the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, monotonic.</summary>
    double RealtimeSeconds { get; }

    /// <summary>Wall-clock time, UTC.</summary>
    DateTime UtcNow { get; }
}
