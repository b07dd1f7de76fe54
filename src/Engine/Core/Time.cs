using System.Diagnostics;

namespace Engine;

/// <summary>The one clock the engine reads: real time since start and the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, monotonic.</summary>
    double RealtimeSeconds { get; }

    /// <summary>Wall-clock time, UTC.</summary>
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double RealtimeSeconds => _sw.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to; tests step frames with it deterministically.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    private readonly DateTime _startUtc;

    public ManualClock() : this(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc)) { }
    public ManualClock(DateTime startUtc) { _startUtc = startUtc; }

    public double RealtimeSeconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;
    public DateTime UtcNow => _startUtc.AddTicks(Interlocked.Read(ref _ticks));
    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    public void Advance(TimeSpan span) => Interlocked.Add(ref _ticks, span.Ticks);
}

/// <summary>Frame time as the engine reports it to scripts and components.</summary>
public static class Time
{
    private static World W => World.Current;

    public static float deltaTime => W.DeltaTime;
    public static float unscaledDeltaTime => W.UnscaledDeltaTime;
    public static float time => (float)W.GameTime;
    public static double timeAsDouble => W.GameTime;
    public static float unscaledTime => (float)W.UnscaledTime;
    public static float realtimeSinceStartup => (float)W.Clock.RealtimeSeconds - (float)W.StartRealtime;
    public static double realtimeSinceStartupAsDouble => W.Clock.RealtimeSeconds - W.StartRealtime;
    public static int frameCount => W.FrameCount;
    public static float fixedDeltaTime { get => W.FixedDeltaTime; set => W.FixedDeltaTime = MathF.Max(0.0001f, value); }
    public static float fixedTime => (float)W.FixedTime;
    public static float fixedUnscaledDeltaTime => W.FixedDeltaTime;
    public static float maximumDeltaTime { get => W.MaximumDeltaTime; set => W.MaximumDeltaTime = value; }
    public static float smoothDeltaTime => W.DeltaTime;
    public static bool inFixedTimeStep => W.InFixedStep;

    public static float timeScale
    {
        get => W.TimeScale;
        set => W.TimeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Local wall-clock time from the engine clock.</summary>
    public static DateTime Now => W.Clock.UtcNow.ToLocalTime();
    public static DateTime UtcNow => W.Clock.UtcNow;
}
