/*
 * Guards the direction of dependencies by reading sources as text, without compiling them.
 * HostSources gives each file under src/Host a layer number and its code with comments and
 * literals blanked; DeclaredLayers maps type names to layers, and the layer test reports each use
 * of a name from a higher layer. The project test does the same for ProjectReference entries, with
 * ranks taken from paths. The tests on small source strings pin down how SourceScan reads code,
 * since the layer test depends on it. Types are matched by bare name, so namespaces play no part.
 */
using System.Xml.Linq;

namespace Host.Tests.Architecture;

/// <summary>
/// The host's folders are layers: a file may name only types declared in its own folder or in folders before
/// it. Projects reference only projects below them. Both are read from the sources, so a reference that
/// points the wrong way fails here with the file and the type it names.
/// </summary>
public sealed class LayerTests
{
    // Lowest first. Files directly in src/Host sit above every folder.
    private static readonly string[] HostLayers =
    {
        "Foundation", "Assets", "Network", "Services", "Localization", "Promotion", "Presentation",
        "LaunchScreen", "DevPanel", "Script", "Update", "Launch",
    };

    /// <summary>
    /// Compared with the first path segment under src/Host only, before the layer lookup that would
    /// reject these folders as unknown.
    /// </summary>
    private static readonly string[] NoSources = { "bin", "obj", "settings" };

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file, so the result does
    /// not depend on the current directory or the build configuration.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SlotHost.slnx"))) return d.FullName;
            throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
        }
    }

    private static string HostDir => Path.Combine(RepoRoot, "src", "Host");

    /// <summary>
    /// Layer is an index into HostLayers, or HostLayers.Length for a file directly in src/Host.
    /// Code is the blanked text, not the file as written.
    /// </summary>
    private sealed record Source(string RelativePath, int Layer, string Code);

    private static List<Source> HostSources()
    {
        var list = new List<Source>();
        foreach (var path in Directory.EnumerateFiles(HostDir, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on each platform keep the folder split below and the failure
            // messages the same.
            string rel = Path.GetRelativePath(HostDir, path).Replace('\\', '/');
            int slash = rel.IndexOf('/');
            // "Network/A/B.cs" gives "Network", and "B.cs" gives the empty string.
            string top = slash < 0 ? "" : rel[..slash];
            if (NoSources.Contains(top)) continue;
            // The twelve folders get 0 to 11 and loose files 12. An unlisted folder gets -1, so
            // the assertion makes whoever adds a folder decide its place instead of leaving it
            // unchecked.
            int layer = top.Length == 0 ? HostLayers.Length : Array.IndexOf(HostLayers, top);
            Assert.True(layer >= 0, "src/Host/" + top + " is not in the layer order; place it in LayerTests.HostLayers");
            list.Add(new Source(rel, layer, SourceScan.Code(File.ReadAllText(path))));
        }
        return list;
    }

    // A name declared in several layers counts as the lowest one's.
    private static Dictionary<string, int> DeclaredLayers(IEnumerable<Source> sources)
    {
        var layers = new Dictionary<string, int>(StringComparer.Ordinal);
        // A bare name does not tell which declaration is meant, so the lenient reading wins:
        // declared in Assets (1) and Update (10), it counts as 1, and a use from Network (2)
        // passes.
        foreach (var s in sources)
            foreach (var name in SourceScan.TopLevelTypes(s.Code))
                layers[name] = layers.TryGetValue(name, out int known) ? Math.Min(known, s.Layer) : s.Layer;
        return layers;
    }

    private static string LayerName(int layer) => layer < HostLayers.Length ? HostLayers[layer] : "src/Host";

    [Fact]
    public void Host_files_name_only_types_of_their_own_or_an_earlier_folder()
    {
        var sources = HostSources();
        // The map must be complete before uses are checked, because a file may name a type from a
        // file that is enumerated later.
        var declared = DeclaredLayers(sources);

        // The scan sees the types it must: a few from each end of the order, one in a block namespace.
        foreach (var (type, folder) in new[]
                 {
                     ("MonoSingleton", "Foundation"), ("LogSinkSources", "Foundation"), ("PellaroBundleManager", "Assets"),
                     ("UpdateMarker", "Assets"), ("IOSSDKHelper", "Services"), ("UpdateDialog", "LaunchScreen"),
                     ("AssetbundleUpdater", "Update"), ("GameLaunch", "Launch"),
                 })
            Assert.Equal(folder, declared.TryGetValue(type, out int l) ? LayerName(l) : "(not found)");

        var wrong = new List<string>();
        // Only a strictly higher layer is wrong: Network (2) naming a type of Update (10) is
        // reported, while the reverse or a use within one folder is not. Names that src/Host does
        // not declare, such as library types, are missing from the map and pass.
        foreach (var s in sources)
            foreach (var id in SourceScan.TypeUses(s.Code))
                if (declared.TryGetValue(id, out int layer) && layer > s.Layer)
                    wrong.Add("src/Host/" + s.RelativePath + " uses " + id + " (" + LayerName(layer) + ")");
        Assert.True(wrong.Count == 0, "Layer order " + string.Join(" <- ", HostLayers) + "; upward uses:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_scan_sees_code_and_interpolation_holes_but_not_comments_or_literals()
    {
        // Packs the literal forms together: a doubled quote in a verbatim string, a string nested
        // in an interpolation hole, escaped braces, and a raw string with quotes inside.
        const string source = "// LaunchUI\n/* UpdateMarker */ var a = \"GameLaunch\"; var b = @\"x\"\"Relaunch\"; var c = 'L';\n"
                            + "var d = $\"{Helper.Run(\"q\")} Debug {{Skip}}\"; var e = \"\"\"Raw \"Quote\" \"\"\"; Tail();";
        var ids = SourceScan.Identifiers(SourceScan.Code(source)).ToHashSet(StringComparer.Ordinal);
        // Subset takes the permitted names first, so an identifier outside this list fails the
        // test.
        Assert.Subset(new HashSet<string> { "var", "a", "b", "c", "d", "Helper", "Run", "e", "Tail" }, ids);
        Assert.Empty(ids.Intersect(new[] { "LaunchUI", "UpdateMarker", "GameLaunch", "x", "Relaunch", "L", "q", "Debug", "Skip", "Raw", "Quote" }));
    }

    [Fact]
    public void A_method_may_share_a_type_name_but_creating_or_naming_the_type_still_counts()
    {
        const string source = "public static void Marker(object o) { }\nSDK.Marker(x); y.Marker (z);\n"
                            + "var a = new Made(); var b = new Ns.Qualified(1); var c = GetComponent<Generic>(); var d = typeof(Typed);\n"
                            + "[Attr(1), Second(2)] Cast e = (Cast)(f); Ns.Static.Call(); class D(int x) : Based(x);";
        var uses = SourceScan.TypeUses(SourceScan.Code(source)).ToHashSet(StringComparer.Ordinal);
        // Superset takes the required names first; further ones may appear. Qualified, Attr,
        // Second and Based are followed by a parenthesis like a call, but count because "new",
        // "[", "," or ":" stands before them.
        Assert.Superset(new HashSet<string> { "Made", "Qualified", "Generic", "Typed", "Attr", "Second", "Cast", "Static", "SDK", "Based" }, uses);
        // Marker occurs once as a declaration and twice as a qualified call, one with a space
        // before the parenthesis; all three must be taken for method names.
        Assert.DoesNotContain("Marker", uses);
        Assert.DoesNotContain("Call", uses);
    }

    [Fact]
    public void Only_namespace_level_types_count_as_declared()
    {
        // Inner sits inside Outer's braces and the anonymous delegate has no name, so neither is
        // expected. Namespace braces do not count as nesting, which keeps Outer and Handler at the
        // top level.
        const string source = "namespace N\n{\n    public class Outer<T> where T : class\n    {\n        public enum Inner { A }\n"
                            + "        void M() { Action f = delegate (int x) { }; }\n    }\n    public delegate void Handler(int x);\n}\n"
                            + "internal interface IThing { }\nrecord struct Point(int X);";
        // Equal compares sequences, so the names must also come in source order, without type
        // parameters.
        Assert.Equal(new[] { "Outer", "Handler", "IThing", "Point" }, SourceScan.TopLevelTypes(SourceScan.Code(source)));
    }

    // Engine <- Clients <- Host <- tools <- Desktop (the player's build runs the bundle tool) <- test helpers
    // <- test suites and benchmarks.
    private static int ProjectRank(string relativePath)
    {
        string p = relativePath.Replace('\\', '/');
        if (p.StartsWith("src/Engine/", StringComparison.Ordinal)) return 0;
        if (p.StartsWith("src/Clients/", StringComparison.Ordinal)) return 1;
        if (p.StartsWith("src/Host/", StringComparison.Ordinal)) return 2;
        if (p.StartsWith("tools/", StringComparison.Ordinal)) return 3;
        if (p.StartsWith("src/Desktop/", StringComparison.Ordinal)) return 4;
        if (p.StartsWith("bench/", StringComparison.Ordinal)) return 6;
        // A project file named Host.Tests.csproj ranks 6 as a suite; any other name under tests/
        // ranks 5 as a helper that suites may reference.
        if (p.StartsWith("tests/", StringComparison.Ordinal)) return Path.GetFileNameWithoutExtension(p).EndsWith(".Tests", StringComparison.Ordinal) ? 6 : 5;
        // No place in the order: the caller fails at once for a project found here and lists a
        // reference that leads here as wrong.
        return -1;
    }

    [Fact]
    public void Projects_reference_only_projects_below_them()
    {
        string root = RepoRoot;
        var wrong = new List<string>();
        int seen = 0;
        foreach (var dir in new[] { "src", "tools", "tests", "bench" })
        {
            if (!Directory.Exists(Path.Combine(root, dir))) continue;
            foreach (var project in Directory.EnumerateFiles(Path.Combine(root, dir), "*.csproj", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, project).Replace('\\', '/');
                int rank = ProjectRank(rel);
                Assert.True(rank >= 0, rel + " has no place in the project order; give it one in LayerTests.ProjectRank");
                // Counted so that the check at the end can tell a passing run from one that found
                // hardly any projects.
                seen++;
                foreach (var reference in XDocument.Load(project).Descendants("ProjectReference"))
                {
                    // Include is relative to the project's own folder, so it is resolved there and
                    // then expressed from the root: "../Engine/Engine.csproj" in src/Host becomes
                    // "src/Engine/Engine.csproj", rank 0.
                    string target = Path.GetRelativePath(root, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!,
                        ((string?)reference.Attribute("Include") ?? "").Replace('\\', '/')))).Replace('\\', '/');
                    // Equal ranks are refused too, so one test suite may not reference another,
                    // nor one project under src/Clients its neighbour.
                    if (ProjectRank(target) is int t && (t < 0 || t >= rank)) wrong.Add(rel + " -> " + target);
                }
            }
        }
        Assert.True(seen >= 5, "too few projects found under " + root);
        Assert.True(wrong.Count == 0, "references that do not point down:\n" + string.Join("\n", wrong));
    }
}
