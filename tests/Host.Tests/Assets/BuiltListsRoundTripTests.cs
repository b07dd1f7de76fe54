/*
 * Builds the sample content with BundleBuilder into a temporary folder and reads the written lists
 * back with the same classes the host uses. The builder's in-memory output is the expected value
 * throughout: catalogue entries first, then dependencies, version limits and path maps. The
 * catalogue is read first because its language list decides which path maps are loaded.
 */
using AssetBundles;
using Engine;
using TestSupport;

namespace Host.Tests.Assets;

/// <summary>The lists the build tool writes for the sample content, read back by the host's readers.</summary>
public sealed class BuiltListsRoundTripTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file. Parent
    /// is null above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SlotHost.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Catalogue_dependencies_limits_and_path_maps_read_back()
    {
        using var w = new TestWorld("roundtrip");
        var output = BundleTool.BundleBuilder.Build(Path.Combine(RepoRoot(), "content"), Path.Combine(w.Root, "out"));
        string res = output.ResDir;
        // Forgets what the build logged, so that the final check for no errors covers only the
        // reading.
        w.Log.Clear();

        var catalogue = AssetBundleCRCMapping.Load(res)!;
        // Load reads only the default list. Each language has its own file and is appended once;
        // null is filtered out because Append refuses the default language.
        foreach (var language in output.Bundles.Values.Select(b => b.Language).Where(l => l != null).Distinct())
            Assert.True(catalogue.Append(res, language));
        Assert.Equal(output.Bundles.Keys.OrderBy(k => k, StringComparer.Ordinal), catalogue.assetbundleLookup.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (name, built) in output.Bundles)
        {
            var item = catalogue.GetAssetBundleItem(name)!;
            Assert.Equal((built.Item.assetcrc, built.Item.size, built.Item.version, built.Item.lowestVersion, built.Item.md5String, built.Language),
                         (item.assetcrc, item.size, item.version, item.lowestVersion, item.md5String, item.language));
            // Reading forces the default path map bundle into the install package, whatever its
            // line says, so this one entry may differ from what was built.
            Assert.Equal(built.Item.includedInInstallPackage || name == "assetspath_bytes.assetbundle", item.includedInInstallPackage);
        }

        var deps = AssetBundleDependencies.Load(res)!;
        foreach (var (name, built) in output.Bundles)
            Assert.Equal(built.Dependencies.OrderBy(d => d, StringComparer.Ordinal), deps.GetAllDependencies(name).OrderBy(d => d, StringComparer.Ordinal));

        var limits = new AssetBundleAppResLimit();
        limits.LoadConfig(File.ReadAllText(res + "/" + AssetBundleAppResLimit.AssetBundlesAppResLimitFileName));
        Assert.True(limits.InitAppVerInfo("1.0.0"));

        var map = new AssetsPathMapping();
        // The default map goes first and the language maps on top of it. The null in
        // localizationList is dropped, since it would load the default map a second time.
        foreach (var language in new string?[] { null }.Concat(catalogue.localizationList.Where(l => l != null)))
        {
            var bundle = AssetBundle.LoadFromFile(res + "/" + AssetsPathMapping.GetABFileName(language))!;
            map.Initialize(bundle.LoadAsset<TextAsset>(AssetsPathMapping.GetTextAssetName(language))!.text);
            bundle.Unload(true);
        }
        int mapped = 0;
        // the map bundles are opened by name, not found through the map
        foreach (var (name, built) in output.Bundles.Where(b => !b.Key.EndsWith(AssetsPathMapping.AssetsPathNewSuffix, StringComparison.Ordinal)))
            foreach (var asset in built.Assets)
            {
                Assert.True(map.MapAssetPath(asset, out var found), asset);
                Assert.Equal(name, found);
                mapped++;
            }
        // Guards against an empty build, for which the loops above would pass without checking
        // anything.
        Assert.True(mapped > 0);
        Assert.False(map.MapAssetPath("UI/NotThere.png", out _));
        Assert.Empty(w.Log.Errors);
    }
}
