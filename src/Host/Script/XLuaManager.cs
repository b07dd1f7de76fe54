using System.Globalization;
using System.Reflection;
using AssetBundles;
using Engine;
using Engine.Scripting;

/// <summary>
/// Owns the process's one Lua machine: creates it with the script-bundle loader, runs the entry modules,
/// writes the developer launch values into the scripts' <c>Config</c>, ticks the machine each frame,
/// forwards the engine's events to <c>GameMain</c> once the game has started, and disposes it on relaunch.
/// </summary>
public class XLuaManager : MonoSingleton<XLuaManager>
{
    public const string luaAssetbundleAssetName = "Lua";
    public const string luaScriptsFolder = "LuaScripts";
    private const string commonMainScriptName = "Common.Main";
    private const string configScriptName = "Global.Config";
    private const string gameMainScriptName = "GameMain";
    private const string ExceptionFormat = "xLua exception : {0}\n {1}";

    private LuaVm? luaEnv;
    private LuaUpdater? luaUpdater;
    private bool _sceneHooked;

    /// <summary>Where module files come from; the bundle manager in the running game, a fake in tests.</summary>
    [ScriptHidden]
    public static IScriptAssetSource ScriptSource { get; set; } = new BundleManagerScriptSource();

    /// <summary>Assemblies whose public classes the scripts reach through CS (the engine's is always one).</summary>
    [ScriptHidden]
    public static IReadOnlyList<Assembly> ScriptAssemblies { get; } = new[]
    {
        typeof(XLuaManager).Assembly,
        typeof(Clients.Push.OSNotification).Assembly,
    };

    /// <summary>Static classes whose extension methods scripts call with method syntax (<c>obj:IsNull()</c>).</summary>
    [ScriptHidden]
    public static IReadOnlyList<Type> ScriptExtensions { get; } = new[]
    {
        typeof(UnityEngineObjectExtention), typeof(BinaryWriterExtentions), typeof(UnityExtensionMethods),
        typeof(TransformExtensions), typeof(RectTransformExtensions),
    };

    /// <summary>
    /// Values the player's command line gives the scripts' Config table (a named game server, a seed), written
    /// after the developer launch values. Only text and whole numbers, through the table interface.
    /// </summary>
    [ScriptHidden]
    public static Dictionary<string, object> ConfigValues { get; } = new(StringComparer.Ordinal);

    /// <summary>True once <see cref="StartGame"/> has run on the current machine.</summary>
    public bool HasGameStart { get; private set; }

    public string AssetbundleName { get; private set; } = "";

    // Switches with which scripts simulate a pause and a resume.
    public bool debugPause;
    public bool debugResume;
    public bool isDebugPause;

    public override void Init()
    {
        base.Init();
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(
            AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName), ".assetbundle") ?? "";
        if (!_sceneHooked)
        {
            SceneManager.sceneLoaded += OnSceneLoaded;
            _sceneHooked = true;
        }
        InitLuaEnv();
        ScriptCalls.Register(() => hasInstance && mInstance!.luaEnv != null, line => { if (hasInstance) mInstance!.SafeDoString(line); },
            (global, method, args) => CallScriptMethod(global, method, args));
    }

    public void InitLuaEnv()
    {
        Debug.Log("[XLuaManager] InitLuaEnv() new LuaEnv HasGameStart=false");
        luaEnv = new LuaVm(ScriptAssemblies, ScriptSettings.Current);
        HasGameStart = false;
        luaEnv.AddLoader(CustomLoader);
        foreach (var t in ScriptExtensions) luaEnv.AddExtensionMethods(t);
    }

    /// <summary>The module loader: "Common.Main" is read from "Lua/Common/Main.lua.bytes" and names its chunk "Common/Main.lua".</summary>
    public byte[]? CustomLoader(ref string filepath)
    {
        filepath = (filepath ?? "").Replace(".", "/", StringComparison.Ordinal) + ".lua";
        string assetPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.bytes", luaAssetbundleAssetName, filepath);
        var source = ScriptSource;
        if (!source.MapAssetPath(assetPath, out _))
        {
            Logger.LogError("MapAssetPath failed : " + assetPath);
            return null;
        }
        byte[]? bytes = source.LoadTextAsset(assetPath);
        if (bytes == null)
        {
            Logger.LogError("Load lua script failed : " + assetPath + ", You should preload lua assetbundle first!!!");
            return null;
        }
        return bytes;
    }

    /// <summary>Runs a text as the chunk "chunk"; a script error is logged and never reaches the caller.</summary>
    public void SafeDoString(string scriptContent)
    {
        var vm = luaEnv;
        if (vm == null) return;
        try
        {
            vm.DoString(scriptContent ?? "", "chunk");
        }
        catch (Exception ex)
        {
            LogScriptError(ex);
        }
    }

    /// <summary>
    /// The scripted method call: <c>objectName:GetInstance()</c>, then <c>instance:methodName(args...)</c>, every
    /// argument passed as a value. Skipped when there is no machine or the global is nil; an error is logged as
    /// <see cref="SafeDoString"/> logs it. True when the method ran.
    /// </summary>
    public static bool CallScriptMethod(string objectName, string methodName, object?[]? args = null)
    {
        if (!hasInstance || mInstance!.luaEnv is not { } vm) return false;
        try
        {
            return vm.CallInstanceMethod(objectName, methodName, args);
        }
        catch (Exception ex)
        {
            LogScriptError(ex);
            return false;
        }
    }

    private static void LogScriptError(Exception ex) =>
        Logger.LogError(string.Format(CultureInfo.InvariantCulture, ExceptionFormat, ex.Message, ex.StackTrace));

    private void LoadScript(string scriptName) =>
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "require('{0}')", scriptName));

    /// <summary>Runs a module's file again, even when it was loaded before.</summary>
    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    public void OnInit()
    {
        if (luaEnv == null) return;
        LoadScript(commonMainScriptName);
        // Common.Main may have restarted or disposed the machine; the relay follows the current one.
        var vm = luaEnv;
        if (vm == null || this == null) return;
        luaUpdater = gameObject.GetComponent<LuaUpdater>() ?? gameObject.AddComponent<LuaUpdater>();
        luaUpdater.Restart(vm);
    }

    public void StartGame()
    {
        if (luaEnv == null) return;
        LoadScript(configScriptName);
        var config = DebugLaunch.runningConfig;
        if (config == null) SafeDoString("Config.Debug = false");
        else WriteDebugConfig(config);
        foreach (var (key, value) in ConfigValues)
        {
            try { luaEnv?.SetField("Config", key, value); }
            catch (Exception ex) { LogScriptError(ex); }
        }
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.Start()");
        Debug.Log("[XLuaManager] StartGame() HasGameStart = true");
        HasGameStart = true;
        ScriptCalls.GameStarted();
    }

    // Values go in through the table interface, so no address or account text is ever read as script.
    private void WriteDebugConfig(DebugLaunchConfig config)
    {
        var vm = luaEnv;
        if (vm == null) return;
        try
        {
            if (!string.IsNullOrEmpty(config.serverIP)) vm.SetField("Config", "TestServerIP", config.serverIP);
            if (!string.IsNullOrEmpty(config.serverPort))
            {
                if (long.TryParse(config.serverPort.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long port))
                    vm.SetField("Config", "TestServerPort", port);
                else
                    Logger.LogError("[XLuaManager] TestServerPort is not a whole number, not written: " + config.serverPort);
            }
            vm.SetField("Config", "Debug", config.openDebug);
            if (config.openLowMemory) vm.SetField("Config", "DebugLowMemory", true);
            if (config.debugMagicID >= 1)
            {
                vm.SetField("Config", "Debug_Account", false);
            }
            else if (!string.IsNullOrEmpty(config.debugAccount))
            {
                vm.SetField("Config", "Debug_Account", true);
                vm.SetField("Config", "Debug_Account_Value", config.debugAccount);
            }
        }
        catch (Exception ex)
        {
            LogScriptError(ex);
        }
    }

    // ---- engine events ----

    private bool Started => luaEnv != null && HasGameStart;

    protected override void OnApplicationPause(bool pause)
    {
        Debug.Log("[XLuaManager] OnApplicationPause " + (pause ? "True" : "False") + " HasGameStart=" + (HasGameStart ? "True" : "False")
                  + (luaEnv == null ? " luaEnv=null" : ""));
        if (Started) SafeDoString(pause ? "GameMain.OnApplicationPause(true)" : "GameMain.OnApplicationPause(false)");
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (Started) SafeDoString(focus ? "GameMain.OnApplicationFocus(true)" : "GameMain.OnApplicationFocus(false)");
    }

    protected override void OnApplicationQuit()
    {
        if (Started) SafeDoString("GameMain.OnApplicationQuit()");
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!Started) return;
        try
        {
            luaEnv!.FullGc();
        }
        catch (Exception ex)
        {
            LogScriptError(ex);
        }
        SafeDoString("GameMain.OnLevelWasLoaded()");
    }

    /// <summary>The back key was released (from <see cref="InputEventHelp"/>).</summary>
    public void OnClickEscape()
    {
        if (Started) SafeDoString("GameMain.OnClickEscape()");
    }

    public void FullGc()
    {
        if (Started) luaEnv!.FullGc();
    }

    protected override void Update()
    {
        if (luaEnv != null)
        {
            try
            {
                luaEnv.Tick();
            }
            catch (Exception ex)
            {
                LogScriptError(ex);
            }
        }
        if (isDebugPause)
        {
            if (debugResume)
            {
                OnApplicationPause(false);
                isDebugPause = false;
                debugPause = false;
            }
        }
        else if (debugPause)
        {
            OnApplicationPause(true);
            debugResume = false;
            isDebugPause = true;
        }
    }

    // ---- restart and dispose ----

    /// <summary>A fresh machine with Common.Main run; the game is not started. Asked from a script, it happens once that script call returns.</summary>
    public void Restart()
    {
        if (luaEnv is { IsRunning: true } vm)
        {
            vm.RunWhenIdle(RestartNow);
            return;
        }
        RestartNow();
    }

    private void RestartNow()
    {
        DisposeNow();
        InitLuaEnv();
        OnInit();
    }

    /// <summary>Closes the machine. Asked from a script, it happens once that script call returns.</summary>
    public override void Dispose()
    {
        if (luaEnv is { IsRunning: true } vm)
        {
            vm.RunWhenIdle(DisposeNow);
            return;
        }
        DisposeNow();
    }

    private void DisposeNow()
    {
        try
        {
            if (luaUpdater != null) luaUpdater.OnDispose();
        }
        catch (Exception ex)
        {
            Debug.LogError(ex.ToString());
        }
        if (luaEnv is not { } vm) return;
        // Cleared first: whatever runs while the machine closes finds no machine here to restart or reuse.
        luaEnv = null;
        try
        {
            vm.Dispose();
            Debug.Log("[XLuaManager] Dispose() luaEnv=null");
        }
        catch (Exception ex)
        {
            LogScriptError(ex);
        }
    }

    /// <summary>The machine; to scripts an opaque value (the machine's type is hidden from them, so none of its members).</summary>
    public LuaVm? GetLuaEnv() => luaEnv;

    protected override void OnDestroy()
    {
        if (_sceneHooked)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _sceneHooked = false;
        }
        // A component destroyed without DestroySelf (world shut down) must not leave its native machine behind.
        if (luaEnv != null) DisposeNow();
    }
}
