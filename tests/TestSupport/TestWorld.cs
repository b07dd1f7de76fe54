/*
 * Gives a test an engine world with a manual clock, a log capture and throwaway folders. The
 * constructor prepares these before creating the world from them, Step and StepUntil advance it,
 * and Dispose tears everything down.
 */
using Engine;

namespace TestSupport;

/// <summary>A fresh engine world on a manual clock with its own folders under a temporary directory.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(string? name = null)
    {
        // Twelve hex digits of a new GUID keep tests with the same name out of each other's
        // folders.
        Root = Path.Combine(Path.GetTempPath(), "slothost-tests", (name ?? "w") + "-" + Guid.NewGuid().ToString("N")[..12]);
        Persistent = Path.Combine(Root, "persistent");
        Install = Path.Combine(Root, "install");
        Cache = Path.Combine(Root, "cache");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Install);
        Directory.CreateDirectory(Cache);
        Clock = new ManualClock();
        Log = new CaptureSink();
        // Added before the world exists, so messages logged during its creation are captured.
        Debug.AddSink(Log);
        World = new World(new WorldOptions
        {
            Clock = Clock,
            App = new AppInfo { PersistentDataPath = Persistent, StreamingAssetsPath = Install, TemporaryCachePath = Cache },
            PreferencesPath = Path.Combine(Root, "prefs.json"),
        });
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Install { get; }
    public string Cache { get; }
    public ManualClock Clock { get; }
    public CaptureSink Log { get; }
    public World World { get; }

    public void Step(int frames = 1, double dt = 1.0 / 30.0) => World.Step(frames, dt);

    /// <summary>As <see cref="Engine.World.StepUntil"/>: with a real sleep the wall-clock timeout, not the frame count, ends the run.</summary>
    public bool StepUntil(Func<bool> condition, int? maxFrames = null, double dt = 1.0 / 30.0, int realSleepMs = 0, TimeSpan? timeout = null) =>
        World.StepUntil(condition, maxFrames, dt, realSleepMs, timeout);

    public void Dispose()
    {
        // The sink stays until the world is gone, to capture its shutdown messages. A failed
        // folder deletion is ignored and doesn't fail the test.
        World.Dispose();
        Debug.RemoveSink(Log);
        try { Directory.Delete(Root, true); } catch { }
    }
}
