using Engine;
using Engine.Web;
using static Invariant;

namespace AssetBundles;

/// <summary>
/// An HTTP GET whose body is held in memory and written whole to the temporary file (by the HTTP client's transfer,
/// off the callback thread), verified by CRC-32 and optionally copied into the persistent bundle folder (on the
/// thread pool). Callbacks and the copy's ending run under the requester's lock, which <see cref="Dispose"/>
/// shares; the done flag is written last.
/// </summary>
public class BestHttpSmallFileResourceWebRequester : ResourceAsyncOperation
{
    /// <summary>Requesters created and not yet disposed (main thread only).</summary>
    public static Dictionary<BestHttpSmallFileResourceWebRequester, bool> DownloadingCollection = new();

    /// <summary>Last sequence number handed out (main thread only).</summary>
    public static int sequence;

    internal static readonly DownloadRegistry<BestHttpSmallFileResourceWebRequester> Registry =
        new("BestHttpSmallFileResourceWebRequester", () => DownloadingCollection, r => r.fileName);

    public HttpRequest? request;
    public bool isOver;
    public bool success;
    public string? status;
    public int fileSize;
    public float progressDownload;
    public string? destPath;
    public float startTime;

    private readonly RequesterGate _gate = new();

    public int Sequence { get; protected set; }
    public string fileName { get; protected set; } = "";
    public string url { get; protected set; } = "";
    public string cachePath { get; protected set; } = "";
    public uint crc { get; protected set; }
    public Exception? RequestException { get; protected set; }
    public string ResponseException { get; protected set; } = "";
    public bool copyToPersist { get; protected set; }

    public HttpRequest? Request => request;

    /// <summary>The cache path argument is not used: the temporary path of the name is.</summary>
    public static BestHttpSmallFileResourceWebRequester Create(string name, string url, string? cachePath, uint crc, int size, bool copyToPersist)
    {
        var existing = Registered(name, url, crc, size);
        if (existing != null) return existing;
        return Get().Init(name, url, cachePath, crc, size, copyToPersist);
    }

    public static BestHttpSmallFileResourceWebRequester Get()
    {
        sequence++;
        return new BestHttpSmallFileResourceWebRequester { Sequence = sequence };
    }

    /// <summary>The registered requester for the name when it fetches the same address with the same CRC and size.</summary>
    private static BestHttpSmallFileResourceWebRequester? Registered(string name, string url, uint crc, int size) =>
        Registry.Existing(name, r => r.url == url && r.crc == crc && r.fileSize == size);

    /// <summary>Back to a fresh process: running requesters disposed, none registered, numbering from the start.</summary>
    internal static void ResetRegistry()
    {
        Registry.Reset();
        sequence = 0;
    }

    public BestHttpSmallFileResourceWebRequester Init(string name, string url, string? cachePath, uint crc, int size, bool copyToPersist)
    {
        var existing = Registered(name, url, crc, size);
        if (existing != null) return existing;
        Debug.Log("BestHttpSmallFileResourceWebRequester.Init " + I(Sequence) + " [" + name + "] url=" + url);
        this.crc = crc;
        fileSize = size;
        fileName = name ?? "";
        this.url = url ?? "";
        this.copyToPersist = copyToPersist;
        request = null;
        Volatile.Write(ref isOver, false);
        success = false;
        status = null;
        Registry.Add(this);
        // The name came from a list or a server: it becomes a path only when it stays inside the folders.
        if (!AssetBundleUtility.IsSafeBundleName(fileName))
        {
            Fail(HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester refused file name " + fileName);
            return this;
        }
        if (copyToPersist) destPath = AssetBundleUtility.GetPersistentDataPath(fileName);
        this.cachePath = AssetBundleUtility.GetTemporaryDataPath(fileName).Replace('\\', '/');
        GameUtility.SafeDeleteFile(this.cachePath, true);
        Start();
        return this;
    }

    public void Start()
    {
        progressDownload = 0;
        Volatile.Write(ref isOver, false);
        try
        {
            var r = new HttpRequest(DownloadSettings.CheckedUri(url), HttpMethods.Get, OnRequestFinished)
            {
                ConnectTimeout = DownloadSettings.Seconds(DownloadSettings.ConnectionTimeout),
                Timeout = DownloadSettings.Seconds(DownloadSettings.SocketTimeout),
                DisableCache = true,
                OnDownloadProgress = OnDownloadProgress,
                // Written by the transfer as it arrives, so no request's callbacks wait for another's disk.
                BodyFile = cachePath.Length > 0 ? cachePath : null,
            };
            startTime = DownloadSettings.SendTime();
            request = r;
            r.Send(DownloadSettings.Http);
        }
        catch (Exception e)
        {
            request = null;
            RequestException = e;
            Fail(HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester Request Finished with Error! " + fileName + DownloadText.ErrorDetail(e));
        }
    }

    private void Fail(string text)
    {
        lock (_gate)
        {
            success = false;
            status = text;
            Debug.LogError(text);
            Volatile.Write(ref isOver, true);
        }
    }

    public override bool IsDone() => Volatile.Read(ref isOver);

    public bool Success() => IsDone() && success;

    public override float Progress() => IsDone() ? 1.0f : progressDownload;

    public override void Update() { }

    public string error => status ?? "";

    public byte[]? bytes => request?.Response?.Data;

    public int byteSize => (request?.Response ?? throw new InvalidOperationException("byteSize of " + fileName + " read without a response")).Data?.Length ?? 0;

    public string? text => request?.Response?.DataAsText;

    // ---- callbacks (HTTP client thread) ----

    /// <summary>Bytes received against the announced length, or the expected size while none is known.</summary>
    public void OnDownloadProgress(HttpRequest req, long downloaded, long length)
    {
        lock (_gate)
        {
            if (_gate.IsClosed) return;
            if (length <= 0) length = fileSize;
            progressDownload = length <= 0 ? 0f : (float)((double)downloaded / length);
        }
    }

    public void OnRequestFinished(HttpRequest req, HttpResponse? resp)
    {
        lock (_gate)
        {
            if (_gate.IsClosed) return;
            bool copying = false;
            try
            {
                success = false;
                switch (req.State)
                {
                    case HttpRequestStates.Finished when resp != null && resp.IsSuccess:
                        copying = FinishedOk(req, resp);
                        break;
                    case HttpRequestStates.Finished:
                        Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester Request finished Successfully, but the server sent an error. " +
                                          DownloadText.ResponseSummary(resp) + " " + fileName);
                        break;
                    case HttpRequestStates.Error:
                        Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester Request Finished with Error! " + fileName + DownloadText.ErrorDetail(req.Exception));
                        break;
                    case HttpRequestStates.Aborted:
                        Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester Request Aborted! " + fileName + DownloadText.Tail(req.Exception));
                        break;
                    case HttpRequestStates.ConnectionTimedOut:
                        Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester Connection Timed Out! " + fileName + DownloadText.Tail(req.Exception));
                        break;
                    case HttpRequestStates.TimedOut:
                        Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester state=" + req.State + " " + fileName + DownloadText.Tail(req.Exception));
                        break;
                }
            }
            catch (Exception e)
            {
                success = false;
                status ??= HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester " + fileName + " " + e.Message;
                Debug.LogError(status);
            }
            finally
            {
                // A copy into the persistent folder sets the flag once it is done.
                if (!copying) Volatile.Write(ref isOver, true);
            }
        }
    }

    /// <summary>True when the checked file goes on to the persistent folder, which then ends the download.</summary>
    private bool FinishedOk(HttpRequest req, HttpResponse resp)
    {
        byte[]? body = resp.Data;
        if (body == null || body.Length == 0)
        {
            // A file download always expects a body: a 304 or an empty answer is no file.
            Debug.LogError("BestHttpSmallFileResourceWebRequester.OnRequestFinished resp.Data = null " + fileName + " Url=" + url);
            Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester empty body " + fileName);
            return false;
        }
        if (!req.BodyFileWritten)
        {
            GameUtility.SafeDeleteFile(cachePath);
            Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester write failed " + cachePath + " " +
                              (req.BodyFileError?.Message ?? "no file to write the body to"));
            return false;
        }
        // The CRC-32 of what the transfer wrote into the file, taken as it wrote it.
        if (crc != 0 && req.BodyFileCrc32 != crc)
        {
            Failed(req, resp, HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester crc check failed ! " + cachePath);
            return false;
        }
        if (!copyToPersist)
        {
            success = true;
            Debug.Log(HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester crc check success " + cachePath);
            return false;
        }
        // The copy (written through and flushed) runs off the callback thread, which every other request shares.
        _ = Task.Run(CopyToPersist);
        return true;
    }

    private void CopyToPersist()
    {
        bool copied;
        string? failure;
        try
        {
            copied = GameUtility.SafeCopyFile(cachePath, destPath!);
            failure = copied ? null : GameUtility.GetLastError(true) ?? ("SafeCopyFile failed " + destPath);
        }
        catch (Exception e)
        {
            copied = false;
            failure = "SafeCopyFile failed " + destPath + " " + e.Message;
        }
        lock (_gate)
        {
            if (_gate.IsClosed) return;
            success = copied;
            if (!copied) status = failure;
            Debug.Log(HostClock.TimeOfDay + " BestHttpSmallFileResourceWebRequester crc check success " + cachePath);
            Volatile.Write(ref isOver, true);
        }
    }

    private void Failed(HttpRequest req, HttpResponse? resp, string text)
    {
        success = false;
        GameUtility.SafeDeleteFile(cachePath);
        RequestException = req.Exception;
        ResponseException = DownloadText.ResponseSummaryOr(resp, ResponseException);
        status = text;
        Debug.LogError(text);
    }

    /// <summary>Unregisters, detaches the callbacks and aborts the request; nothing arrives afterwards.</summary>
    public override void Dispose()
    {
        Debug.Log("BestHttpSmallFileResourceWebRequester.Dispose Name=" + fileName + " Url=" + url);
        Registry.Remove(this);
        _gate.Close(ref request);
    }
}
