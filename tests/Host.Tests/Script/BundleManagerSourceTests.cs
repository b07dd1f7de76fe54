/*
 * Runs the script host against the real bundle manager, with scripts read from a bundle built for
 * each test. The constructor builds and installs the fixture bundle in a temporary folder, creates
 * a world on those paths, then starts the manager and loads its asset path map. That order
 * matters, because the host looks a module up in the map before reading it from the bundle. Each
 * test then starts the host itself, and Dispose takes everything down again.
 */
using AssetBundles;
using Engine;
using Host.Tests.Assets.Manager;

namespace Host.Tests.Script;

/// <summary>The script host on the real bundle manager, with the fixture script bundle installed by the bundle tool's package.</summary>
public sealed class BundleManagerSourceTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, so files of different runs
    /// cannot mix.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-tests", "xlua-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly CaptureSink _log = new();
    private readonly World _world;

    public BundleManagerSourceTests()
    {
        Debug.AddSink(_log);
        var built = BundleTool.BundleBuilder.Build(Path.Combine(ScriptHostTestBase.RepoRoot(), "tests/Host.Tests/Script/Fixture"), Path.Combine(_root, "out"));
        TestSupport.FileTree.Copy(built.InstallDir, Path.Combine(_root, "install"));
        // Loaded bundles are shared by the process, so any left by another test are dropped before
        // the new world is made.
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        var app = new AppInfo
        {
            PersistentDataPath = Path.Combine(_root, "persistent"), StreamingAssetsPath = Path.Combine(_root, "install"),
            TemporaryCachePath = Path.Combine(_root, "cache"), Version = "1.0.0",
        };
        _world = new World(new WorldOptions { Clock = new ManualClock(), App = app, PreferencesPath = Path.Combine(_root, "prefs.json") });
        var m = PellaroBundleManager.Instance;
        m.StartCoroutine(m.Initialize(null));
        // The clock is manual and stepping alone passes no real time, so each frame also sleeps a
        // millisecond of it while the manager starts.
        Assert.True(_world.StepUntil(m.IsInited, realSleepMs: 1), "bundle manager did not start");
        m.StartCoroutine(m.LoadAssetsPath(null));
        _world.Step(3);
        Assert.NotNull(Plugins.Pellaro.Assets.assetsPathMapping);
        // Drops the start-up entries, so the tests see only what the script host logs.
        _log.Clear();
    }

    [Fact]
    public void Modules_come_out_of_the_installed_script_bundle()
    {
        var host = XLuaManager.Instance;
        host.OnInit();
        host.StartGame();
        var vm = host.GetLuaEnv()!;
        // The modules note themselves in Calls as they run, so the joined text checks their order
        // as well as their presence.
        Assert.Equal("Common.Main\nGlobal.Config\nGameMain Config{Debug=false,Version=fixture}\nStart", vm.DoString("return table.concat(Calls, '\\n')")[0]);
        Assert.Equal("@Common/Main.lua", vm.GetGlobal("MainSource"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_missing_script_bundle_and_a_missing_map_entry_give_the_loader_texts()
    {
        // Deleted after the path map was loaded: the module's path is still found, and it is the
        // bundle behind it that is missing.
        File.Delete(AssetBundleUtility.GetPersistentDataPath("lua.assetbundle"));
        var host = XLuaManager.Instance;
        host.OnInit();
        Assert.Contains("Load lua script failed : Lua/Common/Main.lua.bytes, You should preload lua assetbundle first!!!", _log.Errors);
        Assert.Contains(_log.Errors, e => e.StartsWith("xLua exception : ", StringComparison.Ordinal) && e.Contains("module 'Common.Main' not found", StringComparison.Ordinal));

        _log.Clear();
        // This fails one stage earlier, at the map. The dots of the module name become slashes, so
        // Not.There is looked up as Lua/Not/There.lua.bytes.
        host.SafeDoString("require('Not.There')");
        Assert.Contains("MapAssetPath failed : Lua/Not/There.lua.bytes", _log.Errors);
    }

    public void Dispose()
    {
        _world.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
        Debug.RemoveSink(_log);
        // The folder goes last, after the world and the bundles that use its files. A failed
        // delete is ignored, so leftovers in the temporary folder do not fail a test.
        try { Directory.Delete(_root, true); } catch { }
    }
}
