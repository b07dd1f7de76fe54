/*
 * Runs the resource update as a chain of coroutines. CheckGameUpdate has InitGameUpdate fetch and
 * check the server's lists and compare them with the local catalogue; the differences fill
 * needDownloadList. StartUpdate then raises isDownloading and waits while Update works the queue
 * frame by frame, after which the copy and the commit follow. The steps report failure through
 * hasError and error, so a caller has to test hasError after each yield. ResetUpdater clears the
 * lists, counters and flags these steps share, so it belongs before a new check.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using AssetBundles;
using Engine;
using static Invariant;

// The resource update: the server's manifests, the download list, and the per-frame download queue.
public partial class AssetbundleUpdater
{
    /// <summary>One bundle on the download list.</summary>
    public class DownloadInfo
    {
        public string path = "";
        /// <summary>
        /// Taken from the request when the download starts; StartCopy later uses it as the source
        /// of the copy.
        /// </summary>
        public string? cachePath;
        /// <summary>
        /// Means started, not finished: HandleDownloadStart sets it so the queue does not pick the
        /// entry again, and a failure that may be retried sets it back to false.
        /// </summary>
        public bool downloaded;
        /// <summary>
        /// False for names ending in PathMapSuffix; HandleDownloadStart then passes the catalogue's
        /// checksum and size to the request.
        /// </summary>
        public bool isDynamic = true;
        public bool isLocalization;
        /// <summary>
        /// Failures so far that put the entry back in the queue. A failure that finds it at
        /// MAX_RETRY_TIMES is final, so a limit of 3 would mean four attempts.
        /// </summary>
        public int retry;
    }

    /// <summary>
    /// Matched ordinally against bundle names, which are lower case here, unlike the asset path in
    /// LanguageSourcePath.
    /// </summary>
    private const string LocalizationPrefix = "localization/";
    private const string PathMapSuffix = "path_bytes.assetbundle";
    private const string LanguageSourcePath = "Localization/{0}/Common/LanguageSource.prefab";

    // Every name the list decided to download (skipped language bundles too) with the local entry it
    // replaced (none for a new bundle): what did not arrive gets its local entry back before the commit.
    private readonly Dictionary<string, ResourcesCRCMapItem?> _decided = new(StringComparer.Ordinal);
    private AssetBundleCRCMapping? _localAtList;

    /// <summary>Clears what a previous check left; the error text and the report are kept.</summary>
    public void ResetUpdater()
    {
        fileUpdater.Clear();
        serverCrcMapping.Release();
        // A list or limits of an earlier check must not leak into this one's saved files.
        serverDependencies = new AssetBundleDependencies();
        appResLimit = new AssetBundleAppResLimit();
        isDownloading = false;
        hasError = false;
        hasErrorForLanguage = false;
        needDownloadList.Clear();
        DisposeRunning();
        _decided.Clear();
        _localAtList = null;
        totalDownloadCount = 0;
        finishedDownloadCount = 0;
        TotalDownloadSize = 0;
        CurrentDownloadSize = 0;
        TotalDownloadedRequestSize = 0;
        CheckPromotionUpdateResult = null;
    }

    // Running downloads are aborted, not left registered where a later create would find them.
    private void DisposeRunning()
    {
        foreach (var r in downloadingRequest)
        {
            // Caught one by one, so a request that throws on disposal does not keep the others
            // running or the list uncleared.
            try { r.Dispose(); }
            catch (Exception e) { Logger.LogError("Update--dispose download " + r.fileName + " " + e.Message); }
        }
        downloadingRequest.Clear();
    }

    public string GetCheckUpdateResult() => sbUpdater.ToString();

    /// <summary>
    /// Tells whether the check as a whole is still going, not whether the queue is: it reads
    /// CheckComplete rather than isDownloading, and an error ends it even when CheckComplete is not
    /// set.
    /// </summary>
    public bool IsDownloading()
    {
        if (hasError)
        {
            Debug.Log("DebugLaunch IsDownloading() == false hasError == true");
            return false;
        }
        return !CheckComplete;
    }

    /// <summary>
    /// Below 1024 the number stays whole, above it becomes megabytes with one decimal: 1023 gives
    /// "1023K", 1024 gives "1.0M", 1536 gives "1.5M". The invariant culture keeps the decimal point
    /// the same on every device.
    /// </summary>
    public static string KBSizeToString(int kb)
    {
        if (kb < 1024) return kb.ToString(CultureInfo.InvariantCulture) + "K";
        return (kb / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "M";
    }

    /// <summary>
    /// Null and empty count as the default language too, so no language list is fetched and no
    /// language source loaded for them.
    /// </summary>
    private static bool IsDefaultLanguage(string? language) => string.IsNullOrEmpty(language) || language == LaunchLanguage.Default;

    private static void FallBackToDefaultLanguage()
    {
        LaunchLanguage.Set(LaunchLanguage.Default);
        PellaroBundleManager.Instance.SetLanguage(null);
    }

    // ---- the resource update ----

    public IEnumerator CheckGameUpdate()
    {
        yield return InitGameUpdate();
        if (hasError) yield break;

        // Fixed before the queue runs, because needDownloadList shrinks when a language bundle
        // fails for good. ShowDownloadProgress divides by this number, so its step stays the same
        // throughout.
        totalDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        if (needDownloadList.Count == 0)
        {
            // A new version without changed bundles still commits its catalogue and version.
            yield return UpdateFinish();
            yield break;
        }

        yield return StartUpdate();
        if (hasError)
        {
            Report(error);
            Logger.LogError("Update--download error occur, resource update finish ");
            yield break;
        }
        // Language bundles that ran out of retries do not fail the update. They are off the list
        // by now, so the copy passes over them and the rest is still committed, with the game back
        // in the default language.
        if (hasErrorForLanguage)
        {
            Logger.LogError("Update--Download error, change language from " + LaunchLanguage.Current + " to DEFAULT");
            FallBackToDefaultLanguage();
        }

        yield return StartCopy();
        if (hasError)
        {
            Report(error);
            Logger.LogError("Update--copy error occur, resource update finish ");
            yield break;
        }

        // The copy had its frame; the commit's saves get the next one.
        yield return null;
        yield return UpdateFinish();
    }

    // ---- manifests ----

    private static bool IsNotFound(FileUpdaterInfo info) => info.request?.Request?.Response?.StatusCode == 404;

    /// <summary>
    /// Starts the list downloads together, waits for them, then checks, parses and compares. On
    /// success needDownloadList is filled and the server's catalogue is in use; otherwise hasError
    /// is set and the reason is in error.
    /// </summary>
    public IEnumerator InitGameUpdate()
    {
        var bm = PellaroBundleManager.Instance;
        string? language = LaunchLanguage.Current;
        var depInfo = fileUpdater.DownloadStart(AssetBundleDependencies.FILENAME, true);
        var crcInfo = fileUpdater.DownloadStart(AssetBundleCRCMapping.GetFilename(null), true);
        var limitInfo = fileUpdater.DownloadStart(AssetBundleAppResLimit.AssetBundlesAppResLimitFileName, true);
        var promotionInfo = fileUpdater.DownloadStart(PromotionUpdater.PROMOTION_VERSION_FILE, false);
        FileUpdaterInfo? languageInfo = null;
        if (!IsDefaultLanguage(language))
            languageInfo = fileUpdater.DownloadStart(AssetBundleCRCMapping.GetFilename(language), true);
        Debug.Log("Update--InitGameUpdate language=" + language);
        yield return fileUpdater.DownloadUpdate();

        var records = new List<FileUpdaterInfo> { depInfo, crcInfo, limitInfo, promotionInfo };
        if (languageInfo != null) records.Add(languageInfo);
        // Goes through all records instead of stopping at the first failure, so each one is
        // reported; error keeps the text of the last.
        foreach (var info in records)
        {
            if (string.IsNullOrEmpty(info.error)) continue;
            error = "Update--Download " + info.filename + " Error " + info.error;
            Report(error);
            Logger.LogError(error);
            // The promotion file is optional: its failure is reported, but the update goes on and
            // CheckUpdateFailed supplies the result below.
            if (info == promotionInfo) continue;
            // Only a 404 means the language is not offered. Another failure, such as a lost
            // connection, falls through to hasError, so a passing fault does not switch the
            // player's language.
            if (info == languageInfo && IsNotFound(info))
            {
                // The server has no list for this language: the game goes on in the default one.
                fileUpdater.Remove(languageInfo);
                languageInfo = null;
                Logger.LogError("Update--Download change language from " + language + " to DEFAULT");
                FallBackToDefaultLanguage();
                continue;
            }
            hasError = true;
        }

        if (!hasError)
        {
            // Junk from the server fails the update before anything of it is used or stored.
            string? refused = ServerListCheck.Catalogue(crcInfo.filename, crcInfo.request?.text, requireEntry: true)
                              ?? (languageInfo == null ? null : ServerListCheck.Catalogue(languageInfo.filename, languageInfo.request?.text, requireEntry: false))
                              ?? ServerListCheck.Dependencies(depInfo.filename, depInfo.request?.text)
                              ?? ServerListCheck.Limits(limitInfo.filename, limitInfo.request?.text);
            // Each check gives null for an acceptable list, and the ?? chain stops at the first
            // refusal, so the error names one file. The language list may be without entries, the
            // main one may not.
            if (refused != null)
            {
                hasError = true;
                error = "Update--InitGameUpdate refused " + refused;
                Report(error);
                Logger.LogError(error);
            }
        }

        if (!hasError)
        {
            try
            {
                // The order matters: the main list goes in first, the language entries are added
                // to it, and the limits are loaded and set for this application version before
                // ProcessCrcList applies them to the joined catalogue. GetDownloadList therefore
                // compares a catalogue that is already limited.
                serverCrcMapping.Initialize(crcInfo.request?.text, null, "download serverCrcMapping");
                if (languageInfo != null)
                    serverCrcMapping.Initialize(languageInfo.request?.text, language!.ToLowerInvariant(), "download language serverCrcMapping");
                serverDependencies.Initialize(depInfo.request?.text, "download from server");
                appResLimit.LoadConfig(limitInfo.request?.text);
                appResLimit.InitAppVerInfo(clientAppVersion);
                appResLimit.ProcessCrcList(serverCrcMapping);
                // A failed fetch carries an error body, not a version.
                CheckPromotionUpdateResult = string.IsNullOrEmpty(promotionInfo.error)
                    ? PromotionUpdater.Instance.CheckUpdate(promotionInfo.request?.text)
                    : PromotionUpdater.Instance.CheckUpdateFailed();
                Debug.Log("Update--download host manifest file success.");
            }
            catch (Exception e)
            {
                hasError = true;
                error = "Update--InitGameUpdate error: " + e;
                Report(error);
            }
        }
        // True when a language list was fetched and parsed. A 404 has set languageInfo to null
        // above, so the language source is then not downloaded either.
        bool languageRead = languageInfo != null && !hasError;

        // Must come after the checks and the parsing, which read the text of these requests.
        fileUpdater.Clear();

        if (bm.isNewAppVersion)
        {
            int deleted = bm.CheckAllPackageInPersist(serverCrcMapping);
            if (deleted > 0) Report("CheckAllPackageInPersist delete " + I(deleted) + " packages");
        }

        if (hasError) yield break;

        if (!GetDownloadList(bm.crcMapping, serverCrcMapping) || hasError)
        {
            Report(error);
            yield break;
        }

        Report("Download Count=" + I(needDownloadList.Count));
        // Swapped after the comparison, which needs the old local catalogue. From here
        // HandleDownloadStart finds the server's checksums and sizes through bm.crcMapping.
        bm.crcMapping = serverCrcMapping;

        if (languageRead)
        {
            // The language source goes straight into the persistent folder: it is journaled like the copy.
            string source = LanguageSourceBundle(language);
            // Kept with move: false, unlike in StartCopy: a failed download is meant to leave the
            // previous file in place, so that file must not be moved away first.
            if (!UpdateMarker.Begin(serverResVersion) || !UpdateMarker.Keep(source, move: false))
            {
                hasError = true;
                error = "Update--journal failed for " + source + ": " + GameUtility.GetLastError(false);
                Report(error);
                yield break;
            }
            yield return DownloadLanguageSource(language);
            // Checks whatever is stored now, which after a failed download is the previous file.
            // If there is no file at all, why stays null and the update goes on.
            string stored = AssetBundleUtility.GetPersistentDataPath(source);
            string? why = File.Exists(stored) ? BundleFileCheck.Refusal(stored) : null;
            if (why != null)
            {
                // Like any other bundle of the update: one that does not open fails it (and the journal puts the old one back).
                hasError = true;
                error = "Update--language source " + source + " does not open as a bundle: " + why;
                Logger.LogError(error);
            }
            if (hasError) Report(error);
        }
    }

    // ---- the download list ----

    public bool GetDownloadList(AssetBundleCRCMapping? localCrcMapping, AssetBundleCRCMapping? serverMapping)
    {
        // Besides filling needDownloadList, the comparison edits serverMapping: ignored entries
        // leave it and entries that need no download take over the local data, so it can be saved
        // as the description of the files on disk. The result is false when either catalogue is
        // null.
        needDownloadList.Clear();
        _decided.Clear();
        TotalDownloadSize = 0;
        if (localCrcMapping == null || serverMapping == null)
        {
            hasError = true;
            error = "Update--GetDownloadList AssetBundleCRCMapping is null";
            Logger.LogError(error);
            return false;
        }
        _localAtList = localCrcMapping;

        var names = serverMapping.GetInstallPackageABList();
        foreach (var name in names)
        {
            var s = serverMapping.GetAssetBundleItem(name);
            var l = localCrcMapping.GetAssetBundleItem(name);
            if (s == null)
            {
                serverMapping.PrintDebug(name, "null - ");
                continue;
            }
            if (s.ignore)
            {
                serverMapping.PrintDebug(name, "ignore - ");
                serverMapping.RemoveAssetBundle(name);
                continue;
            }
            // A local entry not marked as included counts as absent, so the bundle is downloaded
            // whatever its version or checksum.
            if (l == null || !l.includedInInstallPackage)
            {
                Download(serverMapping, name, s, l, "new file - ");
                continue;
            }
            // With checkCRC set, a different checksum is enough for a download, even at the same
            // version.
            if (s.checkCRC && s.assetcrc != l.assetcrc)
            {
                Download(serverMapping, name, s, l, "new crc - ");
                continue;
            }
            if (s.version != l.version)
            {
                // Example: the server has version 5 with lowestVersion 3. A local 4 is kept, a
                // local 2 is too old and is downloaded, and a local 7 is downloaded as well,
                // because the server has gone back to an older version.
                if (s.version < l.version || l.version < s.lowestVersion)
                {
                    Download(serverMapping, name, s, l, "new version - ");
                }
                else
                {
                    // The installed file is new enough: the catalogue keeps describing it.
                    serverMapping.CopyAll(name, l);
                    serverMapping.PrintDebug(name, "low version (NoUpdate) - ");
                }
                continue;
            }
            // Reached with equal versions and checkCRC off. The different checksum causes no
            // download, so the entry takes the local data and goes on matching the stored file.
            if (s.assetcrc != l.assetcrc) s.CopyABInfo(l);
        }
        Debug.Log("Update--GetDownloadList " + I(needDownloadList.Count) + "/" + I(names.Count));
        return true;
    }

    private void Download(AssetBundleCRCMapping serverMapping, string name, ResourcesCRCMapItem s, ResourcesCRCMapItem? l, string tag)
    {
        serverMapping.PrintDebug(name, tag);
        // Recorded before AddDownloadList, which may turn the name away. The clone keeps the
        // values of this moment, whatever happens to the local entry later.
        _decided[name] = l == null ? null : Clone(l);
        // AddDownloadList returns nothing, so a longer list is the sign that the name was
        // accepted. A refused, repeated or skipped name adds no size.
        int before = needDownloadList.Count;
        AddDownloadList(name);
        // Only what is on the list counts, so the progress can reach the whole.
        if (needDownloadList.Count > before) TotalDownloadSize += s.size;
    }

    /// <summary>
    /// Copies the fields RestoreUndownloaded puts back. A new field that has to survive a skipped
    /// download must be added in both places.
    /// </summary>
    private static ResourcesCRCMapItem Clone(ResourcesCRCMapItem l) => new()
    {
        includedInInstallPackage = l.includedInInstallPackage,
        autoUpdate = l.autoUpdate,
        assetcrc = l.assetcrc,
        size = l.size,
        version = l.version,
        lowestVersion = l.lowestVersion,
        md5String = l.md5String,
        language = l.language,
    };

    public void AddDownloadList(string name)
    {
        // The names come from the server's list and later become paths, so an unsafe one is logged
        // and left out without failing the update.
        if (!AssetBundleUtility.IsSafeBundleName(name))
        {
            Logger.LogError("Update--AddDownloadList refused bundle name " + name);
            return;
        }
        if (GetDownloadInfo(name, false) != null) return;
        var info = new DownloadInfo { path = name };
        if (name.EndsWith(PathMapSuffix, StringComparison.Ordinal)) info.isDynamic = false;
        if (name.StartsWith(LocalizationPrefix, StringComparison.Ordinal))
        {
            info.isLocalization = true;
            if (PellaroBundleManager.Instance.currentLanguage == null)
            {
                Debug.Log("skip - " + name + " language is default.");
                return;
            }
        }
        needDownloadList.Add(info);
        Report(name);
    }

    /// <summary>
    /// Returns the entry with exactly this name, or null. With remove set it is also taken off the
    /// list; removing inside the loop does no harm because the method returns at once.
    /// </summary>
    public DownloadInfo? GetDownloadInfo(string name, bool remove)
    {
        for (int i = 0; i < needDownloadList.Count; i++)
        {
            var info = needDownloadList[i];
            if (info.path != name) continue;
            if (remove) needDownloadList.RemoveAt(i);
            return info;
        }
        return null;
    }

    // ---- language source ----

    private static string LanguageSourceBundle(string? language) =>
        LocalizationPrefix + (language ?? "").ToLowerInvariant() + "/common.assetbundle";

    /// <summary>
    /// Sets hasError when no request could be made. The outcome of a finished request is not read
    /// here; InitGameUpdate examines the stored file afterwards.
    /// </summary>
    public IEnumerator DownloadLanguageSource(string? language)
    {
        // For "FR" the bundle is localization/fr/common.assetbundle and the second argument is
        // "dynamicfr".
        string lower = (language ?? "").ToLowerInvariant();
        string name = LanguageSourceBundle(language);
        // The last argument is true here and false in HandleDownloadStart: this bundle goes
        // straight into the persistent folder, while the listed ones wait in the cache for
        // StartCopy.
        var request = PellaroBundleManager.Instance.BestHttpDownloadAssetBundleAsync(name, "dynamic" + lower, true);
        if (request == null)
        {
            hasError = true;
            error = "DownloadLanguageSource download error: request is null for " + name;
            yield break;
        }
        while (!request.IsDone()) yield return null;
        // A failed download leaves the previous file in place.
        request.Dispose();
    }

    /// <summary>
    /// True means the template was loaded and instantiated, even if it carries no LanguageSource;
    /// that case is just logged. The default language has nothing to load and gives false.
    /// </summary>
    public bool LoadLanguageSource(string? language)
    {
        if (IsDefaultLanguage(language)) return false;
        // The language keeps its case here, whereas the bundle name is lower-cased.
        string path = string.Format(CultureInfo.InvariantCulture, LanguageSourcePath, language);
        var asset = PellaroBundleManager.Instance.LoadAsset(path, typeof(GameObject));
        if (asset?.asset is not GameObject template)
        {
            Logger.LogError("LoadLanguageSource [" + language + "] error: asset is null. " + path);
            return false;
        }
        var copy = ResidentObject.Instance.InstantiateObject(template, "LanguageSource-" + language, true);
        // Its terms join the library, and what is shown in the language is localized again.
        if (copy.GetComponent<LanguageSource>() is { } source) SDK.TavroLocalizationManager.Instance.AddSource(source);
        else Logger.LogError("LoadLanguageSource [" + language + "] error: no language source on " + path);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "LoadLanguageSource LoadAsset success: refCount={1} {0}", path, asset.refCount));
        return true;
    }

    // ---- the download queue ----

    public IEnumerator StartUpdate()
    {
        downloadingRequest.Clear();
        // Hands the work to Update, which lowers the flag when the queue is finished or has
        // failed; the caller tells the two apart by hasError.
        isDownloading = true;
        while (isDownloading) yield return null;
    }

    protected override void Update()
    {
        if (!isDownloading) return;
        UpdateDownload();
        ShowDownloadProgress();
        // Compared with the current list, not with totalDownloadCount. If one of 10 entries is a
        // language bundle that fails for good, the list shrinks to 9 and the queue ends at 9
        // finished. A retried entry is back on the list, so the queue waits for it.
        if (finishedDownloadCount == needDownloadList.Count || hasError)
        {
            isDownloading = false;
            if (hasError) DisposeRunning();
        }
    }

    public void UpdateDownload()
    {
        try
        {
            // Runs backwards because finished requests are removed by index; the entries still to
            // be visited keep their places.
            for (int i = downloadingRequest.Count - 1; i >= 0; i--)
            {
                var r = downloadingRequest[i];
                if (!r.IsDone()) continue;
                // May turn success to false, which is why success is tested again on the next
                // line.
                if (r.success) RefuseUnopenable(r);
                if (r.success)
                {
                    TotalDownloadedRequestSize += r.fileSize;
                    downloadingRequest.RemoveAt(i);
                    finishedDownloadCount += 1;
                    Debug.Log("Update--finish: " + r.fileName + " [" + I(downloadingRequest.Count) + "/" + I(finishedDownloadCount) + "/" +
                              I(needDownloadList.Count) + "] URL=" + r.url);
                }
                else
                {
                    // Has to run before Dispose, since it reads the file name and the error texts
                    // of the request.
                    HandleDownloadFailed(r);
                    downloadingRequest.RemoveAt(i);
                }
                r.Dispose();
            }

            if (hasError || downloadingRequest.Count >= MAX_DOWNLOAD_NUM) return;

            // Starts the first waiting entry and stops, so at most one download begins per call,
            // up to MAX_DOWNLOAD_NUM running together.
            foreach (var info in needDownloadList)
            {
                if (info.downloaded) continue;
                HandleDownloadStart(info);
                break;
            }

            long current = TotalDownloadedRequestSize;
            // Adds the bytes of downloads still running to those of finished ones. Volatile.Read
            // fetches the counter's current value even if another thread is advancing it.
            foreach (var r in downloadingRequest) current += Volatile.Read(ref r.downloadedSize);
            // The sum is a long and is capped at 2147483647, as a plain cast of a larger value
            // would wrap round.
            CurrentDownloadSize = (int)Math.Min(current, int.MaxValue);
        }
        catch (Exception e)
        {
            // An exception becomes an ordinary update error, so Update ends the queue and
            // StartUpdate stops waiting.
            hasError = true;
            error = "Update--download Exception: " + e.Message;
            Logger.LogError(error);
        }
    }

    // A verified download that does not open as a bundle is a failed one; its file goes so a retry fetches it anew.
    private static void RefuseUnopenable(BestHttpLargeFileResourceWebRequester r)
    {
        if (!r.fileName.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal)) return;
        string path = r.copyToPersist && r.destPath != null ? r.destPath : r.cachePath;
        string? why = BundleFileCheck.Refusal(path);
        if (why == null) return;
        // Clearing success sends the request down the failure path in UpdateDownload, so a file
        // that does not open uses up a retry like a broken transfer.
        r.success = false;
        r.status = " [" + r.fileName + "] does not open as a bundle: " + why;
        Logger.LogError("Update--" + r.status);
        if (!r.copyToPersist) GameUtility.SafeDeleteFile(path);
    }

    public void HandleDownloadStart(DownloadInfo info)
    {
        var bm = PellaroBundleManager.Instance;
        BestHttpLargeFileResourceWebRequester? request;
        if (!info.isDynamic)
        {
            // A bundle missing from the catalogue is requested with checksum and size 0.
            var mapping = bm.crcMapping;
            request = bm.BestHttpDownloadLatestAssetBundleAsync(info.path, mapping?.GetAssetBundleCRC(info.path) ?? 0,
                mapping?.GetAssetBundleSize(info.path) ?? 0, false);
        }
        else if (info.isLocalization)
        {
            request = bm.BestHttpDownloadAssetBundleAsync(info.path, bm.HashLocalizationDownloadUrl, false);
        }
        else
        {
            request = bm.BestHttpDownloadDynamicAssetBundleAsync(info.path, default, 0, false);
        }
        // No request at all fails the whole update at once; retries are for requests that ran and
        // failed.
        if (request == null)
        {
            hasError = true;
            error = "Update--download error: request = null " + info.path;
            return;
        }
        downloadingRequest.Add(request);
        info.downloaded = true;
        info.cachePath = request.cachePath;
    }

    public void HandleDownloadFailed(BestHttpLargeFileResourceWebRequester request)
    {
        string name = request.fileName;
        // Takes the entry off the list first. It returns at the end if a retry is left; otherwise
        // it stays off, so a failed language bundle is neither waited for nor copied.
        var info = GetDownloadInfo(name, true);
        if (info == null)
        {
            hasError = true;
            error = "Update--download error: " + name + " downloadInfo is not found.";
            return;
        }
        if (info.retry >= MAX_RETRY_TIMES)
        {
            // A language bundle sets its own flag, which lets the queue go on; for another bundle
            // hasError stops it.
            if (info.isLocalization) hasErrorForLanguage = true;
            else hasError = true;
            var text = new StringBuilder("Update--download");
            if (!string.IsNullOrEmpty(request.error)) text.Append(" error:").Append(request.error);
            if (!string.IsNullOrEmpty(request.ResponseException)) text.Append(" response:").Append(request.ResponseException);
            text.Append(" path=").Append(name);
            error = text.ToString();
            Debug.Log(error);
            return;
        }
        info.retry += 1;
        info.downloaded = false;
        // Appended at the end, so entries still waiting are started before the retry.
        needDownloadList.Add(info);
    }

    public void ShowDownloadProgress()
    {
        int total = totalDownloadCount;
        // Also guards the division below against an empty list.
        if (total <= 0) return;
        float step = 30f / total;
        // The downloads fill the stretch from 35 to 65 percent of the launch bar. With 10 bundles
        // a step is 3: four finished and one at 0.5 give 35 + 12 + 1.5 = 48.5, handed on as 0.485.
        float progress = 35f + step * finishedDownloadCount;
        foreach (var r in downloadingRequest) progress += step * r.progress;
        SetLaunchProgress(progress / 100f);
    }
}
