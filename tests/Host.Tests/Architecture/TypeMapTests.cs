using System.Text;

namespace Host.Tests.Architecture;

/// <summary>
/// docs/ARCHITECTURE.md ends with the map from every public type of src/ to its file. It is checked against the
/// sources, so a type added, moved or removed without the map following fails here with the map as it should read.
/// Run it with SLOTHOST_WRITE_TYPE_MAP=1 to write that map into the notes.
/// </summary>
public sealed class TypeMapTests
{
    private const string Heading = "## Where each public type lives";

    private static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SlotHost.slnx"))) return d.FullName;
            throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
        }
    }

    // One row a folder; a type stands alone when its file is named after it, else with its file's name.
    internal static string ExpectedMap(string root)
    {
        var rows = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var src = Path.Combine(root, "src");
        foreach (var path in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.Contains("/bin/", StringComparison.Ordinal) || rel.Contains("/obj/", StringComparison.Ordinal)) continue;
            string folder = rel[..rel.LastIndexOf('/')];
            string file = Path.GetFileName(rel);
            string stem = file[..file.IndexOf('.')];
            foreach (var type in SourceScan.PublicTopLevelTypes(SourceScan.Code(File.ReadAllText(path))))
            {
                if (!rows.TryGetValue(folder, out var set)) rows[folder] = set = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
                set.Add(type == stem ? "`" + type + "`" : "`" + type + "` (" + file + ")");
            }
        }
        var sb = new StringBuilder();
        sb.Append(Heading).Append("\n\n");
        sb.Append("A type's file is its folder and its name (`Foo` is Foo.cs, and a partial type's parts are Foo.*.cs); a type\n");
        sb.Append("kept in another type's file names that file. This map is checked against the sources by the test suite.\n\n");
        sb.Append("| folder | public types |\n|---|---|\n");
        foreach (var (folder, types) in rows) sb.Append("| ").Append(folder).Append(" | ").Append(string.Join(", ", types)).Append(" |\n");
        return sb.ToString();
    }

    [Fact]
    public void The_architecture_notes_map_every_public_type_to_its_file()
    {
        string doc = File.ReadAllText(Path.Combine(RepoRoot, "docs", "ARCHITECTURE.md")).Replace("\r\n", "\n");
        int at = doc.IndexOf(Heading, StringComparison.Ordinal);
        string actual = "";
        if (at >= 0)
        {
            actual = doc[at..];
            int next = actual.IndexOf("\n## ", Heading.Length, StringComparison.Ordinal);
            if (next >= 0) actual = actual[..(next + 1)];
        }
        string expected = ExpectedMap(RepoRoot);
        if (Environment.GetEnvironmentVariable("SLOTHOST_WRITE_TYPE_MAP") == "1" && actual.TrimEnd() != expected.TrimEnd())
        {
            // A developer's shortcut: rewrite the map in place, then read the diff before committing it.
            string head = at < 0 ? doc.TrimEnd() + "\n\n" : doc[..at];
            string tail = at < 0 ? "" : doc[(at + actual.Length)..];
            File.WriteAllText(Path.Combine(RepoRoot, "docs", "ARCHITECTURE.md"), head + expected + (tail.Length > 0 ? "\n" + tail : ""));
            return;
        }
        Assert.True(actual.TrimEnd() == expected.TrimEnd(), "docs/ARCHITECTURE.md should end with:\n\n" + expected);
    }
}
