/*
 * Runs one request in the background and brings its outcome back to fields a caller polls.
 * SendWebRequest picks the route from the URL: StartFile reads on a thread-pool task, StartHttp
 * hangs callbacks on an HttpRequest, and an address neither can serve is concluded at once. Both
 * routes feed the download handler piece by piece under _handlerGate, finish it in CompleteHandler
 * and pass the outcome to PostConclude, which moves it to the world's main thread. Conclude
 * accepts the first outcome and publishes it. Abort and Dispose raise _stopped, which the
 * background side checks before it gives the handler more data.
 */
using System.Globalization;
using System.Text;

namespace Engine.Web;

/// <summary>
/// The engine's polled web request. Send it, then poll <see cref="isDone"/> once per frame or yield the returned
/// operation from a step routine. http and https go through <see cref="HttpClientHost"/>; file URLs and bare
/// absolute paths are read from disk. Results (code, result, error, handler state) are written on the main
/// thread at the start of a frame, and <see cref="isDone"/> turns true last.
/// </summary>
public class UnityWebRequest : IDisposable
{
    public enum Result
    {
        InProgress,
        Success,
        /// <summary>
        /// Also covers refused and malformed addresses, aborts, time-outs and unreadable files. The
        /// response code can still be non-zero when the transfer broke after the headers came.
        /// </summary>
        ConnectionError,
        ProtocolError,
        /// <summary>
        /// The handler refused or could not finish the data, or the body passed the handler's size
        /// limit.
        /// </summary>
        DataProcessingError,
    }

    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbHEAD = "HEAD";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbDELETE = "DELETE";

    /// <summary>
    /// Block size of file reads and of http fragments alike, so a handler sees at most 65536 bytes
    /// per Receive.
    /// </summary>
    private const int FragmentSize = 64 * 1024;
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    /// <summary>
    /// The handler's SetContentLength, Receive and Complete run under this lock after a look at
    /// _stopped. Dispose raises _stopped before taking the lock, so none of the three runs on a
    /// handler it has disposed.
    /// </summary>
    private readonly object _handlerGate = new();
    /// <summary>
    /// Stays null for file requests. The http callback fills a new map and only then assigns it, so
    /// lookups do not meet a half-filled one.
    /// </summary>
    private Dictionary<string, string>? _responseHeaders;
    private HttpRequest? _http;
    /// <summary>
    /// Doubles as the "was sent" mark: a non-null value locks the headers, bars a second send and
    /// moves the progress values off -1.
    /// </summary>
    private UnityWebRequestAsyncOperation? _op;
    private CancellationTokenSource? _fileCancel;
    private World? _world;
    /// <summary>
    /// Volatile and written after the other results, so a thread that reads true also sees the
    /// code, result and error that belong to it.
    /// </summary>
    private volatile bool _isDone;
    private volatile bool _stopped;
    /// <summary>
    /// Set when the handler refuses a fragment. The transfer is then aborted, and this text lets
    /// OnFinished report a data error instead of "Request aborted".
    /// </summary>
    private string? _handlerError;
    private long _downloaded;
    private bool _disposed;

    public UnityWebRequest() : this("", kHttpVerbGET, null, null) { }
    public UnityWebRequest(string url) : this(url, kHttpVerbGET, null, null) { }
    public UnityWebRequest(string url, string method) : this(url, method, null, null) { }

    public UnityWebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
    {
        this.url = url ?? "";
        // Upper-cased because StartHttp compares with the upper-case verbs exactly: "post" becomes
        // "POST", null or empty becomes "GET".
        this.method = string.IsNullOrEmpty(method) ? kHttpVerbGET : method.ToUpperInvariant();
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public static UnityWebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer(), null);

    public static UnityWebRequest Head(string url) => new(url, kHttpVerbHEAD, null, null);

    /// <summary>POST of a text body (UTF-8) with the given content type.</summary>
    public static UnityWebRequest Post(string url, string postData, string contentType) =>
        Post(url, Encoding.UTF8.GetBytes(postData ?? ""), contentType);

    public static UnityWebRequest Post(string url, byte[]? body, string contentType) =>
        new(url, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { contentType = contentType });

    public static UnityWebRequest Put(string url, byte[]? body) =>
        new(url, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(body));

    public string url { get; set; }
    public string method { get; set; }
    public DownloadHandler? downloadHandler { get; set; }
    public UploadHandler? uploadHandler { get; set; }
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;
    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>Overall limit in seconds; 0 means none.</summary>
    public int timeout { get; set; }

    /// <summary>Connect limit in seconds.</summary>
    public int connectTimeout { get; set; } = 20;

    /// <summary>Longest silence of the server in seconds; 0 means none. A slow stream that keeps sending is fine.</summary>
    public int inactivityTimeout { get; set; } = 60;

    /// <summary>Client used for http and https; null means the default one.</summary>
    public HttpClientHost? httpClient { get; set; }

    public bool isDone => _isDone;
    public Result result { get; private set; } = Result.InProgress;
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public bool isModifiable => _op == null;

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>
    /// -1 before the send and 1 after the end, failed requests included. In between the handler
    /// estimates it; without a handler it stays 0.
    /// </summary>
    public float downloadProgress => _isDone ? 1f : _op == null ? -1f : downloadHandler?.Progress() ?? 0f;
    public float uploadProgress => _isDone ? 1f : _op == null ? -1f : 0f;

    public void SetRequestHeader(string name, string value)
    {
        if (!isModifiable) throw new InvalidOperationException("The request was sent already.");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A header needs a name.", nameof(name));
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value ?? ""));
    }

    /// <summary>
    /// A missing name gives the default pair, whose Value is null, so no separate test is needed.
    /// </summary>
    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Hands out a copy, so a caller's changes do not reach the stored headers.
    /// </summary>
    public Dictionary<string, string>? GetResponseHeaders() => _responseHeaders == null ? null : new(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request; call once. The operation can be yielded from a step routine.</summary>
    public UnityWebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_op != null) throw new InvalidOperationException("A request is sent once; make a new one to try again.");
        // Must exist before a route starts: a refused address runs Conclude inside this call, and
        // that finishes the operation.
        _op = new UnityWebRequestAsyncOperation(this);
        _world = World.CurrentOrNull;
        try
        {
            string u = url.Trim();
            // Read now, while the calling script is still on the stack. StartHttp passes it on as
            // LoopbackHttpOnly, which holds redirects to the same rule.
            _scriptMade = Scripting.LuaVm.InScriptCall;
            if (_scriptMade && RefusedForScripts(u) is { } why) Conclude(Result.ConnectionError, 0, why, null);
            else if (TryLocalPath(u, out var localPath)) StartFile(localPath);
            else if (u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || u.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                StartHttp(new Uri(u, UriKind.Absolute));
            else Conclude(Result.ConnectionError, 0, u.Contains("://", StringComparison.Ordinal) ? "Unsupported protocol" : "Malformed URL", null);
        }
        catch (Exception e)
        {
            // Start-up failures, such as an unparsable address or an unknown method, become a
            // finished request with an error rather than an exception for the caller.
            Conclude(Result.ConnectionError, 0, e.Message, null);
        }
        return _op;
    }

    /// <summary>Stops a running request; it then ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        // Only asks for the stop; isDone turns true later, when the background side reports back.
        // An outcome already on its way to Conclude is kept.
        if (_isDone || _op == null) return;
        _stopped = true;
        _http?.Abort();
        try { _fileCancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopped = true;
        // Call this outside _handlerGate: it waits for HttpRequest's own lock, which a running
        // callback holds while it takes _handlerGate, so the reverse order could deadlock. It also
        // detaches OnFinished, so a transfer cut off here reports no outcome.
        _http?.Dispose();
        try { _fileCancel?.Cancel(); } catch (ObjectDisposedException) { }
        lock (_handlerGate)
        {
            if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
            if (disposeUploadHandlerOnDispose) uploadHandler?.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    // ---- file sources ----

    private bool _scriptMade;

    // What a script may ask for: local files inside the application's folders, https, and plain http on loopback only.
    private static string? RefusedForScripts(string u)
    {
        if (TryLocalPath(u, out var path)) return Platform.AppFolders.Contains(path) ? null : "path is outside the application's folders";
        // Null means "not refused". Text that does not parse passes here and gets its error from
        // the later branches of SendWebRequest.
        if (!Uri.TryCreate(u, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback) return "insecure address refused (https, or http on loopback only)";
        return null;
    }

    /// <summary>file:// URLs and bare absolute paths.</summary>
    internal static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string rest = url[7..];
            // Cuts 9 of the 10 matched characters to keep the slash: "localhost/tmp/a" becomes
            // "/tmp/a".
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
            // Done before the drive test, so an escaped colon counts too: "/C%3A/a%20b" becomes
            // "/C:/a b" and then "C:/a b".
            rest = Uri.UnescapeDataString(rest);
            // file:///C:/x names a drive path on Windows.
            if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
            path = rest;
            return true;
        }
        // Other schemes are not paths. What remains must be fully qualified by the running
        // platform's rules; a relative path returns false and ends as "Malformed URL".
        if (url.Contains("://", StringComparison.Ordinal)) return false;
        if (Path.IsPathFullyQualified(url)) { path = url; return true; }
        return false;
    }

    private void StartFile(string path)
    {
        // Captured once, so assigning downloadHandler during the transfer does not split the data
        // between two handlers.
        var handler = downloadHandler;
        _fileCancel = new CancellationTokenSource();
        var ct = _fileCancel.Token;
        _ = Task.Run(() =>
        {
            try
            {
                // A buffer size of 1 turns off FileStream's own buffering; the reads below already
                // use large blocks.
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                lock (_handlerGate)
                {
                    if (_stopped) { Stop(handler); return; }
                    handler?.SetContentLength(fs.Length);
                }
                var buf = new byte[FragmentSize];
                int n;
                while ((n = fs.Read(buf, 0, buf.Length)) > 0)
                {
                    ct.ThrowIfCancellationRequested();
                    // Taken per block, not around the whole loop, so Dispose waits for one Receive
                    // at most and not for the rest of the file.
                    lock (_handlerGate)
                    {
                        if (_stopped) { Stop(handler); return; }
                        Interlocked.Add(ref _downloaded, n);
                        if (handler != null && !handler.Receive(buf.AsSpan(0, n)))
                        {
                            handler.Fail();
                            PostConclude(Result.DataProcessingError, 0, handler.error ?? "The download handler refused the data", handler);
                            return;
                        }
                    }
                }
                // Files have no status, so a complete read reports 200. An empty file skips the
                // loop and arrives here without any Receive.
                CompleteHandler(handler, 200);
            }
            catch (Exception e) when (e is OperationCanceledException || _stopped)
            {
                // Once a stop was asked for, whatever exception follows is reported as the abort
                // and not as a read error.
                lock (_handlerGate) Stop(handler);
            }
            catch (Exception e)
            {
                lock (_handlerGate) handler?.Fail();
                PostConclude(Result.ConnectionError, 0, "Cannot read " + path + ": " + e.Message, handler);
            }
        });
    }

    private void Stop(DownloadHandler? handler)
    {
        // Callers hold _handlerGate.
        handler?.Fail();
        PostConclude(Result.ConnectionError, 0, "Request aborted", handler);
    }

    /// <summary>Success path, off the main thread: the handler finishes its content.</summary>
    private void CompleteHandler(DownloadHandler? handler, long code)
    {
        lock (_handlerGate)
        {
            // Last check: a stop that comes after the final byte but before this point still ends
            // as an abort.
            if (_stopped) { Stop(handler); return; }
            try
            {
                handler?.Complete();
            }
            catch (Exception e)
            {
                handler?.Fail();
                // Keeps the status code, so a body that arrived with 200 but could not be
                // processed shows 200 beside the data error. The handler's own text wins over the
                // exception's.
                PostConclude(Result.DataProcessingError, code, handler?.error ?? e.Message, handler);
                return;
            }
        }
        // Outside the lock, because Conclude may run right here and call the handler's
        // CompleteMain.
        PostConclude(Result.Success, code, null, handler);
    }

    // ---- http ----

    private void StartHttp(Uri uri)
    {
        var handler = downloadHandler;
        // An unlisted verb such as "PATCH" throws before anything is sent, and SendWebRequest
        // turns that into a connection error.
        var kind = method switch
        {
            kHttpVerbGET => HttpMethods.Get,
            kHttpVerbHEAD => HttpMethods.Head,
            kHttpVerbPOST => HttpMethods.Post,
            kHttpVerbPUT => HttpMethods.Put,
            kHttpVerbDELETE => HttpMethods.Delete,
            _ => throw new NotSupportedException("Unsupported method " + method),
        };
        // Read-ahead is bounded at 16 fragments of 64 KiB, 1 MiB in all. HttpRequest reads a zero
        // connect limit as "host default", so zero or less is raised to one second here. Without a
        // handler the body has no size limit.
        var r = new HttpRequest(uri, kind, null)
        {
            UseStreaming = true,
            StreamFragmentSize = FragmentSize,
            MaxFragmentQueueLength = 16,
            LoopbackHttpOnly = _scriptMade,
            ConnectTimeout = TimeSpan.FromSeconds(Math.Max(1, connectTimeout)),
            Timeout = timeout > 0 ? TimeSpan.FromSeconds(timeout) : System.Threading.Timeout.InfiniteTimeSpan,
            InactivityTimeout = inactivityTimeout > 0 ? TimeSpan.FromSeconds(inactivityTimeout) : TimeSpan.Zero,
            MaxBodyBytes = handler?.BodyLimit ?? -1,
        };
        if (uploadHandler != null)
        {
            r.RawData = uploadHandler.data;
            // AddHeader does not replace, so the upload handler's type is added only when the
            // caller set none; otherwise two would be sent.
            if (!string.IsNullOrEmpty(uploadHandler.contentType) && GetRequestHeader("Content-Type") == null)
                r.AddHeader("Content-Type", uploadHandler.contentType);
        }
        foreach (var (k, v) in _requestHeaders) r.AddHeader(k, v);

        HttpResponse? head = null;
        r.OnHeadersReceived = (_, resp) =>
        {
            head = resp;
            // Names ignore case, and repeated headers are joined: values "a" and "b" read as "a,
            // b".
            var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (k, v) in resp.Headers) map[k] = string.Join(", ", v);
            _responseHeaders = map;
            lock (_handlerGate) { if (!_stopped) handler?.SetContentLength(resp.ContentLength); }
        };
        r.OnStreamingData = (req, resp, buf, len) =>
        {
            Interlocked.Add(ref _downloaded, len);
            // Returning true gives the buffer back to the pool for reuse, so a handler must copy
            // whatever it wants to keep from Receive.
            if (handler == null || _handlerError != null) return true;
            lock (_handlerGate)
            {
                if (_stopped) return true;
                if (!handler.Receive(buf.AsSpan(0, len)))
                {
                    _handlerError = handler.error ?? "The download handler refused the data";
                    req.Abort();
                }
            }
            return true;
        };
        r.OnFinished = (req, resp) =>
        {
            resp ??= head;
            long code = resp?.StatusCode ?? 0;
            // Tested before the state, which is Aborted after a refusal and would otherwise give
            // the wrong reason.
            if (_handlerError != null)
            {
                lock (_handlerGate) handler?.Fail();
                PostConclude(Result.DataProcessingError, code, _handlerError, handler);
                return;
            }
            switch (req.State)
            {
                case HttpRequestStates.Error when req.Exception is HttpBodyTooLargeException tooLarge:
                    lock (_handlerGate) handler?.Fail();
                    PostConclude(Result.DataProcessingError, code, tooLarge.Message, handler);
                    break;
                // Must stand before the plain Finished case. A 404 gives text like "HTTP/1.1 404
                // Not Found"; statuses below 400, 304 included, go on to CompleteHandler.
                case HttpRequestStates.Finished when resp != null && resp.StatusCode >= 400:
                    lock (_handlerGate) handler?.Fail();
                    PostConclude(Result.ProtocolError, code, "HTTP/" + resp.Version.ToString(2) + " " +
                        resp.StatusCode.ToString(CultureInfo.InvariantCulture) + " " + resp.Message, handler);
                    break;
                case HttpRequestStates.Finished:
                    CompleteHandler(handler, code);
                    break;
                default:
                    lock (_handlerGate) handler?.Fail();
                    PostConclude(Result.ConnectionError, code, ConnectionErrorText(req), handler);
                    break;
            }
        };
        // Stored before the send, so Abort and Dispose can reach the transfer from its first
        // moment.
        _http = r;
        r.Send(httpClient ?? HttpClientHost.Default);
    }

    private static string ConnectionErrorText(HttpRequest r) => r.State switch
    {
        HttpRequestStates.Aborted => "Request aborted",
        HttpRequestStates.TimedOut => "Request timeout",
        HttpRequestStates.ConnectionTimedOut => "Cannot connect to destination host (connect timeout)",
        _ => "Cannot connect to destination host: " + Innermost(r.Exception),
    };

    private static string Innermost(Exception? e)
    {
        if (e == null) return "unknown error";
        var parts = new List<string>();
        // Walks the whole chain from the outside in and keeps each distinct message once: "A"
        // around "B" around "A" gives "A / B".
        for (var x = e; x != null; x = x.InnerException)
            if (!string.IsNullOrEmpty(x.Message) && !parts.Contains(x.Message)) parts.Add(x.Message);
        return string.Join(" / ", parts);
    }

    // ---- completion, on the main thread ----

    private void PostConclude(Result res, long code, string? err, DownloadHandler? handler)
    {
        var w = _world;
        // Runs in place when already on the main thread or when no world existed at the send;
        // otherwise the outcome waits for the world to run the posted call.
        if (w != null && !w.IsMainThread) w.Post(() => Conclude(res, code, err, handler));
        else Conclude(res, code, err, handler);
    }

    private void Conclude(Result res, long code, string? err, DownloadHandler? handler)
    {
        // The first outcome wins; a later one changes nothing.
        if (_isDone) return;
        if (res == Result.Success && handler != null && !_disposed)
        {
            try { handler.CompleteMain(); }
            catch (Exception e)
            {
                res = Result.DataProcessingError;
                err = handler.error ?? e.Message;
                // An exception from Fail is dropped so that the lines below still run; otherwise
                // the request would never become done.
                try { handler.Fail(); } catch { }
            }
        }
        // Tested again because a failed CompleteMain has changed res by now.
        if (res == Result.Success) handler?.MarkDone();
        responseCode = code;
        result = res;
        error = err;
        _isDone = true;
        // Comes after _isDone, so whoever the operation wakes finds the results in place.
        _op?.Finish();
    }
}

/// <summary>The wait a step routine yields for a sent <see cref="UnityWebRequest"/>.</summary>
public sealed class UnityWebRequestAsyncOperation : AsyncOperation
{
    internal UnityWebRequestAsyncOperation(UnityWebRequest request) { webRequest = request; }

    public UnityWebRequest webRequest { get; }

    internal void Finish() => Complete();
}
