using Engine;

namespace AssetBundles;

/// <summary>
/// Holds the local and the server's promotion version and tells whether new promotion content is due.
/// The banner holder mirrors the same values.
/// </summary>
public class PromotionUpdater : MonoSingleton<PromotionUpdater>
{
    public const string PROMOTION_VERSION_FILE = "promotion_version.bytes";
    public const string DEFAULT_LOCAL_VERSION = "1000";

    /// <summary>Progress of the scripts' promotion download, 0 to 1.</summary>
    public static float DownloadProgress;

    public string? serverPromotionVersion;
    public string? clientPromotionVersion;
    public bool promotionClose;
    public bool needUpdatePromotion;

    /// <summary>The local version from the persistent bundle folder, "1000" when missing or empty.</summary>
    public void LoadLocalVersion()
    {
        string? text = GameUtility.SafeReadAllText(AssetBundleUtility.GetPersistentDataPath(PROMOTION_VERSION_FILE));
        clientPromotionVersion = string.IsNullOrEmpty(text) ? DEFAULT_LOCAL_VERSION : text;
        BannerUpdater.Instance.clientBannerVersion = clientPromotionVersion;
    }

    /// <summary>"version[,closed]" from the server; a one-field text is the version exactly as received.</summary>
    public void SetServerVersion(string? text)
    {
        ParseServerVersion(text, out var version, out var closed);
        serverPromotionVersion = version;
        promotionClose = closed;
        var banner = BannerUpdater.Instance;
        banner.serverBannerVersion = version;
        banner.bannerClose = closed;
    }

    internal static void ParseServerVersion(string? text, out string version, out bool closed)
    {
        version = "";
        closed = false;
        if (string.IsNullOrEmpty(text)) return;
        var fields = text.Trim().Replace("\r", "", StringComparison.Ordinal).Split(',');
        if (fields.Length >= 2)
        {
            version = fields[0];
            closed = fields[1] == "1";
        }
        else
        {
            version = text;
        }
    }

    /// <summary>Compares the local version with the server's text; true when new promotion content is due.</summary>
    public bool CheckUpdate(string? text)
    {
        LoadLocalVersion();
        SetServerVersion(text);
        needUpdatePromotion = !string.Equals(clientPromotionVersion, serverPromotionVersion, StringComparison.Ordinal) && !promotionClose;
        BannerUpdater.Instance.needUpdateBannber = needUpdatePromotion;
        Debug.Log("[PromotionUpdater] needUpdatePromotion=" + (needUpdatePromotion ? "True" : "False") +
                  " clientPromotionVersion:" + clientPromotionVersion + " serverPromotionVersion:" + serverPromotionVersion);
        return needUpdatePromotion;
    }

    /// <summary>
    /// The server's version file could not be fetched: an error body is no version, so the versions stay
    /// as they are and no new promotion is reported.
    /// </summary>
    public bool CheckUpdateFailed()
    {
        needUpdatePromotion = false;
        BannerUpdater.Instance.needUpdateBannber = false;
        Debug.Log("[PromotionUpdater] needUpdatePromotion=False (server version not fetched) clientPromotionVersion:" +
                  clientPromotionVersion + " serverPromotionVersion:" + serverPromotionVersion);
        return false;
    }

    public bool HasNewPromotion() => needUpdatePromotion && !promotionClose;
}
