using System.Collections;
using AssetBundles;
using Engine;

// The stages the check hands over to: the resource update (manifests, download list, queue, copy and
// commit), the script start, the dialog templates and the launch screen's progress. Until those are
// built, this file holds their reset and report members in full and the rest as hand-over points that
// let the check run to its end; the work that builds them replaces this file.
public partial class AssetbundleUpdater
{
    /// <summary>One bundle on the download list.</summary>
    public class DownloadInfo
    {
        public string path = "";
        public string? cachePath;
        public bool downloaded;
        public bool isDynamic = true;
        public bool isLocalization;
        public int retry;
    }

    /// <summary>Clears what a previous check left; the error text and the report are kept.</summary>
    public void ResetUpdater()
    {
        fileUpdater.Clear();
        serverCrcMapping.Release();
        isDownloading = false;
        hasError = false;
        hasErrorForLanguage = false;
        needDownloadList.Clear();
        downloadingRequest.Clear();
        totalDownloadCount = 0;
        finishedDownloadCount = 0;
        TotalDownloadSize = 0;
        CurrentDownloadSize = 0;
        TotalDownloadedRequestSize = 0;
        CheckPromotionUpdateResult = null;
    }

    public string GetCheckUpdateResult() => sbUpdater.ToString();

    public bool IsDownloading()
    {
        if (hasError)
        {
            Debug.Log("DebugLaunch IsDownloading() == false hasError == true");
            return false;
        }
        return !CheckComplete;
    }

    /// <summary>Hand-over point of the resource update: manifests, download list, queue, copy and commit.</summary>
    public IEnumerator CheckGameUpdate()
    {
        Debug.Log("Update--resource update is not part of this build yet");
        yield break;
    }

    /// <summary>Hand-over point of the script start; marks the check complete so a new one may start.</summary>
    public IEnumerator StartGame()
    {
        isChecking = false;
        CheckComplete = true;
        yield break;
    }
}
