using BundleTool;

namespace Host.Tests.Launch;

/// <summary>
/// The hot-update fixture content in two variants built by the bundle tool: an "old" install package and
/// a "new" server tree. The new variant changes the scripts, the common bundle and every other numbered
/// bundle (their version rises above the installed one's lowest version, so each is downloaded); the
/// rest keeps its bytes. The scripts' GameMain.Start prints what it runs on.
/// </summary>
public static class HotUpdateContent
{
    public const string AppVersion = "2.1.0";
    public const string OldRes = "2100";
    public const string NewRes = "2101";
    public const string StartMarker = "[E2E] GameMain.Start ";
    public const string AddedAsset = "UI/Extra/Added.bytes";

    public static readonly string[] Numbered = Enumerable.Range(1, 16).Select(i => "ui/b" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".assetbundle").ToArray();

    /// <summary>Bundles whose bytes differ between the variants (and so are downloaded).</summary>
    public static IEnumerable<string> Changed(int numbered) =>
        new[] { "lua.assetbundle", "ui/common.assetbundle" }.Concat(Numbered.Take(numbered));

    /// <param name="addedBundle">The variant has one bundle more, "UI/Extra", with an asset no other bundle has.</param>
    public static BuildOutput Build(string dir, string variant, string resVersion, int changedNumbered = 8, int bundleBytes = 3000, string? appVersion = null,
        bool addedBundle = false)
    {
        string content = Path.Combine(dir, "content");
        bool isNew = variant != "old";
        Write(content, "Shaders/Plain.shader", "// Shader \"Test/Plain\"\nvoid main() {}\n");
        Write(content, "Lua/Common/Main.lua.bytes", "MainLoaded = true\nprint('[E2E] Common.Main " + variant + "')\n");
        Write(content, "Lua/Global/Config.lua.bytes", "Config = Config or {}\nConfig.Variant = '" + variant + "'\n");
        Write(content, "Lua/GameMain.lua.bytes",
            "GameMain = {}\n" +
            "function GameMain.Start()\n" +
            "  local a = CS.AssetBundles.PellaroBundleManager.Instance:LoadAsset('UI/Common/Variant.bytes', typeof(CS.Engine.TextAsset))\n" +
            "  local common = (a and a.asset) and a.asset.text or 'none'\n" +
            "  print('" + StartMarker + "variant=' .. Config.Variant .. ' common=' .. common)\n" +
            "end\n");
        Write(content, "UI/Common/Variant.bytes", variant);
        Write(content, "UI/Lobby/Layout.bytes", "lobby layout\n");
        Write(content, "Localization/German/Common/LanguageSource.prefab", "{ \"format\": 1, \"root\": { \"name\": \"LanguageSource\" } }");
        Write(content, "Localization/German/Common/Texte.bytes", "deutsch " + variant + "\n");
        var map = new BundleMap
        {
            AppVersion = appVersion ?? AppVersion,
            ResVersion = resVersion,
            BuildInfo = "hot update fixture " + variant,
            Languages = { "German" },
            Bundles =
            {
                new BundleRule { Folder = "Shaders" },
                new BundleRule { Folder = "Lua", Version = isNew ? 2 : 1, LowestVersion = isNew ? 2 : 0 },
                new BundleRule { Folder = "UI/Common", Version = isNew ? 2 : 1, LowestVersion = isNew ? 2 : 0 },
                new BundleRule { Folder = "UI/Lobby" },
                new BundleRule { Folder = "Localization/German/Common", Version = isNew ? 2 : 1, LowestVersion = isNew ? 2 : 0 },
            },
        };
        for (int i = 0; i < Numbered.Length; i++)
        {
            string folder = "UI/B" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            bool changed = isNew && i < changedNumbered;
            // Incompressible bytes, so the bundle's size is what the test asks for.
            var rnd = new Random(i * 7919 + (changed ? 1 : 0));
            var bytes = new byte[bundleBytes];
            rnd.NextBytes(bytes);
            WriteBytes(content, folder + "/Data.bytes", bytes);
            map.Bundles.Add(new BundleRule { Folder = folder, Version = changed ? 2 : 1, LowestVersion = changed ? 2 : 0 });
        }
        if (addedBundle)
        {
            Write(content, AddedAsset, "added in " + variant + "\n");
            map.Bundles.Add(new BundleRule { Folder = "UI/Extra" });
        }
        map.Package.includeInPackage.Add("*");
        var output = BundleBuilder.Build(content, Path.Combine(dir, "out"), map);
        Directory.Delete(content, true);
        return output;
    }

    public static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void WriteBytes(string root, string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

}
