using System.Collections;
using Engine;

public static partial class GameUtility
{
    private static IFileFetcher s_fileFetcher = new DefaultFileFetcher();

    /// <summary>What <see cref="DownloadFile"/> fetches with; tests may replace it.</summary>
    internal static IFileFetcher FileFetcher
    {
        get => Volatile.Read(ref s_fileFetcher);
        set => Volatile.Write(ref s_fileFetcher, value ?? new DefaultFileFetcher());
    }

    /// <summary>
    /// Step routine: fetches srcUrl + "/" + filepath into dstDir + "/" + filepath and logs the outcome.
    /// The body goes to a temporary sibling that replaces the target only when complete, so a failure
    /// leaves no target behind (an older one stays as it was). Callers check the target themselves.
    /// </summary>
    public static IEnumerator DownloadFile(string srcUrl, string dstDir, string filepath)
    {
        if (!IsSafeRelativePath(filepath))
        {
            Debug.LogError(filepath + " DownloadFile DataProcessingError: the file name is not a safe relative path");
            yield break;
        }
        string url = srcUrl + "/" + filepath;
        string target = dstDir + "/" + filepath;
        string temp = AtomicFile.TempSibling(target);
        IFileFetch? fetch = null;
        try
        {
            CheckFileAndCreateDirWhenNeeded(target);
            fetch = FileFetcher.Get(url, temp);
        }
        catch (Exception e)
        {
            Debug.LogError(filepath + " DownloadFile DataProcessingError: " + e.Message);
        }
        if (fetch == null) yield break;

        try
        {
            while (!fetch.IsDone) yield return null;
            Conclude(fetch, temp, target, filepath);
        }
        finally
        {
            // Runs when the routine ends and when it is abandoned (disposed) early.
            fetch.Dispose();
            try { if (File.Exists(temp)) File.Delete(temp); } catch { }
        }
    }

    private static void Conclude(IFileFetch fetch, string temp, string target, string filepath)
    {
        switch (fetch.Result)
        {
            case FileFetchResult.Success:
                try
                {
                    ResetAttributes(target);
                    File.Move(temp, target, true);
                    Debug.Log(filepath + " DownloadFile Success!");
                }
                catch (Exception e)
                {
                    Debug.LogError(filepath + " DownloadFile DataProcessingError: " + e.Message);
                }
                break;
            case FileFetchResult.ProtocolError:
                Debug.LogError(filepath + " DownloadFile ProtocolError: " + fetch.Error);
                break;
            case FileFetchResult.DataProcessingError:
                Debug.LogError(filepath + " DownloadFile DataProcessingError: " + fetch.Error);
                break;
            default:
                Debug.LogError(filepath + " DownloadFile ConnectionError: " + fetch.Error);
                break;
        }
    }

    /// <summary>
    /// A name from a list or a server may become a path only when it is relative, stays below its folder
    /// and has no drive or backslash forms.
    /// </summary>
    internal static bool IsSafeRelativePath(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
        {
            if (part == "..") return false;
        }
        return true;
    }
}
