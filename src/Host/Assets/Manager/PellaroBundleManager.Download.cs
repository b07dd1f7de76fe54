using Engine;

namespace AssetBundles;

public partial class PellaroBundleManager
{
    private const string NoUrlText = "You should set download url first!!!";

    // ---- server addresses (root = the content-server root set by the update check) ----

    public string? DownloadUrl => URLSetting.SERVER_RESOURCE_URL;
    public string DynamicResDownloadUrl => URLSetting.SERVER_RESOURCE_URL + "dynamic/";
    public string HashDynamicDownloadUrl => URLSetting.SERVER_RESOURCE_URL + "dynamic/";
    public string HashDailyDownloadUrl => URLSetting.SERVER_RESOURCE_URL + "daily/";
    public string HashDailyPromotionDownloadUrl => URLSetting.SERVER_RESOURCE_URL + "dynamicdaily/";
    public string PromotionABDownloadUrl => URLSetting.SERVER_RESOURCE_URL + "promotion/";
    public string BannerABDownloadUrl => URLSetting.SERVER_RESOURCE_URL + "banner/";
    public bool IsProsessRunning => false;

    /// <summary>
    /// Scripts and bundles are checked only against a catalogue fetched from the same server, so the
    /// transport itself must be trusted: https, or plain http from this machine.
    /// </summary>
    internal static bool IsTrustedRoot(string? root)
    {
        if (string.IsNullOrEmpty(root) || !Uri.TryCreate(root, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>The root when it is set and trusted; otherwise none, after the logged reason.</summary>
    private static string? CheckedRoot(string? root)
    {
        if (string.IsNullOrEmpty(root))
        {
            Logger.LogError(NoUrlText);
            return null;
        }
        if (!IsTrustedRoot(root))
        {
            Debug.LogError(Tag + "refused content-server address " + root + ": only https, or http on a loopback address");
            return null;
        }
        return root;
    }

    /// <summary>Catalogue MD5 texts become part of a URL only in their one valid form.</summary>
    internal static bool IsMd5Text(string? md5)
    {
        if (md5 == null || md5.Length != 32) return false;
        foreach (char c in md5)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    // ---- in-memory downloads ----

    public BestHttpResourceWebRequester BestHttpDownloadWebResourceAsync(string url) =>
        BestHttpResourceWebRequester.Create(url, url, true);

    public BestHttpResourceWebRequester? BestHttpDownloadAssetFileAsync(string filePath, uint crc)
    {
        var root = CheckedRoot(DownloadUrl);
        if (root == null) return null;
        return BestHttpResourceWebRequester.Create(filePath, root + filePath, true);
    }

    public BestHttpResourceWebRequester? BestHttpDownloadLatestAssetFileAsync(string filePath, uint crc)
    {
        var root = CheckedRoot(LatestResDownloadUrl);
        if (root == null) return null;
        return BestHttpResourceWebRequester.Create(filePath, root + filePath, false);
    }

    // ---- bundle downloads ----

    /// <summary>From the resource-version folder, checked by CRC-32; 0 for crc or size takes the catalogue's value.</summary>
    public BestHttpLargeFileResourceWebRequester? BestHttpDownloadLatestAssetBundleAsync(string filePath, uint crc, int size, bool copy)
    {
        var root = CheckedRoot(LatestResDownloadUrl);
        if (root == null) return null;
        if (crc == 0) crc = crcMapping?.GetAssetBundleCRC(filePath) ?? 0;
        if (size == 0) size = crcMapping?.GetAssetBundleSize(filePath) ?? 0;
        return BestHttpLargeFileResourceWebRequester.Create(filePath, root + filePath, crc, size, copy);
    }

    /// <summary>By the catalogue's MD5 from the folder <paramref name="urlPath"/> below the root, checked by MD5 and the catalogue's CRC-32 and size.</summary>
    public BestHttpLargeFileResourceWebRequester? BestHttpDownloadAssetBundleAsync(string filePath, string? urlPath, bool copy)
    {
        var root = CheckedRoot(DownloadUrl);
        if (root == null) return null;
        const string what = "BestHttpDownloadAssetBundleAsync ";
        if (string.IsNullOrEmpty(urlPath))
        {
            Debug.LogError(what + filePath + " urlPath is null");
            return null;
        }
        var item = crcMapping?.GetAssetBundleItem(filePath);
        if (item == null)
        {
            Debug.LogError(what + filePath + " item is null");
            return null;
        }
        if (string.IsNullOrEmpty(item.md5String))
        {
            Debug.LogError(what + filePath + " md5 is null");
            return null;
        }
        if (!IsMd5Text(item.md5String))
        {
            Debug.LogError(what + filePath + " md5 is not 32 hexadecimal digits");
            return null;
        }
        if (!urlPath.EndsWith('/')) urlPath += "/";
        return BestHttpLargeFileResourceWebRequester.Create(filePath, root + urlPath + item.md5String, item.md5String, item.assetcrc, item.size, copy);
    }

    /// <summary>By the catalogue's MD5 from "dynamic/", checked by MD5 and the catalogue's CRC-32 and size; <paramref name="hash"/> and <paramref name="crc"/> are not used.</summary>
    public BestHttpLargeFileResourceWebRequester? BestHttpDownloadDynamicAssetBundleAsync(string filePath, Hash128 hash, uint crc, bool copy)
    {
        var root = CheckedRoot(DownloadUrl);
        if (root == null) return null;
        string? md5 = crcMapping?.GetAssetBundleMD5(filePath);
        if (string.IsNullOrEmpty(md5))
        {
            Debug.LogError("BestHttpDownloadDynamicAssetBundleAsync, md5 is null " + filePath);
            return null;
        }
        if (!IsMd5Text(md5))
        {
            Debug.LogError("BestHttpDownloadDynamicAssetBundleAsync, md5 is not 32 hexadecimal digits " + filePath);
            return null;
        }
        int size = crcMapping?.GetAssetBundleSize(filePath) ?? 0;
        uint listed = crcMapping?.GetAssetBundleCRC(filePath) ?? 0;
        return BestHttpLargeFileResourceWebRequester.Create(filePath, root + "dynamic/" + md5, md5, listed, size, copy);
    }

    /// <summary>
    /// Promotion and banner bundles: by plain name from "daily/" (unchecked) when the name lies in the
    /// promotion's folder, else by the catalogue's MD5 from "dynamicdaily/".
    /// </summary>
    public BestHttpLargeFileResourceWebRequester? BestHttpDownloadDailyAssetBundleAsync(string filePath, string promotion)
    {
        var root = CheckedRoot(DownloadUrl);
        if (root == null) return null;
        string? dailyPath = GetHashDailyPath(filePath, promotion);
        if (dailyPath != null)
            return BestHttpLargeFileResourceWebRequester.Create(filePath, root + "daily/" + dailyPath, 0u, 0, false);
        string? md5 = crcMapping?.GetAssetBundleMD5(filePath);
        if (IsMd5Text(md5))
            return BestHttpLargeFileResourceWebRequester.Create(filePath, root + "dynamicdaily/" + md5, md5!, 0, false);
        if (!string.IsNullOrEmpty(md5))
            Debug.LogError("BestHttpDownloadPromotionAssetBundleAsync md5 is not 32 hexadecimal digits " + filePath);
        Debug.LogError("BestHttpDownloadPromotionAssetBundleAsync 获取MD5失败 " + filePath);
        return null;
    }

    public BestHttpLargeFileResourceWebRequester? BestHttpDownloadPromotionAssetBundleAsync(string filePath, Hash128 hash, uint crc, bool rawBytes) =>
        BestHttpDownloadDailyAssetBundleAsync(filePath, "promotion");

    public BestHttpLargeFileResourceWebRequester? BestHttpDownloadBannerAssetBundleAsync(string filePath, Hash128 hash, uint crc, bool rawBytes) =>
        BestHttpDownloadDailyAssetBundleAsync(filePath, "banner");

    /// <summary>
    /// The plain "daily/" name of a promotion file: "ui/promotion_new/crc.list" becomes "promotion.list",
    /// "ui/banner_new/x.assetbundle" becomes "x.assetbundle"; none for a file outside the folder.
    /// </summary>
    public static string? GetHashDailyPath(string? filePath, string? promotion)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        if (filePath.Contains("crc.list", StringComparison.Ordinal))
            return filePath.Replace("ui/" + promotion + "_new/crc", promotion, StringComparison.Ordinal);
        string folder = "ui/" + promotion + "_new/";
        if (filePath.Contains(folder, StringComparison.Ordinal))
            return filePath.Replace(folder, "", StringComparison.Ordinal);
        return null;
    }
}
