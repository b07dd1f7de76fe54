using System.Buffers;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Web;
using static Invariant;

namespace AssetBundles;

/// <summary>
/// Downloads one bundle into the temporary folder, streaming the body to disk in fragments, verifies it by
/// MD5 or CRC-32 and, when asked, copies it into the persistent bundle folder. A file already complete and
/// verified in the temporary folder counts as downloaded without a request.
/// The headers, fragment and completion callbacks run on the HTTP client's callback thread, one at a time;
/// they and <see cref="Dispose"/> share one lock per requester, and the done flag is written last.
/// The callback thread serves every download, so it never touches the disk per fragment: it hands each fragment
/// to this download's <see cref="FragmentWriter{TOwner}"/>, which appends it to the file and feeds the hash on the
/// thread pool. The completion goes through the writer after the last fragment. Fragments in the writer count
/// against the request's read-ahead, which keeps memory bounded.
/// </summary>
public class BestHttpLargeFileResourceWebRequester : ResourceAsyncOperation
{
    /// <summary>Requesters created and not yet disposed (main thread only).</summary>
    public static Dictionary<BestHttpLargeFileResourceWebRequester, bool> DownloadingCollection = new();

    /// <summary>Next sequence number (main thread only).</summary>
    public static int sequenceStart = 1;

    internal static readonly DownloadRegistry<BestHttpLargeFileResourceWebRequester> Registry =
        new("BestHttpLargeFileResourceWebRequester", () => DownloadingCollection, r => r.fileName);

    public const string NO_EXCEPTION = DownloadText.NO_EXCEPTION;

    public bool useMD5;
    public string md5 = "";
    public HttpRequest? request;
    public bool isOver;
    public float progressDownload;
    public int downloadTimes = -2;
    public int retryTimes;
    public string? downloadLengthkey;
    public string? status;
    public int fileSize;
    public bool success;
    public float startTime;
    public int downloadedSize;
    public string? destPath;

    private readonly StringBuilder _debugInfo = new();
    private readonly RequesterGate _gate = new();

    // Writes the temporary file; its locks are taken after _gate, never the other way round.
    private readonly FragmentWriter<Fragment> _writer;
    private bool _fileStarted; // callback side, under _gate: the file of this response was created
    private volatile bool _fragmentFailed;
    private long _received; // callback side, under _gate: bytes of this response handed to the writer

    public BestHttpLargeFileResourceWebRequester()
    {
        _writer = new FragmentWriter<Fragment>(GiveBack, OnWriteFailed, OnWritten);
    }

    public int Sequence { get; protected set; }
    public bool noCache { get; set; }
    public string fileName { get; protected set; } = "";
    public string url { get; protected set; } = "";
    public string cachePath { get; protected set; } = "";
    public uint crc { get; protected set; }
    public Exception? RequestException { get; protected set; }
    public string ResponseException { get; protected set; } = "";
    public bool copyToPersist { get; protected set; }

    /// <summary>The diagnostic lines of this download.</summary>
    public string debugInfo => GetDebugInfo();

    public HttpRequest? Request => request;

    // ---- creation ----

    /// <summary>A download verified by MD5 (32 lower-case hexadecimal digits).</summary>
    public static BestHttpLargeFileResourceWebRequester Create(string name, string url, string md5, int size, bool copyToPersist) =>
        Create(name, url, md5, 0, size, copyToPersist);

    /// <summary>
    /// A download verified by MD5 and, when <paramref name="crc"/> is not 0, also by CRC-32: every value the catalogue
    /// lists is checked, so the start-up check of the stored bundles agrees with what the download accepted.
    /// </summary>
    public static BestHttpLargeFileResourceWebRequester Create(string name, string url, string md5, uint crc, int size, bool copyToPersist)
    {
        var existing = Registered(name, url, true, md5 ?? "", crc, size);
        if (existing != null) return existing;
        var r = CreateNew();
        r.fileName = name ?? "";
        r.url = url ?? "";
        r.useMD5 = true;
        r.md5 = md5 ?? "";
        r.crc = crc;
        r.fileSize = size;
        r.copyToPersist = copyToPersist;
        Debug.Log("BestHttpLargeFileResourceWebRequester.Create " + I(r.Sequence) + " [" + r.fileName + "] url=" + r.url +
                  " md5=" + r.md5 + (crc != 0 ? " crc=" + I(crc) : "") + " size=" + I(size));
        r.SetUp();
        return r;
    }

    /// <summary>A download verified by CRC-32; 0 accepts whatever arrives (but never a file already on disk).</summary>
    public static BestHttpLargeFileResourceWebRequester Create(string name, string url, uint crc, int size, bool copyToPersist)
    {
        var existing = Registered(name, url, false, "", crc, size);
        if (existing != null) return existing;
        var r = CreateNew();
        r.fileName = name ?? "";
        r.url = url ?? "";
        r.useMD5 = false;
        r.crc = crc;
        r.fileSize = size;
        r.copyToPersist = copyToPersist;
        r.AppendLog("BestHttpLargeFileResourceWebRequester.Init " + I(r.Sequence) + " [" + r.fileName + "] url=" + r.url +
                    " crc=" + I(crc) + " size=" + I(size), false);
        r.SetUp();
        return r;
    }

    public static BestHttpLargeFileResourceWebRequester CreateNew()
    {
        var r = new BestHttpLargeFileResourceWebRequester { Sequence = sequenceStart };
        sequenceStart++;
        return r;
    }

    /// <summary>The registered requester for the name when it fetches the same address with the same check values.</summary>
    private static BestHttpLargeFileResourceWebRequester? Registered(string name, string url, bool useMD5, string md5, uint crc, int size) =>
        Registry.Existing(name, r => r.url == url && r.useMD5 == useMD5 && r.fileSize == size && r.crc == crc &&
                                     (!useMD5 || string.Equals(r.md5, md5, StringComparison.Ordinal)));

    /// <summary>Back to a fresh process: running requesters disposed, none registered, numbering from the start.</summary>
    internal static void ResetRegistry()
    {
        Registry.Reset();
        sequenceStart = 1;
    }

    private void SetUp()
    {
        try
        {
            // The name came from a list or a server: it becomes a path only when it stays inside the folders.
            if (!AssetBundleUtility.IsSafeBundleName(fileName))
                throw new ArgumentException("refused bundle name \"" + fileName + "\"");
            if (copyToPersist) destPath = AssetBundleUtility.GetPersistentDataPath(fileName);
            cachePath = AssetBundleUtility.GetTemporaryDataPath(fileName).Replace('\\', '/');
            GameUtility.CheckFileAndCreateDirWhenNeeded(cachePath);
            request = null;
            progressDownload = 0;
            downloadTimes = -1;
            downloadedSize = 0;
            Registry.Add(this);
            if (CheckCacheFile(false, out _))
            {
                success = true;
                Volatile.Write(ref isOver, true);
                Debug.Log(" [" + fileName + "] CheckCacheFileSuccess!");
                return;
            }
            StartRequest();
        }
        catch (Exception e)
        {
            FailInit(e);
        }
    }

    private void FailInit(Exception e)
    {
        request = null;
        success = false;
        status = string.Format(CultureInfo.InvariantCulture, "{3} [{2}] BestHttpLargeFileResourceWebRequester.Init Error: {0} url: {1}",
            e.Message, url, fileName, HostClock.TimeOfDay);
        AppendLog(status, true);
        Volatile.Write(ref isOver, true);
    }

    /// <summary>Sends the request; the whole file is always fetched from its first byte.</summary>
    public void Start()
    {
        try { StartRequest(); }
        catch (Exception e) { FailInit(e); }
    }

    private void StartRequest()
    {
        Volatile.Write(ref isOver, false);
        downloadTimes = 0;
        int fragment = DownloadSettings.FragmentSize > 0 ? DownloadSettings.FragmentSize : DownloadSettings.DefaultFragmentSize;
        int queue = DownloadSettings.MaxFragmentQueueLength > 0 ? DownloadSettings.MaxFragmentQueueLength : DownloadSettings.DefaultMaxFragmentQueueLength;
        var r = new HttpRequest(DownloadSettings.CheckedUri(url), HttpMethods.Get, OnRequestFinished)
        {
            ConnectTimeout = DownloadSettings.Seconds(DownloadSettings.ConnectionTimeout),
            // A bundle may take long on a slow link; only silence ends it.
            Timeout = Timeout.InfiniteTimeSpan,
            InactivityTimeout = DownloadSettings.Seconds(DownloadSettings.SocketTimeout),
            DisableCache = true,
            UseStreaming = true,
            StreamFragmentSize = fragment,
            MaxFragmentQueueLength = queue,
            OnHeadersReceived = OnHeadersReceived,
            OnStreamingData = OnDataDownloaded,
            // The writer hands each fragment back once written, so the read-ahead bound covers it too.
            HandsBackFragments = true,
        };
        startTime = DownloadSettings.SendTime();
        request = r;
        r.Send(DownloadSettings.Http);
    }

    // ---- queries ----

    public override bool IsDone() => Volatile.Read(ref isOver);

    public bool Success() => IsDone() && success;

    public override float Progress() => progressDownload;

    public override void Update() { }

    public string error => status ?? "";

    public void AppendLog(string text, bool isError)
    {
        lock (_gate)
        {
            _debugInfo.Append(text).Append('\n');
            if (isError) Debug.LogError(_debugInfo.ToString());
        }
    }

    public string GetDebugInfo()
    {
        lock (_gate) return _debugInfo.ToString();
    }

    // ---- temporary file ----

    /// <summary>
    /// Whether the temporary file is complete and verified (and, with <see cref="copyToPersist"/>, copied into
    /// the persistent folder, the temporary copy then deleted). <paramref name="result"/> says why not.
    /// <paramref name="written"/>: the file was just written by this requester, whose hash of it stands in for a
    /// second read.
    /// </summary>
    private bool CheckCacheFile(bool acceptCrc0, out string? result, bool written = false)
    {
        result = null;
        if (!File.Exists(cachePath))
        {
            result = "cache file not exists " + cachePath;
            return false;
        }
        string? writtenMd5 = null;
        uint? writtenCrc = null;
        if (written) _writer.TakeHash(out writtenMd5, out writtenCrc);
        if (useMD5)
        {
            string actual = writtenMd5 ?? GameUtility.GetMD5(cachePath);
            if (!string.Equals(actual, md5, StringComparison.Ordinal))
            {
                result = "md5=" + actual + "/" + md5;
                return false;
            }
        }
        if (crc != 0)
        {
            uint actual = writtenCrc ?? GameUtility.GetCrc(cachePath);
            if (actual != crc)
            {
                result = "crc=" + I(actual) + "/" + I(crc);
                return false;
            }
        }
        else if (!useMD5)
        {
            result = "crc=0";
            if (!acceptCrc0) return false;
            result = null;
        }
        // The catalogue's size is checked too: the start-up check compares it, so a file of another length would be
        // fetched again at every start.
        if (fileSize > 0)
        {
            long length = new FileInfo(cachePath).Length;
            if (length != fileSize)
            {
                result = "size=" + length.ToString(CultureInfo.InvariantCulture) + "/" + I(fileSize);
                return false;
            }
        }
        GameUtility.SafeDeleteFile(cachePath + UnverifiedSuffix);
        if (!copyToPersist) return true;
        if (!GameUtility.SafeCopyFile(cachePath, destPath!))
        {
            result = GameUtility.GetLastError(true) ?? ("copy failed " + destPath);
            return false;
        }
        GameUtility.SafeDeleteFile(cachePath, true);
        return true;
    }

    // ---- the writer's side ----

    /// <summary>The request a fragment came from; a pooled fragment is a copy from the shared array pool.</summary>
    private readonly record struct Fragment(HttpRequest Request, bool Pooled);

    /// <summary>
    /// Beside a temporary file from the moment it is written until it passes its check, so a start after a kill
    /// knows which temporary files are unverified and removes them.
    /// </summary>
    public const string UnverifiedSuffix = ".unverified";

    // Under _gate: the file of this response starts anew, with the hash this download checks.
    private void OpenCache()
    {
        File.WriteAllBytes(cachePath + UnverifiedSuffix, Array.Empty<byte>());
        _writer.Open(() => new FileStream(cachePath, FileMode.Create, FileAccess.Write, FileShare.Read, 1),
            (useMD5 ? FragmentHash.Md5 : FragmentHash.None) | (crc != 0 ? FragmentHash.Crc32 : FragmentHash.None));
        downloadedSize = 0;
        _received = 0;
    }

    private static void GiveBack(Fragment f, byte[] buffer)
    {
        if (f.Pooled) ArrayPool<byte>.Shared.Return(buffer);
        else f.Request.ReleaseFragment(buffer);
    }

    private void OnWritten(long length)
    {
        downloadedSize = (int)length;
        if (fileSize > 0) progressDownload = Math.Min((float)downloadedSize / fileSize, 1.0f);
    }

    private void OnWriteFailed(Fragment f, Exception e)
    {
        lock (_gate)
        {
            if (!_gate.IsClosed && !_fragmentFailed) FailFragment(f.Request, e);
        }
    }

    // ---- callbacks (HTTP client thread) ----

    public void OnHeadersReceived(HttpRequest req, HttpResponse resp)
    {
        lock (_gate)
        {
            if (_gate.IsClosed || _fragmentFailed) return;
            try
            {
                AppendLog(fileName + " OnHeadersReceived respID=" + I(resp.Id) + " StatusCode=" + I(resp.StatusCode) +
                          " State=" + req.State, false);
                // The headers come once, before any fragment, so the writer has nothing queued yet.
                _fileStarted = false;
                _writer.Close();
                // A success starts the file anew; an error answer leaves it alone.
                if (resp.IsSuccess) OpenCache();
                _fileStarted = resp.IsSuccess;
            }
            catch (Exception e)
            {
                FailFragment(req, e);
            }
        }
    }

    /// <summary>
    /// Hands one fragment to the writer. A request that hands fragments back keeps the buffer until it is written
    /// (returns false); otherwise the bytes are copied and the buffer is consumed.
    /// </summary>
    public bool OnDataDownloaded(HttpRequest req, HttpResponse resp, byte[] buffer, int length)
    {
        lock (_gate)
        {
            if (_gate.IsClosed || _fragmentFailed) return true;
            try
            {
                downloadTimes += 1;
                var state = req.State;
                bool statusOk = resp != null && resp.IsSuccess;
                if ((state != HttpRequestStates.Processing && state != HttpRequestStates.Finished) || buffer == null || !statusOk)
                {
                    AppendLog(fileName + " OnDataDownloaded downloadTimes=" + I(downloadTimes) + " State=" + state +
                              " Success=" + (statusOk ? "True" : "False"), false);
                    return true;
                }
                if (!_fileStarted)
                {
                    OpenCache();
                    _fileStarted = true;
                }
                // A body longer than the catalogue lists is never the bundle: it stops before it fills the disk.
                _received += length;
                if (fileSize > 0 && _received > fileSize)
                {
                    FailFragment(req, new InvalidDataException("body passes the listed size " + I(fileSize)));
                    return true;
                }
                if (req.HandsBackFragments)
                {
                    _writer.Write(new Fragment(req, Pooled: false), buffer, length);
                    return false;
                }
                var copy = ArrayPool<byte>.Shared.Rent(length);
                Buffer.BlockCopy(buffer, 0, copy, 0, length);
                _writer.Write(new Fragment(req, Pooled: true), copy, length);
            }
            catch (Exception e)
            {
                FailFragment(req, e);
            }
            return true;
        }
    }

    // A write that fails decides the download at once: the text first, then the abort, the done flag last;
    // nothing the request reports later changes the outcome. Runs under _gate.
    private void FailFragment(HttpRequest req, Exception e)
    {
        try
        {
            _fragmentFailed = true;
            success = false;
            RequestException = req.Exception;
            string line = HostClock.TimeOfDay + " OnDataDownloaded Failed with Exception " + fileName + " url = " + url + " msg = " + e.Message +
                          " \\nstacktrace = " + e.StackTrace + " \\nreq.Exception = " + (req.Exception?.ToString() ?? NO_EXCEPTION);
            status = line;
            AppendLog(line, true);
            try { _writer.Close(); } catch { }
            req.Abort();
        }
        catch { }
        finally
        {
            Volatile.Write(ref isOver, true);
        }
    }

    public void OnRequestFinished(HttpRequest req, HttpResponse? resp)
    {
        lock (_gate)
        {
            if (_gate.IsClosed || _fragmentFailed) return;
            try
            {
                // After the last queued write: the check uses the finished file and its hash.
                _writer.Finish(closeError =>
                {
                    lock (_gate)
                    {
                        if (!_gate.IsClosed && !_fragmentFailed) Complete(req, resp, closeError);
                    }
                });
            }
            catch (Exception e)
            {
                Complete(req, resp, e);
            }
        }
    }

    /// <summary>The completion of the request, after every write; under _gate. The done flag is written last.</summary>
    private void Complete(HttpRequest req, HttpResponse? resp, Exception? closeError = null)
    {
        try
        {
            _writer.Close();
            if (closeError != null) throw closeError;
            success = false;
            var state = req.State;
            switch (state)
            {
                case HttpRequestStates.Finished when resp != null && resp.IsSuccess:
                    FinishedOk(req, resp);
                    break;
                case HttpRequestStates.Finished:
                    Record(req, resp);
                    Failed(req, HostClock.TimeOfDay + string.Format(CultureInfo.InvariantCulture, " [{4}] Finished! Server Error Code: {0}-{1} Message: {2} {3}",
                        resp?.StatusCode, resp?.Message, resp?.DataAsText, url, fileName));
                    break;
                case HttpRequestStates.Error:
                    Record(req, resp);
                    Failed(req, HostClock.TimeOfDay + " Error! " + fileName + DownloadText.ErrorDetail(req.Exception));
                    break;
                case HttpRequestStates.Aborted:
                    Record(req, resp);
                    Failed(req, HostClock.TimeOfDay + " Aborted! " + fileName + DownloadText.Tail(RequestException));
                    break;
                case HttpRequestStates.ConnectionTimedOut:
                    Record(req, resp);
                    Failed(req, HostClock.TimeOfDay + " ConnectionTimedOut! " + fileName + DownloadText.Tail(RequestException));
                    break;
                case HttpRequestStates.TimedOut:
                    Record(req, resp);
                    Failed(req, HostClock.TimeOfDay + " BestHttpLargeFileResourceWebRequester TimedOut! " + fileName + DownloadText.Tail(RequestException));
                    break;
            }
        }
        catch (Exception e)
        {
            success = false;
            status = " [" + fileName + "] check failed ! Exception:" + e.Message;
            try { AppendLog(status, true); } catch { }
        }
        finally
        {
            try { _writer.DropHash(); } catch { }
            Volatile.Write(ref isOver, true);
        }
    }

    private void FinishedOk(HttpRequest req, HttpResponse resp)
    {
        string? result;
        bool ok;
        if (downloadedSize <= 0)
        {
            // A bundle always has a body: a 304 or an empty answer is no file.
            ok = false;
            result = "empty body";
        }
        else
        {
            ok = CheckCacheFile(true, out result, written: true);
        }
        success = ok;
        if (ok) return;
        try
        {
            status = " [" + fileName + "] check failed ! (" + result + ", size=" + I(GameUtility.GetFileSize(cachePath)) + "/" +
                     I(downloadedSize) + "/" + I(fileSize) + ", times=" + I(downloadTimes) + ") debug =" + _debugInfo;
        }
        catch (Exception e)
        {
            status = " [" + fileName + "] check failed ! Exception:" + e.Message;
        }
        Record(req, resp);
        AppendLog(status, true);
    }

    private void Record(HttpRequest req, HttpResponse? resp)
    {
        RequestException = req.Exception;
        ResponseException = DownloadText.ResponseSummaryOr(resp, ResponseException);
    }

    private void Failed(HttpRequest req, string text)
    {
        success = false;
        status = text;
        request = null;
        AppendLog(text, true);
    }

    // ---- end ----

    /// <summary>
    /// Unregisters; detaches the callbacks, aborts the request and closes the temporary file under the
    /// requester's lock, so no callback writes afterwards and the writer drops what it still holds. The partial
    /// file stays for the next attempt.
    /// </summary>
    public override void Dispose()
    {
        Registry.Remove(this);
        _gate.Close(ref request, () =>
        {
            try { _writer.Dispose(); }
            catch (Exception e) { Debug.LogError("BestHttpLargeFileResourceWebRequester.Dispose " + fileName + " " + e.Message); }
        });
    }
}
