using System.Collections;
using Engine;
using Plugins.Pellaro;
using static Invariant;

namespace AssetBundles;

public partial class PellaroBundleManager
{
    private const string LegacyAppVersion = "2.0.001";

    /// <summary>The remote log reads the client versions of the registered manager from now on.</summary>
    public override void Init()
    {
        base.Init();
        LogSinkSources.RegisterVersions(ClientAppVersionForLog, ClientResVersionForLog);
        // Templates and configuration objects in the game's bundles name the host's own components.
        ComponentTypes.Register(typeof(PellaroBundleManager).Assembly);
    }

    // The sinks read on the main thread, where the manager may be asked; it is never created for this.
    private static string? ClientAppVersionForLog() => hasInstance ? Instance.clientAppVersion : null;

    private static string? ClientResVersionForLog() => hasInstance ? Instance.clientResVersion : null;

    /// <summary>
    /// Start-up: versions, clearing after very old versions, the persistent catalogue and its damage
    /// check, the install copy when needed, then the loader. Ends once the loader reports ready.
    /// </summary>
    public IEnumerator Initialize(string? language)
    {
        SetLanguage(language);
        // An update that did not commit is undone first, so the versions and lists read below are of one release.
        if (UpdateMarker.Rollback())
        {
            persistCrcMapping = null;
            clientResVersion = null;
            clientAppVersion = null;
        }
        if (persistCrcMapping == null) StoredLeftovers.Remove();
        yield return InitLocalVersion();

        ClearForOldVersion();

        if (persistCrcMapping == null)
        {
            persistCrcMapping = AssetBundleCRCMapping.Load(AssetBundleUtility.GetPersistentDataPath());
            if (persistCrcMapping != null)
            {
                resDamagedCount = CheckInPackageAssetBundles();
                if (!persistCrcMapping.TryLoadLanguage(currentLanguage)) resDamagedCount++;
            }
            else
            {
                Debug.Log(Tag + "FAILED load Persistent crcMapping ");
            }
        }

        if (persistCrcMapping == null || isNewAppVersion || resDamagedCount > 0)
        {
            Debug.Log(F("[CloneFromStreamingAssets] called. persistCrcMapping={0} isNewAppVersion={1} resDamagedCount={2}",
                B(persistCrcMapping != null), B(isNewAppVersion), I(resDamagedCount)));
            yield return CloneFromStreamingAssets();
        }

        Assets.Initialize(OnInitialized, OnFatalError);

        if (crcMapping == null && persistCrcMapping != null) crcMapping = persistCrcMapping;

        while (!IsInited()) yield return null;
    }

    // Installs of the first generation kept bundles in a layout the current loader cannot read.
    private void ClearForOldVersion()
    {
        bool cond1 = persistentAppVersion != null &&
                     (persistentAppVersion.StartsWith('1') || persistentAppVersion == LegacyAppVersion);
        bool cond2 = clientResVersion != null && clientResVersion.StartsWith('1');
        if (!cond1 && !cond2) return;
        Debug.Log(F(Tag + "Clear PersistentDataPath for old version cond1={0} cond2={1} persistentAppVersion={2} clientResVersion={3}",
            B(cond1), B(cond2), persistentAppVersion, clientResVersion));
        GameUtility.SafeClearDir(AssetBundleUtility.GetPersistentDataPath(), "*" + AssetBundleConfig.AssetBundleSuffix);
    }

    /// <summary>Reads the resource version and the application versions that are not known yet.</summary>
    public IEnumerator InitLocalVersion()
    {
        if (string.IsNullOrEmpty(clientResVersion))
        {
            var request = RequestAssetFileAsync(BuildUtils.ResVersionFileName, false, null);
            yield return request;
            clientResVersion = LoadedText(request);
            request.Release();
            Debug.Log(Tag + "InitLocalVersion clientResVersion=" + clientResVersion);
        }
        if (string.IsNullOrEmpty(clientAppVersion))
        {
            var request = RequestAssetFileAsync(BuildUtils.AppVersionFileName, true, null);
            yield return request;
            clientAppVersion = LoadedText(request);
            request.Release();
            Debug.Log(Tag + "InitLocalVersion streamingAppVersion=" + clientAppVersion);

            persistentAppVersion = GameUtility.SafeReadAllText(AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName));
            if (persistentAppVersion != null) Debug.Log(Tag + "InitLocalVersion persistentAppVersion=" + persistentAppVersion);
            else Debug.Log(Tag + "InitLocalVersion NO persistentAppVersion");
            isNewAppVersion = BuildUtils.CheckIsNewVersion(persistentAppVersion, clientAppVersion);
            if (isNewAppVersion) Debug.Log(Tag + "InitLocalVersion isNewAppVersion");
        }
    }

    private static string? LoadedText(Asset request) => string.IsNullOrEmpty(request.error) ? request.text : null;

    /// <summary>Copies the installed bundles the persistent folder lacks or holds in an older version.</summary>
    public IEnumerator CloneFromStreamingAssets()
    {
        var request = RequestAssetFileAsync(AssetBundleCRCMapping.AssetBundlesCRCFileName, true, null);
        yield return request;
        var streamMapping = new AssetBundleCRCMapping();
        try
        {
            streamMapping.Initialize(LoadedText(request), null, "streaming crc list");
        }
        catch (Exception e)
        {
            // A damaged installed list is treated like a missing one: only the dependency list is copied.
            Debug.LogError("[CloneFromStreamingAssets] streaming crc list parse failed: " + e.Message);
            streamMapping.Release();
        }
        request.Release();

        var resList = streamMapping.GetInstallPackageABList();
        resList.Add(AssetBundleDependencies.FILENAME);
        string streamRoot = AssetBundleUtility.GetStreamingAssetsDataPath();
        string persistRoot = AssetBundleUtility.GetPersistentDataPath();
        Debug.Log("=================================== CloneFromStreamingAssets ===================================");
        Debug.Log("[CloneFromStreamingAssets] in streaming AB list length=" + I(resList.Count));
        Debug.Log("streamPath  = " + streamRoot + "\npersistPath = " + persistRoot);

        foreach (var name in resList)
        {
            var stream = streamMapping.GetAssetBundleItem(name);
            var persistMapping = persistCrcMapping;
            if (persistMapping != null)
            {
                if (stream == null)
                {
                    Debug.Log(F("[CloneFromStreamingAssets] {0} stream==null", name));
                }
                else
                {
                    var persist = persistMapping.GetAssetBundleItem(name);
                    if (persist != null && stream.version < persist.version)
                    {
                        // A newer downloaded copy stays unless its file is gone.
                        if (File.Exists(AssetBundleUtility.GetPersistentDataPath(name))) continue;
                        Debug.Log(F("[CloneFromStreamingAssets] Missing {0} stream={1} persist={2}", name, stream.version, persist.version));
                    }
                    else if (persist != null)
                    {
                        Debug.Log(F("[CloneFromStreamingAssets] NewVersion {0} stream={1} persist={2}", name, stream.version, persist.version));
                        persistMapping.CopyAll(name, stream);
                    }
                    else
                    {
                        Debug.Log(F("[CloneFromStreamingAssets] Copy {0} stream={1} persist=null", name, stream.ToString()));
                        persistMapping.CopyAll(name, stream);
                    }
                }
            }
            yield return GameUtility.DownloadFile(streamRoot, persistRoot, name);
            if (stream != null) PlayerPrefs.SetInt(name + VersionKeySuffix, stream.version);
        }

        persistCrcMapping ??= streamMapping;
        persistCrcMapping.SaveToDiskCache(null, false);
    }

    /// <summary>Loads the default asset-path map and, for another language, that language's map.</summary>
    public IEnumerator LoadAssetsPath(string? language)
    {
        Assets.LoadAssetsMap(OnFatalError);
        yield return null;
        if (language == DEFAULT_LANGUAGE) language = null;
        if (string.IsNullOrEmpty(language)) yield break;
        Assets.LoadAssetsMapForLanguage(language, OnFatalError);
        yield return null;
    }

    /// <summary>
    /// Loads a file of the bundle folders as a web asset: the persistent copy when there is one (unless
    /// <paramref name="streamingAssetsOnly"/>), else the installed one.
    /// </summary>
    public Asset RequestAssetFileAsync(string filePath, bool streamingAssetsOnly, Type? assetType)
    {
        string url;
        if (streamingAssetsOnly || !File.Exists(AssetBundleUtility.GetPersistentDataPath(filePath)))
            url = ToLoaderUrl(AssetBundleUtility.GetStreamingAssetsFilePath(filePath));
        else
            url = AssetBundleUtility.GetPersistentFilePath(filePath);
        return Assets.LoadAsync(url, assetType ?? typeof(TextAsset));
    }

    // The loader fetches only URLs; on the desktop the install folder is a plain absolute path.
    private static string ToLoaderUrl(string path)
    {
        if (path.Contains("://", StringComparison.Ordinal)) return path;
        return "file://" + path;
    }
}
