using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of the sample game (content/ built and installed, the scripts started as the player starts
/// them) on the FruitParty slot screen with its five reels spinning and never landing. Baseline: Spinning = false,
/// the same slot screen at rest, in the same run. Goal: at most 4 ms a frame, no bytes allocated in steady spinning.
/// </summary>
[MemoryDiagnoser]
public class SlotScreenBench
{
    private string _root = "";
    private World _world = null!;

    [Params(false, true)]
    public bool Spinning;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SlotHost.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        _root = Directory.CreateTempSubdirectory("slothost-slotbench-").FullName;
        var built = BundleTool.BundleBuilder.Build(Path.Combine(dir.FullName, "content"), Path.Combine(_root, "out"));
        string install = Path.Combine(_root, "install");
        TestSupport.FileTree.Copy(built.InstallDir, install);
        var app = new AppInfo
        {
            PersistentDataPath = Path.Combine(_root, "persistent"), StreamingAssetsPath = install,
            TemporaryCachePath = Path.Combine(_root, "cache"), Version = "2.1.0",
        };
        _world = new World(new WorldOptions { Clock = new ManualClock(), App = app, PreferencesPath = Path.Combine(_root, "prefs.json") });
        Screen.SetResolution(1280, 720, false);
        var uiRoot = UIBuilder.CreateCanvas("UIRoot", new Vector2(1280, 720), 0.5f);
        var layers = UIBuilder.CreateStretched("Layers", uiRoot.transform);
        UIBuilder.CreateStretched("LaunchTop", layers);
        UIBuilder.CreateEventSystem();

        var m = PellaroBundleManager.Instance;
        m.StartCoroutine(m.Initialize(null));
        if (!_world.StepUntil(m.IsInited, realSleepMs: 1)) throw new InvalidOperationException("bundle manager did not start");
        m.StartCoroutine(m.LoadAssetsPath(null));
        _world.Step(3, 1.0 / 30.0);
        var host = XLuaManager.Instance;
        m.SetAssetBundleResident(host.AssetbundleName, true);
        host.OnInit();
        _world.Step(1, 1.0 / 30.0);
        host.StartGame();
        var vm = host.GetLuaEnv()!;
        vm.DoString("""
            local s = require("Slot.SlotScreen").Open(GameMain.lobby, GameMain.slotConfig)
            assert(s, "no slot screen")
            """);
        if (Spinning) vm.DoString("GameMain.lobby.slotScreen.reels:Spin()");
        // Past the warm-up every mesh is built and the reels run at full speed.
        _world.Step(120, 1.0 / 30.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_root, true); } catch { }
    }

    [Benchmark]
    public void Frame() => _world.RunFrame(1.0 / 30.0);
}
