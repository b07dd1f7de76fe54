/*
 * Builds bundles from a content folder and a bundle map, then lays them out as a full bundle
 * folder, a server tree and an install package. Build drives it: AssignFiles gives files an owning
 * bundle, asset references add dependencies, WriteBundle and AddPathMap write the bundles and fill
 * their catalogue items, and the lists are then written into each layout. BuildOutput.Bundles is
 * the state these steps share. The order matters: dependencies must be complete before a bundle is
 * written, and its hash and size exist only after Save. Input that the checks refuse raises a
 * BuildException.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using AssetBundles;
using Engine;

namespace BundleTool;

/// <summary>One built bundle and its catalogue values.</summary>
public sealed class BuiltBundle
{
    public string Name { get; init; } = "";

    /// <summary>The lower-case language the bundle belongs to; none for the default.</summary>
    public string? Language { get; init; }

    /// <summary>The bundle file under the output's "bundles" folder.</summary>
    public string FilePath { get; init; } = "";
    /// <summary>
    /// Package-relative paths in ordinal order; an asset-path map bundle holds just its one text.
    /// </summary>
    public List<string> Assets { get; } = new();
    /// <summary>
    /// Names in ordinal order, without the bundle itself. Build fills the list before WriteBundle
    /// passes it on; asset-path maps leave it empty.
    /// </summary>
    public List<string> Dependencies { get; } = new();
    /// <summary>
    /// Save sets the hashes, the size and a first version; Build adds flags, language and the
    /// rule's versions afterwards. This same object goes into the catalogues, so it must be
    /// complete before the lists are written.
    /// </summary>
    public ResourcesCRCMapItem Item { get; } = new();
}

/// <summary>Where a build put things.</summary>
public sealed class BuildOutput
{
    public string OutDir { get; init; } = "";

    /// <summary>The install package's data folder (the engine's streaming-assets folder).</summary>
    public string InstallDir => OutDir + "/install";

    /// <summary>The installed bundle folder: installed bundles, lists and version files.</summary>
    public string InstallBundleDir => InstallDir + "/assetbundles";

    /// <summary>The root of the tree a static web server serves.</summary>
    public string ServerDir => OutDir + "/server";

    /// <summary>Every built bundle by name, with all lists: a complete bundle folder.</summary>
    public string BundleDir => OutDir + "/bundles";
    public string ResVersion { get; init; } = "";
    /// <summary>
    /// One folder per resource version, which is why Build refuses a "/" in the version.
    /// </summary>
    public string ResDir => ServerDir + "/res/" + ResVersion;
    /// <summary>
    /// Sorted by name, so loops over the bundles run in the same order for the same map.
    /// </summary>
    public SortedDictionary<string, BuiltBundle> Bundles { get; } = new(StringComparer.Ordinal);
}

/// <summary>Content folder and bundle map to bundles, lists, version files, an install package and a server tree.</summary>
public static class BundleBuilder
{
    /// <summary>
    /// These names are taken from the engine's constants: a name changed there changes the build
    /// with it, once this tool is compiled again.
    /// </summary>
    public const string Suffix = AssetBundleConfig.AssetBundleSuffix;
    public const string DefaultPathMapBundle = AssetsPathMapping.AssetsPathNewABName;
    public const string PathMapSuffix = AssetsPathMapping.AssetsPathNewSuffix;
    public const string CrcListName = AssetBundleCRCMapping.AssetBundlesCRCFileName;
    public const string CrcListSuffix = AssetBundleCRCMapping.AssetBundlesCRCFileSuffix;
    public const string DependencyListName = AssetBundleDependencies.FILENAME;
    public const string LimitsFileName = AssetBundleAppResLimit.AssetBundlesAppResLimitFileName;

    private static readonly UTF8Encoding s_utf8 = new(false);

    public static BuildOutput Build(string contentDir, string outDir) =>
        Build(contentDir, outDir, BundleMap.Load(Path.Combine(contentDir, BundleMap.FileName)));

    public static BuildOutput Build(string contentDir, string outDir, BundleMap map)
    {
        // Forward slashes without a trailing one let the code below join paths with "/" and
        // compare them as text.
        contentDir = Path.GetFullPath(contentDir).Replace('\\', '/').TrimEnd('/');
        outDir = Path.GetFullPath(outDir).Replace('\\', '/').TrimEnd('/');
        if (!Directory.Exists(contentDir)) throw new BuildException("no content folder " + contentDir);
        if (!IsBuildName(map.ResVersion) || map.ResVersion.Contains('/')) throw new BuildException("bad resource version '" + map.ResVersion + "'");
        // Only the number of parts is tested: "1.2" is refused, "1.2.0" passes.
        if (string.IsNullOrWhiteSpace(map.AppVersion) || map.AppVersion.Split('.').Length < 3) throw new BuildException("bad application version '" + map.AppVersion + "'");
        // Lower-casing comes before Distinct, so "French" and "french" give one language.
        // "English" is the default, which has no language value, and drops out.
        var languages = map.Languages.Where(l => !string.IsNullOrEmpty(l) && l != "English").Select(l => l.ToLowerInvariant()).Distinct().ToList();
        foreach (var l in languages)
            if (!IsBuildName(l) || l.Contains('/') || l.Contains(',')) throw new BuildException("bad language '" + l + "'");
        string buildInfo = map.BuildInfo ?? ("res=" + map.ResVersion + " app=" + map.AppVersion);
        // The build text shares the first line of the asset-path map; a line break would push its
        // rest into the entry lines.
        if (buildInfo.Contains('\n') || buildInfo.Contains('\r')) throw new BuildException("the build text must be one line");

        var output = new BuildOutput { OutDir = outDir, ResVersion = map.ResVersion };
        string? installedFolder = map.InstalledFolder?.Trim('/');
        if (installedFolder != null && !IsBuildName(installedFolder)) throw new BuildException("bad installed folder '" + map.InstalledFolder + "'");
        // Files of the installed folder never reach a bundle; CopyInstalledFolder copies them as
        // they are at the end.
        var files = ContentFiles(contentDir).Where(f => installedFolder == null || !f.StartsWith(installedFolder + "/", StringComparison.Ordinal)).ToList();
        var owner = AssignFiles(map, files, languages, output);

        // Bundles whose objects refer to objects of other bundles need those bundles.
        foreach (var b in output.Bundles.Values)
        {
            var rule = map.Bundles.FirstOrDefault(r => RuleName(r) == b.Name);
            // Starts with the dependencies written in the rule; those found in the assets are
            // added below. The set removes duplicates and fixes the order.
            var deps = new SortedSet<string>(rule?.Dependencies ?? new List<string>(), StringComparer.Ordinal);
            foreach (var asset in b.Assets)
            {
                string type = BundleWriter.ObjectTypeOf(asset);
                // Only these types are read as JSON and searched for references; other assets add
                // no dependency.
                if (type is not (BundleObjectTypes.Template or BundleObjectTypes.Scene or BundleObjectTypes.Config or BundleObjectTypes.Animator)) continue;
                // A reference into the same bundle needs nothing, one into another bundle adds
                // that bundle, and one that no bundle holds is only logged, so the build goes on.
                foreach (var r in AssetReferences(ReadJson(contentDir, asset)))
                    if (owner.TryGetValue(r, out var other) && other != b.Name) deps.Add(other);
                    else if (!owner.ContainsKey(r)) Debug.LogWarning($"[BundleTool] {asset} refers to '{r}', which no bundle holds");
            }
            foreach (var d in deps)
            {
                // This is aimed at names typed in a rule; names found through references already
                // passed the same test in AssignFiles.
                if (!IsBuildName(d)) throw new BuildException($"bad dependency '{d}' of {b.Name}");
                if (d != b.Name) b.Dependencies.Add(d);
            }
        }

        // The checks above run before anything is deleted, so a build they refuse leaves the
        // earlier output in place. The server folder is not emptied: bundles and version folders
        // of earlier builds stay there beside the new ones.
        ResetFolder(output.BundleDir);
        ResetFolder(output.InstallDir);
        Directory.CreateDirectory(output.InstallBundleDir);
        Directory.CreateDirectory(output.ResDir);

        // Runs after the dependency loop because BundleWriter is given the dependencies along with
        // the assets.
        foreach (var b in output.Bundles.Values) WriteBundle(contentDir, b);

        // Asset-path maps: the default one and one per language, each a bundle of its own.
        var scratch = Directory.CreateTempSubdirectory("bundletool-");
        try
        {
            // The maps come after the files were assigned and before the flags below, which treat
            // maps as bundles too. Each call adds an entry to output.Bundles, so it cannot run
            // inside a loop over that collection.
            AddPathMap(output, null, buildInfo, scratch.FullName);
            foreach (var l in languages) AddPathMap(output, l, buildInfo, scratch.FullName);
        }
        finally
        {
            scratch.Delete(true);
        }

        foreach (var b in output.Bundles.Values)
        {
            bool isMap = b.Name == DefaultPathMapBundle || b.Name.EndsWith(PathMapSuffix, StringComparison.Ordinal);
            // The default map is flagged whatever the package rules say; the flag of a language's
            // map depends on them.
            b.Item.includedInInstallPackage = b.Name == DefaultPathMapBundle || map.Package.IsInPackage(b.Name);
            b.Item.autoUpdate = isMap || map.Package.IsAutoUpdate(b.Name);
            b.Item.language = b.Language;
            // Replaces the version 1 that Save set. Maps have no rule, as AssignFiles refuses
            // their names, and keep the version made from their content.
            if (map.Bundles.FirstOrDefault(r => RuleName(r) == b.Name) is { } rule)
            {
                b.Item.version = rule.Version;
                b.Item.lowestVersion = rule.LowestVersion;
            }
        }

        var limits = LimitsJson(map.Limits);
        // The catalogue may hold fewer bundles than output.Bundles, since the limits can remove
        // entries. Copying to the server and writing dependencies still go by output.Bundles.
        var catalogue = ApplyBuildChanges(limits, output.Bundles.Values.Select(b => KeyValuePair.Create(b.Name, b.Item)));

        // The server tree.
        string server = output.ServerDir;
        WriteText(server + "/" + BuildUtils.ResVersionFileName, map.ResVersion);
        // Only the server's file can carry a different application version; the bundle and install
        // folders get map.AppVersion.
        WriteText(server + "/" + BuildUtils.AppVersionFileName, map.ServerAppVersion ?? map.AppVersion);
        WriteLists(output.ResDir, catalogue, languages);
        WriteDependencies(output.ResDir, output, buildInfo);
        WriteText(output.ResDir + "/" + LimitsFileName, limits.ToJsonString(BundleMap.Json) + "\n");
        foreach (var b in output.Bundles.Values)
        {
            // Maps are put here under their own name as well as in the hashed folder below.
            if (b.Name == DefaultPathMapBundle || b.Name.EndsWith(PathMapSuffix, StringComparison.Ordinal))
                CopyFile(b.FilePath, output.ResDir + "/" + b.Name);
            // A bundle with language "french" whose name starts with the localization prefix and
            // "french/" goes to "dynamicfrench"; the rest go to "dynamic".
            string dynamicDir = server + "/" + (b.Language != null && b.Name.StartsWith(AssetBundleConfig.LocalizationABPrefix + b.Language + "/", StringComparison.Ordinal) ? "dynamic" + b.Language : "dynamic");
            // The copy writes its hash and size into this spare item, so a failed copy cannot
            // clear the hash in the catalogue.
            var probe = new ResourcesCRCMapItem();
            // The test also keeps CopyAssetBundleToMD5Name from logging a duplicate for content
            // that an earlier build or another bundle put there.
            if (File.Exists(dynamicDir + "/" + b.Item.md5String)) continue; // same bytes, same name
            Directory.CreateDirectory(dynamicDir);
            // The file is read and hashed again, so a bundle changed on disk since Save stops the
            // build.
            if (!BuildUtils.CopyAssetBundleToMD5Name(b.FilePath, dynamicDir, probe) || probe.md5String != b.Item.md5String)
                throw new BuildException("cannot copy " + b.Name + " to " + dynamicDir);
        }
        WriteManifestBundle(output, output.ResDir + "/" + BuildUtils.ManifestBundleName);

        // The full bundle folder carries every list too.
        WriteLists(output.BundleDir, catalogue, languages);
        WriteDependencies(output.BundleDir, output, buildInfo);
        WriteText(output.BundleDir + "/" + BuildUtils.ResVersionFileName, map.ResVersion);
        WriteText(output.BundleDir + "/" + BuildUtils.AppVersionFileName, map.AppVersion);
        WriteManifestBundle(output, output.BundleDir + "/" + BuildUtils.ManifestBundleName);

        // The install package: installed bundles of the default language and their lists.
        var installed = catalogue.Where(kv => kv.Value.includedInInstallPackage && kv.Value.language == null)
            .ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        // The names come from the catalogue after the limits were applied, so a bundle they
        // removed or unflagged is not installed. Language bundles stay out even when flagged.
        foreach (var name in installed.Keys) CopyFile(output.Bundles[name].FilePath, output.InstallBundleDir + "/" + name);
        WriteLists(output.InstallBundleDir, new SortedDictionary<string, ResourcesCRCMapItem>(installed, StringComparer.Ordinal), new List<string>());
        // This list names the dependencies of all bundles, not just the installed ones.
        WriteDependencies(output.InstallBundleDir, output, buildInfo);
        WriteText(output.InstallBundleDir + "/" + BuildUtils.ResVersionFileName, map.ResVersion);
        WriteText(output.InstallBundleDir + "/" + BuildUtils.AppVersionFileName, map.AppVersion);

        if (installedFolder != null) CopyInstalledFolder(contentDir, installedFolder, output);

        Debug.Log($"[BundleTool] built {output.Bundles.Count} bundles ({installed.Count} installed) res={map.ResVersion} app={map.AppVersion} into {outDir}");
        return output;
    }

    // ---- content ----

    private static List<string> ContentFiles(string contentDir)
    {
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(contentDir, f).Replace('\\', '/');
            // Leaves out the bundle map at the top of the folder, anything with a path part
            // starting with "." (".git/x" as well as "a/.x"), sidecars and .meta files. A file
            // skipped here cannot be named in a rule's Files either.
            if (rel == BundleMap.FileName || rel.Split('/').Any(p => p.StartsWith('.')) || rel.EndsWith(BundleWriter.SpriteSidecarSuffix, StringComparison.OrdinalIgnoreCase) || rel.EndsWith(BundleWriter.FontSidecarSuffix, StringComparison.OrdinalIgnoreCase)
                || rel.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
            list.Add(rel);
        }
        // The file system promises no order; sorting keeps it equal between machines.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    // The host turns a folder into a bundle name the same way when it computes names at run time.
    private static string RuleName(BundleRule r) =>
        r.Name ?? (r.Folder != null
            ? AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(r.Folder.Trim('/')), Suffix)!
            : throw new BuildException("a bundle without folder needs a name"));

    /// <summary>
    /// A name the host accepts from a list (relative, no "..", no backslash or ":") whose every "/" part is a real
    /// folder or file name (no empty part, no ".").
    /// </summary>
    private static bool IsBuildName(string? name) =>
        AssetBundleUtility.IsSafeBundleName(name) && name!.Split('/').All(part => part.Length > 0 && part != ".");

    /// <summary>
    /// Gives each file at most one owner, returns the bundle name by file, and creates the
    /// BuiltBundle entries in output. Every rule with a folder is tried against all files, so
    /// nested folders may come in any order: with "ui" and "ui/icons", ui/icons/a.png goes to the
    /// second either way, since length 8 beats 2. Two rules with the same folder leave its files
    /// with the first.
    /// </summary>
    private static Dictionary<string, string> AssignFiles(BundleMap map, List<string> files, List<string> languages, BuildOutput output)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var folderOf = new Dictionary<string, int>(StringComparer.Ordinal); // length of the folder that claimed a file
        foreach (var rule in map.Bundles)
        {
            string name = RuleName(rule);
            // A comma is refused because it would end the key early in the bundle's asset-path map
            // line.
            if (!IsBuildName(name) || !name.EndsWith(Suffix, StringComparison.Ordinal) || name != name.ToLowerInvariant() || name.Contains(','))
                throw new BuildException($"bad bundle name '{name}' (lower case, relative, ending \"{Suffix}\")");
            if (name.StartsWith("crc", StringComparison.Ordinal))
                throw new BuildException($"bad bundle name '{name}': the asset-path map reads keys starting \"crc\" as CRC lines");
            if (name == DefaultPathMapBundle || name.EndsWith(PathMapSuffix, StringComparison.Ordinal))
                throw new BuildException($"'{name}' is reserved for an asset-path map");
            if (output.Bundles.ContainsKey(name)) throw new BuildException($"bundle '{name}' is named twice");
            string? lang = languages.FirstOrDefault(l => name.StartsWith(AssetBundleConfig.LocalizationABPrefix + l + "/", StringComparison.Ordinal));
            // The bundle exists from here on even if no file ends up in it; AddPathMap gives such
            // a bundle no line.
            output.Bundles[name] = new BuiltBundle { Name = name, Language = lang, FilePath = output.BundleDir + "/" + name };

            // An empty folder claims files with length 0, so any other folder that holds them
            // outranks it.
            string? folder = rule.Folder?.Trim('/');
            if (folder != null)
                foreach (var f in files)
                    if (folder.Length == 0 || f.StartsWith(folder + "/", StringComparison.Ordinal))
                        if (!folderOf.TryGetValue(f, out int claimed) || claimed < folder.Length)
                        {
                            owner[f] = name;
                            folderOf[f] = folder.Length; // the deepest folder wins
                        }
            // Among rules that name the same file the last one wins, as nothing is compared here.
            foreach (var f in rule.Files)
            {
                string rel = f.Trim('/');
                if (!files.Contains(rel)) throw new BuildException($"{name}: no file {rel}");
                owner[rel] = name;
                folderOf[rel] = int.MaxValue; // a file named on its own beats any folder
            }
        }
        // Assets are filled only now, when later rules can no longer take a file away; the sort
        // puts each bundle's list in order.
        foreach (var (file, bundle) in owner.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // Only files that go into a bundle are tested, as the others never appear in a map.
            if (file.IndexOfAny(new[] { ',', '[', ']', '\n', '\r', '\\' }) >= 0)
                throw new BuildException($"'{file}': asset paths cannot hold ',', '[', ']', '\\' or line breaks");
            output.Bundles[bundle].Assets.Add(file);
        }
        foreach (var f in files) if (!owner.ContainsKey(f)) Debug.Log("[BundleTool] not in any bundle: " + f);
        return owner;
    }

    private static JsonDocument ReadJson(string contentDir, string rel) => Refused(() => BundleWriter.ReadJson(contentDir, rel));

    // The engine's writer refuses content with InvalidDataException; here that fails the build.
    private static T Refused<T>(Func<T> write)
    {
        try { return write(); }
        catch (InvalidDataException e) { throw new BuildException(e.Message); }
    }

    /// <summary>Package-relative paths named by {"asset": ...} values anywhere in a document.</summary>
    public static SortedSet<string> AssetReferences(JsonDocument doc)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    // An "asset" value that is not a string is walked like any other: {"asset":
                    // {"asset": "a.png"}} yields a.png.
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        string s = p.Value.GetString()!;
                        // Both spellings become package-relative, the form the owner table is
                        // keyed by.
                        set.Add(AssetBundleUtility.IsPackagePath(s) ? AssetBundleUtility.AssetsPathToPackagePath(s) : s);
                    }
                    else Walk(p.Value);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) Walk(x);
        }
        // Takes over the document and disposes it, so a caller cannot use it afterwards.
        using (doc) Walk(doc.RootElement);
        return set;
    }

    // ---- bundles ----

    private static void WriteBundle(string contentDir, BuiltBundle b) =>
        Save(b, Refused(() => BundleWriter.FromContent(contentDir, b.Name, b.Dependencies, b.Assets)));

    private static void Save(BuiltBundle b, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(b.FilePath)!);
        File.WriteAllBytes(b.FilePath, bytes);
        // Hashes and size are taken from the very bytes written. The MD5 later names the file on
        // the server and becomes the manifest hash, so a bundle file must not be changed after
        // this.
        b.Item.assetcrc = Crc32.HashToUInt32(bytes);
        b.Item.size = bytes.Length;
        b.Item.md5String = ResourcesCRCMapItem.HexToString(MD5.HashData(bytes), 0);
        b.Item.version = 1;
    }

    private static void AddPathMap(BuildOutput output, string? language, string buildInfo, string scratchDir)
    {
        // A null language selects the default bundles. Maps are left out, as a map lists neither
        // itself nor another map.
        var members = output.Bundles.Values.Where(b => b.Language == language && !b.Name.EndsWith(PathMapSuffix, StringComparison.Ordinal) && b.Name != DefaultPathMapBundle).ToList();
        string bundleName = AssetsPathMapping.GetABFileName(language);
        string objectPath = AssetsPathMapping.GetTextAssetName(language);

        // The host's merge tool writes the map file: build text first, then the lines sorted by key.
        var merge = new AssetsPathMapping();
        merge.MergeInit();
        merge.mergeBuildInfo = buildInfo;
        var crcs = new List<uint>();
        foreach (var b in members)
        {
            if (b.Assets.Count == 0) continue;
            merge.mergeList.Add(b.Name);
            merge.mergeDict[b.Name] = AssetsPathWriter.BundleBody(b.Assets);
            crcs.AddRange(b.Assets.Select(GameUtility.GetStringCrc));
        }
        if (crcs.Count > 0)
        {
            // One CRC line covers the assets of all members, so this runs once, after the loop.
            string key = "crc" + (++merge.mergeCrcCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
            merge.mergeList.Add(key);
            merge.mergeDict[key] = AssetsPathWriter.CrcBody(crcs);
        }
        string textFile = scratchDir + "/" + Path.GetFileName(objectPath);
        if (!merge.SaveToDisk(textFile, buildInfo)) throw new BuildException("cannot write the asset-path map " + textFile);
        // The bytes are taken back from the file, so the test below and the bundle use exactly
        // what the host's code wrote.
        byte[] text = File.ReadAllBytes(textFile);

        // Read the text back with the host's map; every asset must come out in its own bundle.
        var check = new AssetsPathMapping();
        check.Initialize(s_utf8.GetString(text));
        foreach (var b in members)
            foreach (var a in b.Assets)
            {
                if (a.StartsWith("DailyPromotion", StringComparison.Ordinal)) continue; // the host computes those names
                // A path that does not map counts as null and fails the comparison just like a
                // wrong bundle.
                string? got = check.MapAssetPath(a, out var found) ? found : null;
                if (got != b.Name)
                    throw new BuildException($"asset-path map: '{a}' would load from '{got ?? "none"}' instead of '{b.Name}'; give bundles folders that do not overlap");
            }

        var built = new BuiltBundle { Name = bundleName, Language = language, FilePath = output.BundleDir + "/" + bundleName };
        built.Assets.Add(AssetBundleUtility.AssetsPathToPackagePath(objectPath));
        // Save sets version 1, so the map's own versions must be set after it.
        Save(built, BundleWriter.WriteSingle(bundleName, new BundleObjectInfo { Path = objectPath, Type = BundleObjectTypes.Text, Entry = Path.GetFileName(objectPath) }, text));
        // A map whose content changed must reach devices that hold another one: its version follows the content, and
        // being its own lowest version any other version on a device is replaced.
        built.Item.version = built.Item.lowestVersion = PathMapVersion(text);
        // Added last, so a map that fails the check is never listed.
        output.Bundles[bundleName] = built;
    }

    /// <summary>A positive number that changes with the map's lines; the build text of the first line is left out.</summary>
    internal static int PathMapVersion(byte[] mapText)
    {
        // Without a line break the body is empty, its CRC is 0 and the result is 1.
        int firstLine = Array.IndexOf(mapText, (byte)'\n');
        var body = firstLine < 0 ? ReadOnlySpan<byte>.Empty : mapText.AsSpan(firstLine + 1);
        // Clearing the top bit keeps the number from being negative: 0x80000005 gives 5. Both
        // 0x00000000 and 0x80000000 give 0, which the next line turns into 1.
        int v = (int)(Crc32.HashToUInt32(body) & 0x7FFFFFFF);
        return v == 0 ? 1 : v;
    }

    private static void WriteManifestBundle(BuildOutput output, string path)
    {
        var m = new AssetBundleManifest();
        // Needs the MD5 that Save stored for each bundle, maps included; its 32 hex digits become
        // 16 bytes. The manifest bundle is not added to output.Bundles, so the lists do not name
        // it.
        foreach (var b in output.Bundles.Values)
            m.Set(b.Name, Hash128.FromBytes(Convert.FromHexString(b.Item.md5String!)), b.Dependencies);
        var bytes = BundleWriter.ManifestBundle(BuildUtils.ManifestBundleName, m);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // ---- lists ----

    /// <summary>The default list and one per language, written by the host's catalogue.</summary>
    private static void WriteLists(string dir, IEnumerable<KeyValuePair<string, ResourcesCRCMapItem>> entries, List<string> languages)
    {
        var mapping = Catalogue(entries);
        // Null adds the default list; with an empty languages argument, as for the install
        // package, it is the only one.
        mapping.AddLocalization(null);
        foreach (var l in languages) mapping.AddLocalization(l);
        if (!mapping.SaveToDiskCache(dir, saveDaily: true)) throw new BuildException("cannot write the catalogues in " + dir);
    }

    // Entries go in sorted, so the lists come out in name order.
    private static AssetBundleCRCMapping Catalogue(IEnumerable<KeyValuePair<string, ResourcesCRCMapItem>> entries)
    {
        var mapping = new AssetBundleCRCMapping { comment = "build" };
        foreach (var (name, item) in entries.OrderBy(kv => kv.Key, StringComparer.Ordinal)) mapping.assetbundleLookup[name] = item;
        return mapping;
    }

    private static void WriteDependencies(string dir, BuildOutput output, string buildInfo)
    {
        var deps = new AssetBundleDependencies { buildinfo = ":" + buildInfo };
        foreach (var b in output.Bundles.Values) deps.Add(b.Name, b.Dependencies.ToArray());
        if (!deps.SaveToDiskCache(dir, null, "build")) throw new BuildException("cannot write the dependency list in " + dir);
    }

    private static JsonObject LimitsJson(JsonObject? limits)
    {
        // Without limits the file still holds both lists, empty. A given object is cloned, so what
        // Build goes on with is separate from the map.
        var o = limits == null ? new JsonObject { ["checkCRC"] = new JsonArray(), ["LimitList"] = new JsonArray() } : (JsonObject)limits.DeepClone();
        if (o["LimitList"] is JsonArray list)
            foreach (var entry in list)
            {
                // A null entry, [1,2] and [1,2,"3"] are refused; [1,2,3,4] passes, as only the
                // first three are looked at.
                if (entry?["MaxAppVer"] is not JsonArray ver || ver.Count < 3 || ver.Take(3).Any(v => v is not JsonValue jv || !jv.TryGetValue<int>(out _)))
                    throw new BuildException("limits: every LimitList entry needs MaxAppVer with three integers");
                if (entry["ResList"] is JsonArray items)
                    foreach (var it in items)
                        if (it?["name"]?.GetValue<string>() is { } n && !IsBuildName(n)) throw new BuildException($"limits: bad bundle name '{n}'");
            }
        return o;
    }

    /// <summary>The limit file's build-side lists (removals, then flag changes), applied by the host's limits reader.</summary>
    private static SortedDictionary<string, ResourcesCRCMapItem> ApplyBuildChanges(JsonObject limits, IEnumerable<KeyValuePair<string, ResourcesCRCMapItem>> entries)
    {
        var reader = new AssetBundleAppResLimit();
        try
        {
            reader.LoadConfig(limits.ToJsonString());
        }
        catch (JsonException e)
        {
            throw new BuildException("limits: the host cannot read them: " + e.Message);
        }
        var mapping = Catalogue(entries);
        reader.ProcessCrcListForPlatformRes(mapping);
        // Copies the entries as they stand after the reader has worked on them; Build uses this
        // result for the catalogue lists of all three layouts.
        return new SortedDictionary<string, ResourcesCRCMapItem>(mapping.assetbundleLookup, StringComparer.Ordinal);
    }

    // ---- files ----

    // Files the installation carries as files; the bundle folder stays the host's own.
    private static void CopyInstalledFolder(string contentDir, string folder, BuildOutput output)
    {
        string from = contentDir + "/" + folder;
        if (!Directory.Exists(from)) throw new BuildException("no installed folder " + folder);
        // Uses the same filter as the content, so dot files, sidecars and .meta files are not
        // installed.
        foreach (var rel in ContentFiles(from))
        {
            // Case is ignored, so a differently cased folder cannot merge with the bundle folder
            // on a file system that ignores case.
            if (!IsBuildName(rel) || rel.StartsWith(AssetBundleConfig.AssetBundlesFolderName + "/", StringComparison.OrdinalIgnoreCase))
                throw new BuildException($"'{folder}/{rel}' cannot be an installed file");
            CopyFile(from + "/" + rel, output.InstallDir + "/" + rel);
        }
    }

    private static void ResetFolder(string dir)
    {
        // Deletes everything below the folder, so a bundle dropped from the map does not linger
        // from an earlier build.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, s_utf8.GetBytes(text));
    }

    private static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        // Overwrites, because the resource folder keeps its files when the same version is built
        // again.
        File.Copy(from, to, true);
    }
}
