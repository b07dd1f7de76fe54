using Engine;
using Host.Tests.Script;

namespace Host.Tests.Launch;

/// <summary>
/// The shipped developer-panel template, built into a bundle by the bundle tool from its place in content/, and
/// a launch screen root ("UIRoot/Layers/LaunchTop") with an event system to show it in.
/// </summary>
internal static class SplashPanel
{
    public const string TemplatePath = "Assets/AssetsPackage/" + DebugSplash.TemplatePath;

    public static readonly DebugLaunchSettings Settings = new()
    {
        resServerOnlineAndroidPath = "https://cdn.test/android/",
        resServerOnlineIosPath = "https://cdn.test/ios/",
        resServerLocalAndroidPath = "http://127.0.0.1:9000/android/",
        resServerLocalIosPath = "http://127.0.0.1:9000/ios/",
        resServerLocalDefault = "http://127.0.0.1:9000/",
        onlineServerIp = "online.test",
        onlineServerPort = "1238",
        localServerIp = "10.0.0.9",
        localServerPort = "1272",
    };

    /// <summary>Opens a bundle holding only the shipped template; the caller unloads it.</summary>
    public static AssetBundle BuildTemplateBundle(string workDir)
    {
        ComponentTypes.Register(typeof(DebugSplash).Assembly);
        string src = Path.Combine(workDir, "panel-content");
        Directory.CreateDirectory(Path.Combine(src, "Launch/launch"));
        File.Copy(Path.Combine(ScriptHostTestBase.RepoRoot(), "content", DebugSplash.TemplatePath), Path.Combine(src, DebugSplash.TemplatePath));
        File.WriteAllText(Path.Combine(src, "bundlemap.json"), """
            { "appVersion": "1.0.0", "resVersion": "1000", "buildInfo": "panel", "languages": [],
              "bundles": [ { "folder": "Launch", "name": "launch.assetbundle" } ],
              "package": { "includeInPackage": ["*"], "excludeInPackage": [], "includeInPackage_NoAutoUpdate": [] },
              "limits": { "checkCRC": [], "LimitList": [] } }
            """);
        var output = BundleTool.BundleBuilder.Build(src, Path.Combine(workDir, "panel-out"));
        string name = output.Bundles.Keys.Single(k => !k.EndsWith("path_bytes.assetbundle", StringComparison.Ordinal));
        return AssetBundle.LoadFromFile(output.Bundles[name].FilePath) ?? throw new InvalidOperationException("panel bundle did not open");
    }

    /// <summary>The launch screen's canvas on a 1280x720 screen, returning its "LaunchTop" layer.</summary>
    public static Transform BuildLaunchRoot()
    {
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("UIRoot", new Vector2(1280, 720));
        var layers = UIBuilder.CreateStretched("Layers", canvas.transform);
        var top = UIBuilder.CreateStretched("LaunchTop", layers);
        UIBuilder.CreateEventSystem();
        return top;
    }
}
