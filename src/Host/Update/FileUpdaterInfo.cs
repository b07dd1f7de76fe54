using System.Globalization;
using AssetBundles;
using Engine;

/// <summary>One small file fetched into memory, with at most two attempts.</summary>
public class FileUpdaterInfo
{
    public const int MAX_ATTEMPTS = 2;

    public string filename = "";

    /// <summary>True: from the resource-version folder; false: from the content root.</summary>
    public bool inRes;

    public BestHttpResourceWebRequester? request;
    public int retryTimes;
    public bool isDone;
    public string? error;

    public void NewRequest()
    {
        Release();
        var bm = PellaroBundleManager.Instance;
        request = inRes ? bm.BestHttpDownloadLatestAssetFileAsync(filename, 0) : bm.BestHttpDownloadAssetFileAsync(filename, 0);
        retryTimes += 1;
        isDone = false;
        error = null;
        Debug.Log("[FileUpdater] NewRequest " + filename + " Times=" + retryTimes.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The request ended without reporting: two records of one file share the registered download, and
    /// disposing it under one leaves the other with a download that will never finish.
    /// </summary>
    internal bool RequestLost =>
        request != null && !request.IsDone() && !BestHttpResourceWebRequester.DownloadingCollection.ContainsKey(request);

    /// <summary>The current attempt has ended (or has no download at all).</summary>
    internal bool AttemptOver => request == null || request.IsDone() || RequestLost;

    public bool CheckResult()
    {
        try
        {
            var r = request;
            if (r == null)
            {
                error = "request == null";
                return false;
            }
            if (RequestLost)
            {
                error = r.url + "\nrequest was disposed before it finished";
                return false;
            }
            if (r.IsDone() && r.success)
            {
                if (!string.IsNullOrEmpty(r.text))
                {
                    error = null;
                    Debug.Log("[FileUpdater] CheckResult " + filename + " success");
                    return true;
                }
                error = r.url + "\nrequest.text is EMPTY ";
                return false;
            }
            string text = r.url + "\n" + r.error;
            if (r.RequestException != null) text += "\n request exception : " + r.RequestException;
            error = text;
            return false;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the downloaded bytes under <paramref name="name"/> in the persistent bundle folder.</summary>
    public bool SaveToDisk(string name)
    {
        var r = request;
        if (r != null && r.IsDone() && r.success && error == null)
        {
            if (!AssetBundleUtility.IsSafeBundleName(name))
            {
                // The name becomes a path under the bundle folder; anything that could leave it is refused.
                Logger.LogError("[FileUpdater] SaveToDisk error " + filename + " refused file name " + name);
                return false;
            }
            if (GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(name), r.bytes))
            {
                Debug.Log("[FileUpdater] SaveToDisk " + filename + " success");
                return true;
            }
        }
        Logger.LogError("[FileUpdater] SaveToDisk error " + filename + " request data is not ready.");
        return false;
    }

    public void Release()
    {
        var r = request;
        request = null;
        r?.Dispose();
    }
}
