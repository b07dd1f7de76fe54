using Engine;
using Tavro;

namespace AssetBundles;

/// <summary>
/// The downloaded theme bundles, oldest first, kept in the preference "downloadedAB" so the scripts can
/// delete the oldest beyond a number to keep. Main thread only.
/// </summary>
public static class AssetBundleDynamicDownloadedInfo
{
    public const string PrefKey = "downloadedAB";

    // A re-opened theme moves to the recent end only once it has left this many most recent entries.
    private const int RecentWindow = 20;

    // The array preference stores each entry's length in one byte.
    private const int MaxNameLength = 255;

    public static List<string> downloadList = new();

    private static bool s_loaded;

    public static void Init()
    {
        downloadList = new List<string>(PlayerPrefsX.GetStringArray(PrefKey));
        s_loaded = true;
    }

    private static void EnsureLoaded()
    {
        if (!s_loaded) Init();
    }

    private static void Save() => PlayerPrefsX.SetStringArray(PrefKey, downloadList.ToArray());

    public static void AddDownloadItem(string? ab)
    {
        EnsureLoaded();
        if (ab == null || ab.Length > MaxNameLength)
        {
            // One entry the preference cannot hold would stop the whole list from being saved.
            Debug.LogError("[AssetBundleDynamicDownloadedInfo] AddDownloadItem refused a name of " +
                           (ab == null ? "none" : ab.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters"));
            return;
        }
        int index = downloadList.IndexOf(ab);
        if (index >= 0)
        {
            if (index >= downloadList.Count - RecentWindow) return;
            downloadList.RemoveAt(index);
        }
        downloadList.Add(ab);
        Save();
    }

    public static void RemoveDownloadItem(string? ab)
    {
        EnsureLoaded();
        if (ab != null && downloadList.Remove(ab)) Save();
    }

    /// <summary>The oldest names beyond <paramref name="keepCount"/>, oldest first; none when nothing is beyond it.</summary>
    public static List<string>? GetABDownloadedDepreted(int keepCount)
    {
        EnsureLoaded();
        if (keepCount >= downloadList.Count) return null;
        int n = downloadList.Count - Math.Max(keepCount, 0);
        return downloadList.GetRange(0, n);
    }

    /// <summary>Forgets the in-memory list so the next use reads the preference again (see HostState.Reset).</summary>
    internal static void ResetState()
    {
        downloadList = new List<string>();
        s_loaded = false;
    }
}
