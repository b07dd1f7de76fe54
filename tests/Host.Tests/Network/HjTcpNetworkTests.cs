/*
 * Checks the client connection's contract over real loopback sockets: framing, result codes,
 * keep-alives, reconnects, stops and the error text. Most tests begin with Connected, which
 * returns the client, its event recorder and the server's peer once the connect event has been
 * pumped. SeamedConnection overrides the resolve, connect and send steps, so a test can stall or
 * observe them. Socket work runs on the client's thread and handlers run in UpdateNetwork, so
 * tests wait for a thread state first and then pump once more to prove that nothing else was
 * queued.
 */
using System.Net;
using System.Net.Sockets;
using CustomDataStruct;
using Engine;
using Networks;
using TestSupport;
using static Host.Tests.Network.ConnectionEvents;

namespace Host.Tests.Network;

/// <summary>A connection whose resolve and connect steps a test can replace, and that notes the size of every piece it sends.</summary>
internal sealed class SeamedConnection : HjTcpNetwork
{
    public SeamedConnection() : base(102400, 1048576) { }
    /// <summary>
    /// Left null, this and ConnectStep fall back to the real steps; set, they replace them and
    /// receive the token that a stop or a timeout cancels.
    /// </summary>
    public Func<string, CancellationToken, Task<IPAddress[]>>? Resolve;
    public Func<Socket, IPEndPoint, CancellationToken, Task>? ConnectStep;
    /// <summary>
    /// Filled on the socket thread and read by the test, hence the concurrent queue.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<int> Pieces = new();

    /// <summary>Runs on the socket thread before each piece, inside the write pass.</summary>
    public Action? BeforePiece;

    protected override int SendPiece(Socket socket, byte[] frame, int offset, int count, out SocketError code)
    {
        // The hook runs before the piece is noted, so inside it Pieces.Count is the number of
        // earlier pieces. Blocking in the hook blocks the write pass.
        BeforePiece?.Invoke();
        Pieces.Enqueue(count);
        return base.SendPiece(socket, frame, offset, count, out code);
    }

    protected override Task<IPAddress[]> ResolveHostAsync(string host, CancellationToken token) =>
        Resolve?.Invoke(host, token) ?? base.ResolveHostAsync(host, token);

    protected override Task ConnectSocketAsync(Socket socket, IPEndPoint endPoint, CancellationToken token) =>
        ConnectStep?.Invoke(socket, endPoint, token) ?? base.ConnectSocketAsync(socket, endPoint, token);
}

public sealed class HjTcpNetworkTests : ConnectionTestBase
{
    /// <summary>
    /// The close message expected when the session ends without a read error, as after a failed
    /// connect or a keep-alive timeout; read errors replace the last words with their own text.
    /// </summary>
    private const string End = "BackgroundKeepAliveCount=0 BackgroundReceiveThreadCount=0 thread end";

    /// <summary>
    /// Accept comes before the pump because the client connects on its own thread; the pump then
    /// delivers the event. The connection is tracked, so the base class disposes it even if an
    /// assertion fails.
    /// </summary>
    private (HjTcpNetwork Conn, ConnectionEvents Ev, ServerPeer Peer) Connected(HjTcpNetwork? conn = null)
    {
        var c = Track(conn ?? new HjTcpNetwork(102400, 1048576));
        var ev = new ConnectionEvents(c);
        c.SetHostPort("127.0.0.1", _server.Port);
        c.Connect();
        var peer = _server.Accept();
        Assert.True(PumpUntil(c, () => ev.Count("connect") == 1));
        return (c, ev, peer);
    }

    [Fact]
    public void Connects_with_result_0_and_carries_frames_both_ways()
    {
        var (c, ev, peer) = Connected();
        Assert.Equal(("connect", 0, "Connect successfully"), ev.Events.Single());
        Assert.True(c.IsConnect);
        Assert.Equal(SOCKSTAT.CONNECTED, c.State);

        // Out: whole frames built by the caller, one longer than a 1024-byte piece.
        var outgoing = new[] { GameServerStub.Payload(10, 1), GameServerStub.Payload(3000, 2), GameServerStub.Payload(1, 3) };
        // With headers these are 14, 3004 and 5 bytes, so the middle one needs three pieces and
        // the last must still follow it in order.
        foreach (var p in outgoing) c.SendMessage(GameServerStub.Frame(p));
        foreach (var p in outgoing) Assert.Equal(p, peer.TakeFrame());

        // In: many frames in one write, delivered in order.
        var many = Enumerable.Range(0, 20).Select(i => GameServerStub.Payload(5 + i * 13, i)).ToArray();
        peer.Send(many.SelectMany(GameServerStub.Frame).ToArray());
        Assert.True(PumpUntil(c, () => ev.Payloads.Count == 20));
        Assert.Equal(many, ev.Payloads);

        // In: one frame split over many reads is queued once, after its last byte.
        var split = GameServerStub.Frame(GameServerStub.Payload(5000, 9));
        // The frame has 5004 bytes. The cuts fall twice inside the 4-byte header, then in the
        // payload, and leave the last byte to travel alone.
        int[] cuts = { 0, 2, 3, 700, 4100, split.Length - 1, split.Length };
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            if (i == cuts.Length - 2)
            {
                Thread.Sleep(250); // a few socket-thread passes see the partial frame
                Assert.Equal(0, c.PendingPayloadCount);
            }
            peer.Send(split[cuts[i]..cuts[i + 1]]);
            // The pause keeps the parts from being joined into one read.
            Thread.Sleep(120);
        }
        Assert.True(PumpUntil(c, () => ev.Payloads.Count == 21));
        Assert.Equal(split[4..], ev.Payloads[20]);
        Assert.Null(DuRirovidBase.GetError());
    }

    /// <summary>
    /// The 3000 bytes include the 4-byte header: 1024 + 1024 + 952. Pieces are noted before they
    /// are sent, so once the payload has arrived the list is complete.
    /// </summary>
    [Fact]
    public void A_3000_byte_frame_goes_out_in_pieces_of_1024_1024_and_952_bytes()
    {
        var (c, _, peer) = Connected(new SeamedConnection());
        var frame = GameServerStub.Frame(GameServerStub.Payload(3000 - 4, 6));
        c.SendMessage(frame);
        Assert.Equal(frame[4..], peer.TakeFrame()); // the stub hands over payloads
        Assert.Equal(new[] { 1024, 1024, 952 }, ((SeamedConnection)c).Pieces);
    }

    /// <summary>
    /// 48 frames of 4100 bytes make 196800 bytes for a peer with a small receive buffer that is not
    /// reading. The client must keep its place across partial writes: a lost or repeated byte would
    /// break the payload comparison.
    /// </summary>
    [Fact]
    public void Frames_written_while_the_server_is_not_reading_arrive_whole_and_in_order()
    {
        using var slow = new GameServerStub(receiveBuffer: 4096);
        var c = Track(new HjTcpNetwork(102400, 1048576));
        var ev = new ConnectionEvents(c);
        c.SetHostPort("127.0.0.1", slow.Port);
        c.Connect();
        var peer = slow.Accept();
        peer.PauseReading();
        Assert.True(PumpUntil(c, () => ev.Count("connect") == 1));
        var frames = Enumerable.Range(0, 48).Select(i => GameServerStub.Payload(4096, i)).ToArray();
        foreach (var f in frames) c.SendMessage(GameServerStub.Frame(f));
        Thread.Sleep(600); // the client fills its send path and meets a full buffer
        peer.ResumeReading();
        foreach (var f in frames) Assert.Equal(f, peer.TakeFrame());
        c.UpdateNetwork();
        // A full send buffer is a wait, not an error, so the session must still be open.
        Assert.Empty(ev.Closed);
        Assert.True(c.IsConnect);
    }

    public static TheoryData<string> FailedConnects => new() { "refused", "timeout", "no address" };

    /// <summary>
    /// Three different causes end in the same code and message; the timeout alone also leaves a
    /// line in the error text.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedConnects))]
    public void A_failed_connect_reaches_the_close_handler_with_minus_11(string how)
    {
        var c = Track(new SeamedConnection());
        int port = _server.Port;
        // Closing the listener frees the port, so the connect is refused. The base class disposes
        // the stub again later, which it tolerates.
        if (how == "refused") { _server.Dispose(); }
        if (how == "timeout")
        {
            c.connectTimeoutMs = 200;
            // Completes only through the token, so the 200 ms limit is what ends it.
            c.ConnectStep = (_, _, t) => Task.Delay(Timeout.Infinite, t);
        }
        if (how == "no address") c.Resolve = (_, _) => Task.FromResult(Array.Empty<IPAddress>());
        var ev = new ConnectionEvents(c);
        c.SetHostPort("127.0.0.1", port);
        c.Connect();
        Assert.True(PumpUntil(c, () =>
        {
            // Checked after every pump: the client may not claim to be connected at any moment of
            // a failing attempt.
            Assert.False(c.IsConnect);
            return ev.Events.Count > 0;
        }));
        Assert.Equal(("closed", -11, End), ev.Events.Single());
        Assert.Equal(SOCKSTAT.CLOSED, c.State);
        var error = DuRirovidBase.GetError();
        if (how == "timeout") Assert.EndsWith(" - [DuRirovid] DoConnect TimeOut\n", error);
        else Assert.Null(error);
    }

    /// <summary>
    /// Both sides of the limit: 4 + 1048572 = 1048576 fits, 4 + 1048573 = 1048577 does not, and
    /// that sum is the size named in the message.
    /// </summary>
    [Theory]
    [InlineData(1048572, true)]   // 4 + N is exactly the 1 MiB receive buffer
    [InlineData(1048573, false)]  // one byte more can never fit
    public void A_frame_may_fill_the_receive_buffer_header_included_but_no_more(int length, bool delivered)
    {
        var (c, ev, peer) = Connected();
        var payload = GameServerStub.Payload(length, 5);
        var frame = GameServerStub.Frame(payload);
        // The header is enough for the client to refuse the oversized frame, so just 8 bytes are
        // sent in that case.
        peer.Send(delivered ? frame : frame[..8]);
        Assert.True(PumpUntil(c, () => ev.Payloads.Count == 1 || ev.Count("closed") == 1));
        if (delivered)
        {
            Assert.Equal(payload, ev.Payloads.Single());
            Assert.True(c.IsConnect);
            return;
        }
        Assert.Empty(ev.Payloads);
        var closed = ev.Closed.Single();
        Assert.Equal(-4, closed.Result);
        Assert.EndsWith("Receive from sever no enough buff size:1048577", closed.Msg);
        Assert.Contains("[DuRirovid] OnMsgRead Exception: Receive from sever no enough buff size:1048577", DuRirovidBase.GetError());
        Assert.True(peer.WaitClosedByClient());
    }

    /// <summary>
    /// The headers read as 0 and -1. The good frame and three trailing bytes travel in the same
    /// write, so the client must deliver what came before the bad length and must not interpret
    /// what follows it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_length_of_zero_or_less_ends_the_connection_after_the_frames_before_it(byte[] badHeader)
    {
        var (c, ev, peer) = Connected();
        var good = GameServerStub.Payload(30, 1);
        peer.Send(GameServerStub.Frame(good).Concat(badHeader).Concat(new byte[] { 1, 2, 3 }).ToArray());
        Assert.True(PumpUntil(c, () => ev.Count("closed") == 1 && c.ThreadEnded));
        c.UpdateNetwork();
        Assert.Equal(good, ev.Payloads.Single());
        Assert.Equal(("closed", -4, "BackgroundKeepAliveCount=0 BackgroundReceiveThreadCount=0 expectedSize must > 0!"), ev.Closed.Single());
        var error = DuRirovidBase.GetError()!;
        // The failure is recorded twice, once where the message is read and once where the thread
        // loop ends.
        Assert.Contains(" - [DuRirovid] OnMsgRead Exception: expectedSize must > 0!\n", error);
        Assert.Contains(" - [DuRirovid] onThreadLoop Exception: expectedSize must > 0!\n", error);
        Assert.False(c.IsConnect);
        Assert.True(peer.WaitClosedByClient());
    }

    /// <summary>
    /// The manual clock makes 25-second periods pass at once; the short real sleeps and waits let
    /// the socket thread notice. After incoming data, three silent periods bring one keep-alive
    /// each, and the fourth ends the session with -9.
    /// </summary>
    [Fact]
    public void Keep_alive_after_25_silent_seconds_and_the_end_after_the_fourth_period()
    {
        var clock = new ManualClock();
        // The clock is set in the initializer, before Connected starts the thread that reads it.
        var (c, ev, peer) = Connected(new HjTcpNetwork(102400, 1048576) { clock = clock });

        // One tick short of the period nothing may be sent; the single tick added below completes
        // it.
        clock.Advance(TimeSpan.FromTicks(HjTcpNetwork.KEEP_ALIVE_TICK_TIME - 1));
        Thread.Sleep(250);
        Assert.Equal(0, peer.KeepAliveCount);
        clock.Advance(TimeSpan.FromTicks(1));
        Assert.True(peer.WaitKeepAlive()); // the exact 29 bytes, checked by the stand-in

        // Incoming data restarts the period and the count.
        peer.SendFrame(new byte[] { 42 });
        // Seeing the payload proves that the client has read it, so the clock moves on only after
        // the period has restarted.
        Assert.True(PumpUntil(c, () => ev.Payloads.Count == 1));
        for (int i = 0; i < 3; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(25));
            Assert.True(peer.WaitKeepAlive());
        }
        // One from before the data and three after it.
        Assert.Equal(4, peer.KeepAliveCount);
        c.UpdateNetwork();
        Assert.Equal(new[] { ("poor", 2, "tick msg") }, ev.Events.Where(e => e.Kind == "poor"));
        Assert.True(c.IsConnect);

        clock.Advance(TimeSpan.FromSeconds(25));
        Assert.True(PumpUntil(c, () => ev.Count("closed") == 1));
        // Skips the connect event. The fourth silent period reports the second warning and the
        // close together, and no fifth keep-alive goes out.
        Assert.Equal(new[] { ("poor", 2, "tick msg"), ("poor", 3, "tick msg"), ("closed", -9, End) }, ev.Events.Skip(1));
        Assert.EndsWith(" - [DuRirovid] KeepAlive time out 4\n", DuRirovidBase.GetError());
        Assert.Equal(4, peer.KeepAliveCount);
        Assert.True(peer.WaitClosedByClient());
    }

    /// <summary>
    /// Both endings give the code -4 and differ in the message: an orderly close is read as 0
    /// bytes, a reset arrives as a socket error, and the reset alone is also logged.
    /// </summary>
    [Theory]
    [InlineData(true, "receive from server 0 bytes,closed it")]
    [InlineData(false, "receive from server  error_code,closed it error_code :ConnectionReset")]
    public void A_server_close_is_seen_at_once(bool orderly, string message)
    {
        var log = new CaptureSink();
        Debug.AddSink(log);
        try
        {
            var (c, ev, peer) = Connected();
            if (orderly) peer.Close(); else peer.Drop();
            Assert.True(PumpUntil(c, () => ev.Count("closed") == 1 && c.ThreadEnded));
            c.UpdateNetwork();
            Assert.Equal(new[] { ("closed", -4, "BackgroundKeepAliveCount=0 BackgroundReceiveThreadCount=0 " + message) }, ev.Closed);
            Assert.EndsWith(" - [DuRirovid] onThreadLoop Exception: " + message + "\n", DuRirovidBase.GetError());
            Assert.False(c.IsConnect);
            Assert.Null(c.ClientSocket);
            Assert.Equal(!orderly, log.Errors.Contains("SOCKET: Receive with code fail code : ConnectionReset"));
        }
        finally { Debug.RemoveSink(log); }
    }

    /// <summary>
    /// Connect is called from inside a handler, while the pump is running. In the closed case the
    /// old session has ended and its close is reported; in the connect case a live session is
    /// replaced and must report nothing.
    /// </summary>
    [Theory]
    [InlineData("closed")]   // the old thread is ending
    [InlineData("connect")]  // the old thread is connected and running
    public void A_handler_may_reconnect_and_the_session_it_replaced_reports_no_close(string handler)
    {
        var c = Track(new HjTcpNetwork(102400, 1048576));
        var ev = new ConnectionEvents(c);
        int reconnects = 0;
        c.OnConnect = (_, r, m) =>
        {
            ev.Events.Add(("connect", r, m));
            // The handler name is tested first, so just the handler under test counts, and it
            // reconnects once; without that bound the connect case would go on for ever.
            if (handler == "connect" && reconnects++ == 0) c.Connect();
        };
        c.OnClosed = (_, r, m) =>
        {
            ev.Events.Add(("closed", r, m));
            if (handler == "closed" && reconnects++ == 0) c.Connect();
        };
        c.SetHostPort("127.0.0.1", _server.Port);
        c.Connect();
        // Taken before the first pump, so this peer belongs to the session that will be replaced.
        var peer = _server.Accept();
        if (handler == "closed")
        {
            Assert.True(PumpUntil(c, () => ev.Count("connect") == 1));
            peer.Close();
        }
        // Pumped off the test thread, so a deadlock fails the test instead of hanging it.
        OffThread.Run(() => Assert.True(PumpUntil(c, () => ev.Count("connect") == 2)));
        var peer2 = _server.Accept();
        Assert.True(peer.WaitClosedByClient());
        // The old session has ended by now: anything it could still report would be queued.
        c.UpdateNetwork();
        var kinds = ev.Events.Select(e => e.Kind).ToArray();
        if (handler == "closed") Assert.Equal(new[] { "connect", "closed", "connect" }, kinds);
        else Assert.Equal(new[] { "connect", "connect" }, kinds);
        if (handler == "closed") Assert.Equal(("closed", -4, "BackgroundKeepAliveCount=0 BackgroundReceiveThreadCount=0 receive from server 0 bytes,closed it"), ev.Events[1]);
        Assert.True(c.IsConnect);
        // A reconnect while the old session runs is taken up by the same thread.
        Assert.Equal(handler == "closed" ? 2 : 1, c.ThreadsStarted);
        c.SendMessage(GameServerStub.Frame(new byte[] { 9 }));
        Assert.Equal(new byte[] { 9 }, peer2.TakeFrame());
        Assert.True(peer.WaitClosedByClient());
    }

    /// <summary>
    /// Waiting for ThreadEnded first makes sure that Connect finds no running thread to take it up.
    /// The echo then shows that the new session both sends and receives.
    /// </summary>
    [Fact]
    public void Connect_after_a_server_drop_starts_a_new_thread()
    {
        var (c, ev, peer) = Connected();
        peer.Drop();
        Assert.True(PumpUntil(c, () => ev.Count("closed") == 1 && c.ThreadEnded));
        c.Connect();
        var peer2 = _server.Accept();
        Assert.True(PumpUntil(c, () => ev.Count("connect") == 2));
        peer2.Echo = true;
        c.SendMessage(GameServerStub.Frame(new byte[] { 1, 2 }));
        Assert.True(PumpUntil(c, () => ev.Payloads.Count == 1));
        Assert.Equal(new byte[] { 1, 2 }, ev.Payloads[0]);
    }

    [Fact]
    public void No_payload_of_the_old_session_is_delivered_after_a_reconnect()
    {
        var (c, ev, peer) = Connected();
        for (int i = 0; i < 3; i++) peer.SendFrame(GameServerStub.Payload(333, i));
        // Waits without pumping, so the three payloads are still queued when Connect is called.
        Assert.True(WaitFor(() => c.PendingPayloadCount == 3));
        c.Connect(); // before the pump hands them over
        Assert.Equal(3, StreamBufferPool.BufferCount); // the stale payloads went back to the pool
        var peer2 = _server.Accept();
        Assert.True(PumpUntil(c, () => ev.Count("connect") == 2));
        Assert.Equal(new[] { ("connect", 0), ("connect", 0) }, ev.Events.Select(e => (e.Kind, e.Result)));
        // Fresh payloads with contents and lengths unlike the old 333-byte ones, so a stale
        // delivery could not pass for them.
        peer2.SendFrame(new byte[] { 7, 7 });
        peer2.SendFrame(new byte[] { 8 });
        // Delivery keeps order, so a stale payload would come before the last one.
        Assert.True(PumpUntil(c, () => ev.Payloads.Count >= 2));
        Assert.Equal(new[] { new byte[] { 7, 7 }, new byte[] { 8 } }, ev.Payloads);
        Assert.True(peer.WaitClosedByClient());
    }

    /// <summary>
    /// A failing handler must not leak pooled arrays: the two it was given and the three it never
    /// saw all go back. The remaining payloads of that pump are dropped, and the session stays
    /// open.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_on_the_second_of_five_payloads_returns_all_five_to_the_pool()
    {
        var (c, ev, peer) = Connected();
        var seen = new List<byte[]>();
        c.ReceivePkgHandle = p =>
        {
            // Keeps the array itself, not a copy, so it can be compared by reference with what the
            // pool hands out.
            seen.Add(p);
            if (seen.Count == 2) throw new InvalidOperationException("bad payload");
        };
        peer.Send(Enumerable.Range(0, 5).SelectMany(i => GameServerStub.Frame(GameServerStub.Payload(777, i))).ToArray());
        Assert.True(WaitFor(() => c.PendingPayloadCount == 5));
        int before = StreamBufferPool.BufferCount;

        c.UpdateNetwork();
        Assert.Equal(2, seen.Count);
        Assert.Equal(before + 5, StreamBufferPool.BufferCount);
        // Taking five arrays of the same size empties out what was just returned, so both arrays
        // seen by the handler must be among them.
        var pooled = Enumerable.Range(0, 5).Select(_ => StreamBufferPool.GetBuffer(777)).ToList();
        foreach (var s in seen) Assert.Contains(pooled, p => ReferenceEquals(p, s));
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d - \[DuRirovid\] UpdatePacket Exception: bad payload\n$", DuRirovidBase.GetError());

        // A second pump shows that the three undelivered payloads were dropped and not kept for
        // later.
        c.UpdateNetwork();
        Assert.Equal(2, seen.Count);
        Assert.True(c.IsConnect);
    }

    /// <summary>
    /// Runs each phase once with Close and once with Dispose. The replaced step signals that it has
    /// begun and then waits on the token alone, so the thread can end only if the stop cancels it.
    /// </summary>
    [Theory]
    [InlineData("resolving")]
    [InlineData("connecting")]
    public void Close_and_dispose_stop_a_thread_that_is_still_resolving_or_connecting(string phase)
    {
        foreach (bool dispose in new[] { false, true })
        {
            var started = new ManualResetEventSlim();
            var c = Track(new SeamedConnection());
            if (phase == "resolving")
                c.Resolve = (_, t) => { started.Set(); return Task.Delay(Timeout.Infinite, t).ContinueWith(_ => Array.Empty<IPAddress>(), t); };
            else
                c.ConnectStep = (_, _, t) => { started.Set(); return Task.Delay(Timeout.Infinite, t); };
            var ev = new ConnectionEvents(c);
            c.SetHostPort("127.0.0.1", _server.Port);
            c.Connect();
            Assert.True(started.Wait(GameServerStub.Wait));
            // While connecting, the socket already exists and is visible; after the stop it must
            // be cleared.
            if (phase == "connecting") Assert.NotNull(c.ClientSocket);
            if (dispose) c.Dispose(); else c.Close();
            Assert.Equal(SOCKSTAT.CLOSED, c.State);
            Assert.True(WaitFor(() => c.ThreadEnded));
            // A condition that holds at once makes this a single pump, enough to deliver any event
            // the stop had queued.
            Assert.True(PumpUntil(c, () => true));
            Assert.Empty(ev.Events); // the scripts stopped it themselves
            Assert.Equal(SOCKSTAT.CLOSED, c.State);
            Assert.Null(c.ClientSocket);
            // A stop requested by the caller is not a failure, so the cancelled step leaves no
            // error text.
            Assert.Null(DuRirovidBase.GetError());
        }
    }

    [Fact]
    public void Close_of_a_connection_that_never_connected_does_nothing_and_frames_sent_before_connect_are_dropped()
    {
        var c = Track(new HjTcpNetwork(102400, 1048576));
        var ev = new ConnectionEvents(c);
        c.Close();
        c.UpdateNetwork();
        Assert.Empty(ev.Events);
        Assert.Equal(SOCKSTAT.CLOSED, c.State);

        c.SendMessage(GameServerStub.Frame(new byte[] { 1 }));
        c.SetHostPort("127.0.0.1", _server.Port);
        c.Connect();
        var peer = _server.Accept();
        Assert.True(PumpUntil(c, () => ev.Count("connect") == 1));
        c.SendMessage(GameServerStub.Frame(new byte[] { 2 }));
        // The first frame to arrive is the second one sent, which shows that the early frame was
        // dropped and not held until the connect.
        Assert.Equal(new byte[] { 2 }, peer.TakeFrame());
    }

    /// <summary>
    /// Needs no server: events are queued by hand through ReportSocketConnected, and the connection
    /// never starts a thread.
    /// </summary>
    [Fact]
    public void The_send_trace_the_event_pump_and_the_shared_error_text()
    {
        var c = new HjTcpNetwork(10, 10);
        var calls = new List<int>();
        c.OnConnect = (sender, r, m) =>
        {
            Assert.Same(c, sender);
            calls.Add(r);
            if (r == 1) throw new InvalidOperationException("handler broke");
        };
        c.ReportSocketConnected(1, "x");
        c.ReportSocketConnected(2, "y");
        // The first event makes the handler throw, which ends the pump and discards the second
        // event; the next call finds nothing to deliver.
        c.UpdateNetwork();
        c.UpdateNetwork();
        Assert.Equal(new[] { 1 }, calls); // the event after the failing one is dropped
        Assert.EndsWith(" - [DuRirovid] UpdateEvt Exception: handler broke\n", DuRirovidBase.GetError());

        // Without a registered handler the result is discarded, so "ignored" does not appear
        // later. With one, results are joined with a dash after each, and a check that delivers
        // them returns true and empties the trace.
        c.AddSendResult("ignored");
        Assert.False(c.CheckSendResult());
        string? got = null;
        c.RecordSendResult(s => got = s);
        c.AddSendResult("a");
        c.AddSendResult("b");
        Assert.True(c.CheckSendResult());
        Assert.Equal("a-b-", got);
        Assert.False(c.CheckSendResult());

        // The GetError call above took the text away, so the shared state is empty again here.
        Assert.False(DuRirovidBase.HasError());
        DuRirovidBase.SetError("one");
        DuRirovidBase.SetError("two");
        Assert.True(DuRirovidBase.HasError());
        var lines = DuRirovidBase.GetError()!.Split('\n');
        Assert.EndsWith(" - one", lines[0]);
        Assert.EndsWith(" - two", lines[1]);
        // Each entry ends in a newline, so the split leaves an empty last element.
        Assert.Equal("", lines[2]);
        Assert.Null(DuRirovidBase.GetError());
    }
}
