using AssetBundles;
using BundleTool;
using Engine;
using Engine.Web;
using TestSupport;

namespace Host.Tests.Launch;

/// <summary>
/// A test world with the launch layer "UIRoot/Layers/LaunchTop" and, on request, the repository's sample
/// launch content built by the bundle tool into the persistent bundle folder (plus a special template bundle).
/// Process-wide state is reset before and after.
/// </summary>
internal sealed class LaunchFixture : IDisposable
{
    public const string SpecialBundle = "special/xmas.assetbundle";
    public const string SpecialPrefab = "Special/xmas/Xmas.prefab";

    public LaunchFixture()
    {
        ResetProcessState();
        World = new TestWorld("launch");
        GameUtility.DeviceQuery = new StorageReadings(1000);
        Opened = new List<string>();
        World.World.UrlOpener = Opened.Add;
        var canvas = UIBuilder.CreateCanvas("UIRoot", new Vector2(1280, 720));
        var layers = UIBuilder.CreateStretched("Layers", canvas.transform);
        Top = UIBuilder.CreateStretched("LaunchTop", layers).gameObject;
        ComponentTypes.Register(typeof(LaunchUI).Assembly);
    }

    public TestWorld World { get; }
    public GameObject Top { get; }
    public List<string> Opened { get; }

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SlotHost.slnx"))) return d.FullName;
            throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Builds the sample content (with a special launch template) and returns the output.</summary>
    public BuildOutput BuildContent()
    {
        string content = Path.Combine(World.Root, "content");
        FileTree.Copy(Path.Combine(RepoRoot, "content"), content);
        Directory.CreateDirectory(Path.Combine(content, "Special/xmas"));
        File.WriteAllText(Path.Combine(content, SpecialPrefab),
            "{ \"format\": 1, \"root\": { \"name\": \"Xmas\", \"layer\": 5, \"rect\": { \"anchorMin\": [0, 0], \"anchorMax\": [1, 1], \"sizeDelta\": [0, 0] }," +
            " \"components\": [ { \"type\": \"LaunchUIBehavior\" } ] } }");
        var map = BundleMap.Load(Path.Combine(content, BundleMap.FileName));
        map.Bundles.Add(new BundleRule { Folder = "Special", Name = SpecialBundle });
        return BundleBuilder.Build(content, Path.Combine(World.Root, "out"), map);
    }

    /// <summary>The built bundles in the persistent bundle folder, as after the install copy.</summary>
    public BuildOutput InstallToPersistent()
    {
        var output = BuildContent();
        FileTree.Copy(output.BundleDir, AssetBundleUtility.GetPersistentDataPath());
        return output;
    }

    /// <summary>The built install package in the engine's installed data folder.</summary>
    public BuildOutput InstallPackage()
    {
        var output = BuildContent();
        FileTree.Copy(output.InstallDir, World.Install);
        return output;
    }


    public void WriteLaunchConfig(params string[] lines) =>
        File.WriteAllText(AssetBundleUtility.GetPersistentDataPath(LaunchUI.LaunchConfigFileName), string.Join("\n", lines) + "\n");

    public long Now => (long)(World.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public void Step(int frames = 1) => World.Step(frames);

    public bool StepUntil(Func<bool> condition, int? maxFrames = null) => World.StepUntil(condition, maxFrames, realSleepMs: 1);

    private static void ResetProcessState()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
    }

    public void Dispose()
    {
        World.Dispose();
        ResetProcessState();
    }
}
