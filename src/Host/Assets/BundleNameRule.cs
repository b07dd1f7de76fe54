namespace AssetBundles;

/// <summary>
/// The one check a bundle name from a server list passes before it names a file: a small character set, a length
/// bound, no empty, "." or ".." segment, no control character, and none of the host's own file names. Names that
/// differ only in case are the same file on some file systems, so lists compare them case-blind.
/// </summary>
public static class BundleNameRule
{
    public const int MaxLength = 200;

    /// <summary>Files the host keeps beside the bundles; a list can never name them.</summary>
    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        BuildUtils.AppVersionFileName, BuildUtils.ResVersionFileName, AssetBundleCRCMapping.AssetBundlesCRCFileName,
        AssetBundleDependencies.FILENAME, UpdateMarker.FileName, "assets.log", "assets.log.bak",
        "assetbundleservertesturl.txt", "assetbundleserverurl.txt",
    };

    /// <summary>The name as the duplicate test compares it.</summary>
    public static string Normalized(string name) => name.ToLowerInvariant();

    /// <summary>None when <paramref name="name"/> is acceptable, else why not.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (name.Length > MaxLength) return "longer than " + MaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.' || c == '/'))
                return "character outside the bundle name set";
        int start = 0;
        while (start <= name.Length)
        {
            int slash = name.IndexOf('/', start);
            int end = slash < 0 ? name.Length : slash;
            int len = end - start;
            if (len == 0) return "empty path segment";
            if (len <= 2 && name.AsSpan(start, len).Trim('.').IsEmpty) return "dot segment";
            if (slash < 0) break;
            start = slash + 1;
        }
        if (s_reserved.Contains(name)) return "host file name";
        if (name.StartsWith(UpdateMarker.JournalFolderName + "/", StringComparison.OrdinalIgnoreCase)) return "host folder";
        if (name.EndsWith(AssetBundleCRCMapping.AssetBundlesCRCFileSuffix, StringComparison.OrdinalIgnoreCase)) return "host file name";
        if (name.EndsWith(".part", StringComparison.OrdinalIgnoreCase) ||
            name.EndsWith(BestHttpLargeFileResourceWebRequester.UnverifiedSuffix, StringComparison.OrdinalIgnoreCase)) return "temporary file name";
        return null;
    }

    public static bool IsCanonical(string? name) => Refusal(name) == null;
}
