/*
 * Static helpers: version checks, a copy of bundles to hash-named files, a folder rename and path
 * splitting, along with shared file names. Nothing carries over between calls except the md5
 * calculator, which has to be locked because one instance cannot serve two threads at once.
 * GetDirectoryName and GetParentDirectory pass the path through NormalizeDirectoryName before they
 * split it, so '\' and '/' count alike. Unreadable versions and missing path parts give a fallback
 * result, not an exception.
 */
using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace AssetBundles;

/// <summary>Version comparison, content-server file names and a few build-side folder operations.</summary>
public static class BuildUtils
{
    public const string ManifestFileName = "AssetBundles.manifest";
    public const string ManifestBundleName = "AssetBundles";
    public const string TestServerName = "TestServer";
    public const string HashResourceName = "Hash";
    public const string LogName = "Log";
    public const string MergeName = "Merge";
    /// <summary>
    /// BundleNameRule reserves this name and ResVersionFileName, so a new value here also changes
    /// which bundle names it refuses.
    /// </summary>
    public const string AppVersionFileName = "app_version.bytes";
    public const string AppVersionFileNameAmazon = "app_version_amazon.bytes";
    public const string AppVersionFileNameSamsung = "app_version_samsung.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string PromotionFileName = "promotion_version.bytes";
    public const string BannerFileName = "banner_version.bytes";
    public const string AssetsMapFileName = "assetsmap_bytes.assetbundle";
    public const string PromotionABFileName = "ui/promotion_new.assetbundle";
    public const string BannerABFileName = "ui/banner_new.assetbundle";
    public const string PromotionCRCFileName = "ui/promotion_new/crc.list";
    public const string BannerCRCFileName = "ui/banner_new/crc.list";
    public const string AssetBundlesDownloadedInfoName = "assetbundls_downloaded.list";
    public const string UpdateNoticeFileName = "update_notice.bytes";
    public const string InvalidFileName = "batch.json";
    public const string InvalidDailyFileName = "promotion.json";

    /// <summary>Shared calculator of the build-side copy; used under its own lock.</summary>
    public static readonly MD5 md5 = MD5.Create();

    /// <summary>Whether <paramref name="targetVersion"/> is a newer application version (three numbers) than <paramref name="sourceVersion"/>.</summary>
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        // This test comes first, so two empty versions also count as new; with a source present,
        // an empty target never does.
        if (string.IsNullOrEmpty(sourceVersion)) return true;
        if (string.IsNullOrEmpty(targetVersion)) return false;
        var source = sourceVersion.Split('.');
        var target = targetVersion.Split('.');
        if (source.Length < 3 || target.Length < 3) return false;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                int s = int.Parse(source[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                int t = int.Parse(target[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (t != s) return t > s;
            }
            return false;
        }
        catch (Exception e)
        {
            // An unreadable part counts as not newer, but only when the loop reaches it: "2.0.x"
            // against "1.0.0" is decided at the first part.
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}", sourceVersion, targetVersion, e.Message, e.StackTrace);
            return false;
        }
    }

    /// <summary>Whether a resource version changed; plain ordinal text comparison.</summary>
    public static bool CheckIsDiffVersion(string? sourceVersion, string? targetVersion)
    {
        if (string.IsNullOrEmpty(sourceVersion)) return true;
        if (string.IsNullOrEmpty(targetVersion)) return false;
        // Any difference counts, including an older target or "1.0" against "1.0.0".
        return !string.Equals(sourceVersion, targetVersion, StringComparison.Ordinal);
    }

    /// <summary>Build side: copies a built bundle to <paramref name="dstDir"/> under the MD5 of its bytes and records MD5 and size in <paramref name="item"/>.</summary>
    public static bool CopyAssetBundleToMD5Name(string srcPath, string dstDir, ResourcesCRCMapItem item)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(srcPath);
        }
        catch
        {
            // Only a failed read is turned into false; a failed write further down throws to the
            // caller and leaves item unchanged.
            item.md5String = null;
            return false;
        }
        string hash;
        lock (md5) hash = ResourcesCRCMapItem.HexToString(md5.ComputeHash(bytes), 0);
        string target = dstDir + "/" + hash;
        if (File.Exists(target))
            Debug.LogError("MD5 重复 " + target + "\n" + srcPath);
        File.WriteAllBytes(target, bytes);
        item.md5String = hash;
        item.size = bytes.Length;
        return true;
    }

    /// <summary>Build side: gives the single sub-folder of <paramref name="rootPath"/> the name <paramref name="newDirName"/>.</summary>
    public static bool RenameDirectory(string rootPath, string newDirName)
    {
        try
        {
            string target = rootPath + "/" + newDirName;
            // Tested before the folders are counted, so a repeated call succeeds whatever other
            // folders are there.
            if (Directory.Exists(target)) return true;
            var dirs = Directory.GetDirectories(rootPath);
            if (dirs.Length > 1)
            {
                Debug.LogError("Too Many Directories in " + rootPath);
                return false;
            }
            if (dirs.Length == 0)
            {
                Debug.LogError("No Directory in " + rootPath);
                return false;
            }
            Debug.Log("Rename Directory to " + newDirName + " from " + dirs[0]);
            Directory.Move(dirs[0], target);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("Rename Directory Error: " + e.Message);
            return false;
        }
    }

    public static string NormalizeDirectoryName(string fullpath)
    {
        // Trim runs before the end test so that a blank after the last '/' does not hide it. Only
        // one '/' is removed: "a\b//" gives "a/b/".
        string path = fullpath.Replace('\\', '/').Trim();
        if (path.EndsWith('/')) path = path.Substring(0, path.Length - 1);
        return path;
    }

    /// <summary>The n-th non-empty component (1 = first, -1 = last); none for 0 or when there are too few.</summary>
    public static string? GetDirectoryName(string fullpath, int sequnce)
    {
        if (sequnce == 0) return null;
        string path = NormalizeDirectoryName(fullpath);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int n = sequnce;
        // For "a/b/c", 1 gives parts[0] = "a" and -1 gives parts[3 - 1] = "c".
        if (n > 0 && n <= parts.Length) return parts[n - 1];
        if (n < 0 && -n <= parts.Length) return parts[parts.Length + n];
        // The log shows how far the number overshoots, not the number asked for: with three parts,
        // 5 logs 2 and -5 logs -2.
        int rest = n > 0 ? n - parts.Length : n + parts.Length;
        Debug.LogError("GetDirectoryName(" + path + "," + rest.ToString(CultureInfo.InvariantCulture) + ") Error.");
        return null;
    }

    /// <summary>The text before the n-th "/" from the start (n &gt; 0) or from the end (n &lt; 0).</summary>
    public static string GetParentDirectory(string fullpath, int layer)
    {
        if (layer == 0) return fullpath;
        string path = NormalizeDirectoryName(fullpath);
        int pos = -1;
        if (layer > 0)
        {
            // Starts at 1 so that a leading '/' is not counted: "/a/b/c" with layer 1 finds the
            // '/' at 2 and gives "/a".
            int from = 1;
            for (int i = 0; i < layer; i++)
            {
                pos = from < path.Length ? path.IndexOf('/', from) : -1;
                if (pos < 0) break;
                from = pos + 1;
            }
        }
        else
        {
            // Walking back does reach a leading '/': "a/b/c" with -1 cuts at 3 and gives "a/b",
            // while "/a" with -1 cuts at 0 and gives an empty string.
            int from = path.Length - 1;
            for (int i = 0; i < -layer; i++)
            {
                pos = from >= 0 ? path.LastIndexOf('/', from) : -1;
                if (pos < 0) break;
                from = pos - 1;
            }
        }
        // With too few separators the caller gets the whole normalized path, not null, so only the
        // log tells the failure apart.
        if (pos < 0)
        {
            Debug.LogError("GetParentDirectory Error: not enough path layers " + layer.ToString(CultureInfo.InvariantCulture) + " in " + path);
            return path;
        }
        return path.Substring(0, pos);
    }
}
