using System.Globalization;
using System.Text;
using Engine;

namespace AssetBundles;

/// <summary>
/// The dependency list "assetbundles_dep.list": each bundle's direct dependencies, and on request the
/// full set it depends on through any chain.
/// </summary>
public class AssetBundleDependencies
{
    public const string FILENAME = "assetbundles_dep.list";
    public static readonly string[] emptyArray = Array.Empty<string>();

    public Dictionary<string, DependencyInfo> dependenciesDict = new(StringComparer.Ordinal);
    public string buildinfo = "";
    public string? comment;
    public List<string> returnList = new();

    /// <summary>Reads the list in <paramref name="dir"/>; none when it is missing or unreadable.</summary>
    public static AssetBundleDependencies? Load(string dir)
    {
        string path = dir + "/" + FILENAME;
        if (!File.Exists(path))
        {
            Debug.LogError("[Dependencies] Load error: file not exist. " + path);
            return null;
        }
        string? text = GameUtility.SafeReadAllText(path);
        if (text == null)
        {
            Debug.LogError("[Dependencies] Load error: text == null. " + path);
            return null;
        }
        var deps = new AssetBundleDependencies();
        deps.Initialize(text, "Load " + dir);
        return deps;
    }

    /// <summary>Parses a list text into this object; a line without a colon is reported and skipped.</summary>
    public bool Initialize(string? content, string? comment)
    {
        if (!string.IsNullOrEmpty(content) && content[0] == '\uFEFF') content = content.Substring(1);
        if (string.IsNullOrEmpty(content))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[Dependencies] Initialize content is null comment={0}", comment));
            return false;
        }
        this.comment = comment;
        int before = dependenciesDict.Count, added = 0, replaced = 0;
        // Repeated lines of a bundle are merged into one growing set, and every entry is built once at the end, so
        // the cost stays linear in the list's length however its lines repeat.
        var merging = new Dictionary<string, Merge>(StringComparer.Ordinal);
        var order = new List<string>();
        var build = new StringBuilder(buildinfo);
        var badLines = new EntrySummary("[Dependencies] error lines:");
        var badNames = new EntrySummary("[Dependencies] bundle names:");
        var badDeps = new EntrySummary("[Dependencies] dependencies:");
        int start = 0;
        while (start < content.Length)
        {
            int nl = content.IndexOf('\n', start);
            int end = nl < 0 ? content.Length : nl;
            int lineEnd = end > start && content[end - 1] == '\r' ? end - 1 : end;
            string raw = content.Substring(start, lineEnd - start);
            start = nl < 0 ? content.Length : nl + 1;
            if (raw.Length == 0) continue;
            int colon = raw.IndexOf(':');
            if (colon < 0)
            {
                badLines.Add(raw);
                continue;
            }
            if (colon == 0)
            {
                build.Append(raw);
                Debug.Log("[Dependencies] build info " + raw);
                continue;
            }
            string name = raw.Substring(0, colon);
            if (!AssetBundleUtility.IsSafeBundleName(name))
            {
                badNames.Add(name);
                continue;
            }
            if (!merging.TryGetValue(name, out var m))
            {
                m = new Merge(dependenciesDict.TryGetValue(name, out var known) ? known : null);
                merging[name] = m;
                order.Add(name);
            }
            m.Lines++;
            foreach (var dep in raw.Substring(colon + 1).Split(','))
            {
                // An empty piece is kept (the format allows it); a name that could leave the bundle folder is not.
                if (dep.Length == 0 || AssetBundleUtility.IsSafeBundleName(dep)) m.Add(dep);
                else badDeps.Add(dep);
            }
            if (m.FirstCount < 0) m.FirstCount = m.List.Count;
        }
        buildinfo = build.ToString();
        var grown = new EntrySummary("[Dependencies] MergeConflict Error:", "grew");
        var unchanged = new EntrySummary("[Dependencies] MergeConflict", "repeated without change", error: false);
        foreach (var name in order)
        {
            var m = merging[name];
            if (m.Known == null)
            {
                var info = new DependencyInfo(name, m.List.ToArray());
                dependenciesDict[name] = info;
                added++;
                if (m.Lines > 1)
                {
                    replaced += m.Lines - 1;
                    if (m.List.Count > m.FirstCount)
                    {
                        // As a merge does: the bundle itself is no dependency of its own.
                        info.Set(m.List);
                        grown.Add(name);
                    }
                    else unchanged.Add(name);
                }
                continue;
            }
            replaced += m.Lines;
            if (m.List.Count > m.KnownCount)
            {
                m.Known.Set(m.List);
                grown.Add(name);
            }
            else unchanged.Add(name);
        }
        badLines.Report(comment);
        badNames.Report(comment);
        badDeps.Report(comment);
        grown.Report(comment);
        unchanged.Report(comment);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Dependencies] Initialize count={0}->{1} (new {2} replace {3}) from {4}",
            before, dependenciesDict.Count, added, replaced, comment));
        return true;
    }

    /// <summary>The direct dependencies of one bundle while a list is parsed: its known ones first, then new ones in order.</summary>
    private sealed class Merge
    {
        public readonly DependencyInfo? Known;
        public readonly int KnownCount;
        public readonly List<string> List = new();
        private readonly HashSet<string> _set = new(StringComparer.Ordinal);
        public int Lines;
        /// <summary>Dependencies after the first line of this list (known ones included); -1 before it.</summary>
        public int FirstCount = -1;

        public Merge(DependencyInfo? known)
        {
            Known = known;
            if (known == null) return;
            for (int i = 0; i < known.directCount && i < known.array.Length; i++) Add(known.array[i]);
            KnownCount = List.Count;
        }

        public void Add(string dep)
        {
            if (_set.Add(dep)) List.Add(dep);
        }
    }

    /// <summary>The full dependency set: direct dependencies first, then the further ones in the order reached.</summary>
    public string[] GetAllDependencies(string? assetbundleName)
    {
        if (assetbundleName == null || !dependenciesDict.TryGetValue(assetbundleName, out var info)) return emptyArray;
        if (!info.finalized) FinalizeDependencies(info);
        return info.array;
    }

    public int Get(string? assetbundleName, out string[]? array)
    {
        if (assetbundleName != null && dependenciesDict.TryGetValue(assetbundleName, out var info))
        {
            array = info.array;
            return info.directCount;
        }
        array = null;
        return 0;
    }

    public bool Add(string? assetbundleName, string[]? deps)
    {
        if (assetbundleName == null || deps == null || deps.Length == 0) return false;
        if (dependenciesDict.TryGetValue(assetbundleName, out var info)) return MergeConflict(info, deps);
        dependenciesDict[assetbundleName] = new DependencyInfo(assetbundleName, deps);
        return true;
    }

    public bool Remove(string? assetbundleName)
    {
        if (assetbundleName == null || !dependenciesDict.Remove(assetbundleName))
        {
            Debug.Log("[Dependencies] Remove " + assetbundleName + " not found.");
            return false;
        }
        Debug.Log("[Dependencies] Remove " + assetbundleName);
        return true;
    }

    /// <summary>A second line for a known bundle: the union of both dependency lists, reported when it grew.</summary>
    public bool MergeConflict(DependencyInfo info, string[] newDep)
    {
        returnList.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < info.directCount && i < info.array.Length; i++)
            if (seen.Add(info.array[i])) returnList.Add(info.array[i]);
        int oldCount = returnList.Count;
        foreach (var dep in newDep)
            if (seen.Add(dep)) returnList.Add(dep);
        if (returnList.Count == oldCount)
        {
            Debug.Log("[Dependencies] MergeConflict " + info.name);
            return false;
        }
        Debug.LogError("[Dependencies] MergeConflict Error: " + info.name + " from " + string.Join(",", info.array, 0, Math.Min(info.directCount, info.array.Length))
                       + " to " + string.Join(",", newDep));
        info.Set(returnList);
        return true;
    }

    /// <summary>
    /// Computes the full set of <paramref name="info"/> by walking every chain with a visited set, so
    /// the answer is complete on any cycle and does not depend on which entries were asked before.
    /// </summary>
    public void FinalizeDependencies(DependencyInfo info)
    {
        var list = new List<string>(info.directCount * 2);
        var inList = new HashSet<string>(StringComparer.Ordinal);
        var expanded = new HashSet<string>(StringComparer.Ordinal) { info.name };
        // Each frame emits a bundle's direct dependencies, then expands them one by one in order.
        var stack = new Stack<(DependencyInfo Node, int Next)>();
        Emit(info);
        stack.Push((info, 0));
        while (stack.Count > 0)
        {
            var (node, next) = stack.Pop();
            int count = Math.Min(node.directCount, node.array.Length);
            while (next < count)
            {
                string dep = node.array[next++];
                if (expanded.Add(dep) && dependenciesDict.TryGetValue(dep, out var child))
                {
                    stack.Push((node, next));
                    Emit(child);
                    stack.Push((child, 0));
                    break;
                }
            }
        }
        info.Finalize(list);

        void Emit(DependencyInfo node)
        {
            int count = Math.Min(node.directCount, node.array.Length);
            for (int i = 0; i < count; i++)
            {
                string dep = node.array[i];
                if (inList.Add(dep)) list.Add(dep);
            }
        }
    }

    /// <summary>Adds the entries of another list that this one lacks (sharing the entry objects); returns how many.</summary>
    public int MergeDependencies(AssetBundleDependencies? newDependencies)
    {
        if (newDependencies == null)
        {
            Debug.LogError("[Dependencies] MergeDependencies newDependencies is null");
            return 0;
        }
        int before = dependenciesDict.Count, added = 0, skipped = 0;
        foreach (var kv in newDependencies.dependenciesDict)
        {
            if (dependenciesDict.ContainsKey(kv.Key))
            {
                Debug.Log("[Dependencies] MergeDependencies skip key " + kv.Key);
                skipped++;
                continue;
            }
            dependenciesDict[kv.Key] = kv.Value;
            added++;
        }
        buildinfo += newDependencies.buildinfo;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Dependencies] MergeDependencies {0}->{1} (new {2} skip {3})",
            before, dependenciesDict.Count, added, skipped));
        return added;
    }

    /// <summary>Writes the list (none: the persistent bundle folder); a given build text goes in front of the older ones.</summary>
    public bool SaveToDiskCache(string? dir, string? build, string? comment)
    {
        dir ??= AssetBundleUtility.GetPersistentDataPath();
        string path = dir + "/" + FILENAME;
        if (!string.IsNullOrEmpty(build)) buildinfo = ":" + build + buildinfo;
        var sb = new StringBuilder();
        sb.Append(buildinfo).Append('\n');
        int lines = 0;
        foreach (var kv in dependenciesDict)
        {
            var info = kv.Value;
            if (info.directCount <= 0) continue;
            sb.Append(kv.Key).Append(':');
            for (int i = 0; i < info.directCount && i < info.array.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(info.array[i]);
            }
            sb.Append('\n');
            lines++;
        }
        if (!GameUtility.SafeWriteAllText(path, sb.ToString())) return false;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Dependencies] SaveToDiskCahce count={0}/{1} path={2} comment={3}",
            lines, dependenciesDict.Count, path, comment));
        return true;
    }
}
