using System.Globalization;
using System.Text;

namespace BundleTool;

/// <summary>The line bodies of the asset-path map text; the host's <c>AssetsPathMapping</c> reads them.</summary>
public static class AssetsPathWriter
{
    /// <summary>The body of one bundle line for its package-relative asset paths.</summary>
    public static string BundleBody(IEnumerable<string> paths)
    {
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

    /// <summary>The body of a CRC line: "[" then every value followed by ",", then "]".</summary>
    public static string CrcBody(IEnumerable<uint> crcs)
    {
        var sb = new StringBuilder("[");
        foreach (var c in crcs.Distinct().OrderBy(x => x)) sb.Append(c.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.Append(']').ToString();
    }
}
