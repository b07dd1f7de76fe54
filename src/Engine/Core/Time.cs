/*
 * Exposes the current world's timing. RunFrame sets the frame values once, before any hook or
 * behaviour runs, so they hold still within a frame, whereas the realtime members read the clock
 * on each call and move on during it.
 */
namespace Engine;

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
    /// <summary>
    /// The floor keeps each fixed step consuming time; a step of 0 would never drain the
    /// accumulator in RunFrame, and the loop would run to its step cap every frame.
    /// </summary>
    public static float fixedDeltaTime { get => W.FixedDeltaTime; set => W.FixedDeltaTime = MathF.Max(0.0001f, value); }
    public static float fixedTime => (float)W.FixedTime;
    public static float fixedUnscaledDeltaTime => W.FixedDeltaTime;
    public static float maximumDeltaTime { get => W.MaximumDeltaTime; set => W.MaximumDeltaTime = value; }
    public static float smoothDeltaTime => W.DeltaTime;
    public static bool inFixedTimeStep => W.InFixedStep;

    public static float timeScale
    {
        get => W.TimeScale;
        // Zero is allowed and freezes game time while unscaled time goes on; a negative scale
        // would run game time backwards.
        set => W.TimeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Local wall-clock time from the engine clock.</summary>
    public static DateTime Now => W.Clock.UtcNow.ToLocalTime();
    public static DateTime UtcNow => W.Clock.UtcNow;
}
