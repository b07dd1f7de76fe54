/*
 * Supplies the component and settings types that the sample content names, and a fixture that
 * turns this content into bundle files on disk. The constructor does all the work in order: it
 * writes the content, registers the component types, builds and saves each bundle, and last saves
 * the manifest bundle that holds their hashes. Save keeps the bytes in memory as well, and Crc and
 * Md5 compute from that copy. The temporary folder lives until Dispose.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine;

namespace Engine.Tests.Bundles;

public sealed class Spinner : MonoBehaviour
{
    /// <summary>
    /// Shared by all instances in the process and not reset here, so compare it with a value read
    /// beforehand and not with a fixed number.
    /// </summary>
    public static int AwakeCount;
    public float speed;
    public Transform? target;
    public Label? label;
    public Sprite? icon;
    public GameObject? self;
    public List<int> steps = new();
    public Dictionary<string, int> weights = new();
    public bool labelReadyInAwake;

    protected internal override void Awake()
    {
        AwakeCount++;
        // True only if both components already have their fields and links when Awake runs: the
        // label is set, its text is loaded, and it points back to this spinner.
        labelReadyInAwake = label != null && label.text == "hi" && label.owner == this;
    }
}

public sealed class Label : MonoBehaviour
{
    public string text = "";
    public Spinner? owner;
}

public enum SettingMode { Off, Fast, Slow }

public sealed class TestSettings : ScriptableObject
{
    public int level;
    public string title = "";
    public Color tint;
    public SettingMode mode;
    public Dictionary<string, List<int>> tables = new();
    public Texture2D? banner;
    public bool enabledRan;

    /// <summary>
    /// Despite its name, this records whether level was already loaded when OnEnable ran.
    /// Settings.asset gives level 7, so true means that the fields were filled first; a level of 0
    /// would leave it false.
    /// </summary>
    protected override void OnEnable() => enabledRan = level != 0;
}

/// <summary>
/// The sample content written into bundles once with the engine's writer, one bundle per folder as the bundle map
/// cuts them, plus the manifest bundle "AssetBundles".
/// </summary>
public sealed class BundleFixture : IDisposable
{
    /// <summary>
    /// Must agree with the folders and names in the bundle map. The localization folder of the map
    /// has no row, so no bundle is built for it.
    /// </summary>
    private static readonly (string Folder, string Name, string[] Dependencies)[] s_bundles =
    {
        ("Lua", "lua.assetbundle", []),
        ("UI/Common", "ui/common.assetbundle", []),
        ("UI/Lobby", "ui/lobby.assetbundle", ["ui/common.assetbundle"]),
        ("Shaders", "shaders.assetbundle", []),
        ("Scenes", "scenes.assetbundle", []),
    };

    private readonly Dictionary<string, byte[]> _written = new(StringComparer.Ordinal);

    public BundleFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "slothost-bundles-" + Guid.NewGuid().ToString("N")[..10]);
        Content = Path.Combine(Root, "content");
        BundleContent.WriteTo(Content);
        ComponentTypes.Register(typeof(BundleFixture).Assembly);
        var manifest = new AssetBundleManifest();
        foreach (var (folder, name, dependencies) in s_bundles)
        {
            // Directory enumeration promises no order, so the paths are sorted ordinally to give
            // the same bundle on every machine. Backslashes become slashes before sorting, and
            // sprite sidecars are dropped because they describe a picture and are not objects of
            // their own.
            var files = Directory.EnumerateFiles(Path.Combine(Content, folder), "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Content, f).Replace('\\', '/'))
                .Where(f => !f.EndsWith(BundleWriter.SpriteSidecarSuffix, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal);
            Save(name, BundleWriter.FromContent(Content, name, dependencies, files));
            // Has to follow Save, which fills _written. The manifest's hash is the MD5 of the
            // whole bundle file.
            manifest.Set(name, Hash128.FromBytes(MD5.HashData(_written[name])), dependencies);
        }
        Save(ManifestBundleName, BundleWriter.ManifestBundle(ManifestBundleName, manifest));
    }

    public const string ManifestBundleName = "AssetBundles";

    public string Root { get; }
    public string Content { get; }

    public string BundlePath(string name) => Root + "/bundles/" + name;

    /// <summary>
    /// Works only for names that have been saved, the manifest bundle included; any other name
    /// throws KeyNotFoundException.
    /// </summary>
    public uint Crc(string name) => Crc32.HashToUInt32(_written[name]);

    public string Md5(string name) => Convert.ToHexStringLower(MD5.HashData(_written[name]));

    private void Save(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BundlePath(name))!);
        File.WriteAllBytes(BundlePath(name), bytes);
        _written[name] = bytes;
    }

    public void Dispose()
    {
        // A file still in use must not fail a finished test run, so a failed delete is ignored.
        // The delete is recursive and also takes folders that tests added under Root.
        try { Directory.Delete(Root, true); } catch { }
    }
}
