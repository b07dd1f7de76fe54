/*
 * Runs HTTP requests against two test servers whose handlers redirect, write without end or
 * trickle, and checks the final state, the exception type and how much data got through. A test
 * registers its handlers first, then Run sends the request on the shared client host and waits
 * until it has ended. The test with a slow receiver sends by hand, because it must give fragments
 * back while the transfer is running. xUnit creates a new instance for each test, so servers, hit
 * counts and changed host limits do not carry over.
 */
using System.Collections.Concurrent;
using Engine.Web;
using RequestDelegate = Microsoft.AspNetCore.Http.RequestDelegate;
using TestSupport;

namespace Engine.Tests.Web;

/// <summary>Answers a hostile server may give: redirects elsewhere, bodies without end, trickles.</summary>
public sealed class UntrustedResponseTests : IDisposable
{
    /// <summary>
    /// Caps the wait for a completion, so a request that never ends fails with a TimeoutException
    /// instead of hanging the test run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly ContentServer _server = ContentServer.Start();
    /// <summary>
    /// A second server is a second origin, which the credentials test needs as the target of its
    /// last redirect.
    /// </summary>
    private readonly ContentServer _other = ContentServer.Start();
    private readonly HttpClientHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _other.Dispose();
    }

    /// <summary>
    /// The location goes out as given, so a test may pass a path on the same server or a full
    /// address elsewhere.
    /// </summary>
    private static RequestDelegate RedirectTo(string location, int status = 302) => ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.Location = location;
        return Task.CompletedTask;
    };

    /// <summary>Writes until the client goes away, announcing no length.</summary>
    private static readonly RequestDelegate Endless = async ctx =>
    {
        // With no length in the headers, the client can only find the limit exceeded by counting
        // these blocks as they arrive.
        var piece = new byte[8192];
        try
        {
            while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(piece, ctx.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
    };

    /// <summary>
    /// Failed requests come back too: Completion ends without throwing for them, and the tests read
    /// State and Exception afterwards. WaitAsync throws only when Bound runs out.
    /// </summary>
    private async Task<HttpRequest> Run(HttpRequest r)
    {
        r.Send(_host);
        await r.Completion.WaitAsync(Bound);
        return r;
    }

    /// <summary>
    /// Registers as many redirects as there are hops; the final target is not registered here.
    /// Chain("h2_", 2, "/end.txt") makes h2_0 point to /h2_1 and h2_1 to /end.txt.
    /// </summary>
    private void Chain(string prefix, int hops, string final)
    {
        for (int i = 0; i < hops; i++)
            _server.Handle(prefix + i, RedirectTo(i + 1 < hops ? "/" + prefix + (i + 1) : final));
    }

    /// <summary>
    /// Five is the last count that passes and six the first that fails, so the pair pins the
    /// boundary.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public async Task Redirect_chains_are_followed_up_to_five_hops(int hops, bool followed)
    {
        _server.AddText("end.txt", "arrived");
        Chain("h" + hops + "_", hops, "/end.txt");

        var r = await Run(new HttpRequest(_server.Url("h" + hops + "_0")));

        if (followed)
        {
            Assert.Equal(HttpRequestStates.Finished, r.State);
            Assert.Equal("arrived", r.Response!.DataAsText);
        }
        else
        {
            Assert.Equal(HttpRequestStates.Error, r.State);
            Assert.IsType<HttpRedirectRefusedException>(r.Exception);
            // The sixth redirect is the one from h6_5 to end.txt, so zero hits show that it was
            // refused before the target was requested.
            Assert.Equal(0, _server.Hits("end.txt"));
        }
    }

    /// <summary>
    /// The targets differ in kind: a private-range address over http, another scheme on the
    /// loopback address, and a local file.
    /// </summary>
    [Theory]
    [InlineData("http://10.1.2.3/list.txt")]
    [InlineData("ftp://127.0.0.1/list.txt")]
    [InlineData("file:///etc/passwd")]
    public async Task A_redirect_hop_to_an_address_the_rule_refuses_fails_the_request_and_commits_nothing(string target)
    {
        // The refused hop comes after an allowed one: every hop is checked, not only the first.
        _server.Handle("a", RedirectTo("/b"));
        _server.Handle("b", RedirectTo(target, 301));
        bool headers = false;
        var r = new HttpRequest(_server.Url("a")) { OnHeadersReceived = (_, _) => headers = true };

        await Run(r);

        Assert.Equal(HttpRequestStates.Error, r.State);
        Assert.IsType<HttpRedirectRefusedException>(r.Exception);
        // Neither the allowed redirect nor the refused one may surface as a response, so the
        // header callback stays silent and Response stays null.
        Assert.False(headers);
        Assert.Null(r.Response);
    }

    [Fact]
    public async Task Credentials_stay_with_their_origin_and_a_303_turns_a_post_into_a_get()
    {
        _other.AddText("there.txt", "x");
        _server.AddText("here.txt", "y");
        // The path is POST /post, then GET /same, then GET there.txt on the other server. A 303
        // switches to GET and drops the body, while a 307 keeps the method it finds, here already
        // GET.
        _server.Handle("post", RedirectTo("/same", 303));
        _server.Handle("same", RedirectTo(_other.Url("there.txt"), 307));

        var r = new HttpRequest(_server.Url("post"), HttpMethods.Post, null) { RawData = "body"u8.ToArray() };
        r.AddHeader("Authorization", "Bearer secret");
        r.AddHeader("Content-Type", "text/plain");
        await Run(r);

        Assert.Equal(HttpRequestStates.Finished, r.State);
        // Single also fails if the hop was requested twice or not at all.
        var same = _server.RequestsTo("same").Single();
        Assert.Equal("GET", same.Method);
        Assert.Empty(same.Body);
        Assert.Equal("Bearer secret", same.Header("Authorization"));
        var there = _other.RequestsTo("there.txt").Single();
        Assert.Null(there.Header("Authorization"));
    }

    [Fact]
    public async Task An_endless_body_on_a_buffered_request_stops_at_its_limit()
    {
        _server.Handle("endless", Endless);
        // Applies to the first request, which sets no limit of its own; the second one's
        // MaxBodyBytes takes precedence over it.
        _host.DefaultMaxBodyBytes = 200_000;

        var byDefault = await Run(new HttpRequest(_server.Url("endless")));
        var own = await Run(new HttpRequest(_server.Url("endless")) { MaxBodyBytes = 50_000 });

        foreach (var (r, limit) in new[] { (byDefault, 200_000L), (own, 50_000L) })
        {
            Assert.Equal(HttpRequestStates.Error, r.State);
            Assert.IsType<HttpBodyTooLargeException>(r.Exception);
            // The counter is 64 bits wide, so Interlocked reads it in one piece even in a 32-bit
            // process.
            Assert.True(Interlocked.Read(ref r.Downloaded) <= limit, "kept " + r.Downloaded);
        }
    }

    [Fact]
    public async Task An_announced_length_past_the_limit_is_refused_before_the_body_is_read()
    {
        _server.AddFile("big.bin", new byte[300_000]);

        var buffered = await Run(new HttpRequest(_server.Url("big.bin")) { MaxBodyBytes = 100_000 });
        var fragments = 0;
        // The limit is one byte below the file's 300,000, so the smallest possible excess must
        // already be refused on the streaming path.
        var streamed = await Run(new HttpRequest(_server.Url("big.bin"))
        {
            UseStreaming = true, MaxBodyBytes = 299_999, OnStreamingData = (_, _, _, _) => { fragments++; return true; },
        });

        foreach (var r in new[] { buffered, streamed })
        {
            Assert.Equal(HttpRequestStates.Error, r.State);
            Assert.IsType<HttpBodyTooLargeException>(r.Exception);
            Assert.Equal(0, Interlocked.Read(ref r.Downloaded));
        }
        Assert.Equal(0, fragments);
    }

    [Fact]
    public async Task An_endless_streamed_body_delivers_no_byte_past_its_limit()
    {
        _server.Handle("endless", Endless);
        // Sums the lengths handed to the callback, which is what a receiver really sees, rather
        // than relying on the request's own counter.
        long delivered = 0;
        // The limit is not a multiple of the fragment size: twelve full fragments make 120,000
        // bytes, and a thirteenth full one would reach 130,000 and break the range checked below.
        var r = await Run(new HttpRequest(_server.Url("endless"))
        {
            UseStreaming = true, StreamFragmentSize = 10_000, MaxBodyBytes = 123_456,
            OnStreamingData = (_, _, _, len) => { delivered += len; return true; },
        });

        Assert.Equal(HttpRequestStates.Error, r.State);
        Assert.IsType<HttpBodyTooLargeException>(r.Exception);
        // The lower bound shows that data did flow before the refusal, unlike the case where the
        // announced length is already too large.
        Assert.InRange(delivered, 1, 123_456);
    }

    [Fact]
    public async Task A_streamed_body_below_the_minimum_rate_times_out_but_a_receiver_holding_fragments_does_not_count()
    {
        var content = new byte[8000];
        _server.AddFile("slow.bin", content).SetFault("slow.bin", ServerFault.Slow(100, TimeSpan.FromMilliseconds(50)));
        _server.AddFile("held.bin", content);

        var slow = await Run(new HttpRequest(_server.Url("slow.bin"))
        {
            // Small fragments, so the receiver is handed something all the time: still too slow.
            UseStreaming = true, StreamFragmentSize = 100, MinimumRate = 1_000_000, MinimumRateWindow = TimeSpan.FromMilliseconds(200),
        });
        Assert.Equal(HttpRequestStates.TimedOut, slow.State);
        Assert.IsType<HttpRequestTimeoutException>(slow.Exception);

        // The receiver keeps every fragment for a while; the transfer waits for it, which is not slowness.
        var kept = new ConcurrentQueue<byte[]>();
        // Returning false keeps the buffer with the receiver until ReleaseFragment. The 8000 bytes
        // make eight fragments against a queue length of 2, so the transfer has to wait for
        // releases on its way.
        var held = new HttpRequest(_server.Url("held.bin"))
        {
            UseStreaming = true, StreamFragmentSize = 1000, MaxFragmentQueueLength = 2, HandsBackFragments = true,
            MinimumRate = 1000, MinimumRateWindow = TimeSpan.FromMilliseconds(50),
            OnStreamingData = (_, _, buf, _) => { kept.Enqueue(buf); return false; },
        };
        // Run would not do here: it only waits for the end, and nobody would release the fragments
        // meanwhile.
        held.Send(_host);
        var until = DateTime.UtcNow + Bound;
        int released = 0;
        while (!held.IsDone && DateTime.UtcNow < until)
        {
            await Task.Delay(120); // longer than the window: the rate would trip if waiting counted
            while (kept.TryDequeue(out var b)) { held.ReleaseFragment(b); released++; }
        }
        // If the loop above left because its time was up, this wait throws instead of letting the
        // test go on with an unfinished request.
        await held.Completion.WaitAsync(Bound);
        Assert.Equal(HttpRequestStates.Finished, held.State);
        // Fragments that arrived after the last drain are still in the queue, so both counts are
        // added: 8000 / 1000 = 8, with none lost or delivered twice.
        Assert.Equal(8, released + kept.Count);
    }

    [Fact]
    public void A_polled_request_into_memory_refuses_an_endless_body_with_a_data_processing_error()
    {
        using var world = new TestWorld("web-limit");
        _server.Handle("endless", Endless);
        using var req = new UnityWebRequest(_server.Url("endless"), UnityWebRequest.kHttpVerbGET, new DownloadHandlerBuffer { maxBytes = 70_000 }, null)
        {
            httpClient = _host,
        };
        req.SendWebRequest();

        // This request is polled through isDone while the world steps its frames, so there is no
        // Completion to await. 1500 frames with 10 ms of sleep allow about 15 seconds, in line
        // with Bound.
        Assert.True(world.StepUntil(() => req.isDone, maxFrames: 1500, realSleepMs: 10), "request did not finish");
        Assert.Equal(UnityWebRequest.Result.DataProcessingError, req.result);
        Assert.Contains("limit", req.error);
        Assert.True(req.downloadHandler!.receivedBytes <= 70_000);
    }
}
