/*
 * Provides the bundle files and the running loader that the loader tests share. LoaderContent
 * writes a small source tree, builds it into bundles once and removes it on disposal. Each
 * LoaderWorld then copies that output into its own persistent folder, so a test may damage or
 * delete files freely, starts the loader and reads the asset map. Its disposal resets the static
 * state again, so only one LoaderWorld can be in use at a time.
 */
using System.Text;
using AssetBundles;
using BundleTool;
using Engine;
using Plugins.Pellaro;
using TestSupport;

namespace Host.Tests.Assets.Loader;

using Assets = Plugins.Pellaro.Assets;

/// <summary>
/// The prefab below names this class and its icon field as text, so renaming either one breaks the
/// link from the lobby bundle to the common one.
/// </summary>
public sealed class IconHolder : MonoBehaviour
{
    public Texture2D? icon;
}

/// <summary>A small content folder built once with the bundle tool: plain bundles, a template that needs another
/// bundle, a scene, dependency cycles of two and three, and six bundles for the throttle.</summary>
public sealed class LoaderContent : IDisposable
{
    public LoaderContent()
    {
        // The random part keeps runs that overlap from sharing a folder.
        Root = Path.Combine(Path.GetTempPath(), "slothost-loader-" + Guid.NewGuid().ToString("N")[..10]);
        string c = Path.Combine(Root, "content");
        // Bundle names come from the folder in lower case, as UI/Common gives
        // ui/common.assetbundle, unless a name is given. The rings are declared explicitly because
        // their files are plain text with no references. UI/Lobby declares nothing: its dependency
        // follows from the icon in its prefab.
        Write(c, "bundlemap.json", """
        { "appVersion": "1.0.0", "resVersion": "1000",
          "bundles": [
            { "folder": "Shaders", "name": "shaders.assetbundle" },
            { "folder": "Lua" }, { "folder": "Data" }, { "folder": "UI/Common" }, { "folder": "UI/Lobby" }, { "folder": "Scenes" },
            { "folder": "Cyc2/A", "dependencies": ["cyc2/b.assetbundle"] },
            { "folder": "Cyc2/B", "dependencies": ["cyc2/a.assetbundle"] },
            { "folder": "Cyc3/A", "dependencies": ["cyc3/b.assetbundle"] },
            { "folder": "Cyc3/B", "dependencies": ["cyc3/c.assetbundle"] },
            { "folder": "Cyc3/C", "dependencies": ["cyc3/a.assetbundle"] },
            { "folder": "Many/M1" }, { "folder": "Many/M2" }, { "folder": "Many/M3" },
            { "folder": "Many/M4" }, { "folder": "Many/M5" }, { "folder": "Many/M6" }
          ],
          "package": { "includeInPackage": ["*"] } }
        """);
        Write(c, "Shaders/Blur.shader", "// Shader \"Custom/Blur\"\nvoid main() {}\n");
        Write(c, "Lua/Main.lua.bytes", "return 42\n");
        Write(c, "Data/Table.bytes", "1,2,3\n");
        File.WriteAllBytes(Dir(Path.Combine(c, "UI/Common/Icon.png")), Png());
        Write(c, "UI/Common/Note.bytes", "note");
        Write(c, "UI/Lobby/Panel.prefab", """
        { "format": 1, "root": { "name": "Panel",
          "components": [ { "type": "IconHolder", "fields": { "icon": { "asset": "UI/Common/Icon.png" } } } ] } }
        """);
        Write(c, "Scenes/Extra.scene", """{ "format": 1, "roots": [ { "name": "ExtraRoot" } ] }""");
        // Each file's text is its own path without the extension, which lets a test tell which
        // asset it received.
        foreach (var f in new[] { "Cyc2/A/a", "Cyc2/B/b", "Cyc3/A/a", "Cyc3/B/b", "Cyc3/C/c" }) Write(c, f + ".bytes", f);
        for (int i = 1; i <= 6; i++) Write(c, $"Many/M{i}/m{i}.bytes", "m" + i);
        // Registered ahead of the build, since the prefab identifies its component only by type
        // name.
        ComponentTypes.Register(typeof(IconHolder).Assembly);
        Output = BundleBuilder.Build(c, Path.Combine(Root, "out"));
    }

    public string Root { get; }
    public BuildOutput Output { get; }

    /// <summary>
    /// Creates the parent folder and hands the path back, so it can wrap the argument of a write
    /// call.
    /// </summary>
    private static string Dir(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// Written without a byte order mark, so the file holds only the given text.
    /// </summary>
    private static void Write(string root, string rel, string text) =>
        File.WriteAllText(Dir(Path.Combine(root, rel)), text, new UTF8Encoding(false));

    public static byte[] Png()
    {
        var t = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, Color.red);
        return t.EncodeToPNG();
    }

    public void Dispose()
    {
        // Deletion is best effort: a file still in use must not turn a passed run into a failure.
        try { Directory.Delete(Root, true); } catch { }
    }
}

/// <summary>A test world whose persistent bundle folder holds the built bundles, with the loader started and the path map read.</summary>
public sealed class LoaderWorld : IDisposable
{
    /// <summary>
    /// The order matters: the world comes first, then the reset of static state, then the copy,
    /// since the loader reads the files from there. Passing false leaves a stage to the caller;
    /// reading the map goes through the started loader.
    /// </summary>
    public LoaderWorld(LoaderContent content, bool initialize = true, bool map = true)
    {
        World = new TestWorld("loader");
        HostState.Reset();
        BundleDir = AssetBundleUtility.GetPersistentDataPath();
        FileTree.Copy(content.Output.BundleDir, BundleDir);
        if (initialize)
        {
            bool ok = false;
            Assets.Initialize(() => ok = true, e => throw new InvalidOperationException(e));
            // The success callback has to run inside Initialize, as the flag is checked with no
            // frame stepped.
            Assert.True(ok);
        }
        if (map)
        {
            Assert.True(Assets.LoadAssetsMap(e => throw new InvalidOperationException(e)));
            World.Step(2); // the map bundle closes
        }
        // Drops what the start-up logged, so tests see only their own messages.
        World.Log.Clear();
    }

    public TestWorld World { get; }
    public string BundleDir { get; }
    public CaptureSink Log => World.Log;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps until the condition holds, letting the engine's worker threads run; false after the bound.</summary>
    public bool StepUntil(Func<bool> condition, int? maxFrames = null) => World.StepUntil(condition, maxFrames, realSleepMs: 1);

    /// <summary>
    /// Null means the loader no longer lists the bundle, which tests use as the sign of a finished
    /// unload.
    /// </summary>
    public static Bundle? Listed(string bundleName) => Bundles.BundleList.FirstOrDefault(b => b.assetBundleName == bundleName);

    /// <summary>Engine bundles opened from that file and still open.</summary>
    public int EngineOpen(string bundleName) =>
        AssetBundle.GetAllLoadedAssetBundles().Count(b => b.SourcePath == BundleDir + "/" + bundleName);


    /// <summary>
    /// The loader lets go of its handles before the static state is reset and the engine's
    /// remaining bundles are closed. The world goes last, because the bundle files and the log
    /// belong to it.
    /// </summary>
    public void Dispose()
    {
        Assets.Cleanup();
        Bundles.Cleanup();
        HostState.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        World.Dispose();
    }
}
