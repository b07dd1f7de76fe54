namespace AssetBundles;

/// <summary>A downloaded theme bundle; part of the theme bookkeeping, filled by the scripts.</summary>
public class ResourcesDownloadItem
{
    public string? abName;
    public int version;
    public long downloadStamp;
}
