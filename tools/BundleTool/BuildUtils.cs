using System.Security.Cryptography;
using Engine;

namespace BundleTool;

/// <summary>Build-side file helpers.</summary>
public static class BuildUtils
{
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string ManifestBundleName = "AssetBundles";

    /// <summary>
    /// Copies a built bundle to <paramref name="dstDir"/> under the lower-case MD5 of its bytes and records that MD5
    /// and the byte count in <paramref name="item"/>.
    /// </summary>
    public static bool CopyAssetBundleToMD5Name(string srcPath, string dstDir, ResourcesCRCMapItem item)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(srcPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            item.md5String = null;
            return false;
        }
        string md5 = ResourcesCRCMapItem.HexToString(MD5.HashData(bytes));
        string target = dstDir + "/" + md5;
        if (File.Exists(target)) Debug.LogError("MD5 重复 " + target + "\n" + srcPath);
        Directory.CreateDirectory(dstDir);
        File.WriteAllBytes(target, bytes);
        item.md5String = md5;
        item.size = bytes.Length;
        return true;
    }

    /// <summary>A bundle name the host will accept as a path: relative, "/" separated, no "..", no drive or backslash.</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.EndsWith('/')) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>The bundle name of an asset folder: blanks removed, "." to "_", suffix added, lower case.</summary>
    public static string FolderToBundleName(string packagePath, string suffix = ".assetbundle") =>
        (packagePath.Replace(" ", "").Replace(".", "_") + suffix).ToLowerInvariant();
}
