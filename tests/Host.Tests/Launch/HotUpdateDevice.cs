using AssetBundles;
using BundleTool;
using Engine;
using Engine.Web;
using TestSupport;

namespace Host.Tests.Launch;

/// <summary>The two variants of the fixture content, built once per test class.</summary>
public sealed class HotUpdateBuilds : IDisposable
{
    public HotUpdateBuilds() : this(false) { }

    /// <param name="newAddsBundle">The new variant has a bundle the old one lacks, with an asset of its own.</param>
    private HotUpdateBuilds(bool newAddsBundle)
    {
        Root = Path.Combine(Path.GetTempPath(), "slothost-tests", "hu-builds-" + Guid.NewGuid().ToString("N")[..10]);
        Old = HotUpdateContent.Build(Path.Combine(Root, "old"), "old", HotUpdateContent.OldRes);
        New = HotUpdateContent.Build(Path.Combine(Root, "new"), "new", HotUpdateContent.NewRes, addedBundle: newAddsBundle);
    }

    /// <summary>Builds whose new variant adds a bundle the old one lacks, with an asset of its own.</summary>
    public static HotUpdateBuilds WithAddedBundle() => new(true);

    public string Root { get; }
    public BuildOutput Old { get; }
    public BuildOutput New { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch { }
    }
}

/// <summary>
/// One device: the old install package, its own folders and preferences, a loopback server serving the new
/// server tree (a copy, so tests may change it), and runs that look like fresh processes to the host.
/// </summary>
internal sealed class HotUpdateDevice : IDisposable
{
    public HotUpdateDevice(HotUpdateBuilds builds)
    {
        Builds = builds;
        Root = Path.Combine(Path.GetTempPath(), "slothost-tests", "hu-" + Guid.NewGuid().ToString("N")[..12]);
        Persistent = Path.Combine(Root, "persistent");
        Install = Path.Combine(Root, "install");
        Cache = Path.Combine(Root, "cache");
        ServerDir = Path.Combine(Root, "server");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Cache);
        FileTree.Copy(builds.Old.InstallDir, Install);
        FileTree.Copy(builds.New.ServerDir, ServerDir);
        Server = ContentServer.Start(ServerDir);
        HotUpdateContent.Write(Install, "assetbundles/" + AssetbundleUpdater.UrlFileName, Server.BaseUrl);
        Debug.AddSink(Log);
    }

    public HotUpdateBuilds Builds { get; }
    public string Root { get; }
    public string Persistent { get; }
    public string Install { get; }
    public string Cache { get; }
    public string ServerDir { get; }
    public ContentServer Server { get; }
    public CaptureSink Log { get; } = new();
    public ManualClock Clock { get; } = new();
    public World? World { get; private set; }
    public HttpClientHost? Http { get; private set; }

    public string PersistFile(string name) => Path.Combine(Persistent, "AssetBundles", name);

    /// <summary>The resource version a start would read: the persistent file, else the installed one.</summary>
    public string StoredRes()
    {
        string p = PersistFile(BuildUtils.ResVersionFileName);
        return File.ReadAllText(File.Exists(p) ? p : Path.Combine(Install, "assetbundles", BuildUtils.ResVersionFileName));
    }

    public BuiltBundle NewBundle(string name) => Builds.New.Bundles[name];
    public BuiltBundle OldBundle(string name) => Builds.Old.Bundles[name];

    /// <summary>A new run: class-level state of the host reset, a new world on the same folders.</summary>
    public World StartRun()
    {
        EndRun();
        ResetProcessState();
        var app = new AppInfo { PersistentDataPath = Persistent, StreamingAssetsPath = Install, TemporaryCachePath = Cache, Version = HotUpdateContent.AppVersion };
        World = LaunchWorld.Start(app, Clock, Path.Combine(Root, "prefs.json"), out var http);
        Http = http;
        Log.Clear();
        return World;
    }

    public bool StepUntil(Func<bool> condition, int? maxFrames = null) => World!.StepUntil(condition, maxFrames, realSleepMs: 1);

    /// <summary>Bundle manager start-up (the first run copies the install package).</summary>
    public PellaroBundleManager StartManager()
    {
        var m = PellaroBundleManager.Instance;
        m.StartCoroutine(m.Initialize(LaunchLanguage.Current));
        Assert.True(StepUntil(m.IsInited), "bundle manager start-up did not finish");
        return m;
    }

    /// <summary>The whole check to the end of the script start.</summary>
    public AssetbundleUpdater RunCheck()
    {
        StartManager();
        var u = AssetbundleUpdater.Instance;
        u.StartCheckUpdate();
        Assert.True(StepUntil(() => u.CheckComplete && !UINoticeTip.hasInstance && XLuaManager.hasInstance && XLuaManager.Instance.HasGameStart),
            "the check did not reach the game start");
        return u;
    }

    public void EndRun()
    {
        if (World == null) return;
        RunningDownloads.DisposeAll();
        World.Dispose();
        World = null;
        Http?.Dispose();
        Http = null;
    }

    public static void ResetProcessState()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
    }

    public void Dispose()
    {
        EndRun();
        ResetProcessState();
        Debug.RemoveSink(Log);
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch { }
    }
}
