using AssetBundles;
using BundleTool;
using Engine;
using Plugins.Pellaro;

namespace Host.Tests.Assets.Manager;

/// <summary>
/// One device with an install package built by the bundle tool. Its folders and preferences outlive each
/// run; every run is a fresh process to the host (class-level state reset, a new world).
/// </summary>
internal sealed class ManagerDevice : IDisposable
{
    public const string AppVersion = "2.1.0";
    public const string ResVersion = "2100";

    /// <summary>The installed bundles of the fixture (the map bundle comes on top).</summary>
    public static readonly string[] InstalledBundles =
        { "shaders.assetbundle", "lua.assetbundle", "ui/common.assetbundle", "ui/lobby.assetbundle" };

    public ManagerDevice(Action<BundleMap>? edit = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "slothost-tests", "bm-" + Guid.NewGuid().ToString("N")[..12]);
        Persistent = Path.Combine(Root, "persistent");
        Install = Path.Combine(Root, "install");
        Cache = Path.Combine(Root, "cache");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Cache);
        Debug.AddSink(Log);

        string content = Path.Combine(Root, "content");
        Write(content, "Shaders/Plain.shader", "// Shader \"Test/Plain\"\nvoid main() {}\n");
        Write(content, "Lua/Main.lua.bytes", "return 1\n");
        Write(content, "UI/Common/Strings.bytes", "common strings\n");
        Write(content, "UI/Common/Notes.txt", new string('c', 3000));
        Write(content, "UI/Lobby/Layout.bytes", "lobby layout\n");
        Write(content, "UI/Theme7/Reels.bytes", "theme seven\n");
        Write(content, "Localization/German/Common/Texte.bytes", "deutsch\n");
        var map = new BundleMap
        {
            AppVersion = AppVersion,
            ResVersion = ResVersion,
            BuildInfo = "bundle manager fixture",
            Languages = { "German" },
            Bundles =
            {
                new BundleRule { Folder = "Shaders" },
                new BundleRule { Folder = "Lua" },
                new BundleRule { Folder = "UI/Common", Version = 3 },
                new BundleRule { Folder = "UI/Lobby", Version = 3 },
                new BundleRule { Folder = "UI/Theme7", Version = 2 },
                new BundleRule { Folder = "Localization/German/Common" },
            },
        };
        map.Package.includeInPackage.Add("*");
        map.Package.excludeInPackage.Add("ui/theme7.assetbundle");
        edit?.Invoke(map);
        Built = BundleBuilder.Build(content, Path.Combine(Root, "out"), map);
        TestSupport.FileTree.Copy(Built.InstallDir, Install);
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Install { get; }
    public string Cache { get; }
    public BuildOutput Built { get; }
    public CaptureSink Log { get; } = new();
    public ManualClock Clock { get; } = new();
    public World? World { get; private set; }

    public string PrefsPath => Path.Combine(Root, "prefs.json");
    public string PersistBundles => Path.Combine(Persistent, "AssetBundles");
    public string InstallBundles => Path.Combine(Install, "assetbundles");
    public string PersistFile(string name) => Path.Combine(PersistBundles, name);
    public string InstallFile(string name) => Path.Combine(InstallBundles, name);

    public static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }


    /// <summary>Starts a new run: a new process as far as the host can tell.</summary>
    public World StartRun()
    {
        World?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        var app = new AppInfo { PersistentDataPath = Persistent, StreamingAssetsPath = Install, TemporaryCachePath = Cache, Version = AppVersion };
        World = new World(new WorldOptions { Clock = Clock, App = app, PreferencesPath = PrefsPath });
        Log.Clear();
        return World;
    }

    /// <summary>Runs the start-up on the engine's frame loop until the loader is ready (bounded).</summary>
    public PellaroBundleManager Start(string? language = null)
    {
        var m = PellaroBundleManager.Instance;
        m.StartCoroutine(m.Initialize(language));
        Assert.True(World!.StepUntil(m.IsInited, realSleepMs: 1), "start-up did not finish");
        return m;
    }

    /// <summary>A first start, then the commit the updater would make, so the next run is an ordinary start.</summary>
    public void FirstStartCommitted()
    {
        StartRun();
        Start().SaveLocalAppVersion();
    }

    public PreferenceStore ReadPrefs() => new(PrefsPath);

    public void Dispose()
    {
        World?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        Debug.RemoveSink(Log);
        try { Directory.Delete(Root, true); } catch { }
    }
}
