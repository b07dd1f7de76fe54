/*
 * Tests HttpRequest and HttpClientHost over HTTP against a ContentServer. xUnit builds a new
 * instance for each test, so a server, its faults and its hit counts are not shared between tests.
 * The usual path is to register content and perhaps a fault, attach a Recorder, let Run send the
 * request and wait for its Completion, and then compare the final state with the recorded events.
 * Callbacks run on a thread of the host while the test thread waits, so values that both touch go
 * through concurrent collections, Interlocked or Volatile, or are read after Completion.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine.Web;
using TestSupport;

namespace Engine.Tests.Web;

public sealed class HttpClientHostTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait, so that a hung transfer fails the test instead of blocking the run.
    /// It must stay longer than the request time-outs set below, the longest of which is 5 seconds.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly ContentServer _server = ContentServer.Start();
    private readonly HttpClientHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, and different seeds give different files,
    /// so mixed-up contents would show.
    /// </summary>
    private static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Records every callback of a request with the thread it ran on.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Holds one text per callback in order of arrival; the tests compare these texts
        /// literally, so their wording is part of the checks.
        /// </summary>
        public readonly ConcurrentQueue<string> Events = new();
        public readonly ConcurrentBag<int> Threads = new();
        /// <summary>
        /// Written without a lock, which works because the callbacks of a request run one after
        /// another. Tests read it inside a callback or after Completion.
        /// </summary>
        public readonly MemoryStream Body = new();
        public int Finishes;

        /// <summary>
        /// Sets all four callbacks and returns the same request. A test that needs its own logic
        /// replaces a callback afterwards and calls the recorder's delegate from it, so that the
        /// record stays complete.
        /// </summary>
        public HttpRequest Attach(HttpRequest r)
        {
            r.OnHeadersReceived = (_, resp) => { Threads.Add(Environment.CurrentManagedThreadId); Events.Enqueue("headers " + resp.StatusCode); };
            // Copies the bytes out before returning, because true tells the client that the buffer
            // is done with. Returning false keeps it, as the test with held fragments does.
            r.OnStreamingData = (_, _, buf, len) => { Threads.Add(Environment.CurrentManagedThreadId); Body.Write(buf, 0, len); Events.Enqueue("fragment " + len); return true; };
            r.OnDownloadProgress = (_, done, total) => { Threads.Add(Environment.CurrentManagedThreadId); Events.Enqueue("progress " + done + "/" + total); };
            r.OnFinished = (req, _) => { Threads.Add(Environment.CurrentManagedThreadId); Interlocked.Increment(ref Finishes); Events.Enqueue("finished " + req.State); };
            return r;
        }
    }

    /// <summary>
    /// Failed requests come back normally too: tests read the outcome from State, not from an
    /// exception of Completion. They also check the recorder right after this returns, so they
    /// depend on OnFinished having run before Completion is set.
    /// </summary>
    private async Task<HttpRequest> Run(HttpRequest r)
    {
        r.Send(_host);
        await r.Completion.WaitAsync(Bound);
        return r;
    }

    [Fact]
    public async Task The_warm_up_runs_the_whole_client_without_reaching_a_server()
    {
        Assert.True(await _host.WarmUp().WaitAsync(Bound));
        Assert.True(await _host.WarmUp().WaitAsync(Bound)); // nothing kept from the first
        Assert.Equal(0, _server.TotalHits);
        Assert.Equal(0, _host.ActiveCount);

        // A real request afterwards shows that the host still works and that the server does
        // count, which gives the zero above its meaning.
        _server.AddFile("after.bin", Bytes(10));
        var r = await Run(new HttpRequest(_server.Url("after.bin")));
        Assert.Equal(HttpRequestStates.Finished, r.State);
        Assert.Equal(1, _server.TotalHits);

        // On a closed host the warm-up reports false instead of throwing.
        var closed = new HttpClientHost();
        closed.Dispose();
        Assert.False(await closed.WarmUp().WaitAsync(Bound));
    }

    [Fact]
    public async Task Buffered_get_keeps_the_body_and_reports_headers_progress_then_completion_on_the_callback_thread()
    {
        var content = Bytes(300_000);
        _server.AddFile("a.bin", content);
        var rec = new Recorder();
        bool onCallbackThread = false;
        var r = rec.Attach(new HttpRequest(_server.Url("a.bin")));
        // Takes the recorder's fragment callback out, so the events can only be headers, progress
        // and finish, as the checks by position below expect.
        r.OnStreamingData = null;
        var finished = r.OnFinished!;
        // The flag is read inside the callback, on the thread in question, and the call is then
        // passed on so that the recorder still counts the finish.
        r.OnFinished = (req, resp) => { onCallbackThread = _host.IsCallbackThread; finished(req, resp); };

        await Run(r);

        Assert.Equal(HttpRequestStates.Finished, r.State);
        Assert.Equal(200, r.Response!.StatusCode);
        Assert.Equal(content, r.Response.Data);
        Assert.True(onCallbackThread);
        Assert.Single(rec.Threads.Distinct());
        var ev = rec.Events.ToArray();
        Assert.Equal("headers 200", ev[0]);
        Assert.Equal("finished Finished", ev[^1]);
        // The entry just before the finish must report the full size. How many progress reports
        // come earlier is left open, since that depends on how the data arrives.
        Assert.Equal("progress 300000/300000", ev[^2]);
        Assert.All(ev[1..^1], e => Assert.StartsWith("progress ", e));
        Assert.Equal(1, rec.Finishes);
    }

    [Fact]
    public async Task Streamed_get_delivers_fragments_of_the_set_size_in_order_with_a_bounded_queue()
    {
        // At 1000 bytes a fragment this gives ten full fragments and a last one of 500, so the
        // short remainder is covered as well.
        var content = Bytes(10_500);
        _server.AddFile("s.bin", content);
        var rec = new Recorder();
        var r = rec.Attach(new HttpRequest(_server.Url("s.bin")) { UseStreaming = true, StreamFragmentSize = 1000, MaxFragmentQueueLength = 2 });
        long maxAhead = 0, delivered = 0;
        var inner = r.OnStreamingData!;
        r.OnStreamingData = (req, resp, buf, len) =>
        {
            delivered += len;
            // Downloaded is advanced by the transfer while this callback runs, hence the
            // interlocked read. The fragment in hand is already counted in delivered, so the
            // difference is what was read beyond it.
            maxAhead = Math.Max(maxAhead, Interlocked.Read(ref req.Downloaded) - delivered);
            Thread.Sleep(5); // a slow consumer: the transfer must wait for it
            return inner(req, resp, buf, len);
        };

        await Run(r);

        Assert.Equal(HttpRequestStates.Finished, r.State);
        Assert.Equal(content, rec.Body.ToArray());
        Assert.Null(r.Response!.Data);
        // Eleven fragments give 24 entries: headers at 0, pairs of fragment and progress at 1 to
        // 22, the finish at 23. That is why the loop below starts at 1 and steps by two.
        var ev = rec.Events.ToArray();
        var fragments = ev.Where(e => e.StartsWith("fragment", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Repeat("fragment 1000", 10).Append("fragment 500"), fragments);
        Assert.Equal("headers 200", ev[0]);
        Assert.Equal("finished Finished", ev[^1]);
        // Each fragment is followed by its progress.
        for (int i = 1; i < ev.Length - 1; i += 2)
        {
            Assert.StartsWith("fragment", ev[i]);
            Assert.StartsWith("progress", ev[i + 1]);
        }
        // Queue of 2, plus the one being delivered, plus the one being filled.
        Assert.True(maxAhead <= 3 * 1000, "read ahead " + maxAhead);
    }

    [Fact]
    public async Task Fragments_kept_to_be_handed_back_hold_the_read_ahead_until_released()
    {
        var content = Bytes(20_000);
        _server.AddFile("k.bin", content);
        var kept = new ConcurrentQueue<(byte[] buf, int len)>();
        var body = new MemoryStream();
        // Set by the test thread and read on the callback thread, so both sides use Volatile.
        bool hold = true;
        var r = new HttpRequest(_server.Url("k.bin"))
        {
            UseStreaming = true, StreamFragmentSize = 1000, MaxFragmentQueueLength = 3, HandsBackFragments = true,
            OnStreamingData = (_, _, buf, len) =>
            {
                // While hold is set, false keeps the buffer and with it a place in the queue,
                // until ReleaseFragment gives it back.
                if (!Volatile.Read(ref hold)) { body.Write(buf, 0, len); return true; }
                kept.Enqueue((buf, len));
                return false;
            },
        };
        r.Send(_host);
        // The loop below stops at this deadline without throwing, so the checks after it show
        // which count was not reached.
        var until = DateTime.UtcNow + Bound;
        // Three held and a fourth filled: the transfer then waits for a place and reads nothing more.
        while ((kept.Count < 3 || Interlocked.Read(ref r.Downloaded) < 4 * 1000) && DateTime.UtcNow < until) await Task.Delay(2);

        Assert.Equal(3, kept.Count);
        Assert.Equal(4 * 1000, Interlocked.Read(ref r.Downloaded));
        Assert.Equal(0, r.FragmentSlots!.CurrentCount);
        // The order of these three steps matters. The held bytes go into body first, because a
        // release lets the next fragment be delivered, which would then be written ahead of them.
        // The flag is cleared before the release, otherwise later fragments would be kept too and
        // nobody would hand them back.
        foreach (var (buf, len) in kept) body.Write(buf, 0, len);
        Volatile.Write(ref hold, false);
        foreach (var (buf, _) in kept) r.ReleaseFragment(buf);
        await r.Completion.WaitAsync(Bound);

        Assert.Equal(HttpRequestStates.Finished, r.State);
        Assert.Equal(content, body.ToArray());
    }

    [Fact]
    public async Task Callbacks_of_parallel_downloads_never_overlap_and_run_on_one_thread()
    {
        _server.AddFile("p1.bin", Bytes(400_000, 1)).AddFile("p2.bin", Bytes(400_000, 2));
        int inside = 0, overlaps = 0;
        var threads = new ConcurrentBag<int>();
        // Each callback passes through here. The counter is raised on entry and lowered on exit,
        // so a value above 1 means that another callback is still inside. The spin stretches the
        // stay, which makes an overlap likely to be seen if one can happen.
        void Enter()
        {
            threads.Add(Environment.CurrentManagedThreadId);
            if (Interlocked.Increment(ref inside) > 1) Interlocked.Increment(ref overlaps);
            Thread.SpinWait(2000);
            Interlocked.Decrement(ref inside);
        }
        // 400,000 bytes in fragments of 4096 make 98 fragments per file, so the two downloads have
        // many chances to collide.
        HttpRequest Make(string p) => new(_server.Url(p))
        {
            UseStreaming = true, StreamFragmentSize = 4096,
            OnHeadersReceived = (_, _) => Enter(),
            OnStreamingData = (_, _, _, _) => { Enter(); return true; },
            OnDownloadProgress = (_, _, _) => Enter(),
            OnFinished = (_, _) => Enter(),
        };
        var a = Make("p1.bin").Send(_host);
        var b = Make("p2.bin").Send(_host);
        await Task.WhenAll(a.Completion, b.Completion).WaitAsync(Bound);

        Assert.Equal(HttpRequestStates.Finished, a.State);
        Assert.Equal(HttpRequestStates.Finished, b.State);
        Assert.Equal(0, overlaps);
        Assert.Single(threads.Distinct());
    }

    /// <summary>
    /// Columns are path, fault, expected state and expected status code. An answer with an error
    /// status is still Finished, because the exchange itself was complete; only a body that breaks
    /// off, here after 20,000 of 100,000 bytes, is an Error. An empty body with status 200 is a
    /// success.
    /// </summary>
    public static TheoryData<string, ServerFault?, HttpRequestStates, int> Outcomes => new()
    {
        { "missing.bin", null, HttpRequestStates.Finished, 404 },
        { "f.bin", ServerFault.Status(500, "boom"), HttpRequestStates.Finished, 500 },
        { "f.bin", ServerFault.Cut(20_000), HttpRequestStates.Error, 200 },
        { "f.bin", ServerFault.Reset(20_000), HttpRequestStates.Error, 200 },
        { "f.bin", ServerFault.Empty(), HttpRequestStates.Finished, 200 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Server_faults_end_in_their_state_with_one_completion(string path, ServerFault? fault, HttpRequestStates state, int code)
    {
        _server.AddFile("f.bin", Bytes(100_000));
        if (fault != null) _server.SetFault("f.bin", fault);
        // Both ways of receiving must end alike. The fault is set without a number of times, so it
        // holds for the second round as well.
        foreach (bool streamed in new[] { false, true })
        {
            var rec = new Recorder();
            var r = rec.Attach(new HttpRequest(_server.Url(path)) { UseStreaming = streamed });
            await Run(r);
            Assert.Equal(state, r.State);
            Assert.Equal(1, rec.Finishes);
            // A missing response is taken as 200, so the cut and reset rows pass whether or not
            // the headers got through before the break. The 404 and 500 rows still need a real
            // response.
            Assert.Equal(code, r.Response?.StatusCode ?? 200);
            if (state == HttpRequestStates.Error) Assert.NotNull(r.Exception);
            else Assert.Null(r.Exception);
            if (code >= 400)
            {
                Assert.False(r.Response!.IsSuccess);
                Assert.NotNull(r.Response.DataAsText); // the error page stays readable, also when streamed
            }
        }
    }

    [Fact]
    public async Task Refused_connection_is_an_error_with_the_client_exception()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped nobody answers
        // there, so a connection is refused at once instead of timing out.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var rec = new Recorder();
        var r = await Run(rec.Attach(new HttpRequest("http://127.0.0.1:" + port + "/x")));
        Assert.Equal(HttpRequestStates.Error, r.State);
        Assert.IsType<HttpRequestException>(r.Exception);
        Assert.Null(r.Response);
        // Without a connection there are no headers, so the finish is the single callback.
        Assert.Equal(new[] { "finished Error" }, rec.Events);
    }

    [Fact]
    public async Task A_stall_past_the_inactivity_limit_times_out_while_a_slow_stream_that_keeps_sending_completes()
    {
        var content = Bytes(8_000);
        _server.AddFile("stall.bin", content).AddFile("slow.bin", content);
        _server.SetFault("stall.bin", ServerFault.Stall());
        // Eight pieces with 150 ms between them: each silence is a quarter of the 600 ms limit set
        // for this request.
        _server.SetFault("slow.bin", ServerFault.Slow(1000, TimeSpan.FromMilliseconds(150)));

        var stalled = new HttpRequest(_server.Url("stall.bin")) { UseStreaming = true, InactivityTimeout = TimeSpan.FromMilliseconds(400) };
        // The whole slow transfer (~1 s) is longer than the limit; only silence counts.
        var slow = new HttpRequest(_server.Url("slow.bin")) { InactivityTimeout = TimeSpan.FromMilliseconds(600) };
        stalled.Send(_host);
        slow.Send(_host);
        await Task.WhenAll(stalled.Completion, slow.Completion).WaitAsync(Bound);

        Assert.Equal(HttpRequestStates.TimedOut, stalled.State);
        Assert.IsType<HttpRequestTimeoutException>(stalled.Exception);
        // The headers came before the stall, so the response stays available although the request
        // timed out.
        Assert.Equal(200, stalled.Response!.StatusCode);
        Assert.Equal(HttpRequestStates.Finished, slow.State);
        Assert.Equal(content, slow.Response!.Data);
    }

    [Fact]
    public async Task Overall_time_out_covers_a_server_that_never_answers()
    {
        _server.AddFile("hang.bin", Bytes(10)).SetFault("hang.bin", ServerFault.StallBeforeHeaders());
        // The limit covers the wait for headers too. As none arrive, the request ends without a
        // response.
        var r = await Run(new HttpRequest(_server.Url("hang.bin")) { Timeout = TimeSpan.FromMilliseconds(300) });
        Assert.Equal(HttpRequestStates.TimedOut, r.State);
        Assert.Null(r.Response);
    }

    [Fact]
    public async Task Connect_time_out_is_its_own_state()
    {
        // A listener that never accepts and whose backlog is full drops further connection attempts.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var ep = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            // Connects until an attempt hangs for 200 ms, the sign that the backlog is full. The
            // sockets stay open until the finally block, since closing them earlier could free a
            // place for the request under test.
            for (int i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                try { await s.ConnectAsync(ep).WaitAsync(TimeSpan.FromMilliseconds(200)); }
                catch (TimeoutException) { break; }
            }
            // The connect limit of 300 ms lies far below the overall 5 s, so the resulting state
            // tells which of the two ran out.
            var r = await Run(new HttpRequest("http://127.0.0.1:" + ep.Port + "/x") { ConnectTimeout = TimeSpan.FromMilliseconds(300), Timeout = TimeSpan.FromSeconds(5) });
            Assert.Equal(HttpRequestStates.ConnectionTimedOut, r.State);
            Assert.IsType<HttpConnectTimeoutException>(r.Exception);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public async Task Abort_mid_transfer_completes_once_as_aborted_and_drops_what_was_queued()
    {
        // A piece of 5,000 bytes fills five fragments of 1000, so more can be waiting when the
        // second one is handled.
        _server.AddFile("big.bin", Bytes(50_000)).SetFault("big.bin", ServerFault.Slow(5_000, TimeSpan.FromMilliseconds(50)));
        var rec = new Recorder();
        var r = rec.Attach(new HttpRequest(_server.Url("big.bin")) { UseStreaming = true, StreamFragmentSize = 1000 });
        var inner = r.OnStreamingData!;
        r.OnStreamingData = (req, resp, buf, len) =>
        {
            bool ok = inner(req, resp, buf, len);
            if (rec.Body.Length >= 2000) req.Abort(); // from inside a callback, while more fragments are queued
            return ok;
        };
        await Run(r);

        Assert.Equal(HttpRequestStates.Aborted, r.State);
        Assert.Equal(1, rec.Finishes);
        // Exactly two fragments: whatever was queued behind the one that called Abort was never
        // delivered.
        Assert.Equal(2000, rec.Body.Length);
        Assert.Equal("finished Aborted", rec.Events.Last());
        r.Abort(); // after completion: nothing happens
        Assert.Equal(HttpRequestStates.Aborted, r.State);
    }

    [Fact]
    public async Task Dispose_mid_transfer_silences_the_request_and_abort_all_stops_the_rest()
    {
        _server.AddFile("stall.bin", Bytes(10_000)).SetFault("stall.bin", ServerFault.Stall());
        // Completes once the first request has its headers, so the Dispose below hits a transfer
        // under way and not one still connecting.
        var headers = new TaskCompletionSource();
        // Counts finishes that come after Dispose has returned. The flag is set only then, so a
        // finish raised during Dispose would not be counted.
        int late = 0;
        bool disposed = false;
        var a = new HttpRequest(_server.Url("stall.bin"))
        {
            UseStreaming = true,
            OnHeadersReceived = (_, _) => headers.TrySetResult(),
            OnFinished = (_, _) => { if (Volatile.Read(ref disposed)) Interlocked.Increment(ref late); },
        };
        var rec = new Recorder();
        var b = rec.Attach(new HttpRequest(_server.Url("stall.bin")));
        a.Send(_host);
        b.Send(_host);
        await headers.Task.WaitAsync(Bound);
        a.Dispose();
        Volatile.Write(ref disposed, true);
        // Completion is still set after Dispose, so code that awaits it does not hang even though
        // the callbacks are silent.
        await a.Completion.WaitAsync(Bound);
        Assert.Equal(0, late);
        Assert.Equal(HttpRequestStates.Aborted, a.State);

        Assert.Equal(1, _host.ActiveCount); // b still runs
        _host.AbortAll();
        await b.Completion.WaitAsync(Bound);
        Assert.Equal(HttpRequestStates.Aborted, b.State);
        Assert.Equal(1, rec.Finishes);
        Assert.Equal(0, _host.ActiveCount);
    }

    [Fact]
    public async Task Post_sends_body_and_headers_and_the_body_arrives_unchanged()
    {
        var json = "{\"index\":\"client\",\"event\":\"x\"}"u8.ToArray();
        // No content is registered for this path and the status is not checked: Finished means
        // only that a whole answer came back, which holds for a 404 too. The checks are on what
        // the server recorded.
        var r = new HttpRequest(_server.Url("services/collector"), HttpMethods.Post, null) { RawData = json };
        r.AddHeader("Authorization", "Splunk 00000000-0000-0000-0000-000000000000");
        r.AddHeader("Content-Type", "application/json");
        await Run(r);

        Assert.Equal(HttpRequestStates.Finished, r.State);
        var seen = Assert.Single(_server.RequestsTo("services/collector"));
        Assert.Equal("POST", seen.Method);
        Assert.Equal(json, seen.Body);
        Assert.Equal("Splunk 00000000-0000-0000-0000-000000000000", seen.Header("Authorization"));
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Null(seen.Header("Accept-Encoding")); // bodies arrive as stored
    }

    [Fact]
    public async Task A_request_is_sent_once_and_only_for_http_addresses()
    {
        Assert.Throws<ArgumentException>(() => new HttpRequest("file:///etc/passwd"));
        _server.AddFile("once.bin", Bytes(10));
        var r = new HttpRequest(_server.Url("once.bin")).Send(_host);
        // The second Send throws whether the first is still running or already done, since a
        // request object serves for one transfer.
        Assert.Throws<InvalidOperationException>(() => r.Send(_host));
        await r.Completion.WaitAsync(Bound);
        // With no transfer to stop, Abort completes the request itself, before it returns, so no
        // wait is needed here.
        var unsent = new HttpRequest(_server.Url("once.bin"));
        unsent.Abort();
        Assert.Equal(HttpRequestStates.Aborted, unsent.State);
        Assert.True(unsent.Completion.IsCompleted);
    }
}
