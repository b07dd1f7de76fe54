/*
 * Measures elapsed time with a stopwatch started at construction, so adjusting the system time
 * moves UtcNow but not RealtimeSeconds.
 */
using System.Diagnostics;

namespace Engine;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double RealtimeSeconds => _sw.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}
