namespace Engine.Web;

/// <summary>
/// One HTTP transfer of the engine's HTTP client. Set it up, then <see cref="Send"/>; the transfer runs on the
/// thread pool and every callback arrives on the host's one callback thread, in order: headers, fragments
/// (streamed requests), download progress, completion. Completion arrives exactly once per sent request, and
/// nothing is delivered for the request after it. <see cref="Abort"/> wins until the completion is delivered:
/// the completion then says <see cref="HttpRequestStates.Aborted"/> and queued fragments are dropped.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const int DefaultFragmentSize = 51200;
    public const int DefaultMaxFragmentQueueLength = 10;

    /// <summary>Redirects followed at most; each hop must pass <see cref="HttpAddressRule"/>.</summary>
    public const int MaxRedirects = 5;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly object _gate = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _state = (int)HttpRequestStates.Initial;
    private volatile bool _abortRequested;
    private volatile bool _detached;
    private bool _finishDelivered;
    private HttpClientHost? _host;

    // Transfer-side state, owned by the host.
    internal CancellationTokenSource? Cancel;
    internal SemaphoreSlim? FragmentSlots;
    internal int ProgressPending;
    internal long Downloaded;
    internal long Length = -1;

    public HttpRequest(Uri uri) : this(uri, HttpMethods.Get, null) { }
    public HttpRequest(Uri uri, HttpFinishedCallback? onFinished) : this(uri, HttpMethods.Get, onFinished) { }

    public HttpRequest(Uri uri, HttpMethods method, HttpFinishedCallback? onFinished)
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Only absolute http and https addresses can be requested.", nameof(uri));
        MethodType = method;
        OnFinished = onFinished;
    }

    public HttpRequest(string url, HttpMethods method = HttpMethods.Get, HttpFinishedCallback? onFinished = null)
        : this(new Uri(url, UriKind.Absolute), method, onFinished) { }

    public Uri Uri { get; }
    public HttpMethods MethodType { get; set; }

    /// <summary>Limit on opening the connection. Zero or less: the host's default.</summary>
    public TimeSpan ConnectTimeout { get; set; }

    /// <summary>
    /// Limit on the whole transfer; <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> (or negative): none. Zero: the
    /// host's <see cref="HttpClientHost.DefaultTimeout"/> for buffered requests and none for streamed ones, whose large
    /// bodies are guarded by <see cref="InactivityTimeout"/> instead.
    /// </summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>
    /// Longest time without a received byte (waiting for the headers counts, with the connect time-out on top).
    /// Zero or less: no such limit. A slow body that keeps arriving never trips it.
    /// </summary>
    public TimeSpan InactivityTimeout { get; set; }

    /// <summary>
    /// Longest body accepted, checked against Content-Length before reading and while reading; a longer one ends
    /// the request in <see cref="HttpRequestStates.Error"/> with an <see cref="HttpBodyTooLargeException"/>.
    /// Zero: the host's <see cref="HttpClientHost.DefaultMaxBodyBytes"/> for buffered requests and none for
    /// streamed ones; negative: none.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>
    /// Slowest body accepted, bytes per second, measured over <see cref="MinimumRateWindow"/>; slower ends in
    /// <see cref="HttpRequestStates.TimedOut"/>. Time the transfer waits for its receiver does not count. Zero: the
    /// host's <see cref="HttpClientHost.DefaultMinimumRate"/> for streamed requests and none for buffered ones
    /// (their overall time-out bounds them); negative: none.
    /// </summary>
    public long MinimumRate { get; set; }

    /// <summary>Span the minimum rate is measured over. Zero or less: the host's default.</summary>
    public TimeSpan MinimumRateWindow { get; set; }

    /// <summary>The client keeps no cache at all; the flag is accepted for callers that set it.</summary>
    public bool DisableCache { get; set; } = true;

    /// <summary>Deliver the body in fragments through <see cref="OnStreamingData"/> instead of keeping it.</summary>
    public bool UseStreaming { get; set; }
    public int StreamFragmentSize { get; set; } = DefaultFragmentSize;

    /// <summary>Fragments read ahead of the callbacks; the transfer waits when this many are undelivered.</summary>
    public int MaxFragmentQueueLength { get; set; } = DefaultMaxFragmentQueueLength;

    /// <summary>
    /// When true, a fragment the callback keeps (returns false) still counts against
    /// <see cref="MaxFragmentQueueLength"/> until the receiver hands it back with <see cref="ReleaseFragment"/>, so a
    /// receiver that works on fragments elsewhere still bounds the read-ahead. When false a kept buffer frees its
    /// place at once and leaves the pool for good.
    /// </summary>
    public bool HandsBackFragments { get; set; }

    /// <summary>
    /// Buffered requests only: a success body is also written to this file as it arrives, on the transfer's own task
    /// (never on the callback thread), into a temporary sibling that is renamed over the file once the whole body
    /// is in and deleted when the transfer fails or is aborted. A failed write leaves the request's outcome and
    /// its body as they are and is told by <see cref="BodyFileError"/>. Set before <see cref="Send()"/>.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public string? BodyFile { get; set; }

    /// <summary>True once <see cref="BodyFile"/> holds the whole body; set before the completion callback.</summary>
    public bool BodyFileWritten { get; internal set; }

    /// <summary>Why <see cref="BodyFile"/> could not be written; null when it was, or was not to be.</summary>
    public Exception? BodyFileError { get; internal set; }

    /// <summary>CRC-32 (IEEE) of what was written to <see cref="BodyFile"/>; 0 until it is written.</summary>
    public uint BodyFileCrc32 { get; internal set; }

    /// <summary>Request body (POST, PUT).</summary>
    public byte[]? RawData { get; set; }

    /// <summary>Free slot for the owner of the request.</summary>
    public object? Tag { get; set; }

    public HttpFinishedCallback? OnFinished { get; set; }
    public HttpHeadersCallback? OnHeadersReceived { get; set; }
    public HttpFragmentCallback? OnStreamingData { get; set; }
    public HttpProgressCallback? OnDownloadProgress { get; set; }

    public HttpRequestStates State
    {
        get => (HttpRequestStates)Volatile.Read(ref _state);
        private set => Volatile.Write(ref _state, (int)value);
    }

    /// <summary>True once the final state is set (just before the completion callback runs).</summary>
    public bool IsDone => State >= HttpRequestStates.Finished;

    /// <summary>The response once the headers arrived; on completion the final one.</summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>The client's error object of a failed request (none for a finished or aborted one).</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Completes after the completion callback has run (or when it will never run: disposed unsent).</summary>
    public Task Completion => _completion.Task;

    public bool IsAbortRequested => _abortRequested;
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Adds a header; repeated names are sent as repeated headers.</summary>
    public void AddHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>Replaces every header of that name.</summary>
    public void SetHeader(string name, string value)
    {
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public HttpRequest Send() => Send(HttpClientHost.Default);

    public HttpRequest Send(HttpClientHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (BodyFile != null && UseStreaming) throw new InvalidOperationException("A body file is written for buffered requests; a streamed body goes to its fragment callback.");
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Queued, (int)HttpRequestStates.Initial) != (int)HttpRequestStates.Initial)
            throw new InvalidOperationException("A request is sent once; make a new one to try again.");
        _host = host;
        host.Start(this);
        return this;
    }

    /// <summary>
    /// Hands back a fragment buffer the callback kept (with <see cref="HandsBackFragments"/>): its place in the
    /// read-ahead frees and the buffer goes back to the pool. Any thread, once per kept buffer.
    /// </summary>
    public void ReleaseFragment(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _host?.ReleaseFragment(this, buffer);
    }

    /// <summary>Stops the transfer. A sent request then completes once with <see cref="HttpRequestStates.Aborted"/>.</summary>
    public void Abort()
    {
        if (State == HttpRequestStates.Initial)
        {
            if (Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Aborted, (int)HttpRequestStates.Initial) == (int)HttpRequestStates.Initial)
            {
                _abortRequested = true;
                _completion.TrySetResult();
                return;
            }
        }
        if (IsDone) return;
        _abortRequested = true;
        Interlocked.MemoryBarrier(); // a Send racing on another thread either sees the flag or we see its token
        try { Volatile.Read(ref Cancel)?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Detaches every callback, then aborts. When this returns no callback of the request is running or will start
    /// (unless called from inside one of them, which then is the last).
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _detached = true;
            DetachCallbacks();
        }
        Abort();
    }

    /// <summary>
    /// Clears every callback without taking the request's lock, so an owner may call it under a lock of its own
    /// that a running callback also takes; a callback already running finishes.
    /// </summary>
    public void DetachCallbacks()
    {
        OnFinished = null;
        OnHeadersReceived = null;
        OnStreamingData = null;
        OnDownloadProgress = null;
    }

    // ---- delivery, on the host's callback thread ----

    internal void DeliverHeaders(HttpResponse response)
    {
        lock (_gate)
        {
            if (_finishDelivered || _abortRequested) return;
            Response = response;
            if (!_detached) OnHeadersReceived?.Invoke(this, response);
        }
    }

    /// <summary>Returns true when the buffer may go back to the pool.</summary>
    internal bool DeliverFragment(HttpResponse response, byte[] buffer, int length)
    {
        lock (_gate)
        {
            if (_finishDelivered || _abortRequested || _detached) return true;
            var cb = OnStreamingData;
            return cb == null || cb(this, response, buffer, length);
        }
    }

    internal void DeliverProgress(long downloaded, long length)
    {
        lock (_gate)
        {
            if (_finishDelivered || _abortRequested || _detached) return;
            OnDownloadProgress?.Invoke(this, downloaded, length);
        }
    }

    internal void DeliverFinished(HttpRequestStates outcome, HttpResponse? response, Exception? error)
    {
        try
        {
            lock (_gate)
            {
                if (_finishDelivered) return;
                _finishDelivered = true;
                if (_abortRequested) { outcome = HttpRequestStates.Aborted; error = null; }
                Response = response ?? Response;
                Exception = error;
                State = outcome;
                if (!_detached) OnFinished?.Invoke(this, Response);
            }
        }
        finally
        {
            _completion.TrySetResult();
        }
    }

    /// <summary>Every hop, redirects included, must be https or plain http on loopback (requests scripts make).</summary>
    internal bool LoopbackHttpOnly { get; init; }

    /// <summary>The host's own warm-up requests: the connection is answered in process (<see cref="WarmUpConnection"/>) or refused.</summary>
    internal WarmUpKind WarmUp { get; init; }

    internal TimeSpan EffectiveConnectTimeout => ConnectTimeout > TimeSpan.Zero ? ConnectTimeout : (_host?.DefaultConnectTimeout ?? TimeSpan.FromSeconds(20));

    internal TimeSpan EffectiveTimeout =>
        Timeout < TimeSpan.Zero || (Timeout == TimeSpan.Zero && UseStreaming) ? System.Threading.Timeout.InfiniteTimeSpan
        : Timeout == TimeSpan.Zero ? (_host?.DefaultTimeout ?? TimeSpan.FromSeconds(60)) : Timeout;

    internal long EffectiveMaxBodyBytes =>
        MaxBodyBytes < 0 ? -1 : MaxBodyBytes > 0 ? MaxBodyBytes : UseStreaming ? -1 : (_host?.DefaultMaxBodyBytes ?? HttpClientHost.StandardMaxBodyBytes);

    internal long EffectiveMinimumRate =>
        MinimumRate < 0 ? 0 : MinimumRate > 0 ? MinimumRate : UseStreaming ? Math.Max(0, _host?.DefaultMinimumRate ?? 0) : 0;

    internal TimeSpan EffectiveMinimumRateWindow =>
        MinimumRateWindow > TimeSpan.Zero ? MinimumRateWindow : (_host?.DefaultMinimumRateWindow ?? TimeSpan.FromSeconds(30));

    internal void MarkProcessing() => Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Processing, (int)HttpRequestStates.Queued);

    public override string ToString() => MethodType.ToString().ToUpperInvariant() + " " + Uri.GetLeftPart(UriPartial.Path) + " " + State;
}
