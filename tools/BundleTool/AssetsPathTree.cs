/*
 * Turns lists of asset paths into the bodies of map lines and reads a whole map text back into a
 * tree of path names. Initialize splits the text with Lines, sends CRC lines to ReadCrcs and other
 * keyed lines to Collect; Map then answers from the tree through Lookup, so Initialize must run
 * first. Collect marks a whole folder with its bundle where it can, which makes unlisted names
 * below that folder resolve too. The CRC set, when there is one, is what refuses them.
 */
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace BundleTool;

/// <summary>
/// Writes the asset-path map text and reads it back the way the running host reads it, so a build can prove that
/// every asset path resolves to the bundle that holds it.
/// </summary>
public sealed class AssetsPathTree
{
    private static readonly char[] s_marks = { '[', ',', ']', '/' };

    private sealed class Node(int deep)
    {
        /// <summary>
        /// Number of path names from the root, which is 0; Collect compares it with the depth of
        /// the bundle name.
        /// </summary>
        public readonly int Deep = deep;
        public string? Bundle;
        /// <summary>
        /// Null until Child or Collect goes below the node; Lookup then answers with the node's own
        /// bundle.
        /// </summary>
        public Dictionary<string, Node>? Children;
    }

    private readonly Node _root = new(0);
    /// <summary>
    /// Null means no CRC line was read and Map skips the check; an empty set makes Map refuse every
    /// path.
    /// </summary>
    private HashSet<uint>? _crcs;
    public string? BuildInfo { get; private set; }

    /// <summary>Lines ended by "\n" ("\r" before it dropped); text after the last "\n" is not a line.</summary>
    public static IEnumerable<string> Lines(string content)
    {
        int start = 0;
        while (start < content.Length)
        {
            int nl = content.IndexOf('\n', Math.Min(start + 1, content.Length));
            if (nl < 0) yield break;
            int end = nl > start && content[nl - 1] == '\r' ? nl - 1 : nl;
            yield return content[start..end];
            start = nl + 1;
        }
    }

    public static int BundleNameDepth(string bundle)
    {
        // "ui/main/a.assetbundle" gives 3. Counting starts at index 1, so a leading slash adds
        // nothing.
        int n = 1;
        for (int i = 1; i < bundle.Length; i++) if (bundle[i] == '/') n++;
        return n;
    }

    public static uint PathCrc(string packagePath) => Crc32.HashToUInt32(Encoding.UTF8.GetBytes(packagePath));

    // ---- writing ----

    /// <summary>The body of one bundle line for its package-relative asset paths.</summary>
    public static string BundleBody(IEnumerable<string> paths)
    {
        // Folder keys carry their "/", so a folder "a/" and a file "a" stay apart. The paths
        // a/b.png, a/c.png and d.txt give "a/[b.png,c.png]d.txt".
        var root = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            var parts = p.Split('/');
            var cur = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (!cur.TryGetValue(parts[i] + "/", out var next)) cur[parts[i] + "/"] = next = new SortedDictionary<string, object>(StringComparer.Ordinal);
                cur = (SortedDictionary<string, object>)next;
            }
            cur[parts[^1]] = "";
        }
        var sb = new StringBuilder();
        Entries(sb, root);
        return sb.ToString();
    }

    // A folder is "name/[" entries "]"; a file is its name, followed by "," unless it is last. Nothing follows a
    // folder's "]" but the next entry: a comma there would name an empty asset.
    private static void Entries(StringBuilder sb, SortedDictionary<string, object> dir)
    {
        var items = dir.ToList();
        for (int i = 0; i < items.Count; i++)
        {
            var (key, value) = items[i];
            if (value is SortedDictionary<string, object> sub)
            {
                sb.Append(key).Append('[');
                Entries(sb, sub);
                sb.Append(']');
            }
            else
            {
                sb.Append(key);
                if (i < items.Count - 1) sb.Append(',');
            }
        }
    }

    public static string CrcBody(IEnumerable<uint> crcs)
    {
        var sb = new StringBuilder("[");
        // The comma after the last value is needed: ReadCrcs ends its range on the character
        // before "]" and would lose the last digit without it.
        foreach (var c in crcs.Distinct().OrderBy(x => x)) sb.Append(c.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.Append(']').ToString();
    }

    // ---- reading ----

    public void Initialize(string content)
    {
        bool first = true;
        foreach (var line in Lines(content))
        {
            if (first) { BuildInfo = line; first = false; continue; }
            int comma = line.Length > 1 ? line.IndexOf(',', 1) : -1;
            if (comma < 0) continue;
            string key = line[..comma];
            if (key.StartsWith("crc", StringComparison.Ordinal)) ReadCrcs(line, comma);
            else Collect(_root, key, BundleNameDepth(key), line, comma + 1);
        }
    }

    private void ReadCrcs(string line, int comma)
    {
        _crcs ??= new HashSet<uint>();
        int open = line.IndexOf('[', comma);
        if (open < 0) return;
        int a = open + 1;
        int close = line.IndexOf(']', a);
        if (close < 0) return;
        // For "[5,7,]" b is the index of the last comma: 5 ends at the first comma, 7 ends at b,
        // and the loop stops. For "[]" b lies before a and nothing is read.
        int b = close - 1;
        while (a < b)
        {
            int c = line.IndexOf(',', a);
            int end = c >= 0 && c < b ? c : b;
            var piece = line.AsSpan(a, end - a);
            if (piece.Length > 0) _crcs.Add(uint.Parse(piece, NumberStyles.None, CultureInfo.InvariantCulture));
            if (end == b) break;
            a = end + 1;
        }
    }

    private static Node Child(Node n, string name)
    {
        n.Children ??= new Dictionary<string, Node>(StringComparer.Ordinal);
        if (!n.Children.TryGetValue(name, out var c)) n.Children[name] = c = new Node(n.Deep + 1);
        return c;
    }

    private static int Collect(Node n, string bundle, int depth, string s, int pos)
    {
        n.Children ??= new Dictionary<string, Node>(StringComparer.Ordinal);
        while (true)
        {
            int m = s.IndexOfAny(s_marks, pos);
            if (m < 0)
            {
                if (pos < s.Length) Child(n, s[pos..]).Bundle = bundle;
                return s.Length;
            }
            string text = s[pos..m];
            switch (s[m])
            {
                case '/':
                    var folder = Child(n, text);
                    // A folder at least as deep as the bundle name, and not taken by another
                    // bundle, is marked as a whole and its entries are skipped. With bundle
                    // "a/b.assetbundle" (depth 2) and body "a/[b/[x,y]]", a is entered and b is
                    // marked, so x and y get no nodes. A folder that another bundle marked first
                    // is entered instead, and its entries get marks of their own.
                    if (folder.Deep >= depth && (folder.Bundle == null || folder.Bundle == bundle))
                    {
                        folder.Bundle = bundle;
                        pos = Skip(s, m + 1);
                    }
                    else pos = Collect(folder, bundle, depth, s, m + 1);
                    break;
                case '[':
                    pos = m + 1;
                    break;
                case ',':
                    Child(n, text).Bundle = bundle;
                    pos = m + 1;
                    break;
                default:
                    // The text is empty when a folder's "]" came just before this one.
                    if (text.Length > 0) Child(n, text).Bundle = bundle;
                    return m + 1;
            }
        }
    }

    private static int Skip(string s, int pos)
    {
        // Starts inside one open folder; each "/" opens another, so the position returned follows
        // the "]" that closes the first.
        int open = 1;
        while (true)
        {
            int m = s.IndexOfAny(s_marks, pos);
            if (m < 0) return s.Length;
            pos = m + 1;
            if (s[m] == '/') open++;
            else if (s[m] == ']') { if (open == 1) return pos; open--; }
        }
    }

    /// <summary>The bundle a package-relative path maps to, or none (also none when the path is not in the CRC set).</summary>
    public string? Map(string path)
    {
        if (_crcs != null && !_crcs.Contains(PathCrc(path))) return null;
        return Lookup(_root, path);
    }

    private static string? Lookup(Node n, string path)
    {
        if (path.Length == 0) return null;
        if (n.Children == null) return n.Bundle;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        // A name without a node falls back to the bundle of the nearest marked folder above it, or
        // to null when there is none.
        if (!n.Children.TryGetValue(first, out var c)) return n.Bundle;
        var r = slash < 0 ? c.Bundle : Lookup(c, path[(slash + 1)..]);
        return r ?? n.Bundle;
    }
}
