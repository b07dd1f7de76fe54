namespace Engine.Platform;

/// <summary>
/// The application's own folders (persistent data, installed data, temporary cache) and the check that a path
/// lies inside one of them once ".." and symbolic links are resolved. File operations that scripts can reach
/// apply it where they touch the disk, whoever asked.
/// </summary>
[Engine.Scripting.ScriptHidden]
public static class AppFolders
{
    private const int MaxLinkHops = 40;

    /// <summary>True when the path, resolved, is one of the application's folders or lies under one.</summary>
    public static bool Contains(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return false;
        string? real = Resolve(path);
        if (real == null) return false;
        foreach (var root in Roots())
        {
            string? r = Resolve(root);
            if (r == null) continue;
            if (real == r || real.StartsWith(r.EndsWith('/') ? r : r + "/", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The path itself when it is inside; otherwise an <see cref="UnauthorizedAccessException"/> naming the rule, not the path.</summary>
    public static string Check(string path)
    {
        if (!Contains(path)) throw new UnauthorizedAccessException("path is outside the application's folders");
        return path;
    }

    private static IEnumerable<string> Roots()
    {
        var w = World.CurrentOrNull;
        if (w == null) yield break;
        foreach (var p in new[] { w.App.PersistentDataPath, w.App.StreamingAssetsPath, w.App.TemporaryCachePath })
            if (!string.IsNullOrEmpty(p)) yield return p;
    }

    /// <summary>The absolute path with ".." removed and every existing link along it followed; null when it cannot be resolved.</summary>
    internal static string? Resolve(string path)
    {
        try
        {
            string full = Path.GetFullPath(path.Replace('\\', '/'));
            for (int hop = 0; hop < MaxLinkHops; hop++)
            {
                string? next = FollowFirstLink(full);
                if (next == null) return full.Length > 1 ? full.TrimEnd('/') : full;
                full = next;
            }
            return null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Walks the path from the root; at the first component that is a link, returns the path with that prefix replaced by its target.
    private static string? FollowFirstLink(string full)
    {
        var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
        string prefix = "/";
        for (int i = 0; i < parts.Length; i++)
        {
            string current = prefix == "/" ? "/" + parts[i] : prefix + "/" + parts[i];
            var info = new FileInfo(current);
            if (!info.Exists && !Directory.Exists(current))
            {
                if (info.LinkTarget == null) return null;
            }
            if (info.LinkTarget != null)
            {
                string target = info.LinkTarget;
                string baseDir = prefix;
                string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(baseDir, target));
                string rest = string.Join('/', parts, i + 1, parts.Length - i - 1);
                return rest.Length == 0 ? resolved : Path.GetFullPath(Path.Combine(resolved, rest));
            }
            prefix = current;
        }
        return null;
    }
}
