using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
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
/// to this download's writer, two stages on the thread pool that run side by side: the first appends the bytes to
/// the file, the second feeds them to the hash, so the check needs no second read. The completion goes through
/// both stages after the last fragment. Fragments in the stages count against the request's read-ahead, which
/// keeps memory bounded.
/// </summary>
public class BestHttpLargeFileResourceWebRequester : ResourceAsyncOperation
{
    /// <summary>Requesters created and not yet disposed (main thread only).</summary>
    public static Dictionary<BestHttpLargeFileResourceWebRequester, bool> DownloadingCollection = new();

    /// <summary>Next sequence number (main thread only).</summary>
    public static int sequenceStart = 1;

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
    private readonly object _gate = new();

    // The writer's side. _fileLock guards the file, _hashLock the hash of what went into it; locks are taken in
    // the order _gate, _fileLock, _hashLock, and each stage holds only its own.
    private readonly object _fileLock = new();
    private readonly object _hashLock = new();
    private readonly Stage _fileStage;
    private readonly Stage _hashStage;
    private FileStream? cacheFS;
    private IncrementalHash? _md5Hash;
    private Crc32? _crcHash;
    private bool _hashCoversFile;
    private bool _fileStarted; // callback side, under _gate: the file of this response was created
    private volatile bool _disposed;
    private volatile bool _fragmentFailed;

    public BestHttpLargeFileResourceWebRequester()
    {
        _fileStage = new Stage(FileStep);
        _hashStage = new Stage(HashStep);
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
    public static BestHttpLargeFileResourceWebRequester Create(string name, string url, string md5, int size, bool copyToPersist)
    {
        var existing = Registered(name, url, true, md5 ?? "", 0, size);
        if (existing != null) return existing;
        var r = CreateNew();
        r.fileName = name ?? "";
        r.url = url ?? "";
        r.useMD5 = true;
        r.md5 = md5 ?? "";
        r.fileSize = size;
        r.copyToPersist = copyToPersist;
        Debug.Log("BestHttpLargeFileResourceWebRequester.Create " + I(r.Sequence) + " [" + r.fileName + "] url=" + r.url +
                  " md5=" + r.md5 + " size=" + I(size));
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

    /// <summary>
    /// The registered requester for the name when it fetches the same address with the same check values;
    /// one that differs is disposed (aborting it), so the caller gets a fresh download.
    /// </summary>
    private static BestHttpLargeFileResourceWebRequester? Registered(string name, string url, bool useMD5, string md5, uint crc, int size)
    {
        BestHttpLargeFileResourceWebRequester? found = null;
        foreach (var r in DownloadingCollection.Keys)
        {
            if (r.fileName == name) { found = r; break; }
        }
        if (found == null) return null;
        bool same = found.url == url && found.useMD5 == useMD5 && found.fileSize == size &&
                    (useMD5 ? string.Equals(found.md5, md5, StringComparison.Ordinal) : found.crc == crc);
        if (same)
        {
            Debug.LogWarning("BestHttpLargeFileResourceWebRequester Create existed file=" + name);
            return found;
        }
        Debug.LogWarning("BestHttpLargeFileResourceWebRequester Create replaced file=" + name);
        found.Dispose();
        return null;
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
            DownloadingCollection[this] = true;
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
        var world = World.CurrentOrNull;
        startTime = world != null && world.IsMainThread ? Time.realtimeSinceStartup : 0f;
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
        if (written) TakeWrittenHash(out writtenMd5, out writtenCrc);
        if (useMD5)
        {
            string actual = writtenMd5 ?? GameUtility.GetMD5(cachePath);
            if (!string.Equals(actual, md5, StringComparison.Ordinal))
            {
                result = "md5=" + actual + "/" + md5;
                return false;
            }
        }
        else if (crc != 0)
        {
            uint actual = writtenCrc ?? GameUtility.GetCrc(cachePath);
            if (actual != crc)
            {
                result = "crc=" + I(actual) + "/" + I(crc);
                return false;
            }
        }
        else
        {
            result = "crc=0";
            if (!acceptCrc0) return false;
            result = null;
        }
        if (!copyToPersist) return true;
        if (!GameUtility.SafeCopyFile(cachePath, destPath!))
        {
            result = GameUtility.GetLastError(true) ?? ("copy failed " + destPath);
            return false;
        }
        GameUtility.SafeDeleteFile(cachePath, true);
        return true;
    }

    // The file, under _fileLock.

    private void OpenCache()
    {
        CloseCache();
        lock (_hashLock) _hashCoversFile = false;
        cacheFS = new FileStream(cachePath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        downloadedSize = 0;
        lock (_hashLock)
        {
            if (useMD5)
            {
                _md5Hash?.Dispose();
                _md5Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            }
            else if (crc != 0)
            {
                (_crcHash ??= new Crc32()).Reset();
            }
            _hashCoversFile = true;
        }
    }

    private void CloseCache()
    {
        var fs = cacheFS;
        cacheFS = null;
        fs?.Dispose();
    }

    /// <summary>The hash of what was written since the file was created, when it covers the whole file.</summary>
    private void TakeWrittenHash(out string? md5Hex, out uint? crc32)
    {
        md5Hex = null;
        crc32 = null;
        lock (_fileLock)
        {
            if (cacheFS != null) return; // still being written
        }
        lock (_hashLock)
        {
            if (!_hashCoversFile) return;
            _hashCoversFile = false;
            if (_md5Hash != null)
            {
                Span<byte> digest = stackalloc byte[16];
                _md5Hash.GetHashAndReset(digest);
                md5Hex = Convert.ToHexStringLower(digest);
            }
            if (_crcHash != null) crc32 = _crcHash.GetCurrentHashAsUInt32();
        }
    }

    // Under _hashLock.
    private void DropHash()
    {
        _hashCoversFile = false;
        _md5Hash?.Dispose();
        _md5Hash = null;
        _crcHash = null;
    }

    // ---- callbacks (HTTP client thread) ----

    public void OnHeadersReceived(HttpRequest req, HttpResponse resp)
    {
        lock (_gate)
        {
            if (_disposed || _fragmentFailed) return;
            try
            {
                AppendLog(fileName + " OnHeadersReceived respID=" + I(resp.Id) + " StatusCode=" + I(resp.StatusCode) +
                          " State=" + req.State, false);
                // The headers come once, before any fragment, so the writer has nothing queued yet.
                lock (_fileLock)
                {
                    _fileStarted = false;
                    CloseCache();
                    // A success starts the file anew; an error answer leaves it alone.
                    if (resp.IsSuccess) OpenCache();
                    _fileStarted = resp.IsSuccess;
                }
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
            if (_disposed || _fragmentFailed) return true;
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
                    lock (_fileLock) OpenCache();
                    _fileStarted = true;
                }
                if (req.HandsBackFragments)
                {
                    _fileStage.Post(new WriterOp(req, null, buffer, length, Pooled: false));
                    return false;
                }
                var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
                Buffer.BlockCopy(buffer, 0, copy, 0, length);
                _fileStage.Post(new WriterOp(req, null, copy, length, Pooled: true));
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
            try { lock (_fileLock) CloseCache(); } catch { }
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
            if (_disposed || _fragmentFailed) return;
            try
            {
                // After the last queued write: the check uses the finished file and its hash.
                _fileStage.Post(new WriterOp(req, resp, null, 0, Pooled: false));
            }
            catch (Exception e)
            {
                Complete(req, resp, e);
            }
        }
    }

    // ---- the writer: two stages, each a thread-pool work item that runs one op at a time ----

    /// <summary>
    /// A fragment (<see cref="Buffer"/> set) or the completion of the request. <see cref="Written"/>: the file
    /// stage put the bytes on disk, so the hash stage takes them in.
    /// </summary>
    private readonly record struct WriterOp(HttpRequest Request, HttpResponse? Response, byte[]? Buffer, int Length, bool Pooled,
        bool Written = false, Exception? Error = null);

    /// <summary>A serial queue of ops drained on the thread pool.</summary>
    private sealed class Stage(Action<WriterOp> step) : IThreadPoolWorkItem
    {
        private readonly ConcurrentQueue<WriterOp> _ops = new();
        private int _pending;

        public void Post(in WriterOp op)
        {
            _ops.Enqueue(op);
            if (Interlocked.Increment(ref _pending) == 1) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            do
            {
                if (!_ops.TryDequeue(out var op)) continue;
                try { step(op); }
                catch (Exception e)
                {
                    // The steps catch their own; this only keeps a pool thread alive.
                    try { Debug.LogError("BestHttpLargeFileResourceWebRequester writer: " + e.Message); } catch { }
                }
            }
            while (Interlocked.Decrement(ref _pending) != 0);
        }
    }

    /// <summary>First stage: appends a fragment to the file, or closes it for the completion.</summary>
    private void FileStep(WriterOp op)
    {
        Exception? error = null;
        bool written = false;
        try
        {
            lock (_fileLock)
            {
                if (op.Buffer == null)
                {
                    try { CloseCache(); } catch (Exception e) { error = e; }
                }
                // Disposed, failed or closed: the bytes are dropped.
                else if (!_disposed && !_fragmentFailed && cacheFS != null)
                {
                    try
                    {
                        cacheFS.Write(op.Buffer, 0, op.Length);
                        written = true;
                        downloadedSize += op.Length;
                        if (fileSize > 0) progressDownload = Math.Min((float)downloadedSize / fileSize, 1.0f);
                    }
                    catch (Exception e)
                    {
                        error = e;
                        try { CloseCache(); } catch { }
                    }
                }
            }
            if (error != null && op.Buffer != null)
            {
                lock (_gate)
                {
                    if (!_disposed && !_fragmentFailed) FailFragment(op.Request, error);
                }
            }
        }
        finally
        {
            // A failed close reaches the completion, which reports it.
            _hashStage.Post(op with { Written = written, Error = op.Buffer == null ? error : null });
        }
    }

    /// <summary>Second stage: feeds written bytes to the hash and hands the buffer back, or completes.</summary>
    private void HashStep(WriterOp op)
    {
        if (op.Buffer == null)
        {
            lock (_gate)
            {
                if (!_disposed && !_fragmentFailed) Complete(op.Request, op.Response, op.Error);
            }
            return;
        }
        try
        {
            lock (_hashLock)
            {
                if (!op.Written) _hashCoversFile = false;
                else if (_hashCoversFile)
                {
                    _md5Hash?.AppendData(op.Buffer, 0, op.Length);
                    _crcHash?.Append(op.Buffer.AsSpan(0, op.Length));
                }
            }
        }
        finally
        {
            if (op.Pooled) System.Buffers.ArrayPool<byte>.Shared.Return(op.Buffer);
            else op.Request.ReleaseFragment(op.Buffer);
        }
    }

    /// <summary>The completion of the request, after every write; under _gate. The done flag is written last.</summary>
    private void Complete(HttpRequest req, HttpResponse? resp, Exception? closeError = null)
    {
        try
        {
            lock (_fileLock) CloseCache();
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
            try { lock (_hashLock) DropHash(); } catch { }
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
        DownloadingCollection.Remove(this);
        HttpRequest? r;
        lock (_gate)
        {
            _disposed = true;
            r = request;
            request = null;
            if (r != null)
            {
                r.DetachCallbacks();
                if (!r.IsDone) r.Abort();
            }
            try
            {
                lock (_fileLock) CloseCache();
                lock (_hashLock) DropHash();
            }
            catch (Exception e) { Debug.LogError("BestHttpLargeFileResourceWebRequester.Dispose " + fileName + " " + e.Message); }
        }
        // Waits for a callback of the request that is still running; it finds this requester disposed.
        r?.Dispose();
    }
}
