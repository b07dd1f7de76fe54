namespace Desktop;

/// <summary>
/// The player's folders checked before the world starts, so a bad one is named with its cause on the first line
/// instead of surfacing later as a dozen unrelated errors.
/// </summary>
public static class FolderCheck
{
    /// <summary>Null when the folders are usable; otherwise the line to print. Creates the data and cache folders.</summary>
    public static string? Check(PlayerOptions o)
    {
        if (!o.Placeholder && CheckInstall(o.InstallDir) is { } install) return install;
        return CheckWritable("data", o.DataDir) ?? CheckWritable("cache", o.CacheDir);
    }

    private static string? CheckInstall(string dir)
    {
        if (File.Exists(dir)) return Line("install", dir, "is a file, not a folder");
        if (!Directory.Exists(dir)) return Line("install", dir, "not found (build the player first, or give --install-dir)");
        if (!Directory.Exists(Path.Combine(dir, "assetbundles"))) return Line("install", dir, "has no assetbundles folder (not an install package)");
        return null;
    }

    private static string? CheckWritable(string role, string dir)
    {
        if (File.Exists(dir)) return Line(role, dir, "is a file, not a folder");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Line(role, dir, "cannot be created (" + Cause(e, dir) + ")");
        }
        string probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Line(role, dir, "not writable (" + Cause(e, dir) + ")");
        }
    }

    // A parent that is a file shows up as an IOException naming some path; say which.
    private static string Cause(Exception e, string dir)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        for (var p = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (File.Exists(p)) return p + " is a file";
        return e.Message;
    }

    private static string Line(string role, string dir, string cause) => role + " folder " + dir + ": " + cause;
}
