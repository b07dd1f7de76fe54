/*
 * Keeps time as one tick count that only the Advance calls change, and derives both readings from
 * it, so elapsed seconds and wall clock move together.
 */
namespace Engine;

/// <summary>A clock that moves only when told to; tests step frames with it deterministically.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    private readonly DateTime _startUtc;

    public ManualClock() : this(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc)) { }
    public ManualClock(DateTime startUtc) { _startUtc = startUtc; }

    public double RealtimeSeconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;
    public DateTime UtcNow => _startUtc.AddTicks(Interlocked.Read(ref _ticks));
    /// <summary>
    /// Rounds to whole ticks of 100 ns: 0.5 seconds adds 5,000,000.
    /// </summary>
    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    public void Advance(TimeSpan span) => Interlocked.Add(ref _ticks, span.Ticks);
}
