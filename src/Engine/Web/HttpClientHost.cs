using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// The engine's HTTP client: transfers run in parallel on .NET's HttpClient; every callback of every request runs
/// on one serial callback thread owned by the host. No cache, no automatic decompression (bodies arrive as stored,
/// so checksums hold), no cookies.
/// </summary>
public sealed class HttpClientHost : IDisposable
{
    /// <summary>Error bodies of streamed requests kept for error texts, at most this many bytes.</summary>
    public const int MaxErrorBodyBytes = 64 * 1024;
    private const int ReadChunk = 64 * 1024;
    // Largest read into a buffered body's own array: a socket read returns what has arrived, at most this.
    private const int MaxDirectRead = 1024 * 1024;

    private static readonly HttpRequestOptionsKey<HttpRequest> s_requestKey = new("SlotHost.Request");
    private static readonly object s_defaultLock = new();
    private static HttpClientHost? s_default;

    private readonly HttpClient _client;
    // The callback thread's queue. The thread sleeps only when it found the queue empty, and only a producer that
    // finds it asleep signals: while callbacks keep it busy, handing over an item takes no lock and wakes nobody.
    private readonly ConcurrentQueue<Item> _items = new();
    private readonly SemaphoreSlim _wake = new(0);
    private int _sleeping;
    private volatile bool _closed;
    private readonly Thread _callbackThread;
    private readonly ConcurrentDictionary<HttpRequest, byte> _active = new();
    private readonly ConcurrentDictionary<int, ConcurrentQueue<byte[]>> _fragmentPool = new();
    private volatile bool _disposed;

    public HttpClientHost()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            // Redirects are followed here, one checked hop at a time.
            AllowAutoRedirect = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.ExpectContinue = false;
        _callbackThread = new Thread(CallbackLoop) { IsBackground = true, Name = "HTTP callbacks" };
        _callbackThread.Start();
    }

    /// <summary>The process-wide client the engine and the host use.</summary>
    public static HttpClientHost Default
    {
        get
        {
            var d = Volatile.Read(ref s_default);
            if (d != null) return d;
            lock (s_defaultLock) return s_default ??= new HttpClientHost();
        }
    }

    /// <summary>Transfers always run off the main thread; the launcher's switch is accepted as is.</summary>
    public bool IsThreaded { get; set; } = true;

    /// <summary>Socket send buffer of new connections in bytes; 0 keeps the system's.</summary>
    public int SendBufferSize { get; set; }

    /// <summary>Socket receive buffer of new connections in bytes; 0 keeps the system's.</summary>
    public int ReceiveBufferSize { get; set; }

    public TimeSpan DefaultConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Body limit of buffered requests unless they set their own: room for every list the host fetches.</summary>
    public const long StandardMaxBodyBytes = 16L * 1024 * 1024;
    public long DefaultMaxBodyBytes { get; set; } = StandardMaxBodyBytes;

    /// <summary>Slowest streamed body accepted (bytes per second over <see cref="DefaultMinimumRateWindow"/>); 0: none.</summary>
    public long DefaultMinimumRate { get; set; } = 1024;
    public TimeSpan DefaultMinimumRateWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Requests sent and not yet completed.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>True on the callback thread.</summary>
    public bool IsCallbackThread => Thread.CurrentThread == _callbackThread;

    /// <summary>Kept for the launcher's start sequence; the host is ready once constructed.</summary>
    public void Setup() { }

    /// <summary>Address of the warm-up request; never resolved or connected to.</summary>
    public static readonly Uri WarmUpUri = new("http://warm-up.invalid/");

    /// <summary>
    /// Runs two requests through the whole client (transfer, redirect check, response, callback thread) over
    /// in-process connections: one answered, one refused as a missing server refuses it, whose error text is then
    /// rendered (stack frames with their source lines). The first real request after the splash, which on a machine
    /// without a content server is a refused one, then does not pay for the code's first run. Nothing leaves the
    /// process. The task says whether both ended as they should; it never fails.
    /// </summary>
    public Task<bool> WarmUp()
    {
        if (_disposed) return Task.FromResult(false);
        return Task.Run(async () =>
        {
            // One after the other: a pooled connection of the one must not serve the other.
            var answered = new HttpRequest(WarmUpUri) { WarmUp = WarmUpKind.Answered, Timeout = TimeSpan.FromSeconds(10) };
            answered.AddHeader("Connection", "close");
            var refused = new HttpRequest(WarmUpUri) { WarmUp = WarmUpKind.Refused, Timeout = TimeSpan.FromSeconds(10) };
            try
            {
                answered.Send(this);
                await answered.Completion.ConfigureAwait(false);
                refused.Send(this);
                await refused.Completion.ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
            _ = refused.Exception?.ToString();
            return answered.State == HttpRequestStates.Finished && answered.Response?.StatusCode == 200
                   && refused.State == HttpRequestStates.Error && refused.Exception is HttpRequestException;
        });
    }

    public void AbortAll()
    {
        foreach (var r in _active.Keys) r.Abort();
    }

    /// <summary>Aborts everything, lets the completions out (bounded), and stops the callback thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (s_defaultLock) if (ReferenceEquals(s_default, this)) s_default = null;
        AbortAll();
        var pending = _active.Keys.Select(r => r.Completion).ToArray();
        if (!IsCallbackThread)
        {
            try { Task.WaitAll(pending, TimeSpan.FromSeconds(5)); } catch { }
        }
        _closed = true;
        Wake();
        if (!IsCallbackThread) _callbackThread.Join(TimeSpan.FromSeconds(5));
        _client.Dispose();
    }

    internal void Start(HttpRequest r)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(HttpClientHost));
        r.FragmentSlots = new SemaphoreSlim(Math.Max(1, r.MaxFragmentQueueLength));
        var cts = new CancellationTokenSource();
        Interlocked.Exchange(ref r.Cancel, cts); // full fence: pairs with the one in Abort
        _active[r] = 0;
        if (r.IsAbortRequested) cts.Cancel();
        _ = Task.Run(() => TransferAsync(r));
    }

    // ---- transfer ----

    private enum Reason { None, Overall, Inactive, Slow }

    private async Task TransferAsync(HttpRequest r)
    {
        var ct = r.Cancel!.Token;
        int reason = (int)Reason.None;
        TimeSpan overall = r.EffectiveTimeout;
        TimeSpan idle = r.InactivityTimeout;
        TimeSpan connect = r.EffectiveConnectTimeout;
        long limit = r.EffectiveMaxBodyBytes;
        long minRate = r.EffectiveMinimumRate;
        TimeSpan rateWindow = r.EffectiveMinimumRateWindow;
        void Trip(Reason why)
        {
            if (Interlocked.CompareExchange(ref reason, (int)why, (int)Reason.None) == (int)Reason.None)
                try { r.Cancel!.Cancel(); } catch (ObjectDisposedException) { }
        }
        // The rate is judged per window; a window in which the transfer waited for its receiver does not count.
        int waiting = 0, waited = 0;
        long mark = 0;
        void CheckRate()
        {
            long now = Interlocked.Read(ref r.Downloaded);
            if (Volatile.Read(ref waiting) != 0 || Interlocked.Exchange(ref waited, 0) != 0) { mark = now; return; }
            if (now - mark < minRate * rateWindow.TotalSeconds) Trip(Reason.Slow);
            mark = now;
        }
        // Activity is a time stamp: every read writes it, and the idle timer, when it fires, either finds it older
        // than the allowed pause or waits out the rest. (Moving the timer on every read costs a lock each time.)
        // The first wait also allows the connect.
        long lastActivity = Environment.TickCount64 + (long)connect.TotalMilliseconds;
        Timer? idleTimer = null;
        void CheckIdle()
        {
            long rest = (long)idle.TotalMilliseconds;
            if (Volatile.Read(ref waiting) == 0)
            {
                rest -= Environment.TickCount64 - Volatile.Read(ref lastActivity);
                if (rest <= 0) { Trip(Reason.Inactive); return; }
            }
            try { idleTimer!.Change(rest, System.Threading.Timeout.Infinite); } catch (ObjectDisposedException) { }
        }
        using var overallTimer = overall > TimeSpan.Zero ? new Timer(_ => Trip(Reason.Overall), null, overall, System.Threading.Timeout.InfiniteTimeSpan) : null;
        using var idleTimerOwner = idleTimer = idle > TimeSpan.Zero ? new Timer(_ => CheckIdle(), null, idle + connect, System.Threading.Timeout.InfiniteTimeSpan) : null;
        using var rateTimer = minRate > 0 && rateWindow > TimeSpan.Zero ? new Timer(_ => CheckRate()) : null;
        int touched = 0;
        void Touch()
        {
            Volatile.Write(ref lastActivity, Environment.TickCount64);
            // The first sign of life ends the connect allowance: from now on the timer runs on the idle limit alone.
            if (touched == 0 && Interlocked.Exchange(ref touched, 1) == 0)
                try { idleTimer?.Change(idle, System.Threading.Timeout.InfiniteTimeSpan); } catch (ObjectDisposedException) { }
        }
        void Pause()
        {
            Volatile.Write(ref waiting, 1);
            Volatile.Write(ref waited, 1);
        }
        void Resume()
        {
            Touch();
            Volatile.Write(ref waiting, 0);
        }

        HttpResponse? response = null;
        byte[]? fragment = null;
        HttpRequestStates outcome;
        Exception? error = null;
        HttpResponseMessage? resp = null;
        BodyFileSink? file = null;
        try
        {
            r.MarkProcessing();
            resp = await SendFollowingRedirectsAsync(r, ct, Touch).ConfigureAwait(false);
            response = MakeResponse(resp);
            r.Length = response.ContentLength;
            if (limit >= 0 && response.ContentLength > limit) throw TooLarge(limit);
            rateTimer?.Change(rateWindow, rateWindow);
            Enqueue(new Item(ItemKind.Headers, r, response));

            await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            bool stream = r.UseStreaming;
            int fragSize = Math.Max(1, r.StreamFragmentSize);
            Sink sink = stream ? default : new Sink(response.ContentLength);
            bool keepErrorBody = stream && !response.IsSuccess;
            Sink errorBody = default;
            byte[]? chunk = null;
            int filled = 0;
            file = !stream && r.BodyFile != null && response.IsSuccess ? new BodyFileSink(r.BodyFile) : null;
            try
            {
                while (true)
                {
                    int n;
                    if (stream)
                    {
                        fragment ??= RentFragment(fragSize);
                        n = await body.ReadAsync(fragment.AsMemory(filled, fragSize - filled), ct).ConfigureAwait(false);
                        Touch();
                        if (n > 0)
                        {
                            if (limit >= 0 && r.Downloaded + n > limit) throw TooLarge(limit);
                            if (keepErrorBody && errorBody.Count < MaxErrorBodyBytes) errorBody.Write(fragment.AsSpan(filled, Math.Min(n, MaxErrorBodyBytes - errorBody.Count)));
                            filled += n;
                            Interlocked.Add(ref r.Downloaded, n);
                        }
                        if (filled == fragSize || (n == 0 && filled > 0))
                        {
                            if (!r.FragmentSlots!.Wait(0))
                            {
                                // Only a real wait for the receiver pauses the clocks; a free place costs nothing.
                                Pause();
                                await r.FragmentSlots.WaitAsync(ct).ConfigureAwait(false);
                                Resume();
                            }
                            // One item carries the fragment and the progress after it: one hand-over instead of two.
                            Enqueue(new Item(ItemKind.Fragment, r, response, fragment, filled, r.Downloaded, r.Length));
                            fragment = null;
                            filled = 0;
                        }
                        if (n == 0) break;
                    }
                    else
                    {
                        // Straight into the body's own array while it has room (it has the announced length); a
                        // chunk only when it must grow, or to see the end of a body that filled it exactly.
                        int room = sink.Room;
                        if (room > 0)
                        {
                            n = await body.ReadAsync(sink.Free(Math.Min(room, MaxDirectRead)), ct).ConfigureAwait(false);
                            Touch();
                            if (n == 0) break;
                            if (limit >= 0 && sink.Count + (long)n > limit) throw TooLarge(limit);
                            sink.Advance(n);
                            file?.Offer(sink.Body!, sink.Count);
                        }
                        else
                        {
                            chunk ??= ArrayPool<byte>.Shared.Rent(ReadChunk);
                            n = await body.ReadAsync(chunk.AsMemory(0, ReadChunk), ct).ConfigureAwait(false);
                            Touch();
                            if (n == 0) break;
                            if (limit >= 0 && sink.Count + (long)n > limit) throw TooLarge(limit);
                            sink.Write(chunk.AsSpan(0, n));
                            file?.Offer(sink.Body!, sink.Count);
                        }
                        Interlocked.Add(ref r.Downloaded, n);
                        if (Interlocked.Exchange(ref r.ProgressPending, 1) == 0)
                            Enqueue(new Item(ItemKind.Progress, r, null, null, -1, 0, 0));
                    }
                }
            }
            finally
            {
                if (chunk != null) ArrayPool<byte>.Shared.Return(chunk);
            }
            response.Data = stream ? (response.IsSuccess ? null : errorBody.ToArray()) : sink.ToArray();
            // An abort that came in with the last bytes still leaves no file behind (the completion says Aborted).
            if (file != null && !r.IsAbortRequested)
            {
                r.BodyFileWritten = await file.CommitAsync(sink.Body, sink.Count).ConfigureAwait(false);
                r.BodyFileCrc32 = file.Crc32;
                r.BodyFileError = file.Error;
            }
            outcome = HttpRequestStates.Finished;
        }
        catch (Exception e)
        {
            (outcome, error) = Classify(r, (Reason)Volatile.Read(ref reason), e, overall, idle, connect, minRate, rateWindow);
            if (error is HttpBodyTooLargeException or HttpRedirectRefusedException)
                Debug.LogWarning("[HTTP] " + r.MethodType.ToString().ToUpperInvariant() + " " + r.Uri.GetLeftPart(UriPartial.Path) + " refused: " + error.Message);
        }
        finally
        {
            rateTimer?.Dispose();
            resp?.Dispose();
            if (file != null) await file.DiscardAsync().ConfigureAwait(false);
            if (fragment != null) ReturnFragment(fragment);
        }
        Enqueue(new Item(ItemKind.Finished, r, response, null, 0, 0, 0, outcome, error));
    }

    private static HttpBodyTooLargeException TooLarge(long limit) =>
        new("The body is longer than the limit of " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes.");

    /// <summary>
    /// Sends the request and follows redirects itself: every hop must pass <see cref="HttpAddressRule"/>, at most
    /// <see cref="HttpRequest.MaxRedirects"/> of them, and credentials are not carried to another origin.
    /// </summary>
    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(HttpRequest r, CancellationToken ct, Action touch)
    {
        var uri = r.Uri;
        var method = r.MethodType;
        bool keepBody = true, keepCredentials = true;
        for (int hop = 0; ; hop++)
        {
            using var msg = BuildMessage(r, uri, method, keepBody, keepCredentials);
            var resp = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            touch();
            int code = (int)resp.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308) || resp.Headers.Location == null) return resp;
            var location = resp.Headers.Location;
            resp.Dispose();
            if (!Uri.TryCreate(uri, location, out var next))
                throw new HttpRedirectRefusedException("The redirect target is not an address.");
            if (hop + 1 > HttpRequest.MaxRedirects)
                throw new HttpRedirectRefusedException("More than " + HttpRequest.MaxRedirects.ToString(System.Globalization.CultureInfo.InvariantCulture) + " redirects.");
            if (!HttpAddressRule.IsAllowed(next))
                throw new HttpRedirectRefusedException("The redirect to " + next.Scheme + "://" + next.Authority + " is not https (or http on this machine).");
            if (code == 303 || ((code is 301 or 302) && method == HttpMethods.Post))
            {
                method = method == HttpMethods.Head ? HttpMethods.Head : HttpMethods.Get;
                keepBody = false;
            }
            if (!string.Equals(next.GetLeftPart(UriPartial.Authority), uri.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase))
                keepCredentials = false;
            uri = next;
        }
    }

    private static (HttpRequestStates, Exception?) Classify(HttpRequest r, Reason reason, Exception e, TimeSpan overall, TimeSpan idle, TimeSpan connect, long minRate, TimeSpan rateWindow)
    {
        if (r.IsAbortRequested) return (HttpRequestStates.Aborted, null);
        for (var x = e; x != null; x = x.InnerException)
            if (x is HttpConnectTimeoutException ce) return (HttpRequestStates.ConnectionTimedOut, ce);
        return reason switch
        {
            Reason.Overall => (HttpRequestStates.TimedOut, new HttpRequestTimeoutException(
                "The request did not finish within " + overall.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s.")),
            Reason.Inactive => (HttpRequestStates.TimedOut, new HttpRequestTimeoutException(
                "Nothing was received for " + idle.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s.")),
            Reason.Slow => (HttpRequestStates.TimedOut, new HttpRequestTimeoutException(
                "Fewer than " + minRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes a second arrived over " +
                rateWindow.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s.")),
            _ => (HttpRequestStates.Error, e),
        };
    }

    private static readonly string[] s_credentialHeaders = { "Authorization", "Cookie", "Proxy-Authorization" };

    private static HttpRequestMessage BuildMessage(HttpRequest r, Uri uri, HttpMethods kind, bool keepBody, bool keepCredentials)
    {
        var method = kind switch
        {
            HttpMethods.Get => HttpMethod.Get,
            HttpMethods.Head => HttpMethod.Head,
            HttpMethods.Post => HttpMethod.Post,
            HttpMethods.Put => HttpMethod.Put,
            HttpMethods.Delete => HttpMethod.Delete,
            _ => HttpMethod.Get,
        };
        var msg = new HttpRequestMessage(method, uri) { Version = HttpVersion.Version11, VersionPolicy = HttpVersionPolicy.RequestVersionOrLower };
        msg.Options.Set(s_requestKey, r);
        if (keepBody && (r.RawData != null || kind is HttpMethods.Post or HttpMethods.Put))
            msg.Content = new ByteArrayContent(r.RawData ?? Array.Empty<byte>());
        foreach (var (name, value) in r.Headers)
        {
            if (!keepCredentials && s_credentialHeaders.Contains(name, StringComparer.OrdinalIgnoreCase)) continue;
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            if (msg.Content != null && msg.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            if (!keepBody) continue; // a content header of the body the redirect dropped
            throw new ArgumentException("The header " + name + " cannot be sent with this request.");
        }
        if (r.DisableCache) msg.Headers.CacheControl ??= new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        return msg;
    }

    private static HttpResponse MakeResponse(HttpResponseMessage resp)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) headers[h.Key] = h.Value.ToList();
        foreach (var h in resp.Content.Headers) headers[h.Key] = h.Value.ToList();
        long length = resp.Content.Headers.ContentLength ?? -1;
        return new HttpResponse((int)resp.StatusCode, resp.ReasonPhrase ?? "", resp.Version, headers, length);
    }

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        TimeSpan timeout = context.InitialRequestMessage.Options.TryGetValue(s_requestKey, out var r) ? r.EffectiveConnectTimeout : DefaultConnectTimeout;
        if (r is { WarmUp: WarmUpKind.Answered }) return new WarmUpConnection();
        if (r is { WarmUp: WarmUpKind.Refused }) throw new SocketException((int)SocketError.ConnectionRefused);
        // The message carries the current hop after a redirect, so this holds on every hop that opens a connection.
        if (r is { LoopbackHttpOnly: true } && context.InitialRequestMessage.RequestUri is { Scheme: "http" } hop && !hop.IsLoopback)
            throw new HttpRequestException("insecure address refused (https, or http on loopback only)");
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (SendBufferSize > 0) socket.SendBufferSize = SendBufferSize;
            if (ReceiveBufferSize > 0) socket.ReceiveBufferSize = ReceiveBufferSize;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            cts.CancelAfter(timeout);
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                throw new HttpConnectTimeoutException("Connecting to " + context.DnsEndPoint.Host + ":" +
                    context.DnsEndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " timed out.");
            }
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // ---- callback thread ----

    private enum ItemKind { Headers, Fragment, Progress, Finished }

    private readonly record struct Item(
        ItemKind Kind, HttpRequest Request, HttpResponse? Response, byte[]? Buffer = null, int Length = 0,
        long Downloaded = 0, long Total = 0, HttpRequestStates Outcome = HttpRequestStates.Initial, Exception? Error = null);

    private void Enqueue(in Item item)
    {
        if (!_closed)
        {
            _items.Enqueue(item);
            Wake();
            if (!_closed) return;
            // Closed meanwhile: what the callback thread no longer takes is refused here.
            RefuseQueued();
            return;
        }
        Refuse(item);
    }

    // The host is shutting down: nothing more is delivered; a completion still completes.
    private void Refuse(in Item item)
    {
        if (item.Kind == ItemKind.Fragment && item.Buffer != null) ReturnFragment(item.Buffer);
        if (item.Kind == ItemKind.Finished) Finish(item);
    }

    private void RefuseQueued()
    {
        while (_items.TryDequeue(out var item)) Refuse(item);
    }

    private void Wake()
    {
        // The other half of the sleeper's fence: the item is seen before the flag is read.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1) _wake.Release();
    }

    private void CallbackLoop()
    {
        while (true)
        {
            while (_items.TryDequeue(out var item)) Deliver(item);
            if (_closed)
            {
                RefuseQueued();
                return;
            }
            // A full fence, not a release store: the look at the queue must not move before the flag is seen, or a
            // producer that enqueued meanwhile reads the old flag, wakes nobody, and the item waits for the next one
            // (forever when every transfer waits for a fragment place this thread would free).
            Interlocked.Exchange(ref _sleeping, 1);
            if (!_items.IsEmpty || _closed)
            {
                // Something arrived before the flag was up: take it back, unless a producer already took it and signals.
                if (Interlocked.Exchange(ref _sleeping, 0) == 1) continue;
            }
            _wake.Wait();
        }
    }

    private void Deliver(in Item item)
    {
        var r = item.Request;
        try
        {
            switch (item.Kind)
            {
                case ItemKind.Headers:
                    r.DeliverHeaders(item.Response!);
                    break;
                case ItemKind.Fragment:
                    bool consumed = true;
                    try { consumed = r.DeliverFragment(item.Response!, item.Buffer!, item.Length); }
                    finally
                    {
                        if (consumed) ReturnFragment(item.Buffer!);
                        // A kept fragment the receiver hands back holds its place until then.
                        if (consumed || !r.HandsBackFragments) r.FragmentSlots!.Release();
                        DeliverProgressAfter(item);
                    }
                    break;
                case ItemKind.Progress:
                    if (item.Length < 0)
                    {
                        Interlocked.Exchange(ref r.ProgressPending, 0);
                        r.DeliverProgress(Interlocked.Read(ref r.Downloaded), r.Length);
                    }
                    else r.DeliverProgress(item.Downloaded, item.Total);
                    break;
                case ItemKind.Finished:
                    Finish(item);
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogError("[HTTP] " + item.Kind + " callback of " + r + " failed: " + e);
        }
    }

    // The progress that follows a fragment is its own callback: a failed fragment callback does not swallow it.
    private static void DeliverProgressAfter(in Item item)
    {
        try { item.Request.DeliverProgress(item.Downloaded, item.Total); }
        catch (Exception e) { Debug.LogError("[HTTP] " + ItemKind.Progress + " callback of " + item.Request + " failed: " + e); }
    }

    private void Finish(in Item item)
    {
        var r = item.Request;
        _active.TryRemove(r, out _);
        try { r.DeliverFinished(item.Outcome, item.Response, item.Error); }
        finally { r.Cancel?.Dispose(); }
    }

    internal void ReleaseFragment(HttpRequest r, byte[] buffer)
    {
        ReturnFragment(buffer);
        r.FragmentSlots?.Release();
    }

    // Fragments are rented on transfer threads and returned on the callback thread, which the shared pool's
    // per-thread caches serve badly; a plain queue per size keeps them all in use.
    private const int MaxPooledFragments = 256;

    private byte[] RentFragment(int size)
    {
        var q = _fragmentPool.GetOrAdd(size, _ => new ConcurrentQueue<byte[]>());
        return q.TryDequeue(out var b) ? b : new byte[size];
    }

    private void ReturnFragment(byte[] buffer)
    {
        if (_fragmentPool.TryGetValue(buffer.Length, out var q) && q.Count < MaxPooledFragments) q.Enqueue(buffer);
    }

    /// <summary>Growable byte buffer for in-memory bodies.</summary>
    private struct Sink
    {
        private byte[]? _buf;
        public int Count;

        public Sink(long expected)
        {
            // Every byte of it is read into before it is seen (a shorter body fails the transfer), so no zeroing.
            _buf = expected > 0 && expected <= 64L * 1024 * 1024 ? GC.AllocateUninitializedArray<byte>((int)expected) : null;
            Count = 0;
        }

        public void Write(ReadOnlySpan<byte> data)
        {
            if (_buf == null || Count + data.Length > _buf.Length)
            {
                var next = new byte[Math.Max(Count + data.Length, Math.Max(4096, (_buf?.Length ?? 0) * 2))];
                if (_buf != null) Buffer.BlockCopy(_buf, 0, next, 0, Count);
                _buf = next;
            }
            data.CopyTo(_buf.AsSpan(Count));
            Count += data.Length;
        }

        /// <summary>Free space left in the current array (0 before the first).</summary>
        public readonly int Room => _buf == null ? 0 : _buf.Length - Count;

        public readonly Memory<byte> Free(int length) => _buf.AsMemory(Count, length);

        /// <summary>Takes in the <paramref name="n"/> bytes read into <see cref="Free"/>.</summary>
        public void Advance(int n) => Count += n;

        /// <summary>The current array: the body so far in its first <see cref="Count"/> bytes.</summary>
        public readonly byte[]? Body => _buf;

        public readonly byte[] ToArray()
        {
            if (_buf == null) return Array.Empty<byte>();
            if (Count == _buf.Length) return _buf;
            return _buf.AsSpan(0, Count).ToArray();
        }
    }
}
