/*
 * Follows a script machine through its life: created with the host, loaded by OnInit, started by
 * StartGame, and ended by Dispose or replaced by Restart. The fixture scripts append to Calls,
 * where OnInit leaves Common.Main and StartGame adds three more entries, so the slices from index
 * 4 show what came after the start. Errors reads the world's log, and Source.Requests tells which
 * module paths the loader asked for. A Restart or Dispose asked for inside a running chunk waits
 * until it returns, which is checked through log order and recorded calls.
 */
using Engine;
using Engine.Scripting;

namespace Host.Tests.Script;

public sealed class XLuaManagerTests : ScriptHostTestBase
{
    [Fact]
    public void Creation_makes_a_machine_without_touching_the_bundle()
    {
        Assert.Equal("lua.assetbundle", Host.AssetbundleName);
        Assert.Equal(Source.BundleName, Host.AssetbundleName);
        Assert.False(Host.HasGameStart);
        Assert.NotNull(Host.GetLuaEnv());
        Assert.Empty(Source.Requests);
    }

    [Fact]
    public void Loader_maps_a_module_to_its_bundle_path_and_names_the_chunk()
    {
        Host.OnInit();
        // Dots in the module name become slashes, with the Lua folder in front and .lua.bytes
        // behind: Common.Main gives Lua/Common/Main.lua.bytes.
        Assert.Equal(new[] { "Lua/Common/Main.lua.bytes" }, Source.Requests);
        Assert.Equal(new[] { "Common.Main" }, Calls());
        // In Lua a leading @ marks a chunk source as a file name, which is why the error below
        // reads Common/Fail.lua:2 and not a quoted chunk text.
        Assert.Equal("@Common/Main.lua", Vm.GetGlobal("MainSource"));

        string name = "Common.Main";
        byte[]? bytes = Host.CustomLoader(ref name);
        Assert.Equal("Common/Main.lua", name);
        Assert.StartsWith("-- Records what the host calls", System.Text.Encoding.UTF8.GetString(bytes!));

        Host.SafeDoString("require('Common.Fail')");
        string error = Assert.Single(Errors);
        Assert.StartsWith("xLua exception : Common/Fail.lua:2: fixture failure\n stack traceback:", error);
        Assert.Contains("Common.Fail", Calls());
    }

    [Fact]
    public void A_missing_map_entry_and_an_unloaded_bundle_are_logged_and_require_fails()
    {
        Host.OnInit();
        Host.SafeDoString("require('Not.There')");
        Assert.Equal("MapAssetPath failed : Lua/Not/There.lua.bytes", Errors[0]);
        Assert.StartsWith("xLua exception : chunk:1: module 'Not.There' not found:", Errors[1].Replace("[string \"chunk\"]", "chunk"));
        Assert.Contains("\n stack traceback:", Errors[1]);

        World.Log.Clear();
        // The map is kept in memory and still resolves the path, so this failure comes one stage
        // later, when the text cannot be loaded, and has its own message.
        Source.UnloadBundle();
        Host.ReloadScript("Common.Main");
        Assert.Equal("Load lua script failed : Lua/Common/Main.lua.bytes, You should preload lua assetbundle first!!!", Errors[0]);
        Assert.Contains("module 'Common.Main' not found", Errors[1]);
        Assert.Equal(2, Errors.Length);
    }

    [Fact]
    public void StartGame_without_developer_settings_writes_only_Debug_false()
    {
        Host.OnInit();
        Host.StartGame();
        Assert.Equal(new[] { "Common.Main", "Global.Config", "GameMain Config{Debug=false,Version=fixture}", "Start" }, Calls());
        Assert.True(Host.HasGameStart);
        Assert.Contains("[XLuaManager] StartGame() HasGameStart = true", World.Log.Messages);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// An id of 20480 gives the flag false and no value, a text with id 0 gives true and the text
    /// as value, and an empty account with id 0 writes neither key.
    /// </summary>
    public static TheoryData<string, int, string> Accounts => new()
    {
        { "20480", 20480, "Debug_Account=false" },
        { "8f14e45f-ceea-467f-a0e6-9a5b0f2d7c1e", 0, "Debug_Account=true,Debug_Account_Value=8f14e45f-ceea-467f-a0e6-9a5b0f2d7c1e" },
        { "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public void StartGame_writes_the_developer_values_and_the_debug_account(string account, int magicId, string expected)
    {
        DebugLaunch.runningConfig = new DebugLaunchConfig
        {
            serverIP = "10.0.0.7", serverPort = "9001", openDebug = true, openLowMemory = true,
            debugAccount = account, debugMagicID = magicId,
        };
        Host.OnInit();
        Host.StartGame();
        string accountPart = expected.Length > 0 ? expected + "," : "";
        Assert.Equal("GameMain Config{Debug=true,DebugLowMemory=true," + accountPart + "TestServerIP=10.0.0.7,TestServerPort=9001,Version=fixture}", Calls()[2]);
        // The printed table cannot tell text from number; math.type shows that the text 9001
        // became a Lua integer.
        Assert.Equal("integer", Vm.DoString("return math.type(Config.TestServerPort)")[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Texts_with_quotes_and_script_syntax_arrive_as_they_are()
    {
        // These texts hold quotes, a closing long bracket, a comment start and a trailing
        // backslash, so they would break or run as code if pasted into a chunk's source.
        const string address = "h'o\"st]]\n--[[ os.exit() ]]\\";
        const string account = "a\"]] Calls = nil --'";
        DebugLaunch.runningConfig = new DebugLaunchConfig { serverIP = address, serverPort = "", openDebug = false, debugAccount = account };
        Host.OnInit();
        Host.StartGame();
        Assert.Equal(address, Vm.GetField("Config", "TestServerIP"));
        Assert.Equal(account, Vm.GetField("Config", "Debug_Account_Value"));
        Assert.Equal(false, Vm.GetField("Config", "Debug"));
        // An empty port and a low-memory flag left off add no key, while Debug is written even
        // when false.
        Assert.Null(Vm.GetField("Config", "TestServerPort"));
        Assert.Null(Vm.GetField("Config", "DebugLowMemory"));
        Assert.Equal("Start", Calls()[^1]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_port_that_is_no_whole_number_is_logged_and_left_out()
    {
        DebugLaunch.runningConfig = new DebugLaunchConfig { serverIP = "h", serverPort = "90x1" };
        Host.OnInit();
        Host.StartGame();
        // One bad value is logged and skipped; the address beside it still arrives.
        Assert.Null(Vm.GetField("Config", "TestServerPort"));
        Assert.Equal("h", Vm.GetField("Config", "TestServerIP"));
        Assert.Contains(Errors, e => e.Contains("TestServerPort", StringComparison.Ordinal));
    }

    [Fact]
    public void ReloadScript_runs_the_module_file_again()
    {
        Host.OnInit();
        // require returns the cached module, so the run count stays 1; ReloadScript goes back to
        // the loader, which makes 2 runs and 2 requests.
        Host.SafeDoString("require('Common.Main')");
        Assert.Equal(1L, Vm.GetGlobal("MainRuns"));
        Host.ReloadScript("Common.Main");
        Assert.Equal(2L, Vm.GetGlobal("MainRuns"));
        Assert.Equal(2, Source.Requests.Count);
    }

    [Fact]
    public void Engine_events_reach_the_scripts_only_after_StartGame()
    {
        SceneManager.RegisterBuildScene("Next", _ => { });
        SceneManager.RegisterBuildScene("Other", _ => { });
        Host.OnInit();
        // Before the start a pause still reaches the host's log, but none of these events is
        // passed on, so Calls keeps its single entry.
        World.World.SetPause(true);
        World.World.SetFocus(false);
        World.World.Quit();
        SceneManager.LoadScene("Next");
        Host.OnClickEscape();
        Assert.Contains("[XLuaManager] OnApplicationPause True HasGameStart=False", World.Log.Messages);
        Assert.Equal(new[] { "Common.Main" }, Calls());

        Host.StartGame();
        World.World.SetPause(true);
        World.World.SetPause(false);
        World.World.SetFocus(true);
        SceneManager.LoadScene("Other");
        World.Step();
        Host.OnClickEscape();
        World.World.Quit();
        Assert.Equal(new[] { "Pause true", "Pause false", "Focus true", "LevelLoaded", "Escape", "Quit" }, Calls()[4..]);
        Assert.Contains("[XLuaManager] OnApplicationPause False HasGameStart=True", World.Log.Messages);

        Host.Dispose();
        Assert.Null(Host.GetLuaEnv());
        // Dispose drops the machine but leaves the flag set, so event handlers must allow for a
        // started game with a null machine.
        Assert.True(Host.HasGameStart);
        World.World.SetPause(true);
        Assert.Contains("[XLuaManager] OnApplicationPause True HasGameStart=True luaEnv=null", World.Log.Messages);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Debug_pause_and_resume_give_one_chunk_each()
    {
        Host.OnInit();
        Host.StartGame();
        Host.debugPause = true;
        // Three steps give one Pause entry: the request is acted on once, not in each frame.
        World.Step(3);
        Assert.True(Host.isDebugPause);
        Host.debugResume = true;
        World.Step(3);
        Assert.Equal(new[] { "Pause true", "Pause false" }, Calls()[4..]);
        // The resume flag stays set after use and is cleared by the next pause, while the pause
        // flag is cleared by the resume.
        Assert.True(Host.debugResume);
        Assert.False(Host.debugPause);
        Assert.False(Host.isDebugPause);

        Host.debugPause = true;
        World.Step(2);
        Assert.False(Host.debugResume);
        Assert.Equal(new[] { "Pause true", "Pause false", "Pause true" }, Calls()[4..]);
    }

    [Fact]
    public void Restart_from_inside_a_script_call_runs_once_the_call_returns()
    {
        Host.OnInit();
        Host.StartGame();
        var old = Vm;
        Host.SafeDoString("CS.XLuaManager.Instance:Restart() print('old call goes on ' .. tostring(Calls ~= nil))");
        var log = World.Log.Messages.ToList();
        int goesOn = log.IndexOf("old call goes on true");
        int disposed = log.IndexOf("[XLuaManager] Dispose() luaEnv=null");
        // LastIndexOf takes the newest creation line, since the first machine may have left one
        // too. A message that is missing gives -1 and breaks the chain of comparisons below.
        int created = log.LastIndexOf("[XLuaManager] InitLuaEnv() new LuaEnv HasGameStart=false");
        Assert.True(goesOn >= 0 && goesOn < disposed && disposed < created, string.Join("\n", log));
        Assert.True(old.IsDisposed);
        Assert.NotSame(old, Vm);
        Assert.False(Host.HasGameStart);
        // The new machine has run OnInit again but not StartGame, so its list starts over with one
        // entry.
        Assert.Equal(new[] { "Common.Main" }, Calls());

        World.Step();
        // Fixed steps are filtered out because their number depends on elapsed time; the U and L
        // entries show that the relay now serves the new machine.
        Assert.Equal(new[] { "U", "L" }, Frames().Where(f => !f.StartsWith('F')).Select(f => f[..1]).ToArray());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Dispose_from_inside_a_script_call_waits_for_the_call()
    {
        Host.OnInit();
        // Record still works after the call to Dispose, as the machine is closed once the chunk
        // has returned.
        Host.SafeDoString("CS.XLuaManager.Instance:Dispose() Record('after dispose')");
        Assert.Null(Host.GetLuaEnv());
        Assert.Contains("[XLuaManager] Dispose() luaEnv=null", World.Log.Messages);
        World.Step(2);
        // Without a machine a chunk is skipped in silence, and StartGame leaves the flag false.
        Host.SafeDoString("error('never runs')");
        Host.StartGame();
        Assert.False(Host.HasGameStart);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Handlers_of_a_replaced_machine_are_logged_no_ops()
    {
        Host.OnInit();
        Host.SafeDoString("""
            local go = CS.Engine.GameObject('Widget')
            local life = go:AddComponent(typeof(CS.LifeCycleScript))
            life.OnUpdate = function(o) Record('widget ' .. o.name) end
            """);
        World.Step();
        Assert.Contains("widget Widget", Calls());
        // The widget outlives the restart with a handler bound to the old machine. Three steps log
        // one notice, not three, and it does not count as an error.
        Host.Restart();
        World.Step(3);
        Assert.Equal(1, World.Log.Messages.Count(m => m.Contains("call into a disposed script VM ignored", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Scripts_reach_host_classes_but_not_files_or_processes()
    {
        Host.OnInit();
        object?[] r = Vm.DoString("""
            return CS.XLuaManager.Instance.AssetbundleName, CS.XLuaManager.luaAssetbundleAssetName,
                   CS.RiruRovoDirora.XLuaHelper ~= nil, CS.Clients.Push.OSNotification ~= nil,
                   CS.System, io, os.execute, os.exit, CS.XLuaManager.Instance:GetLuaEnv() ~= nil
            """);
        // A Lua nil arrives as null. The os table itself must exist, since indexing a missing one
        // would raise instead of giving nil.
        Assert.Equal(new object?[] { "lua.assetbundle", "Lua", true, true, null, null, null, null, true }, r);
        // the machine itself lets no script add assemblies or loaders
        Assert.Equal(new object?[] { null, null }, Vm.DoString("local env = CS.XLuaManager.Instance:GetLuaEnv() return env.AddScriptAssembly, env.AddLoader"));
    }

    [Fact]
    public void Scripted_method_calls_pass_values_and_skip_missing_objects()
    {
        // False stands for a missing script object as well as for a method that raised; the log
        // tells them apart, since only the raise leaves an error.
        Assert.False(XLuaManager.CallScriptMethod("ReferrerManager", "OnResponseOk", new object?[] { "x" }));
        Host.OnInit();
        Host.StartGame();
        const string url = "https://e.example/?a='1'&b=\"]]\"";
        Assert.True(XLuaManager.CallScriptMethod("ReferrerManager", "OnResponseOk", new object?[] { url }));
        Assert.Equal("OnResponseOk " + url, Calls()[^1]);
        Assert.False(XLuaManager.CallScriptMethod("LocalizationManager", "ChangeLanguageDone", new object?[] { "German", true }));
        Assert.Empty(Errors);

        Assert.False(XLuaManager.CallScriptMethod("ReferrerManager", "OnServerUnavailable"));
        string error = Assert.Single(Errors);
        Assert.StartsWith("xLua exception : GameMain.lua:", error);
        Assert.Contains("referrer broke\n stack traceback:", error);
    }
}
