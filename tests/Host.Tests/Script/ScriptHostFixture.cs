using AssetBundles;
using Engine;
using Engine.Scripting;
using TestSupport;

namespace Host.Tests.Script;

/// <summary>
/// Script modules out of the fixture's script bundle, built by the bundle tool: the asset-path map read
/// with the host's rules and the bundle opened by the engine, standing in for the bundle manager.
/// </summary>
public sealed class BuiltScriptSource : IScriptAssetSource
{
    private readonly AssetsPathMapping _map = new();
    private AssetBundle? _bundle;

    public BuiltScriptSource(string outDir)
    {
        var output = BundleTool.BundleBuilder.Build(Path.Combine(ScriptHostTestBase.RepoRoot(), "tests/Host.Tests/Script/Fixture"), outDir);
        var mapBundle = AssetBundle.LoadFromFile(output.ResDir + "/" + AssetsPathMapping.GetABFileName(null))!;
        _map.Initialize(mapBundle.LoadAsset<TextAsset>(AssetsPathMapping.GetTextAssetName(null))!.text);
        mapBundle.Unload(true);
        BundleName = output.Bundles.Keys.Single(k => !k.EndsWith("path_bytes.assetbundle", StringComparison.Ordinal));
        _bundle = AssetBundle.LoadFromFile(output.Bundles[BundleName].FilePath);
    }

    public string BundleName { get; }

    /// <summary>Every path the loader asked the map for.</summary>
    public List<string> Requests { get; } = new();

    public bool MapAssetPath(string assetPath, out string? assetbundleName)
    {
        Requests.Add(assetPath);
        return _map.MapAssetPath(assetPath, out assetbundleName);
    }

    public byte[]? LoadTextAsset(string assetPath) =>
        _bundle?.LoadAsset<TextAsset>(AssetBundleUtility.PackagePathToAssetsPath(assetPath))?.bytes;

    public void UnloadBundle()
    {
        _bundle?.Unload(true);
        _bundle = null;
    }
}

/// <summary>A fresh world with the script host on the fixture bundle; developer settings cleared.</summary>
public abstract class ScriptHostTestBase : IDisposable
{
    protected ScriptHostTestBase()
    {
        HostState.Reset();
        World = new TestWorld("script");
        InputEventHelp.BackKeyReleased = () => false;
        Source = new BuiltScriptSource(Path.Combine(World.Root, "out"));
        XLuaManager.ScriptSource = Source;
        World.Log.Clear();
        Host = XLuaManager.Instance;
    }

    protected TestWorld World { get; }
    protected BuiltScriptSource Source { get; }
    protected XLuaManager Host { get; }
    protected LuaVm Vm => Host.GetLuaEnv()!;

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SlotHost.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>The host calls the scripts recorded, in order.</summary>
    protected string[] Calls(LuaVm? vm = null) => List(vm ?? Vm, "Calls");

    protected string[] Frames() => List(Vm, "Frames");

    private static string[] List(LuaVm vm, string global) =>
        ((string)vm.DoString("return table.concat(" + global + " or {}, '\\n')")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    protected string[] Errors => World.Log.Errors.ToArray();

    public void Dispose()
    {
        World.Dispose();
        HostState.Reset();
    }
}
