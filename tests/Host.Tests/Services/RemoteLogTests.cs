/*
 * Tests error reporting, cloud logging and crash-log upload end to end against a loopback HTTP
 * server. A test builds settings that point at the server, starts a run on the simulated device,
 * and steps frames until the expected requests or states appear. The server's recorded requests
 * are the main evidence, backed by the device log and the local log file. Time moves only where a
 * test advances the clock or steps ordinary frames, which lets retry delays be checked precisely.
 * Crash tests run the same device twice, so the second run finds what the first left on disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine;
using Microsoft.AspNetCore.Http;
using SlotHost.Services;
using TestSupport;

namespace Host.Tests.Services;

/// <summary>The collector, the cloud-logging token and entries, and the crash-log upload against loopback servers.</summary>
public sealed class RemoteLogTests : IDisposable
{
    private const string CollectorToken = "0A1B2C3D-4E5F-6071-8293-A4B5C6D7E8F9";
    /// <summary>
    /// Must equal the access_token inside TokenReply, because the tests compare the authorization
    /// built from that reply with this constant.
    /// </summary>
    private const string AccessToken = "ya29.qzx-Access_Token.42";
    private const string TokenReply = """{"access_token":"ya29.qzx-Access_Token.42","expires_in":3599,"token_type":"Bearer"}""";
    private const string Collector = "services/collector";
    private const string Entries = "v2/entries:write";

    private readonly Device _d = new();
    private readonly ContentServer _srv = ContentServer.Start();

    public void Dispose()
    {
        // The run ends before the server goes away, so host requests do not lose their server
        // while the run is still alive.
        _d.Dispose();
        _srv.Dispose();
    }

    /// <summary>
    /// Null for an address means "use the default for this switch", while an empty string is kept
    /// and turns the sink off. An explicit address therefore wins even over a false switch.
    /// </summary>
    private ServiceSettings Sinks(bool collector = true, bool cloud = true, string? collectorUrl = null, string? collectorToken = CollectorToken,
        string? entriesUrl = null) =>
        ServiceSettings.Parse(JsonSerializer.Serialize(new
        {
            collector = new { url = collectorUrl ?? (collector ? _srv.Url(Collector) : ""), token = collectorToken },
            cloudLogging = new
            {
                tokenUrl = cloud ? _srv.Url("api") : "",
                entriesUrl = entriesUrl ?? (cloud ? _srv.Url(Entries) : ""),
                projectId = "qzx-proj-7",
            },
        }));

    /// <summary>Frames without moving the clock, sleeping a little so the HTTP threads can answer.</summary>
    private bool Until(Func<bool> done, int? maxFrames = null) => _d.World!.StepUntil(done, maxFrames, 0, realSleepMs: 1);

    /// <summary>
    /// Blocks without running frames, so it suits only things that finish on other threads, such as
    /// a request arriving at the server. A condition that needs a frame would time out after ten
    /// seconds.
    /// </summary>
    private static bool WaitFor(Func<bool> done) => SpinWait.SpinUntil(done, TimeSpan.FromSeconds(10));

    /// <summary>
    /// A request of our own after everything the host may have started: once the server has counted it, what the
    /// host sent before it has arrived, so "nothing was sent" is read off the server's counts without a sleep.
    /// </summary>
    private void Fence()
    {
        // Counts from the current value, so the fence can be used several times in one test. The
        // reply's status does not matter; only the server's count is asserted.
        int before = _srv.Hits("fence");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try { http.GetAsync(_srv.Url("fence")).Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        Assert.True(WaitFor(() => _srv.Hits("fence") == before + 1));
    }

    private SDKManager Start(ServiceSettings settings, Action<AppInfo>? identity = null)
    {
        _d.StartRun(identity, settings);
        return SDKManager.Instance;
    }

    private List<ServerRequest> CollectorPosts() => _srv.RequestsTo(Collector).ToList();

    /// <summary>
    /// Looks only at the first element of "entries", which is enough because the entry test pins
    /// the array length to 1. A filter requires each payload to have an "event" member.
    /// </summary>
    private List<JsonElement> EntryPayloads(string? ev = null) =>
        _srv.RequestsTo(Entries).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("entries")[0].GetProperty("jsonPayload"))
            .Where(p => ev == null || p.GetProperty("event").GetString() == ev).ToList();

    private static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// The collector's "event" member is a string that itself contains JSON, so it is parsed twice:
    /// once as part of the body, once as a document of its own.
    /// </summary>
    private static JsonElement EventOf(ServerRequest r)
    {
        var text = JsonDocument.Parse(r.Body).RootElement.GetProperty("event").GetString()!;
        return JsonDocument.Parse(text).RootElement;
    }

    /// <summary>
    /// Counts sends from the client's log, so a test can check the number straight after a frame
    /// without waiting for the network.
    /// </summary>
    private int SendCount() => _d.Log.Messages.Count(m => m.StartsWith("SendToSplunk: ", StringComparison.Ordinal));

    // ---- collector ----

    [Fact]
    public void A_collector_event_carries_the_headers_and_members_in_order_and_any_error_text_arrives_intact()
    {
        var sdk = Start(Sinks(cloud: false), a => { a.Platform = RuntimePlatform.Android; a.DeviceName = "Pat's \"tab\"\\2"; });
        // Registered before the error is sent; without version sources the vid and rid members are
        // left out, as the next test shows.
        LogSinkSources.RegisterVersions(() => "2.3.4", () => "1077");
        Assert.True(Until(() => sdk.splunkInited));
        // An id containing quotes and text shaped like another member; it must come back as one
        // value and add no member to the event.
        SDKManager.InitFileLog("u\"1\\2, \"x\":3");
        // Mixes quotes, backslashes, line breaks, control characters, non-ASCII text and an ending
        // that would close the event early if it were not escaped.
        const string nasty = "open \"C:\\x\\y.bytes\" failed\r\nline2\ttab\u0001\u001f\u007f end ☃ 中 \ud800 \"}, \"id\":0, {";
        GameUtility.SetLastError(nasty);
        _d.Step();

        Assert.True(WaitFor(() => CollectorPosts().Count == 1));
        var post = CollectorPosts()[0];
        Assert.Equal("POST", post.Method);
        Assert.Equal("Splunk " + CollectorToken, post.Header("Authorization"));
        Assert.Equal("application/json", post.Header("Content-Type"));
        var body = JsonDocument.Parse(post.Body).RootElement;
        Assert.Equal(new[] { "index", "sourcetype", "event" }, Names(body));
        Assert.Equal("client", body.GetProperty("index").GetString());
        Assert.Equal("forever", body.GetProperty("sourcetype").GetString());

        var text = body.GetProperty("event").GetString()!;
        Assert.StartsWith("{\"Platform\":\"Android\", \"AndroidID\":\"\", \"Device\":", text);
        Assert.Contains("open \\\"C:", text); // each quote preceded by a backslash inside the event text
        var ev = JsonDocument.Parse(text).RootElement;
        Assert.Equal(new[] { "Platform", "AndroidID", "Device", "vid", "rid", "id", "logError" }, Names(ev));
        Assert.Equal("Pat's \"tab\"\\2", ev.GetProperty("Device").GetString());
        Assert.Equal("2.3.4", ev.GetProperty("vid").GetString());
        Assert.Equal("1077", ev.GetProperty("rid").GetString());
        Assert.Equal("u\"1\\2, \"x\":3", ev.GetProperty("id").GetString());
        // The unpaired surrogate cannot travel as UTF-8; it arrives as the replacement character.
        Assert.Equal(nasty.Replace('\ud800', '\uFFFD'), ev.GetProperty("logError").GetString());

        Assert.Null(GameUtility.GetLastError(false)); // handed over
        Assert.Equal(1, SendCount());
    }

    [Fact]
    public void Two_file_errors_in_one_frame_go_as_one_event_and_a_network_error_as_another()
    {
        var sdk = Start(Sinks(cloud: false));
        string? netError = null;
        int taken = 0;
        // Taking the network error also clears it, so the source reports it once; the counter
        // shows how often the host really took it.
        LogSinkSources.RegisterNetwork(() => netError != null, () => { taken++; var e = netError; netError = null; return e; });
        Assert.True(Until(() => sdk.splunkInited));

        // File errors set before the next frame are concatenated without a separator: the
        // semicolon in the expected text comes from the first message. The network error travels
        // separately, which makes two sends.
        GameUtility.SetLastError("SafeReadAllText failed! a;");
        GameUtility.SetLastError("SafeCopyFile b");
        netError = "socket 7 closed \"reset\"\n";
        _d.Step();
        Assert.Equal(2, SendCount());
        Assert.Contains("socket 7 closed \"reset\"\n", _d.Log.Errors); // written to the error log as well

        Assert.True(WaitFor(() => CollectorPosts().Count == 2));
        // Sorted because the two posts may arrive in either order.
        var errors = CollectorPosts().Select(EventOf).Select(e => e.GetProperty("logError").GetString()).OrderBy(s => s, StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { "SafeReadAllText failed! a;SafeCopyFile b", "socket 7 closed \"reset\"\n" }, errors);
        Assert.All(CollectorPosts().Select(EventOf), e => Assert.Equal(new[] { "Platform", "AndroidID", "Device", "id", "logError" }, Names(e)));

        // Further frames must send nothing again: both errors were consumed when they were handed
        // over.
        _d.Step(5);
        Assert.Equal(2, SendCount());
        Assert.Equal(1, taken);
    }

    [Fact]
    public void The_network_and_the_bundle_manager_register_their_sources_when_they_start()
    {
        var sdk = Start(Sinks(cloud: false));
        Assert.True(Until(() => sdk.splunkInited));
        // The error exists, but nobody has registered a way to read it, so frames pass without a
        // send and the version sources answer with empty strings.
        Networks.DuRirovidBase.SetError("[DuRirovid] before any manager");
        _d.Step(2);
        Assert.Equal(0, SendCount()); // nothing registered: no network error, no versions
        Assert.Equal(("", ""), (LogSinkSources.ClientAppVersion(), LogSinkSources.ClientResVersion()));

        // Starting the network manager and the bundle manager is what connects the sources; the
        // test registers none itself. The versions set below then show up as vid and rid.
        Tavro.NetworkManager.Instance.Startup();
        var manager = AssetBundles.PellaroBundleManager.Instance;
        manager.clientAppVersion = "2.3.4";
        manager.clientResVersion = "1077";
        Networks.DuRirovidBase.SetError("[DuRirovid] UpdatePacket Exception: reset");
        _d.Step();

        Assert.True(WaitFor(() => CollectorPosts().Count == 1));
        var ev = EventOf(CollectorPosts()[0]);
        Assert.Equal(("2.3.4", "1077"), (ev.GetProperty("vid").GetString(), ev.GetProperty("rid").GetString()));
        Assert.Contains("[DuRirovid] UpdatePacket Exception: reset", ev.GetProperty("logError").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// In the "no token" row the null address falls back to the loopback collector, so only the
    /// empty token turns the sink off.
    /// </summary>
    [Theory]
    [InlineData("no address", "", CollectorToken)]
    [InlineData("no token", null, "")]
    [InlineData("plain http to another host", "http://collector.example.invalid:8088/services/collector", CollectorToken)]
    [InlineData("not an address", "collector:8088", CollectorToken)]
    public void With_the_sinks_off_nothing_is_sent_and_no_error_text_is_taken(string why, string? url, string token)
    {
        var sdk = Start(Sinks(cloud: false, collectorUrl: url, collectorToken: token));
        int taken = 0;
        // Claims that an error is always waiting, so a count of 0 proves that a disabled sink does
        // not even take it.
        LogSinkSources.RegisterNetwork(() => true, () => { taken++; return "net"; });
        _d.Step(8);
        Assert.False(sdk.splunkInited, why);

        GameUtility.SetLastError("kept for later");
        _d.Step(3);
        Assert.Equal("kept for later", GameUtility.GetLastError(false));
        Assert.Equal(0, taken);
        // The two senders answer differently with their sinks off: the collector call returns
        // false, the cloud call returns true although nothing goes out.
        Assert.False(SDKManager.SendErrorToSplunk("x"));
        Assert.True(SDKManager.SendLogToBQ("ev", "t", "m", null));
        SDKManager.InitFileLog("9");
        _d.Step(3);

        Assert.Equal(0, SendCount());
        Assert.False(_d.Log.Contains("[BQ] SendBgLogRequest"));
        Assert.Equal(0, sdk.bgRetryCount);
        Fence();
        // The single hit is the fence's own request, so the host sent nothing to any path of this
        // server.
        Assert.Equal(1, _srv.TotalHits);
        if (!string.IsNullOrEmpty(url)) Assert.DoesNotContain(_d.Log.Entries, e => e.Condition.Contains(url, StringComparison.Ordinal));
    }

    // ---- cloud-logging token ----

    private int _tokenCalls;

    /// <summary>Answers the token service with the scripted replies in turn; "gate" waits for the semaphore first (bounded).</summary>
    private void TokenReplies(string[] replies, SemaphoreSlim? gate = null) =>
        _srv.Handle("api", async ctx =>
        {
            // Gives each request its own zero-based position in the script, atomically because
            // requests are handled on server threads. Requests beyond the script get a 500.
            int i = Interlocked.Increment(ref _tokenCalls) - 1;
            var kind = i < replies.Length ? replies[i] : "500";
            if (kind.StartsWith("gate:", StringComparison.Ordinal))
            {
                // The wait ends after ten seconds even if the gate is never released, and the
                // reply is then sent anyway. Cutting five characters removes "gate:", so "gate:ok"
                // answers as "ok".
                await gate!.WaitAsync(TimeSpan.FromSeconds(10));
                kind = kind[5..];
            }
            ctx.Response.StatusCode = kind == "500" ? 500 : 200;
            // Apart from "500", the replies have status 200, so the bad ones must be rejected by
            // their content. The "500" case falls through to an empty body.
            await ctx.Response.WriteAsync(kind switch
            {
                "ok" => TokenReply,
                "notoken" => """{"expires_in":3599,"token_type":"Bearer"}""",
                "notype" => """{"access_token":"abc","expires_in":3599}""",
                "control" => """{"access_token":"abc\r\nX-Evil: 1","expires_in":3599,"token_type":"Bearer"}""",
                "notjson" => "<html>busy</html>",
                _ => "",
            });
        });

    /// <summary>
    /// Each row gives the replies, the number of attempts and whether a token results. A reply
    /// without token_type, or with line breaks inside the token, counts as a failure just like a
    /// 500.
    /// </summary>
    public static TheoryData<string[], int, bool> Schedules => new()
    {
        { new[] { "500", "500", "500" }, 3, false },
        { new[] { "notoken", "notjson", "control" }, 3, false },
        { new[] { "notype", "500", "ok" }, 3, true },
        { new[] { "500", "ok" }, 2, true },
        { new[] { "ok" }, 1, true },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_token_is_retried_10_then_20_seconds_after_a_failure_and_not_after_the_third(string[] replies, int attempts, bool token)
    {
        TokenReplies(replies);
        var sdk = Start(Sinks(collector: false));
        for (int k = 1; k <= attempts; k++)
        {
            Assert.True(Until(() => sdk.bgRetryCount == k && !sdk.isBgInitializing), "attempt " + k);
            Assert.Equal(k, _srv.Hits("api"));
            if (k == attempts) break;
            // The delay depends on the attempt number: 10 seconds after the first failure, 20
            // after the second.
            float due = Time.realtimeSinceStartup + k * 10;
            Assert.Equal(due, sdk.bgRetryTime, 0.01f);
            // Stops a tenth of a second short, for example at 19.9 of 20 seconds, where three
            // frames must not start anything. The last 0.1 makes the retry due, and a single frame
            // must then raise the count.
            _d.Clock.Advance(k * 10 - 0.1);
            _d.World!.Step(3, 0);
            Assert.Equal(k, sdk.bgRetryCount);
            _d.Clock.Advance(0.1);
            _d.World.Step(1, 0);
            Assert.Equal(k + 1, sdk.bgRetryCount);
        }
        // Zero means that no retry is planned, which holds both after a token was received and
        // after the third failure.
        Assert.Equal(0f, sdk.bgRetryTime);
        Assert.Equal(token ? "Bearer " + AccessToken : null, sdk.bgLoggingAuthorization);

        // Far beyond either delay, so an attempt still planned would show up in the counts.
        _d.Clock.Advance(100);
        _d.World!.Step(5, 0);
        Assert.Equal(attempts, sdk.bgRetryCount);
        Assert.Equal(attempts, _srv.Hits("api"));
        var failures = (File.Exists(_d.LogPath) ? File.ReadAllLines(_d.LogPath) : Array.Empty<string>()).Count(l => l.Contains(" - BQ - GetBGLoginToken Code=", StringComparison.Ordinal));
        // Each failed attempt writes one line to the local file. With "notype", "500", "ok" there
        // are 3 attempts and 2 lines; a first-time success may leave no file at all, which counts
        // as 0.
        Assert.Equal(token ? attempts - 1 : attempts, failures);
        if (replies[0] == "500") Assert.Contains(" - BQ - GetBGLoginToken Code=500 Error:HTTP/1.1 500 Internal Server Error", File.ReadAllText(_d.LogPath));
        // Getting the token is enough to send the "game start" entry; without one nothing reaches
        // the entries address.
        if (token) Assert.True(Until(() => EntryPayloads("game start").Count == 1));
        else Assert.Empty(_srv.RequestsTo(Entries));
    }

    [Fact]
    public void A_due_retry_waits_for_the_fetch_in_flight_and_waiting_senders_stop_when_the_reply_is_no_token()
    {
        using var gate = new SemaphoreSlim(0);
        TokenReplies(new[] { "500", "gate:notjson" }, gate);
        var sdk = Start(Sinks(collector: false));
        Assert.True(Until(() => sdk.bgRetryCount == 1 && !sdk.isBgInitializing));

        var results = new List<string?>();
        // A sender that finds no token starts the fetch at once, without waiting for the planned
        // retry, and this uses up attempt 2.
        SDKManager.SendLogToBQ("first", null, null, e => results.Add(e));
        Assert.True(_d.Log.Contains("[BQ] SendBgRequest Init Login Token. "));
        Assert.True(Until(() => _srv.Hits("api") == 2));
        // This sender finds the fetch already running and waits for it, so the token service sees
        // no third request.
        SDKManager.SendLogToBQ("second", null, null, e => results.Add(e));
        _d.Step();
        Assert.True(_d.Log.Contains("[BQ] SendBgRequest Wait Login Token. "));

        // The first failure's retry falls due while the second fetch is still out: it does not start.
        _d.Clock.Advance(15);
        _d.World!.Step(5, 0);
        Assert.Equal(2, sdk.bgRetryCount);
        Assert.True(sdk.isBgInitializing);

        gate.Release();
        Assert.True(Until(() => !sdk.isBgInitializing));
        // The delay counts from the end of the second failure: 20 seconds from now, not from the
        // first retry's time.
        Assert.Equal(Time.realtimeSinceStartup + 20, sdk.bgRetryTime, 0.01f);
        // Both waiting senders give up with an error line once the fetch ends without a token.
        // Their callbacks are not called, and neither starts another fetch.
        Assert.True(_d.StepUntil(() => _d.Log.Errors.Count(e => e == "[BQ] SendBgRequest Failed. No Login Token.") == 2, 90));
        Assert.Empty(results);
        Assert.Equal(2, sdk.bgRetryCount);
        Assert.Equal(2, _srv.Hits("api"));
        Assert.Empty(_srv.RequestsTo(Entries));
    }

    // ---- cloud-log entries ----

    [Fact]
    public void Cloud_log_entries_carry_the_bearer_token_their_members_in_order_and_escaped_texts()
    {
        TokenReplies(new[] { "ok" });
        var sdk = Start(Sinks(collector: false), a => a.DeviceModel = "Pixel \"7\"");
        // Set before the token can arrive, so the automatic "game start" entry already carries id
        // 77.
        SDKManager.InitFileLog("77");
        Assert.True(Until(() => _srv.RequestsTo(Entries).Count() == 1));

        var first = _srv.RequestsTo(Entries).Single();
        Assert.Equal("POST", first.Method);
        Assert.Equal("application/json;charset=utf-8", first.Header("Content-Type"));
        Assert.Equal("Bearer " + AccessToken, first.Header("Authorization"));
        var root = JsonDocument.Parse(first.Body).RootElement;
        Assert.Equal(new[] { "logName", "resource", "entries" }, Names(root));
        Assert.Equal("projects/qzx-proj-7/logs/WQ_client", root.GetProperty("logName").GetString());
        Assert.Equal("""{"type":"generic_node","labels":{"game_name":"wq","project_id":"tavro"}}""", root.GetProperty("resource").GetRawText());
        Assert.Equal(1, root.GetProperty("entries").GetArrayLength());
        Assert.Equal(new[] { "jsonPayload" }, Names(root.GetProperty("entries")[0]));
        var start = EntryPayloads("game start").Single();
        // No vid or rid here, because versions are registered only further down; in the "spin"
        // entry they appear between name and event.
        Assert.Equal(new[] { "index", "sourcetype", "AndroidID", "id", "frame", "Platform", "device", "name", "event" }, Names(start));
        Assert.Equal("77", start.GetProperty("id").GetString());
        Assert.Equal("desk-0001", start.GetProperty("AndroidID").GetString());
        Assert.Equal("Pixel \"7\"", start.GetProperty("device").GetString());
        Assert.All(start.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));

        LogSinkSources.RegisterVersions(() => "2.3.4", () => "1077");
        // A value the host does not send, so that null, which reports success, can be told from a
        // callback that has not run yet.
        string? result = "unset";
        const string msg = "line1\nline2 \"quoted\" \\ \u0002 中";
        Assert.True(SDKManager.SendLogToBQ("spin", "bonus", msg, e => result = e));
        // Read straight after the call, before another frame: the entry must carry the frame in
        // which the event was logged, not the later one in which it was sent.
        string frame = Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Until(() => result != "unset"));
        Assert.Null(result);
        var spin = EntryPayloads("spin").Single();
        Assert.Equal(new[] { "index", "sourcetype", "AndroidID", "id", "frame", "Platform", "device", "name", "vid", "rid", "event", "type", "msg" }, Names(spin));
        Assert.Equal(frame, spin.GetProperty("frame").GetString());
        Assert.Equal(msg, spin.GetProperty("msg").GetString());
        Assert.Equal("bonus", spin.GetProperty("type").GetString());

        // One failing reply only. The callback then gets the full error text, in which the address
        // is replaced by "(cloud logging)".
        _srv.SetFault(Entries, ServerFault.Status(500), 1);
        result = "unset";
        SDKManager.SendLogToBQ("fails", null, null, e => result = e);
        Assert.True(Until(() => result != "unset"));
        Assert.Equal("DoSendBgRequest Request:ProtocolError\nError:HTTP/1.1 500 Internal Server Error\nCode:500\nUrl: (cloud logging)", result);
        // One fetch served the start entry and both later events: the token is reused, even after
        // a failed entry.
        Assert.Equal(1, _srv.Hits("api"));
        Assert.False(sdk.splunkInited);
    }

    // ---- crash-log upload ----

    private void CrashedRunWithLines(params string[] lines)
    {
        // Both sinks are off, so this run sends nothing and the lines stay in the local file for
        // the next run on the same device.
        _d.StartRun(null, Sinks(collector: false, cloud: false));
        _ = SDKManager.Instance;
        foreach (var l in lines) SDKManager.AddFileLog("r1", l);
        _d.Kill(); // no pause, no quit: the crash marker stays set
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_crash_the_old_log_goes_once_the_token_is_there_and_InitFileLog_was_called(bool tokenFirst)
    {
        // Must come before the second start, which reads the crash marker and the old log that
        // this run leaves behind.
        CrashedRunWithLines("alpha", "beta \"q\"\ttab");
        using var gate = new SemaphoreSlim(0);
        TokenReplies(new[] { "gate:ok" }, gate);
        var sdk = Start(Sinks(collector: false));
        Assert.True(SDKManager.isCrashQuit);
        // Copied now because a successful upload clears the field, and the sent text is compared
        // with it later.
        var old = LogFile.logToSend;
        Assert.StartsWith("LogFile=\n", old);
        Assert.Contains(" - r1 - beta \"q\"\ttab\n", old);
        Assert.True(Until(() => _srv.Hits("api") == 1));

        // The upload needs both the token and the InitFileLog call. Each branch supplies one, runs
        // frames to show that nothing is uploaded yet, then supplies the other.
        if (tokenFirst)
        {
            gate.Release();
            Assert.True(Until(() => EntryPayloads("game start").Count == 1));
            _d.World!.Step(10, 0);
            Assert.Empty(EntryPayloads("filelog"));
            SDKManager.InitFileLog("p77");
        }
        else
        {
            SDKManager.InitFileLog("p77");
            // The request to send is remembered while the token is out; it stays set through the
            // frames until the gate opens.
            Assert.True(SDKManager.needSendLogFile);
            _d.World!.Step(10, 0);
            Assert.True(SDKManager.needSendLogFile);
            Fence();
            Assert.Empty(EntryPayloads("filelog"));
            gate.Release();
        }

        Assert.True(Until(() => _d.Log.Contains("[BQ] DoSendBgRequest Success!")));
        var sent = EntryPayloads("filelog").Single();
        Assert.Equal(old, sent.GetProperty("msg").GetString());
        Assert.Equal("p77", sent.GetProperty("id").GetString());
        Assert.Equal("p77", _d.World!.Prefs.GetString("InitFileLogUserID", ""));
        Assert.Null(LogFile.logToSend);
        Assert.False(SDKManager.needSendLogFile);
        // More frames after the success, to show that the log is not uploaded a second time.
        _d.World.Step(10, 0);
        Assert.Single(_srv.RequestsTo(Entries), r => r.BodyText.Contains("\"filelog\"", StringComparison.Ordinal));
        GC.KeepAlive(sdk);
    }

    [Fact]
    public void A_run_that_did_not_crash_drops_the_old_log_at_InitFileLog()
    {
        _d.StartRun(null, Sinks(collector: false, cloud: false));
        _ = SDKManager.Instance;
        SDKManager.AddFileLog("r1", "alpha");
        // An orderly quit, unlike the kill in the crash tests, so the next run does not count as
        // following a crash.
        _d.World!.Quit();

        TokenReplies(new[] { "ok" });
        _ = Start(Sinks(collector: false));
        Assert.False(SDKManager.isCrashQuit);
        // The old log is loaded even without a crash; only InitFileLog decides to drop it.
        Assert.Contains("alpha", LogFile.logToSend);
        // Waiting for the token rules it out as the reason why no log is uploaded afterwards.
        Assert.True(Until(() => EntryPayloads("game start").Count == 1));
        SDKManager.InitFileLog("p1");
        Assert.Null(LogFile.logToSend);
        Assert.True(_d.Log.Contains("[LogFile] ClearLog"));
        _d.World!.Step(10, 0);
        Assert.False(SDKManager.needSendLogFile);
        Assert.Empty(EntryPayloads("filelog"));
    }

    [Fact]
    public void A_failing_crash_log_upload_is_sent_at_most_four_times_and_carries_only_the_newest_lines()
    {
        // The snowman takes three bytes in UTF-8, so a limit counted in characters would give a
        // different cut from one counted in bytes.
        var lines = Enumerable.Range(0, 60).Select(i => "entry " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " ☃ " + new string('x', 20)).ToArray();
        CrashedRunWithLines(lines);
        TokenReplies(new[] { "ok" });
        _srv.SetFault(Entries, ServerFault.Status(503));
        _ = Start(Sinks(collector: false));
        // Set before InitFileLog, which starts the upload, so the text is already cut to 600 bytes
        // of lines.
        SDKManager.MaxFileLogBytes = 600;
        var old = LogFile.logToSend!;
        SDKManager.InitFileLog("p2");

        // Four sends are the first attempt plus three retries. The extra frames and fences below
        // would catch a fifth that was started or already on its way.
        Assert.True(Until(() => SDKManager.logFileRetryTime == 3 && EntryPayloads("filelog").Count == 4 && !SDKManager.needSendLogFile));
        _d.World!.Step(20, 0);
        Fence();
        _d.World.Step(5, 0);
        Fence();
        Assert.Equal(4, EntryPayloads("filelog").Count);
        Assert.NotNull(LogFile.logToSend); // given up, not cleared
        Assert.Equal(3, File.ReadAllLines(_d.LogPath).Count(l => l.Contains(" - BQ - DoSendBgRequest Request:ProtocolError", StringComparison.Ordinal)));

        var msg = EntryPayloads("filelog")[0].GetProperty("msg").GetString()!;
        // The heading stays in front and a note with the number of omitted bytes follows it; the
        // rest of the message is the kept lines.
        var m = System.Text.RegularExpressions.Regex.Match(msg, "^LogFile=\n\\[(\\d+) bytes of older log lines left out\\]\n");
        Assert.True(m.Success, msg);
        var kept = msg[m.Length..];
        // The limit covers the kept lines only; the heading and the note come on top of it.
        Assert.True(Encoding.UTF8.GetByteCount(kept) <= 600);
        Assert.EndsWith(" - r1 - " + lines[^1] + "\n", kept);
        Assert.EndsWith(kept, old);
        Assert.StartsWith(old[..^kept.Length], old);
        // The note must add up: all bytes of the old log, minus the 9 of the heading, minus the
        // kept ones.
        Assert.Equal(Encoding.UTF8.GetByteCount(old) - "LogFile=\n".Length - Encoding.UTF8.GetByteCount(kept), int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.EndsWith("\n", old[..^kept.Length]); // cut at a line start
    }

    /// <summary>
    /// The heading does not count: "ab\ncd\n" is 6 bytes, so 6 keeps everything, 5 drops the first
    /// line (3 bytes) and 2 drops both, since "cd\n" needs 3. In the other rows the lines take 7
    /// and 4 bytes; a limit of 5 still keeps only the last line, because a line is not split.
    /// </summary>
    [Theory]
    [InlineData("LogFile=\nab\ncd\n", 100, "LogFile=\nab\ncd\n")]
    [InlineData("LogFile=\nab\ncd\n", 6, "LogFile=\nab\ncd\n")]
    [InlineData("LogFile=\nab\ncd\n", 5, "LogFile=\n[3 bytes of older log lines left out]\ncd\n")]
    [InlineData("LogFile=\nab\ncd\n", 2, "LogFile=\n[6 bytes of older log lines left out]\n")]
    [InlineData("LogFile=\n中中\n文\n", 11, "LogFile=\n中中\n文\n")]
    [InlineData("LogFile=\n中中\n文\n", 4, "LogFile=\n[7 bytes of older log lines left out]\n文\n")]
    [InlineData("LogFile=\n中中\n文\n", 5, "LogFile=\n[7 bytes of older log lines left out]\n文\n")]
    public void The_crash_log_is_cut_at_a_line_start_keeping_the_newest_bytes(string text, int max, string expected) =>
        Assert.Equal(expected, SDKManager.BoundFileLog(text, max));

    // ---- secrets ----

    [Fact]
    public void Neither_token_nor_any_sink_address_appears_in_a_log_the_local_file_or_an_event_body()
    {
        CrashedRunWithLines("alpha");
        int deadPort;
        // Port 0 lets the system choose a free port. Once the listener is disposed nothing should
        // answer there, which gives the connection error that the local log is checked for.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            deadPort = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        string deadEntries = "http://127.0.0.1:" + deadPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/v2/entries:write";
        // The first failure and the later success make the host log both outcomes, so both kinds
        // of text are searched.
        TokenReplies(new[] { "500", "ok" });
        var settings = Sinks(entriesUrl: deadEntries);
        var sdk = Start(settings);
        string? net = "net down";
        LogSinkSources.RegisterNetwork(() => net != null, () => { var e = net; net = null; return e; });
        Assert.True(Until(() => sdk.splunkInited && sdk.bgRetryCount == 1 && !sdk.isBgInitializing));
        // Makes the retry due 10 seconds after the first failure, so the second fetch can bring
        // the token that the crash-log upload needs.
        _d.Clock.Advance(10);
        GameUtility.SetLastError("copy failed \"x\"");
        SDKManager.InitFileLog("p3");
        Assert.True(Until(() => SDKManager.logFileRetryTime == 3 && !SDKManager.needSendLogFile));
        // One post for the file error and one for the network error, so the collector token has
        // really been used before the search.
        Assert.True(WaitFor(() => CollectorPosts().Count == 2));
        // Shows that the token was actually held; otherwise its absence from the logs would prove
        // nothing.
        Assert.Equal("Bearer " + AccessToken, sdk.bgLoggingAuthorization);
        var local = File.ReadAllText(_d.LogPath);
        Assert.Contains("DoSendBgRequest Request:ConnectionError", local);
        Assert.Contains("Url: (cloud logging)", local);

        // Gathers messages, stack traces, recorded events and both local log files, so a value
        // that appears in only one of them is still found.
        var logs = _d.Log.Entries.SelectMany(e => new[] { e.Condition, e.StackTrace }).Concat(_d.Events.Select(e => e.text)).ToList();
        foreach (var f in new[] { _d.LogPath, _d.LogPath + ".bak" })
            if (File.Exists(f)) logs.Add(File.ReadAllText(f));
        // Only bodies are searched, since the tokens rightly travel in the request headers. The
        // check that there are bodies keeps the search from passing on an empty list.
        var bodies = _srv.Requests.Select(r => r.BodyText).ToList();
        Assert.NotEmpty(bodies);
        foreach (var token in new[] { CollectorToken, AccessToken })
        {
            Assert.DoesNotContain(logs, l => l.Contains(token, StringComparison.Ordinal));
            Assert.DoesNotContain(bodies, b => b.Contains(token, StringComparison.Ordinal));
        }
        var srvAuthority = new Uri(_srv.BaseUrl).Authority;
        // Addresses and the project id are looked for in the logs only; entry bodies do contain
        // the project id, as part of logName.
        foreach (var hidden in new[] { settings.CollectorUrl, settings.TokenServiceUrl, settings.CloudLoggingUrl, settings.CloudProjectId, srvAuthority, "127.0.0.1:" + deadPort })
            Assert.DoesNotContain(logs, l => l.Contains(hidden, StringComparison.Ordinal));
    }
}
