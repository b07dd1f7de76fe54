using Engine;
using SlotHost.Services;

namespace Host.Tests.Services;

/// <summary>
/// One device across simulated runs: its folders and preferences file outlive each run, while every run
/// is a fresh process as far as the host can tell (class-level state reset, a new world that reads the
/// preferences file anew).
/// </summary>
internal sealed class Device : IDisposable
{
    public Device()
    {
        Root = Path.Combine(Path.GetTempPath(), "slothost-tests", "device-" + Guid.NewGuid().ToString("N")[..12]);
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Path.Combine(Root, "install"));
        Directory.CreateDirectory(Path.Combine(Root, "cache"));
        Debug.AddSink(Log);
    }

    public string Root { get; }
    public string Persistent { get; }
    public string PrefsPath => Path.Combine(Root, "prefs.json");
    public string LogPath => Path.Combine(Persistent, "AssetBundles", "assets.log");
    public CaptureSink Log { get; } = new();
    public ManualClock Clock { get; } = new();
    public World? World { get; private set; }
    public List<(string text, int frame, int thread)> Events { get; } = new();

    /// <summary>Starts a new run (a new process) with the identity that <paramref name="identity"/> sets.</summary>
    public World StartRun(Action<AppInfo>? identity = null, ServiceSettings? settings = null)
    {
        World?.Dispose();
        // Settings first: the reset reads the service identities from them.
        ServiceSettings.Current = settings ?? ServiceSettings.Parse(File.ReadAllText(ServiceSettings.DefaultPath));
        HostState.Reset();
        var app = new AppInfo
        {
            PersistentDataPath = Persistent,
            StreamingAssetsPath = Path.Combine(Root, "install"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
            DeviceName = "test-desk",
            DeviceUniqueIdentifier = "desk-0001",
        };
        identity?.Invoke(app);
        World = new World(new WorldOptions { Clock = Clock, App = app, PreferencesPath = PrefsPath });
        Events.Clear();
        Application.logMessageReceived += (c, _, _) => Events.Add((c, Time.frameCount, Environment.CurrentManagedThreadId));
        return World;
    }

    /// <summary>The process ends without any pause or quit notification.</summary>
    public void Kill()
    {
        World?.Dispose();
        World = null;
    }

    public void Step(int frames = 1) => World!.Step(frames);

    /// <summary>Steps frames until <paramref name="done"/>, letting the clients' own threads run in between.</summary>
    public bool StepUntil(Func<bool> done, int? maxFrames = null) => World!.StepUntil(done, maxFrames, realSleepMs: 1);

    /// <summary>A fresh preferences store over the file, as the next process would read it.</summary>
    public PreferenceStore ReadPrefs() => new(PrefsPath);

    public void Dispose()
    {
        World?.Dispose();
        Debug.RemoveSink(Log);
        ServiceSettings.Reload();
        HostState.Reset();
        try { Directory.Delete(Root, true); } catch { }
    }
}
