using System.Collections;
using Engine;

/// <summary>
/// Fetches small text files (version files, manifests, language lists) into memory, all at once, with one
/// repeat per file. Records stay in the list until the caller removes them. Main thread only.
/// </summary>
public class FileUpdater
{
    public List<FileUpdaterInfo> infoList = new();

    public FileUpdaterInfo DownloadStart(string filename, bool inRes)
    {
        var info = new FileUpdaterInfo { filename = filename ?? "", inRes = inRes };
        infoList.Add(info);
        info.NewRequest();
        return info;
    }

    /// <summary>Checks at once and then once per frame; ends in the first check that finds none running.</summary>
    public IEnumerator DownloadUpdate()
    {
        while (CheckDownloading()) yield return null;
    }

    public bool CheckDownloading()
    {
        bool running = false;
        // By index: a record added while checking is checked in the same pass.
        for (int i = 0; i < infoList.Count; i++)
        {
            var info = infoList[i];
            if (info.isDone) continue;
            if (!info.AttemptOver)
            {
                running = true;
                continue;
            }
            if (info.CheckResult())
            {
                info.isDone = true;
            }
            else if (info.retryTimes >= FileUpdaterInfo.MAX_ATTEMPTS)
            {
                info.isDone = true;
                Debug.Log("[FileUpdater] CheckDownloading " + info.filename + " reach max retry");
            }
            else
            {
                info.NewRequest();
                running = true;
            }
        }
        return running;
    }

    public void Remove(FileUpdaterInfo? info)
    {
        if (info == null || !infoList.Remove(info)) return;
        info.Release();
    }

    public void Clear()
    {
        foreach (var info in infoList) info.Release();
        infoList.Clear();
    }
}
