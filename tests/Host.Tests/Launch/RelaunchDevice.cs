/*
 * Builds bundles from sources written on the spot, installs them and serves the same build over
 * loopback, so that a test can run a launch up to the lobby. The constructor prepares everything
 * except the launcher; a test then calls StartLauncher, moves frames with StepUntil and judges the
 * result by InLobby and Count. The Lua scripts report through printed lines that carry the number
 * of their script machine, which is how a test tells one launch from the next. Dispose has to run,
 * because the debug settings, the log sink and the singletons are process-wide and outlive this
 * object.
 */
using AssetBundles;
using BundleTool;
using Engine;
using Engine.Web;
using Host.Tests.Network;
using TestSupport;

namespace Host.Tests.Launch;

/// <summary>
/// A device for whole launches: an install package with the launch bundles (shaders, "launch.assetbundle"
/// with a launch template whose image comes from that bundle) and a small lobby in Lua, the same tree on a
/// loopback content server (so the check finds nothing to update), the launch layer, a game-server stub,
/// and the shipped developer-panel template for the launcher.
/// </summary>
internal sealed class RelaunchDevice : IDisposable
{
    public const string Mark = "[RL] ";

    public RelaunchDevice()
    {
        HotUpdateDevice.ResetProcessState();
        Root = Path.Combine(Path.GetTempPath(), "slothost-tests", "rl-" + Guid.NewGuid().ToString("N")[..12]);
        string persistent = Path.Combine(Root, "persistent"), install = Path.Combine(Root, "install"), cache = Path.Combine(Root, "cache");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(cache);
        var output = Build(Path.Combine(Root, "build"));
        FileTree.Copy(output.InstallDir, install);
        Server = ContentServer.Start(output.ServerDir);
        // Comes after the server start, since BaseUrl is known only then, and after the copy, so
        // that the address lands in the installed tree.
        HotUpdateContent.Write(install, "assetbundles/" + AssetbundleUpdater.UrlFileName, Server.BaseUrl);
        // Added before the world starts, so that lines logged during start-up are counted as well.
        Debug.AddSink(Log);

        var app = new AppInfo { PersistentDataPath = persistent, StreamingAssetsPath = install, TemporaryCachePath = cache, Version = "2.1.0" };
        World = LaunchWorld.Start(app, Clock, Path.Combine(Root, "prefs.json"), out var http);
        Http = http;
        // Saved before the next line replaces the process-wide settings; Dispose puts them back.
        _savedSettings = DebugLaunchSettings.Current;
        DebugLaunchSettings.Current = SplashPanel.Settings;
        PanelBundle = SplashPanel.BuildTemplateBundle(Root);
        LaunchTop = SplashPanel.BuildLaunchRoot();
        GameServer = new GameServerStub();
    }

    private readonly DebugLaunchSettings _savedSettings;

    public string Root { get; }
    public ContentServer Server { get; }
    public GameServerStub GameServer { get; }
    public CaptureSink Log { get; } = new();
    public ManualClock Clock { get; } = new();
    public World World { get; }
    public HttpClientHost Http { get; }
    public AssetBundle PanelBundle { get; }
    public Transform LaunchTop { get; }

    /// <summary>
    /// No frame runs in here, so the caller has to step the world afterwards.
    /// </summary>
    public GameLaunch StartLauncher()
    {
        var go = new GameObject("GameLaunch");
        var launcher = go.AddComponent<GameLaunch>();
        launcher.SplashDebugPrefab = PanelBundle.LoadAsset<GameObject>(SplashPanel.TemplatePath);
        return launcher;
    }

    /// <summary>
    /// The world runs on a manual clock, but sockets and downloads need real time, hence the 1 ms
    /// of real sleep.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int? maxFrames = null) => World.StepUntil(condition, maxFrames, realSleepMs: 1);

    /// <summary>
    /// Asks hasInstance first, because either manager can be absent during a relaunch. It turns
    /// false again once the launch screen has closed and the updater is gone, so a later true means
    /// that a new launch has arrived.
    /// </summary>
    public bool InLobby() => XLuaManager.hasInstance && XLuaManager.Instance.HasGameStart && AssetbundleUpdater.hasInstance && AssetbundleUpdater.Instance.CheckComplete;

    /// <summary>
    /// Counts messages that contain the fragment, not occurrences, so a message holding it twice
    /// counts once.
    /// </summary>
    public int Count(string fragment) => Log.Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    private static BuildOutput Build(string dir)
    {
        string content = Path.Combine(dir, "content");
        HotUpdateContent.Write(content, "Shaders/Plain.shader", "// Shader \"Test/Plain\"\nvoid main() {}\n");
        var tex = new Texture2D(4, 4);
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(content, "Launch/launch")).FullName, "bg.png"), tex.EncodeToPNG());
        // "Bar" and "#fill" refer to a child's name and a component's id in this same text, so
        // they have to be renamed together. The image path has to match the bg.png written above.
        HotUpdateContent.Write(content, "Launch/launch/Launch.prefab", """
            { "format": 1,
              "root": { "name": "Launch", "layer": 5, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [
                  { "type": "Image", "fields": { "sprite": { "asset": "Launch/launch/bg.png" } } },
                  { "type": "AssetBundles.LaunchUIBehavior", "fields": { "SmoothProgress": { "ref": "Bar" }, "FillAmountTimeOut": 0.1, "CloseAnimationTimeOut": 0.1 } } ],
                "children": [
                  { "name": "Bar", "layer": 5, "rect": { "sizeDelta": [400, 20] },
                    "components": [ { "type": "Image", "id": "fill", "fields": { "type": "Filled" } },
                                    { "type": "SmoothProgress", "fields": { "slider": { "ref": "#fill" } } } ] } ] } }
            """);
        // The count lives in PlayerPrefs because Lua globals are lost with their machine: the
        // first launch gets 0 + 1 = 1, a relaunch 2.
        HotUpdateContent.Write(content, "Lua/Common/Main.lua.bytes", """
            local n = CS.Engine.PlayerPrefs.GetInt("rl_vm", 0) + 1
            CS.Engine.PlayerPrefs.SetInt("rl_vm", n)
            VmNo = n
            print("[RL] Common.Main vm=" .. n)
            """);
        HotUpdateContent.Write(content, "Lua/Global/Config.lua.bytes", "Config = {}\n");
        // Starts is a Lua global, so "vm=2 starts=1" shows a fresh machine and not a second start
        // in the old one. The server values go through tostring because joining nil to a string is
        // an error in Lua; without a server the line reads "nil:nil".
        HotUpdateContent.Write(content, "Lua/GameMain.lua.bytes", """
            GameMain = {}
            Lobby = {}
            function GameMain.Start()
              Starts = (Starts or 0) + 1
              print("[RL] GameMain.Start vm=" .. VmNo .. " starts=" .. Starts .. " debug=" .. tostring(Config.Debug)
                .. " server=" .. tostring(Config.TestServerIP) .. ":" .. tostring(Config.TestServerPort))
              if Config.TestServerIP then Lobby.Connect(Config.TestServerIP, Config.TestServerPort) end
            end
            function Lobby.Connect(ip, port)
              local c = CS.Tavro.NetworkManager.Instance:CreateConnection()
              c:SetHostPort(ip, port)
              Lobby.SetHandler(c)
              c:Connect()
            end
            function Lobby.SetHandler(c)
              c = c or CS.Tavro.NetworkManager.Instance:SocketList()[0]
              c.ReceivePkgHandle = function(pkg) print("[RL] vm=" .. VmNo .. " got " .. #pkg) end
            end
            function Lobby.Restart()
              CS.Engine.GameObject("Restarter"):AddComponent(typeof(CS.Relaunch))
            end
            """);
        var map = new BundleMap
        {
            AppVersion = "2.1.0",
            ResVersion = "2100",
            BuildInfo = "relaunch fixture",
            Bundles =
            {
                new BundleRule { Folder = "Shaders", Name = LaunchUI.ShaderAssetBundleName },
                new BundleRule { Folder = "Launch", Name = LaunchUI.LaunchAssetBundleName },
                new BundleRule { Folder = "Lua" },
            },
        };
        map.Package.includeInPackage.Add("*");
        return BundleBuilder.Build(content, Path.Combine(dir, "out"), map);
    }

    public void Dispose()
    {
        // Checks hasInstance so that clean-up does not create a manager, and closes over a copy of
        // the list in case closing a connection changes it.
        foreach (var c in Tavro.NetworkManager.hasInstance ? Tavro.NetworkManager.Instance.SocketList().ToArray() : Array.Empty<Networks.DuRirovidBase>()) c.Close();
        GameServer.Dispose();
        // Running downloads go before the HTTP host and the server they depend on.
        RunningDownloads.DisposeAll();
        PanelBundle.Unload(true);
        World.Dispose();
        Http.Dispose();
        Server.Dispose();
        HotUpdateDevice.ResetProcessState();
        DebugLaunchSettings.Current = _savedSettings;
        Debug.RemoveSink(Log);
        // Best effort: a folder that cannot be deleted must not fail the test.
        try { Directory.Delete(Root, true); } catch { }
    }
}
