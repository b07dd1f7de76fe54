using Engine;

namespace AssetBundles;

/// <summary>One node of the asset-path tree: a folder or an asset, with the bundle that holds it.</summary>
public class AssetsPathData
{
    public int deep;
    public string? assetBundle;
    public Dictionary<string, AssetsPathData>? dict;

    public static int dataCreatedCount;
    public static int assetBundleSetCount;
    public static readonly char[] searchChars = { '[', ',', ']', '/' };

    private const string DailyPromotionPrefix = "DailyPromotion";

    public AssetsPathData(int deep)
    {
        this.deep = deep;
        dataCreatedCount++;
    }

    /// <summary>The child of that name, created one level deeper when missing.</summary>
    public AssetsPathData CreateSubAssetData(string name)
    {
        dict ??= new Dictionary<string, AssetsPathData>(StringComparer.Ordinal);
        if (!dict.TryGetValue(name, out var child))
        {
            child = new AssetsPathData(deep + 1);
            dict[name] = child;
        }
        return child;
    }

    /// <summary>An asset of this folder held by <paramref name="assetBundleName"/>; a different earlier owner is replaced and reported.</summary>
    public AssetsPathData CreateAssetBundleData(string name, string assetBundleName)
    {
        var child = CreateSubAssetData(name);
        if (child.assetBundle != null)
            Debug.LogError("[AssetsPath] Replace " + name + " from " + child.assetBundle + " to " + assetBundleName);
        child.assetBundle = assetBundleName;
        assetBundleSetCount++;
        return child;
    }

    /// <summary>
    /// A folder reached by "name/": when it is deep enough and free or already owned by this bundle,
    /// it stands for everything below it and is returned as owned; otherwise the parse descends.
    /// </summary>
    public bool TryCreateAssetBundleData(string name, string assetBundleName, int depthLimit, out AssetsPathData child)
    {
        child = CreateSubAssetData(name);
        if (child.deep < depthLimit) return false;
        if (child.assetBundle == null)
        {
            child.assetBundle = assetBundleName;
            assetBundleSetCount++;
            return true;
        }
        return string.Equals(child.assetBundle, assetBundleName, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the tree text of one bundle from <paramref name="pos"/> to <paramref name="end"/> into
    /// this node. Folders are walked with an explicit stack, so deep text cannot exhaust the call stack.
    /// </summary>
    public void CollectAssetsInAssetBundle(string assetBundleName, int depthLimit, string text, int pos, int end)
    {
        var stack = new Stack<AssetsPathData>();
        var node = this;
        node.dict ??= new Dictionary<string, AssetsPathData>(StringComparer.Ordinal);
        while (true)
        {
            int mark = pos < end ? text.IndexOfAny(searchChars, pos, end - pos) : -1;
            if (mark < 0)
            {
                if (pos < end) node.CreateAssetBundleData(text.Substring(pos, end - pos), assetBundleName);
                return;
            }
            switch (text[mark])
            {
                case '/':
                    if (node.TryCreateAssetBundleData(text.Substring(pos, mark - pos), assetBundleName, depthLimit, out var child))
                    {
                        pos = IgnoreAssetsInAssetBundle(text, mark + 1, end);
                    }
                    else
                    {
                        stack.Push(node);
                        node = child;
                        node.dict ??= new Dictionary<string, AssetsPathData>(StringComparer.Ordinal);
                        pos = mark + 1;
                    }
                    break;
                case '[':
                    pos = mark + 1;
                    break;
                case ',':
                    node.CreateAssetBundleData(text.Substring(pos, mark - pos), assetBundleName);
                    pos = mark + 1;
                    break;
                default: // ']'
                    if (mark > pos) node.CreateAssetBundleData(text.Substring(pos, mark - pos), assetBundleName);
                    pos = mark + 1;
                    if (stack.Count == 0) return;
                    node = stack.Pop();
                    break;
            }
        }
    }

    /// <summary>Skips the contents of a folder owned as a whole; returns the position after its closing "]", or the end.</summary>
    public static int IgnoreAssetsInAssetBundle(string text, int pos, int end)
    {
        int open = 1;
        while (pos < end)
        {
            int mark = text.IndexOfAny(searchChars, pos, end - pos);
            if (mark < 0) break;
            char c = text[mark];
            pos = mark + 1;
            if (c == '/') open++;
            else if (c == ']')
            {
                if (open == 1) return pos;
                open--;
            }
        }
        return end;
    }

    /// <summary>The bundle of a package-relative path: the deepest node along it that carries one.</summary>
    public static string? GetAssetBundleName(AssetsPathData node, string? path)
    {
        // Walks down instead of recursing, so a long path cannot exhaust the call stack. The fallback
        // is the bundle of the deepest node passed on the way, as the answer of each level would be.
        // Components are looked up as spans: a lookup allocates nothing.
        string? fallback = null;
        int start = 0;
        while (path != null && start < path.Length)
        {
            if (string.CompareOrdinal(path, start, DailyPromotionPrefix, 0, DailyPromotionPrefix.Length) == 0)
                return GetDailyPromotionAssetBundleName(path.Substring(start)) ?? fallback;
            if (node.dict == null) return node.assetBundle ?? fallback;
            int slash = path.IndexOf('/', start);
            var first = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            if (!node.dict.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(first, out var child))
                return node.assetBundle ?? fallback;
            if (slash < 0) return child.assetBundle ?? node.assetBundle ?? fallback;
            if (node.assetBundle != null) fallback = node.assetBundle;
            node = child;
            start = slash + 1;
        }
        return fallback;
    }

    /// <summary>The computed bundle name of a daily-promotion path; none for a path without "/".</summary>
    public static string? GetDailyPromotionAssetBundleName(string path)
    {
        path = path.Replace('\\', '/');
        int last = path.LastIndexOf('/');
        if (last < 0) return null;
        string folder = path.Substring(0, last).Replace(" ", "", StringComparison.Ordinal).Replace('.', '_');
        int dot = path.IndexOf('.', last + 1);
        string stem = dot < 0 ? path.Substring(last + 1) : path.Substring(last + 1, dot - last - 1);
        return (folder + "." + stem).ToLowerInvariant();
    }
}
