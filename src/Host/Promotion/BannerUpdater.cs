namespace AssetBundles;

/// <summary>The banner side of the promotion versions; written by the promotion check.</summary>
public class BannerUpdater : MonoSingleton<BannerUpdater>
{
    /// <summary>Progress of the scripts' banner download, 0 to 1.</summary>
    public static float DownloadProgress;

    public string? serverBannerVersion;
    public string? clientBannerVersion;
    public bool bannerClose;
    public bool needUpdateBannber;

    public bool HasNewBanner() => needUpdateBannber && !bannerClose;
}
