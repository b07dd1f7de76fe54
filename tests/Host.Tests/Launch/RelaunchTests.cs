using AssetBundles;
using Engine;
using Engine.Scripting;
using Host.Tests.Network;

namespace Host.Tests.Launch;

/// <summary>Whole launches through the launcher, the developer panel and the in-place relaunch.</summary>
public sealed class RelaunchTests : IDisposable
{
    private readonly RelaunchDevice _d = new();

    public void Dispose() => _d.Dispose();

    private LuaVm Vm => XLuaManager.Instance.GetLuaEnv()!;

    private bool PanelShown() => _d.LaunchTop.GetComponentInChildren<DebugSplash>(true) != null;

    private void Click(GameObject target)
    {
        var p = ((RectTransform)target.transform).position;
        Input.FeedMousePosition(new Vector2(p.x, p.y));
        _d.World.Step();
        Input.FeedMouseButton(0, true);
        Input.FeedMouseButton(0, false);
        _d.World.Step();
    }

    private void Type(GameObject field, string text)
    {
        Click(field);
        var input = field.GetComponent<InputField>()!;
        for (int i = input.text.Length; i > 0; i--) Input.FeedText("\b");
        Input.FeedText(text);
        _d.World.Step();
        Assert.Equal(text, input.text);
    }

    private GameObject Panel(string path) => _d.LaunchTop.GetComponentInChildren<DebugSplash>(true)!.transform.Find(path)!.gameObject;

    // The scripts close the launch screen once the lobby stands; it tears down after its short close.
    private void CloseLaunchScreen()
    {
        LaunchUI.instance.Dispose();
        Assert.True(_d.StepUntil(() => LaunchUI.instance.LaunchUIComponent == null && !AssetbundleUpdater.hasInstance), "the launch screen did not close");
    }

    [Fact]
    public void Without_the_debug_ability_no_panel_shows_and_a_relaunch_from_the_lobby_reaches_the_lobby_on_a_new_machine()
    {
        _d.StartLauncher();
        bool panelEver = false;
        Assert.True(_d.StepUntil(() => { panelEver |= PanelShown(); return _d.InLobby(); }), "the first launch did not reach the lobby");
        Assert.False(panelEver);
        Assert.Null(DebugLaunch.runningConfig);
        var first = Vm;
        Assert.Equal(1, _d.Count("[RL] GameMain.Start vm=1 starts=1 debug=false server=nil:nil"));
        CloseLaunchScreen();

        // The scripts open a game-server connection and get a payload.
        first.DoString("Lobby.Connect('127.0.0.1', " + _d.GameServer.Port + ")", "test");
        var peer = _d.GameServer.Accept();
        var connection = Tavro.NetworkManager.Instance.SocketList().Single();
        Assert.True(_d.StepUntil(() => connection.IsConnect));
        peer.SendFrame(new byte[3]);
        Assert.True(_d.StepUntil(() => _d.Count("[RL] vm=1 got 3") == 1));

        // Restart from the lobby.
        var progress = new List<float>();
        first.DoString("Lobby.Restart()", "test");
        Assert.True(_d.StepUntil(() => first.IsDisposed, 10));
        Assert.Equal(0, SDKManager.Instance.enterGameFlag);
        Assert.Equal("", SDKManager.Instance.step_str);

        // Before the new scripts set a handler, a payload goes nowhere: not into the old machine.
        peer.SendFrame(new byte[5]);
        Assert.True(_d.StepUntil(() => { progress.Add(LaunchUI.instance.progress); return _d.Log.Contains("call into a disposed script VM ignored"); }));

        Assert.True(_d.StepUntil(() => { progress.Add(LaunchUI.instance.progress); return _d.InLobby(); }), "the relaunch did not reach the lobby");
        var second = Vm;
        Assert.NotSame(first, second);
        Assert.Equal(2L, second.GetGlobal("VmNo"));
        Assert.Equal(1L, second.GetGlobal("Starts"));
        Assert.Equal(1, _d.Count("[RL] GameMain.Start vm=2 starts=1 debug=false"));
        Assert.Equal(1, _d.Count("[RL] GameMain.Start vm=1"));

        // The progress jumped (set, not smoothed) through the relaunch's steps, and the new launch screen
        // kept its launch-bundle objects through the bundle manager's clean-up.
        // (0.3 to 0.6 fall in one frame when the bundle manager's start-up has nothing to wait for.)
        var steps = progress.Distinct().ToList();
        Assert.True(steps[0] == 0.05f && steps.Contains(0.6f), string.Join(",", steps));
        Assert.Contains("[PellaroBundleManager] Cleanup", _d.Log.Messages);
        var screen = LaunchUI.instance.LaunchUIComponent;
        Assert.True(screen != null && screen.gameObject.activeInHierarchy, "no launch screen after the relaunch");
        var image = screen!.GetComponent<Image>()!;
        Assert.True(image.sprite != null && image.sprite.texture != null, "the launch screen lost its bundle objects");

        // The connection stayed: same object, still connected, no second accept; the new handler gets the payloads.
        Assert.Same(connection, Tavro.NetworkManager.Instance.SocketList().Single());
        Assert.True(connection.IsConnect);
        Assert.Equal(1, _d.GameServer.AcceptedCount);
        second.DoString("Lobby.SetHandler()", "test");
        peer.SendFrame(new byte[9]);
        Assert.True(_d.StepUntil(() => _d.Count("[RL] vm=2 got 9") == 1));
        Assert.Equal(0, _d.Count("[RL] vm=1 got 5") + _d.Count("[RL] vm=1 got 9") + _d.Count("[RL] vm=2 got 5"));
    }

    [Fact]
    public void With_the_debug_ability_the_panel_holds_the_launch_and_its_choice_reaches_the_scripts_and_opens_again_on_relaunch()
    {
        SDKManager.SetDebugAbility(1);
        _d.StartLauncher();
        Assert.True(_d.StepUntil(PanelShown, 30));
        // The launch waits for the panel well past the splash time.
        _d.World.Step(90);
        Assert.False(XLuaManager.hasInstance && XLuaManager.Instance.HasGameStart);
        Assert.Null(LaunchUI.instance.LaunchUIComponent);

        Type(Panel("ServerIP"), "127.0.0.1");
        Type(Panel("ServerPort"), _d.GameServer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Type(Panel("ResVersion"), "2100");
        Type(Panel("Account"), "777");
        Click(Panel("Restart"));
        Assert.False(PanelShown());

        Assert.True(_d.StepUntil(_d.InLobby), "the launch did not go on after the panel");
        Assert.Equal(1, _d.Count("[RL] GameMain.Start vm=1 starts=1 debug=true server=127.0.0.1:" + _d.GameServer.Port));
        Assert.Equal(false, Vm.GetField("Config", "Debug_Account"));
        Assert.Equal("2100", DebugLaunch.runningConfig!.resVersion);
        // The scripts connected to the server chosen in the panel.
        var peer = _d.GameServer.Accept();
        var connection = Tavro.NetworkManager.Instance.SocketList().Single();
        Assert.True(_d.StepUntil(() => connection.IsConnect));
        CloseLaunchScreen();

        // A relaunch offers the panel again and waits; closing it starts without the developer values.
        Vm.DoString("Lobby.Restart()", "test");
        Assert.True(_d.StepUntil(PanelShown, 30));
        _d.World.Step(90);
        Assert.False(XLuaManager.hasInstance);
        Assert.Equal(0.3f, LaunchUI.instance.progress);
        Click(Panel("Close"));
        Assert.True(_d.StepUntil(_d.InLobby), "the relaunch did not reach the lobby");
        Assert.Null(DebugLaunch.runningConfig);
        Assert.Equal(1, _d.Count("[RL] GameMain.Start vm=2 starts=1 debug=false server=nil:nil"));
        Assert.True(connection.IsConnect);
        Assert.Equal(1, _d.GameServer.AcceptedCount);
        GC.KeepAlive(peer);
    }

    [Fact]
    public void A_relaunch_disposes_every_running_download_and_they_leave_the_registries()
    {
        _d.Server.AddText("stall/a.assetbundle", new string('x', 100_000)).SetFault("stall/a.assetbundle", TestSupport.ServerFault.Stall());
        _d.Server.AddText("stall/v.bytes", "2100").SetFault("stall/v.bytes", TestSupport.ServerFault.StallBeforeHeaders());
        var big = BestHttpLargeFileResourceWebRequester.Create("a.assetbundle", _d.Server.BaseUrl + "stall/a.assetbundle", 0u, 100_000, false);
        var small = BestHttpResourceWebRequester.Create("v.bytes", _d.Server.BaseUrl + "stall/v.bytes", true);
        Assert.True(_d.StepUntil(() => _d.Http.ActiveCount == 2));

        Relaunch.AbortAllDownloads();

        Assert.Empty(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
        Assert.Empty(BestHttpResourceWebRequester.DownloadingCollection);
        Assert.Empty(BestHttpSmallFileResourceWebRequester.DownloadingCollection);
        Assert.True(_d.StepUntil(() => _d.Http.ActiveCount == 0));
        // New downloads of the same names are fresh ones.
        Assert.NotSame(big, BestHttpLargeFileResourceWebRequester.Create("a.assetbundle", _d.Server.BaseUrl + "stall/a.assetbundle", 0u, 100_000, false));
        GC.KeepAlive(small);
    }
}
