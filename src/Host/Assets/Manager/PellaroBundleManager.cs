using System.Text;
using Engine;
using static Invariant;

namespace AssetBundles;

/// <summary>
/// The one manager of the bundle system: local versions, the persistent and the current catalogue, the
/// copy from the install package, the integrity checks, the loader's start, and the load and download
/// operations the rest of the host and the scripts go through. Main thread only.
/// </summary>
public partial class PellaroBundleManager : MonoSingleton<PellaroBundleManager>
{
    public const string CheckLocalABKey = "CheckLocalABKey";
    public const string DEFAULT_LANGUAGE = "English";

    private const string Tag = "[PellaroBundleManager] ";

    /// <summary>The current catalogue: queries and download routes use it.</summary>
    public AssetBundleCRCMapping? crcMapping;

    /// <summary>The lists stored in the persistent bundle folder.</summary>
    public AssetBundleCRCMapping? persistCrcMapping;

    public string? clientResVersion;
    public string? clientAppVersion;
    public string? persistentAppVersion;
    public bool isNewAppVersion;
    public int resDamagedCount;
    public string? currentLanguage;
    public bool init;

    public string? HashLocalizationDownloadUrl;
    public string? HashResDownloadUrl;
    public string? LatestResDownloadUrl;

    public int MAX_LOAD_SIZE_PERFRAME = 3;
    public List<string> tmpStringList = new(8);
    public EngineObject? audio_instance_object;

    public static float MaxWaitPromotionAndBannerSecs = 10f;
    public static bool downloadHashResource;
    public static Hash128 newHash128;

    // The downloaders read these at start, so they live with them.
    public int FragmentSize
    {
        get => DownloadSettings.FragmentSize;
        set => DownloadSettings.FragmentSize = value;
    }

    public int MaxFragmentQueueLength
    {
        get => DownloadSettings.MaxFragmentQueueLength;
        set => DownloadSettings.MaxFragmentQueueLength = value;
    }

    public float ConnectionTimeout
    {
        get => DownloadSettings.ConnectionTimeout;
        set => DownloadSettings.ConnectionTimeout = value;
    }

    public float SocketTimeout
    {
        get => DownloadSettings.SocketTimeout;
        set => DownloadSettings.SocketTimeout = value;
    }

    private static string B(bool v) => v ? "True" : "False";

    /// <summary>Back to the class-level state of a fresh process (see HostState.Reset).</summary>
    internal static void ResetStaticState()
    {
        mInstance = null;
        MaxWaitPromotionAndBannerSecs = 10f;
        downloadHashResource = false;
        newHash128 = default;
    }

    // ---- state ----

    public void OnInitialized() => init = true;

    public bool IsInited() => init;

    /// <summary>Nothing can run without the loader: log and end the application with a failure code.</summary>
    public void OnFatalError(string error)
    {
        Debug.LogError(error);
        Application.Quit(1, error);
    }

    // ---- versions ----

    public void SaveLocalAppVersion()
    {
        GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName), clientAppVersion);
        isNewAppVersion = false;
        persistentAppVersion = clientAppVersion;
    }

    public string SaveLocalResVersion(string newVersion)
    {
        GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath(BuildUtils.ResVersionFileName), newVersion);
        clientResVersion = newVersion;
        resDamagedCount = 0;
        return newVersion;
    }

    public string GetClientResVersion() => clientResVersion ?? "1.0.0";

    public string GetClientAppVersion() => clientAppVersion ?? Application.version;

    public void SetLanguage(string? language)
    {
        if (language == DEFAULT_LANGUAGE) language = null;
        // The language names a list file and a download folder: anything but a plain name stays the default.
        if (language != null && !AssetBundleCRCMapping.IsLanguageName(language))
        {
            Logger.LogError("[PellaroBundleManager] SetLanguage refused a language that is not a plain name");
            language = null;
        }
        currentLanguage = language;
        HashLocalizationDownloadUrl = language != null ? "dynamic" + language.ToLowerInvariant() + "/" : "dynamic/";
    }

    // ---- integrity checks ----

    /// <summary>Counts the in-package bundles that are missing or have the wrong size, dropping their entries.</summary>
    public int CheckInPackageAssetBundles()
    {
        var mapping = persistCrcMapping;
        if (mapping == null)
        {
            Debug.Log("[CheckInPackageAssetBundles] persistCrcMapping = null");
            return 0;
        }
        int count = 0;
        if (!File.Exists(AssetBundleUtility.GetPersistentDataPath(AssetBundleDependencies.FILENAME)))
        {
            Debug.Log("[CheckInPackageAssetBundles] file doesn't exist " + AssetBundleDependencies.FILENAME);
            count = 1;
        }
        foreach (var name in mapping.GetInstallPackageABList())
        {
            var item = mapping.GetAssetBundleItem(name);
            if (item == null || !item.includedInInstallPackage) continue;
            var file = new FileInfo(AssetBundleUtility.GetPersistentDataPath(name));
            if (!file.Exists)
            {
                count++;
                mapping.RemoveAssetBundle(name);
                Debug.Log("[CheckInPackageAssetBundles] ab isn't exist " + name);
            }
            else if (item.size != 0 && file.Length != item.size)
            {
                // Size 0 is an entry without a known size (a pin), not a damaged file.
                count++;
                mapping.RemoveAssetBundle(name);
                Debug.Log(F("[CheckInPackageAssetBundles] size {0}!={1} {2}", file.Length, item.size, name));
            }
        }
        if (count > 0)
            Debug.LogError("[CheckInPackageAssetBundles] found " + I(count) + " damaged assetbundles in persist\n");
        return count;
    }

    /// <summary>Deletes stored on-demand bundles whose size disagrees with <paramref name="crcMapping"/>; the catalogue stays.</summary>
    public int CheckAllPackageInPersist(AssetBundleCRCMapping? crcMapping)
    {
        if (crcMapping == null)
        {
            Debug.Log("[CheckAllPackage] crcMapping = null");
            return 0;
        }
        Debug.Log("[CheckAllPackage] crcMapping Count=" + I(crcMapping.assetbundleLookup.Count));
        int count = 0;
        foreach (var kv in crcMapping.assetbundleLookup)
        {
            var item = kv.Value;
            if (item.includedInInstallPackage || item.size == 0) continue;
            string path = AssetBundleUtility.GetPersistentDataPath(kv.Key);
            var file = new FileInfo(path);
            if (!file.Exists || file.Length == item.size) continue;
            if (kv.Key == AssetsPathMapping.AssetsPathNewABName)
            {
                Debug.Log(F("[CheckAllPackage] {0} skipped size {1}!={2}", kv.Key, file.Length, item.size));
                continue;
            }
            GameUtility.SafeDeleteFile(path, true);
            count++;
            Debug.Log(F("[CheckAllPackage] {0} deleted size {1}!={2}", kv.Key, file.Length, item.size));
        }
        if (count > 0)
            Debug.LogError("[CheckAllPackage] delete " + I(count) + " assetbundles in persist\n");
        return count;
    }

    private struct FileCheck
    {
        public bool exists;
        public long length;
        public bool crcRead;
        public uint crc;
    }

    /// <summary>
    /// Size and CRC-32 of every stored bundle against the persistent catalogue; bad files are deleted and
    /// their entries dropped. The files are hashed in parallel; the report keeps the catalogue's order.
    /// </summary>
    public string CheckAllLocalAssetBundlesAvailable()
    {
        var mapping = persistCrcMapping;
        if (mapping == null) return "[CheckAllLocalAssetBundlesAvailable] failed: persistCrcMapping == null";

        var names = new string[mapping.assetbundleLookup.Count];
        var items = new ResourcesCRCMapItem[names.Length];
        var paths = new string[names.Length];
        int n = 0;
        foreach (var kv in mapping.assetbundleLookup)
        {
            names[n] = kv.Key;
            items[n] = kv.Value;
            paths[n] = AssetBundleUtility.GetPersistentDataPath(kv.Key);
            n++;
        }

        var checks = new FileCheck[n];
        // Worker threads only read files and fill their own slot; everything else stays on this thread.
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i =>
        {
            var file = new FileInfo(paths[i]);
            if (!file.Exists) return;
            ref var c = ref checks[i];
            c.exists = true;
            c.length = file.Length;
            var item = items[i];
            // 0 means "no expected value", for the size and the CRC alike.
            bool sizeOk = item.size == 0 || c.length == item.size;
            if (sizeOk && item.assetcrc != 0)
            {
                c.crc = GameUtility.GetCrc(paths[i]);
                c.crcRead = true;
            }
        });

        var report = new StringBuilder();
        var bad = new List<int>();
        for (int i = 0; i < n; i++)
        {
            ref var c = ref checks[i];
            if (!c.exists) continue;
            var item = items[i];
            if (item.size == 0 || c.length == item.size)
            {
                if (c.crcRead && c.crc != item.assetcrc)
                {
                    report.Append(names[i]).Append(" crc=").Append(I(c.crc)).Append('~').Append(I(item.assetcrc));
                    bad.Add(i);
                }
            }
            else
            {
                report.Append(names[i]).Append(" size=").Append(I(c.length)).Append('~').Append(I(item.size));
                bad.Add(i);
            }
        }

        foreach (int i in bad) mapping.RemoveAssetBundle(names[i]);
        foreach (int i in bad)
        {
            if (!GameUtility.SafeDeleteFile(paths[i]))
                report.Insert(0, paths[i] + " delete failed.\n");
        }
        if (bad.Count > 0)
            report.Insert(0, "CheckAllLocalAssetBundlesAvailable Delete AB Count=" + I(bad.Count) + "\n");
        return report.ToString();
    }
}
