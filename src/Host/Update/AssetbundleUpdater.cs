/*
 * Runs the launch check as a chain of coroutines: CheckUpdateOrDownloadGame awaits each stage in
 * turn and hands over to StartGame at the end. The stages pass results through shared fields
 * instead of return values: hasError and error carry a failure, the client and server version
 * fields feed the comparisons, and sbUpdater collects a trace. The server address is settled
 * before the version files are requested, and both versions are read before DownloadGame and
 * CheckNeedUpdateGame compare them. Waiting is done by yielding a frame at a time, so the dialogs
 * stay responsive.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using AssetBundles;
using Plugins.Pellaro;
using Engine;
using static Invariant;

/// <summary>
/// The hot-update engine: once per launch it checks free storage, finds the content server, reads the
/// server's resource version and the store's application version, offers an application update, decides
/// whether the bundles must be brought up to date, hands over to the resource update and finally to the
/// script start. No failure here stops the game from starting on the bundles it has.
/// </summary>
public partial class AssetbundleUpdater : MonoSingleton<AssetbundleUpdater>
{
    public const int MAX_DOWNLOAD_NUM = 5;
    public const int MAX_RETRY_TIMES = 3;
    public const int SPACE_FULL_SIZE = 50;
    public const string updateAppConfirmPrefabPath = "UI/system_interface/prefab/update.prefab";
    public const string spaceFullConfirmPrefabPath = "UI/system_interface/prefab/Disconnection_reconnection.prefab";

    internal const string TestUrlFileName = "assetbundleservertesturl.txt";
    internal const string UrlFileName = "assetbundleserverurl.txt";

    /// <summary>Real seconds between two readings of free storage while the storage-full dialog loops.</summary>
    internal const float DiskSpaceReadInterval = 1f;

    // A resource version becomes part of every manifest address and a saved file; only this form is used.
    private static readonly Regex s_resVersionForm = new("^[A-Za-z0-9._-]+$", RegexOptions.CultureInvariant);

    public string clientAppVersion = "";
    public string serverAppVersion = "";
    public string? DownloadInstallPackageUrl;
    public bool forceToUpdate;
    public bool chooseToUpdate;
    public string clientResVersion = "";
    public string serverResVersion = "";
    public FileUpdater fileUpdater = new();
    public AssetBundleCRCMapping serverCrcMapping = new();
    public AssetBundleAppResLimit appResLimit = new();
    public AssetBundleDependencies serverDependencies = new();
    public float timeStartStamp;
    public bool isDownloading;
    public List<DownloadInfo> needDownloadList = new();
    public List<BestHttpLargeFileResourceWebRequester> downloadingRequest = new();
    public int totalDownloadCount;
    public int finishedDownloadCount;
    public bool hasError;
    public bool hasErrorForLanguage;
    /// <summary>
    /// May hold text while hasError is false: a missing address file or a failed
    /// application-version file is noted here and the check goes on. Test hasError, not this, to
    /// learn whether a stage failed.
    /// </summary>
    public string? error;
    public int TotalDownloadSize;
    public int CurrentDownloadSize;
    public int TotalDownloadedRequestSize;
    /// <summary>
    /// Set when a check begins and cleared by StartGame, so checks cannot overlap but a new one may
    /// follow.
    /// </summary>
    public bool isChecking;
    /// <summary>
    /// StartGame sets this before the maps and scripts load, so true means the check is over, not
    /// that the game is running.
    /// </summary>
    public bool CheckComplete;
    public GameObject? updateAppConfirmPrefab;
    public GameObject? spaceFullConfirmPrefab;
    public StringBuilder sbUpdater = new(1000);
    public bool? CheckPromotionUpdateResult;

    // Times the application came back to the foreground: the player's action while no dialog can be shown.
    private int _focusGains;

    protected override void Start() => CheckComplete = false;

    protected override void OnApplicationFocus(bool focus)
    {
        // Only gains are counted. The offer loop remembers the number and waits for it to change,
        // so nothing has to be reset between rounds.
        if (focus) _focusGains++;
    }

    public void StartCheckUpdate() => StartCoroutine(CheckUpdateOrDownloadGame());

    /// <summary>
    /// Given to the offer dialog as a callback along with its counterpart below; the loop in
    /// DownloadGame reads the flag after its wait.
    /// </summary>
    public void ConfirmToInstallUpdate() => chooseToUpdate = true;

    public void CancelToInstallUpdate() => chooseToUpdate = false;

    private void Report(string? line) => sbUpdater.Append(line).Append('\n');

    /// <summary>The store's application-version file of this build.</summary>
    public static string GetAppVersionFileName()
    {
        if (SDKManager.IsBundleAmazon()) return BuildUtils.AppVersionFileNameAmazon;
        if (SDKManager.IsBundleSamsung()) return BuildUtils.AppVersionFileNameSamsung;
        return BuildUtils.AppVersionFileName;
    }

    // ---- the check ----

    public IEnumerator CheckUpdateOrDownloadGame()
    {
        if (isChecking)
        {
            Report("Ignore Checking");
            yield break;
        }
        // Set before the first yield, so a second call in the same frame is already turned away.
        isChecking = true;
        Debug.Log("Update--Start update===========================");
        ResetUpdater();
        Report("StartUpdate " + I(Time.frameCount) + " " + HostClock.TimeOfDay);

        var bm = PellaroBundleManager.Instance;
        // The server versions start out equal to the client's, so until a version file has been
        // read there is no difference to act on.
        clientAppVersion = serverAppVersion = bm.GetClientAppVersion();
        clientResVersion = serverResVersion = bm.GetClientResVersion();
        timeStartStamp = Time.realtimeSinceStartup;

        SDKManager.ClearFirebaseLogEventParamers();
        SDKManager.AddFirebaseLogEventParamersString("app_version", clientAppVersion);
        SDKManager.AddFirebaseLogEventParamersString("res_version", serverResVersion);
        SDKManager.FirebaseLogEventParamers("resource_update_start");
        // Remembered now because analytics may become ready during the check; the end event with
        // its duration is sent only if it was ready by this point.
        bool analyticsAtStart = SDKManager.firebaseInitilized;

        SetLaunchProgress(0.3f);
        yield return CheckFreeDiskSpace();
        yield return InitResServerInfo();
        // A refused address or an unusable resource version ends the check here, without the
        // application offer, the resource update or the end event.
        if (hasError)
        {
            yield return StartGame();
            yield break;
        }

        SetLaunchProgress(0.35f);
        yield return DownloadGame();

        if (CheckNeedUpdateGame())
        {
            yield return CheckGameUpdate();
            // A failed update is undone in this block and the flow then continues to StartGame,
            // just as after a success.
            if (hasError)
            {
                RollBackIfBegun();
                // Unverified downloads of the failed update go; verified ones stay for the next try.
                StoredLeftovers.Remove();
                bm.ResetCrcMapping();
                SDKManager.SendErrorToSplunk(error);
            }
            SetLaunchProgress(0.65f);
        }
        else
        {
            // The temporary folder is emptied wholesale only when no update ran; after a failed
            // one, the branch above chooses what stays. A failed clearing is merely reported.
            string temp = AssetBundleUtility.GetTemporaryDataPath();
            Debug.Log("Update--No Update, Clear Temporary: " + temp);
            if (!GameUtility.SafeClearDir(temp, "*.*")) Report(GameUtility.GetLastError(false));
        }

        if (analyticsAtStart)
        {
            SDKManager.ClearFirebaseLogEventParamers();
            SDKManager.AddFirebaseLogEventParamersString("app_version", clientAppVersion);
            SDKManager.AddFirebaseLogEventParamersString("res_version", serverResVersion);
            SDKManager.AddFirebaseLogEventParamersDouble("duration", SecondsSinceStart());
            SDKManager.FirebaseLogEventParamers("resource_update_end");
        }

        SetLaunchProgress(0.8f);
        yield return StartGame();
    }

    /// <summary>
    /// Uses real time, so a changed time scale does not distort the duration sent to analytics.
    /// </summary>
    private double SecondsSinceStart() => (double)(Time.realtimeSinceStartup - timeStartStamp);

    // ---- storage ----

    private static int ReadFreeDiskSpace()
    {
        // The reading is also left in SDKManager, where the log line of the storage-full loop
        // picks it up.
        int space = GameUtility.GetFreeDiskSpace();
        SDKManager.initFreeDiskSpace = space;
        return space;
    }

    /// <summary>
    /// 50 passes and 49 does not; -1 passes too, so a device whose storage cannot be read is not
    /// held in the dialog loop.
    /// </summary>
    private static bool EnoughSpace(int space) => space >= SPACE_FULL_SIZE || space < 0;

    /// <summary>Holds the start while free storage reads below 50 MB; a failed reading counts as enough.</summary>
    public IEnumerator CheckFreeDiskSpace()
    {
        int space = ReadFreeDiskSpace();
        if (EnoughSpace(space)) yield break;
        Report("DiskSpaceFull " + I(space));
        yield return InitSpaceFullConfirmPrefab();

        // The interval starts here, so the first round waits as well: a dialog answered after 0.2
        // seconds is followed by another 0.8 seconds before storage is read.
        float lastReading = Time.realtimeSinceStartup;
        bool logged = false;
        bool showFailed = false;
        while (true)
        {
            // One error line covers the whole wait, however many rounds it takes.
            if (!logged)
            {
                Logger.LogError("Update--initFreeDiskSpace = " + I(SDKManager.initFreeDiskSpace));
                logged = true;
            }
            var dialog = UISpaceFullConfirm.Instance;
            // Without a dialog object every show only repeats its error; once is enough.
            if (dialog.UIGameObject != null || !showFailed)
            {
                dialog.ShowTip(true, null);
                showFailed = dialog.UIGameObject == null;
            }
            while (UISpaceFullConfirm.LastClickIndex == -1 && dialog && dialog.UIGameObject != null) yield return null;

            // The dialog may be answered at once (or not be there at all): readings stay a second apart.
            while (Time.realtimeSinceStartup - lastReading < DiskSpaceReadInterval) yield return null;
            // The new reading decides, not the click: while space is still short the loop goes
            // round and asks again. Space freed behind an open dialog is noticed only once the
            // dialog is answered or gone.
            space = ReadFreeDiskSpace();
            lastReading = Time.realtimeSinceStartup;
            if (EnoughSpace(space))
            {
                Report("FreeDiskSpace " + I(space));
                yield break;
            }
        }
    }

    // ---- server address and versions ----

    private static string? LoadedText(Asset request) => string.IsNullOrEmpty(request.error) ? request.text : null;

    /// <summary>
    /// The test file wins if it has any text; otherwise the regular file is read. If neither gives
    /// text, error is set but hasError is not, and the address keeps its earlier value.
    /// </summary>
    public IEnumerator LoadResServerUrl()
    {
        var bm = PellaroBundleManager.Instance;
        var request = bm.RequestAssetFileAsync(TestUrlFileName, false, null);
        yield return request;
        // Taken before Release, because the request is given back on the next line.
        string? text = LoadedText(request);
        request.Release();
        if (!string.IsNullOrEmpty(text))
        {
            var parts = text.Split(',');
            URLSetting.SERVER_RESOURCE_URL = GameUtility.FormatToUnityPath(parts[0].Trim());
            // The test file holds one address or two separated by a comma: "A, B" gives A and B,
            // while "A" alone leaves the second empty.
            URLSetting.PRERELEAE_SERVER_RESOURCE_URL = parts.Length > 1 ? parts[1].Trim() : "";
            string line = "(Test) " + URLSetting.SERVER_RESOURCE_URL + " " + URLSetting.PRERELEAE_SERVER_RESOURCE_URL;
            Debug.Log("Update--Init SERVER_RESOURCE_URL " + line);
            Report(line);
            yield break;
        }

        request = bm.RequestAssetFileAsync(UrlFileName, true, null);
        yield return request;
        text = LoadedText(request);
        request.Release();
        if (!string.IsNullOrEmpty(text))
        {
            URLSetting.SERVER_RESOURCE_URL = GameUtility.FormatToUnityPath(text.Trim());
            Debug.Log("Update--Init SERVER_RESOURCE_URL " + URLSetting.SERVER_RESOURCE_URL);
        }
        else
        {
            error = "assetbundleserverurl.txt ERROR=" + GameUtility.GetLastError(false);
            Report(error);
            Logger.LogError("Update--Init " + error);
        }
    }

    /// <summary>
    /// The scripts and bundles are checked only against this server's own catalogue, so the server must
    /// come over https, or http on this machine; any other address skips the update.
    /// </summary>
    private bool RefuseUntrustedRoot()
    {
        string? root = URLSetting.SERVER_RESOURCE_URL;
        // An empty address is not refused here; whether the check fails is then left to the
        // version downloads.
        if (string.IsNullOrEmpty(root) || PellaroBundleManager.IsTrustedRoot(root)) return false;
        hasError = true;
        error = "Update--Init SERVER_RESOURCE_URL refused, only https or http on a loopback address: " + root;
        Logger.LogError(error);
        Report(error);
        // Cleared so that nothing later builds a download address from the refused root.
        URLSetting.SERVER_RESOURCE_URL = null;
        return true;
    }

    /// <summary>
    /// Null, empty and overlong text fail before the pattern is tried. "1.2.3" passes; "1.2/3" and
    /// "1 2" do not, so a version cannot add a folder level to an address.
    /// </summary>
    internal static bool IsResVersionText(string? version) =>
        !string.IsNullOrEmpty(version) && version.Length <= ServerListCheck.MaxVersionLength && s_resVersionForm.IsMatch(version);

    public IEnumerator InitResServerInfo()
    {
        // Turned off as soon as the debug configuration names a version, even an unreadable one:
        // that sets hasError instead of falling back to the server's version.
        bool fetchResVersion = true;
        var config = DebugLaunch.runningConfig;
        if (config != null)
        {
            Report("LaunchDebug");
            URLSetting.SERVER_RESOURCE_URL = config.resServer;
            Debug.Log("Update--Init SERVER_RESOURCE_URL (Debug) " + config.resServer);
            if (!string.IsNullOrEmpty(config.resVersion))
            {
                fetchResVersion = false;
                if (IsResVersionText(config.resVersion))
                {
                    serverResVersion = config.resVersion;
                    Debug.Log(HostClock.TimeOfDay + " Update--Download serverResVersion (Debug) " + config.resVersion);
                }
                else
                {
                    UnreadableResVersion(config.resVersion);
                }
            }
        }
        else
        {
            yield return LoadResServerUrl();
        }
        // Covers both sources of the address, and comes before any request is started.
        if (RefuseUntrustedRoot()) yield break;

        // Both requests are started before the wait, so they run side by side. The resource record
        // is null when the version was fixed by the debug configuration.
        var resInfo = fetchResVersion ? fileUpdater.DownloadStart(BuildUtils.ResVersionFileName, false) : null;
        var appInfo = fileUpdater.DownloadStart(GetAppVersionFileName(), false);
        yield return fileUpdater.DownloadUpdate();

        // Both texts must be read before the records are removed, since Remove releases the
        // requests that hold them.
        if (resInfo != null) GetServerResVersion(resInfo);
        GetServerAppVersion(appInfo);

        fileUpdater.Remove(resInfo);
        fileUpdater.Remove(appInfo);
        // Must follow the reading of the version, which becomes a folder: 1.2.3 gives the root
        // followed by "res/1.2.3/". No slash is inserted after the root, so the root has to end
        // with one.
        PellaroBundleManager.Instance.LatestResDownloadUrl = URLSetting.SERVER_RESOURCE_URL + "res/" + serverResVersion + "/";
        string line = "HashResUrl=" + URLSetting.SERVER_RESOURCE_URL;
        Report(line);
        Debug.Log("Update--" + line);
    }

    private void UnreadableResVersion(string text)
    {
        hasError = true;
        // Keeps a long answer, such as a whole error page, out of the log: 64 characters are shown
        // in full, 65 are cut to 64 plus dots.
        string shown = text.Length > 64 ? text.Substring(0, 64) + "..." : text;
        error = "Update--Download serverResVersion Error: text is not a version: " + shown;
        Logger.LogError(error);
    }

    /// <summary>
    /// A failed download, an empty text and a malformed version each set hasError and leave
    /// serverResVersion as it was, which makes the caller skip the update.
    /// </summary>
    public void GetServerResVersion(FileUpdaterInfo info)
    {
        if (!string.IsNullOrEmpty(info.error))
        {
            hasError = true;
            error = "Update--Download serverResVersion Error: " + info.error;
            Logger.LogError(error);
            Report(error);
            return;
        }
        string? text = info.request?.text;
        if (string.IsNullOrEmpty(text))
        {
            hasError = true;
            error = "Update--Download serverResVersion Error: text is null.";
            Logger.LogError(error);
            return;
        }
        // "1.2.3" followed by a line break comes out as "1.2.3". A carriage return inside the text
        // turns into a space, which the form check then refuses.
        string version = text.Replace('\r', ' ').Trim();
        if (!IsResVersionText(version))
        {
            UnreadableResVersion(version);
            return;
        }
        serverResVersion = version;
        Debug.Log("Update--Download serverResVersion " + serverResVersion);
    }

    /// <summary>
    /// Unlike the resource version, a failure here leaves hasError alone: only the application
    /// offer is lost and the resource update can still run.
    /// </summary>
    public void GetServerAppVersion(FileUpdaterInfo info)
    {
        if (!string.IsNullOrEmpty(info.error))
        {
            error = "Update--Download serverAppVersion Error: " + info.error;
            Debug.Log(error);
            Report(error);
            serverAppVersion = PellaroBundleManager.Instance.GetClientAppVersion();
            forceToUpdate = false;
            DownloadInstallPackageUrl = null;
            return;
        }
        string text = (info.request?.text ?? "").Trim().Replace("\r", "", StringComparison.Ordinal);
        // The fields are version, force flag and store address. "2.0.1,1,address" is a forced
        // offer of 2.0.1, any flag other than "1" is an optional one, and "2.0.1" alone sets the
        // version without an offer.
        var fields = text.Split(',');
        serverAppVersion = fields[0];
        if (fields.Length >= 3)
        {
            forceToUpdate = fields[1] == "1";
            DownloadInstallPackageUrl = fields[2];
        }
        else
        {
            // Without a store address there is nothing to offer.
            forceToUpdate = false;
            DownloadInstallPackageUrl = null;
        }
    }

    // ---- the decision ----

    public bool CheckNeedUpdateGame()
    {
        // There is no early return: every test runs, so the trace lists each reason for the update
        // and not just the first.
        var bm = PellaroBundleManager.Instance;
        bool need = false;
        if (bm.isNewAppVersion)
        {
            Report("NewApp " + bm.persistentAppVersion + "->" + bm.clientAppVersion);
            Debug.Log("Update--NeedUpdateGame--application has NewAppVersion");
            need = true;
        }
        if (BuildUtils.CheckIsDiffVersion(clientResVersion, serverResVersion))
        {
            Report("NewRes " + clientResVersion + "->" + serverResVersion);
            Debug.Log("Update--NeedUpdateGame--server res has different version");
            need = true;
        }
        if (bm.resDamagedCount > 0)
        {
            Report("AssetBundles in persist DamagedCount=" + I(bm.resDamagedCount));
            Debug.Log("Update--NeedUpdateGame--resDamagedCount=" + I(bm.resDamagedCount));
            need = true;
        }
        // StartGame sets this key to 1. While it is above zero an update is called for whatever
        // the local check finds; its message is only logged.
        if (PlayerPrefs.GetInt(PellaroBundleManager.CheckLocalABKey, 0) > 0)
        {
            string message = bm.CheckAllLocalAssetBundlesAvailable();
            Debug.Log(message);
            Report(message);
            Debug.Log("Update--NeedUpdateGame--CheckLocalABKey>0");
            need = true;
        }
        return need;
    }

    // ---- the application-update offer ----

    public IEnumerator DownloadGame()
    {
        // An offer needs both a newer application version and an address to open; otherwise the
        // check moves straight on.
        if (!BuildUtils.CheckIsNewVersion(clientAppVersion, serverAppVersion) || string.IsNullOrEmpty(DownloadInstallPackageUrl)) yield break;

        SDKManager.ClearFirebaseLogEventParamers();
        SDKManager.AddFirebaseLogEventParamersString("app_version", clientAppVersion);
        SDKManager.AddFirebaseLogEventParamersString("res_version", clientResVersion);
        SDKManager.AddFirebaseLogEventParamersDouble("duration", SecondsSinceStart());
        SDKManager.FirebaseLogEventParamers("app_update_end ");
        Report("UpdateAppConfirm appVersion " + clientAppVersion + "->" + serverAppVersion + " force=" + (forceToUpdate ? "True" : "False"));

        yield return InitUpdateAppConfirmPrefab();
        var dialog = UIUpdateAppConfirm.Instance;
        // The loop ends only when chooseToUpdate is false after the wait. Opening the store does
        // not end it, so a player who comes back is asked again.
        while (true)
        {
            if (forceToUpdate)
            {
                // No callbacks are passed, so no button can clear the flag and the game does not
                // go on past a forced update.
                chooseToUpdate = true;
                dialog.ShowTwoButtonTip(false, null, null);
            }
            else
            {
                // Reset in each round, since an earlier confirmation would still stand. A dialog
                // that vanishes unanswered therefore counts as declined.
                chooseToUpdate = false;
                dialog.ShowTwoButtonTip(true, ConfirmToInstallUpdate, CancelToInstallUpdate);
            }
            // If the dialog cannot be shown the wait is skipped: an optional offer then falls
            // through as declined, while a forced one goes on to open the store.
            bool shown = dialog.IsShowing && dialog.UIGameObject != null;
            while (shown && UIUpdateAppConfirm.LastClickIndex == -1 && dialog && dialog.UIGameObject != null) yield return null;
            if (!chooseToUpdate) break;

            Application.OpenURL(DownloadInstallPackageUrl!);
            if (!shown)
            {
                // No dialog to answer: the store was opened once; it opens again only when the player
                // comes back to the game (or a dialog can be shown again).
                int seen = _focusGains;
                while (_focusGains == seen && !(dialog && dialog.UIGameObject != null)) yield return null;
            }
        }
        dialog.HideTip();
    }
}
