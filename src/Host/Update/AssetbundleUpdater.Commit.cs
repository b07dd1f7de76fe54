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
            if (needDownloadList.Count > 0 &&
                (!UpdateMarker.Begin(serverResVersion) || !UpdateMarker.RecordNew(needDownloadList.Where(i => AssetBundleUtility.IsSafeBundleName(i.path)).Select(i => i.path))))
            {
                CopyFailed("StartCopy could not open the update journal: " + GameUtility.GetLastError(false));
                return;
            }
            foreach (var info in needDownloadList)
            {
                current = info;
                // The name came from the server's list: it becomes a path only inside the bundle folder.
                if (!AssetBundleUtility.IsSafeBundleName(info.path)) throw new InvalidOperationException("refused bundle name " + info.path);
                target = AssetBundleUtility.GetPersistentDataPath(info.path);
                Step("copy " + info.path);
                if (!UpdateMarker.Keep(info.path, move: true))
                {
                    CopyFailed(GameUtility.GetLastError(false) ?? ("StartCopy journal failed for " + info.path));
                    return;
                }
                if (!PlaceDownloaded(info.cachePath ?? "", target))
                {
                    // A missing source is only logged by the copy; the error still names the file.
                    CopyFailed(GameUtility.GetLastError(false) ?? ("StartCopy failed from=" + info.cachePath + " to=" + target));
                    return;
                }
            }
            current = null;
            foreach (var info in needDownloadList)
                GameUtility.SafeDeleteFile(AssetBundleUtility.GetTemporaryDataPath(info.path));
        }
        catch (Exception e)
        {
            CopyFailed(string.Format(CultureInfo.InvariantCulture, "StartCopy from={0} to={1} Exception={2}", current?.cachePath ?? "null", target, e.Message));
            Logger.LogError(error ?? "");
        }
    }

    /// <summary>Test hook: a copy into the persistent folder fails for the name it returns true for (a full disk).</summary>
    internal static Func<string, bool>? CopyFaultHook { get; set; }

    private void CopyFailed(string text)
    {
        hasError = true;
        error = text;
    }

    /// <summary>
    /// Puts a verified download in its place. The journal has moved the stored file away, so a rename is enough when
    /// both folders share a file system (the download was flushed when it completed); otherwise a flushed atomic copy.
    /// </summary>
    private static bool PlaceDownloaded(string source, string target)
    {
        if (CopyFaultHook?.Invoke(target) == true)
        {
            GameUtility.SetLastError("StartCopy from " + source + " to " + target + " Exception:No space left on device");
            return false;
        }
        if (!File.Exists(source)) return GameUtility.SafeCopyFile(source, target);
        try
        {
            GameUtility.CheckFileAndCreateDirWhenNeeded(target);
            if (!File.Exists(target) && SameVolume(source, target))
            {
                File.Move(source, target);
                return true;
            }
        }
        catch (IOException)
        {
            // Falls back to the copy below.
        }
        return GameUtility.SafeCopyFile(source, target);
    }

    private static bool SameVolume(string a, string b) =>
        string.Equals(Path.GetPathRoot(Path.GetFullPath(a)), Path.GetPathRoot(Path.GetFullPath(b)), StringComparison.Ordinal);

    /// <summary>An update that failed after it began writing into the persistent folder is undone before the game starts.</summary>
    private void RollBackIfBegun()
    {
        if (!UpdateMarker.Exists) return;
        UpdateMarker.Rollback();
        Report("Update--rolled back to " + clientResVersion);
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
        // The catalogue, the dependency list and the versions are separate files: each is journaled before it is replaced.
        bool saved = UpdateMarker.Begin(serverResVersion);

        Debug.Log("Update--Save manifest & server crc list.");
        Step("commit " + AssetBundleDependencies.FILENAME);
        saved = saved && UpdateMarker.Keep(AssetBundleDependencies.FILENAME, move: false)
                && serverDependencies.SaveToDiskCache(null, null, "save server dependencies.");
        Step("commit " + AssetBundleCRCMapping.AssetBundlesCRCFileName);
        foreach (var language in serverCrcMapping.localizationList)
            saved = saved && UpdateMarker.Keep(AssetBundleCRCMapping.GetFilename(language), move: false);
        saved = saved && serverCrcMapping.SaveToDiskCache(null, false);

        Step("commit " + BuildUtils.ResVersionFileName);
        saved = saved && UpdateMarker.Keep(BuildUtils.ResVersionFileName, move: false);
        if (saved)
        {
            Debug.Log("Update--Save ResVersion " + serverResVersion);
            saved = GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath(BuildUtils.ResVersionFileName), serverResVersion);
        }

        if (saved && bm.isNewAppVersion)
        {
            Step("commit " + BuildUtils.AppVersionFileName);
            saved = UpdateMarker.Keep(BuildUtils.AppVersionFileName, move: false);
            if (saved)
            {
                Debug.Log("Update--Save AppVersion " + bm.clientAppVersion);
                saved = GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName), bm.clientAppVersion);
            }
        }

        Step("commit marker");
        if (!saved || !UpdateMarker.Commit())
        {
            // Nothing of this update stays: the game starts on the release it had.
            hasError = true;
            error = "Update--UpdateFinish save failed: " + GameUtility.GetLastError(false);
            Logger.LogError(error);
            Report(error);
            RollBackIfBegun();
            yield break;
        }
        // Committed: the manager's view follows the files.
        clientResVersion = bm.SaveLocalResVersion(serverResVersion);
        if (bm.isNewAppVersion) bm.SaveLocalAppVersion();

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
