using System.Collections;
using System.Globalization;
using AssetBundles;
using Engine;

// The copy of the downloaded bundles into the persistent folder and the commit of the new version.
// Every copy is a temporary sibling renamed over the target, every commit write an atomic replace, and
// the update marker spans both, so a start after a kill knows the stored bundles need a full check.
public partial class AssetbundleUpdater
{
    /// <summary>
    /// Called before each copy and commit write with the step's name (tests stop the process there to
    /// show that every moment of a kill leaves a state the next start can run on).
    /// </summary>
    internal static Action<string>? StepHook { get; set; }

    private static void Step(string name) => StepHook?.Invoke(name);

    public IEnumerator StartCopy()
    {
        CopyDownloaded();
        yield break;
    }

    private void CopyDownloaded()
    {
        DownloadInfo? current = null;
        string target = "";
        try
        {
            if (needDownloadList.Count > 0 && !UpdateMarker.Exists) UpdateMarker.Write(serverResVersion);
            foreach (var info in needDownloadList)
            {
                current = info;
                // The name came from the server's list: it becomes a path only inside the bundle folder.
                if (!AssetBundleUtility.IsSafeBundleName(info.path)) throw new InvalidOperationException("refused bundle name " + info.path);
                target = AssetBundleUtility.GetPersistentDataPath(info.path);
                Step("copy " + info.path);
                if (!GameUtility.SafeCopyFile(info.cachePath ?? "", target))
                {
                    hasError = true;
                    // A missing source is only logged by the copy; the error still names the file.
                    error = GameUtility.GetLastError(false) ?? ("StartCopy failed from=" + info.cachePath + " to=" + target);
                    return;
                }
            }
            current = null;
            foreach (var info in needDownloadList)
                GameUtility.SafeDeleteFile(AssetBundleUtility.GetTemporaryDataPath(info.path));
        }
        catch (Exception e)
        {
            hasError = true;
            error = string.Format(CultureInfo.InvariantCulture, "StartCopy from={0} to={1} Exception={2}", current?.cachePath ?? "null", target, e.Message);
            Logger.LogError(error);
        }
    }

    /// <summary>
    /// Bundles that were decided for download but are not on the list now (skipped or failed language
    /// bundles) get their local entry back, so the saved catalogue describes only files that are on disk.
    /// </summary>
    private void RestoreUndownloaded()
    {
        foreach (var (name, local) in _decided)
        {
            if (GetDownloadInfo(name, false) != null) continue;
            if (local == null)
            {
                serverCrcMapping.RemoveAssetBundle(name);
            }
            else
            {
                var item = serverCrcMapping.GetAssetBundleItem(name);
                string? language = item?.language ?? local.language;
                serverCrcMapping.SetAssetBundle(name, local.includedInInstallPackage, local.autoUpdate, local.assetcrc, local.size,
                    local.version, local.lowestVersion, local.md5String);
                serverCrcMapping.GetAssetBundleItem(name)!.language = language;
            }
            Debug.Log("Update--keep local entry of " + name + " (not downloaded)");
        }
    }

    public IEnumerator UpdateFinish()
    {
        var bm = PellaroBundleManager.Instance;
        RestoreUndownloaded();
        // The catalogue, the dependency list and the versions are separate files.
        if (!UpdateMarker.Exists) UpdateMarker.Write(serverResVersion);

        Debug.Log("Update--Save manifest & server crc list.");
        Step("commit " + AssetBundleDependencies.FILENAME);
        bool saved = serverDependencies.SaveToDiskCache(null, null, "save server dependencies.");
        Step("commit " + AssetBundleCRCMapping.AssetBundlesCRCFileName);
        saved &= serverCrcMapping.SaveToDiskCache(null, false);

        Debug.Log("Update--Save ResVersion " + serverResVersion);
        Step("commit " + BuildUtils.ResVersionFileName);
        clientResVersion = bm.SaveLocalResVersion(serverResVersion);

        if (bm.isNewAppVersion)
        {
            Debug.Log("Update--Save AppVersion " + bm.clientAppVersion);
            Step("commit " + BuildUtils.AppVersionFileName);
            bm.SaveLocalAppVersion();
        }

        Step("commit marker");
        if (saved)
        {
            UpdateMarker.Remove();
        }
        else
        {
            // The marker stays: the next start checks every stored bundle against what was saved.
            hasError = true;
            error = "Update--UpdateFinish save failed: " + GameUtility.GetLastError(false);
            Logger.LogError(error);
            Report(error);
        }

        string temp = AssetBundleUtility.GetTemporaryDataPath();
        Debug.Log("Update--Clear Temporary: " + temp);
        if (!GameUtility.SafeClearDir(temp, "*.*")) Report(GameUtility.GetLastError(false));

        bm.Cleanup();
        bm.persistCrcMapping = serverCrcMapping;
        // The manager keeps this catalogue; the next check builds its own instead of emptying this one.
        serverCrcMapping = new AssetBundleCRCMapping();
        yield return bm.Initialize(LaunchLanguage.Current);
    }
}
