/*
 * Drives a real client connection against a loopback server stub where timing and failure meet: a
 * peer that stops reading, instant closes, bursts of connects, and stops from another thread. The
 * client does its socket work on its own thread, while its events and payloads reach the handlers
 * through UpdateNetwork, which the tests call in a loop through PumpUntil; WaitFor checks a state
 * without that pump. A typical test attaches ConnectionEvents, connects, takes the server side
 * with Accept, and then compares the recorded events, thread counts and the shared error text.
 */
using CustomDataStruct;
using Networks;
using Tavro;
using TestSupport;
using static Host.Tests.Network.ConnectionEvents;

namespace Host.Tests.Network;

/// <summary>The connection under hostile servers and racing callers: slow readers, refusals, reconnect storms, stops.</summary>
public sealed class ConnectionFaultTests : ConnectionTestBase
{
    /// <summary>Connects to a server that has stopped reading, with the send-result handler recording into <paramref name="texts"/>.</summary>
    private static (ConnectionEvents Ev, ServerPeer Peer) ConnectToNonReader(GameServerStub server, HjTcpNetwork c, List<string> texts)
    {
        // Handlers go in before Connect, so the first event cannot be missed. The peer is paused
        // before the caller can send a frame; a receive already waiting may still take up to 4096
        // bytes.
        var ev = new ConnectionEvents(c);
        c.RecordSendResult(texts.Add);
        c.SetHostPort("127.0.0.1", server.Port);
        c.Connect();
        var peer = server.Accept();
        peer.PauseReading();
        Assert.True(PumpUntil(c, () => ev.Count("connect") == 1));
        return (ev, peer);
    }

    /// <summary>Runs <paramref name="a"/> on its own thread; false when it has not returned by the deadline (a wedge).</summary>
    private static bool Returns(Action a)
    {
        // An exception leaving a plain thread would end the test process, so it is caught there
        // and thrown again, wrapped, on the caller's thread.
        Exception? error = null;
        var t = new Thread(() => { try { a(); } catch (Exception e) { error = e; } }) { IsBackground = true };
        t.Start();
        bool done = t.Join(GameServerStub.Wait);
        if (error != null) throw new AggregateException(error);
        return done;
    }

    /// <summary>
    /// The limit also counts the frame being written. A frame is 4 + 16380 = 16384 bytes, so the
    /// one held by the hook and three queued behind it make 65536. Of ten more sends three fit and
    /// seven are refused, and none may block although the socket thread is stuck.
    /// </summary>
    [Fact]
    public void A_write_pass_held_up_mid_frame_never_holds_up_sends_the_pump_or_close_and_the_queue_limit_refuses_with_a_text()
    {
        using var slow = new GameServerStub(receiveBuffer: 4096);
        NetworkSettings.SendQueueByteLimit = 64 * 1024;
        var inPass = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var c = Track(new SeamedConnection());
        c.BeforePiece = () =>
        {
            // Pieces holds the pieces noted before this one, so the first passes and the second
            // stops here. The wait is bounded, so a failed assertion cannot hold the socket thread
            // for good.
            if (c.Pieces.Count != 1) return;
            inPass.Set();
            release.Wait(GameServerStub.Wait);
        };
        var refusals = new List<string>();
        var (ev, peer) = ConnectToNonReader(slow, c, refusals);

        // The socket thread now sits inside its write pass, between two pieces of the first frame.
        var frame = GameServerStub.Frame(GameServerStub.Payload(16 * 1024 - 4, 1));
        c.SendMessage(frame);
        Assert.True(inPass.Wait(GameServerStub.Wait));
        int taken = 0;
        // Run off the test thread, because a lock shared with the held write pass would block
        // here; Returns turns that into a failed assertion.
        Assert.True(Returns(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                c.SendMessage(frame);
                c.UpdateNetwork();
                // Counts the sends up to the first refusal, looked at after each pump.
                if (refusals.Count == 0) taken++;
            }
        }));
        // 64 KiB hold the frame being written and three more; the rest is refused, each with the text.
        Assert.Equal(3, taken);
        Assert.Equal(7, refusals.Count);
        Assert.All(refusals, r => Assert.StartsWith("[DuRirovid] SendMessage refused: send queue full (", r));
        Assert.Equal("[DuRirovid] SendMessage refused: send queue full (65536 bytes queued, 16384 more, limit 65536)", refusals[0]);
        var errors = DuRirovidBase.GetError()!;
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)); // recorded once for the whole run of refusals

        // Close has to return while the pass is still held, so the hook is released only
        // afterwards.
        Assert.True(Returns(c.Close));
        Assert.Equal(SOCKSTAT.CLOSED, c.State);
        release.Set();
        // The pass sees the stop at its next piece; the thread ends without writing the rest.
        Assert.True(WaitFor(() => c.ThreadEnded));
        // The first piece and the held one, which still goes through the seam after its release.
        // The whole frame would take sixteen pieces of 1024 bytes.
        Assert.Equal(2, c.Pieces.Count);
        // The stub sees the close only by reading to the end of the stream, so its reader must run
        // again.
        peer.ResumeReading();
        Assert.True(peer.WaitClosedByClient());
        c.UpdateNetwork();
        Assert.Single(ev.Events); // the connect; a close the scripts made reports nothing
    }

    /// <summary>
    /// Here the stall comes from the socket buffers, not from a hook. One 8192-byte frame is sent
    /// per pump, and the roughly 2000 turns that fit in the ten-second bound allow almost 16 MiB to
    /// fill buffers and queue.
    /// </summary>
    [Fact]
    public void A_server_that_never_reads_fills_the_queue_to_its_limit_and_close_still_ends_the_thread()
    {
        using var slow = new GameServerStub(receiveBuffer: 4096);
        NetworkSettings.SendQueueByteLimit = 256 * 1024;
        var c = Track(new HjTcpNetwork(102400, 1048576));
        var refusals = new List<string>();
        var (ev, peer) = ConnectToNonReader(slow, c, refusals);

        var frame = GameServerStub.Frame(GameServerStub.Payload(8 * 1024 - 4, 2));
        int sent = 0;
        // The socket drains what fits in its buffers, then the queue fills: refusals come, however slow the writing.
        Assert.True(PumpUntil(c, () =>
        {
            c.SendMessage(frame);
            sent++;
            return refusals.Count > 0;
        }));
        // 32 frames fill 262144 bytes exactly, so the refused send is the 33rd at the earliest: 33
        // * 8192 = 270336. Whatever the socket buffers took comes on top.
        Assert.True(sent * (long)frame.Length > NetworkSettings.SendQueueByteLimit);
        Assert.True(Returns(c.Close));
        Assert.True(WaitFor(() => c.ThreadEnded));
        peer.ResumeReading();
        Assert.True(peer.WaitClosedByClient());
    }

    [Fact]
    public void A_handler_that_reconnects_on_close_against_a_server_that_closes_at_once_makes_one_connect_per_close()
    {
        _server.CloseOnAccept = true;
        var c = Track(new HjTcpNetwork(102400, 1048576));
        var ev = new ConnectionEvents(c);
        const int Reconnects = 20;
        int connects = 0;
        // Replaces the handler that ConnectionEvents installed, so it must record the event itself
        // before it reconnects.
        c.OnClosed = (_, r, m) =>
        {
            ev.Events.Add(("closed", r, m));
            // The first connect is counted outside, so 20 reconnects bring the count to 21; the
            // 21st close finds the bound reached and the chain ends.
            if (connects < Reconnects + 1) { connects++; c.Connect(); }
        };
        c.SetHostPort("127.0.0.1", _server.Port);
        connects++;
        c.Connect();
        // Waiting for the thread's end as well, then pumping once more, brings out any surplus
        // event it queued on its way out.
        Assert.True(PumpUntil(c, () => ev.Count("closed") == Reconnects + 1 && c.ThreadEnded));
        c.UpdateNetwork();
        // Each attempt the server saw ended in exactly one close event; no close came from a replaced attempt.
        Assert.Equal(Reconnects + 1, _server.ClosedOnAcceptCount);
        Assert.Equal(Reconnects + 1, ev.Count("closed"));
        Assert.Equal(Reconnects + 1, ev.Count("connect"));
        Assert.All(ev.Closed, e => Assert.Equal(-4, e.Result));
        Assert.Equal(Reconnects + 1, connects);
        Assert.Equal(SOCKSTAT.CLOSED, c.State);
    }

    [Fact]
    public void A_thousand_connects_in_one_frame_run_on_one_thread_and_connect_once()
    {
        var c = Track(new HjTcpNetwork(102400, 1048576));
        var ev = new ConnectionEvents(c);
        c.SetHostPort("127.0.0.1", _server.Port);
        for (int i = 0; i < 1000; i++) c.Connect();
        Assert.True(PumpUntil(c, () => ev.Count("connect") == 1));
        Assert.Equal(1, c.ThreadsStarted);
        Assert.True(c.IsConnect);
        // The first attempt may have reached the server before it was replaced; nothing of it is reported.
        Assert.InRange(_server.AcceptedCount, 1, 2);
        var peer = _server.Accept();
        // The stub hands clients out in the order it accepted them, so of two the first belongs to
        // the replaced attempt. It must be closed by the client, and the test goes on with the
        // second.
        if (_server.AcceptedCount == 2)
        {
            Assert.True(peer.WaitClosedByClient());
            peer = _server.Accept();
        }
        // Set before the send, since the reader checks it when the frame arrives. The echoed
        // payload proves that the surviving session works in both directions.
        peer.Echo = true;
        c.SendMessage(GameServerStub.Frame(new byte[] { 4, 2 }));
        Assert.True(PumpUntil(c, () => ev.Payloads.Count == 1));
        Assert.Equal(new[] { "connect" }, ev.Events.Select(e => e.Kind));
    }

    /// <summary>
    /// The barrier releases both threads together, so over 300 rounds either call may come last.
    /// The state has to settle without the pump, which is why WaitFor is used; the pump afterwards
    /// clears the events of the round.
    /// </summary>
    [Fact]
    public void Close_and_connect_racing_from_two_threads_never_leave_a_connection_waiting_without_a_thread()
    {
        var c = Track(new HjTcpNetwork(102400, 1048576));
        c.SetHostPort("127.0.0.1", _server.Port);
        using var go = new Barrier(2);
        for (int round = 0; round < 300; round++)
        {
            var closer = new Thread(() => { go.SignalAndWait(); c.Close(); }) { IsBackground = true };
            closer.Start();
            go.SignalAndWait();
            c.Connect();
            Assert.True(closer.Join(GameServerStub.Wait));
            // Either the close came last (closed, no thread) or the connect did (it connects).
            Assert.True(WaitFor(() => (c.State == SOCKSTAT.CLOSED && c.ThreadEnded) || c.IsConnect), "round " + round + ": " + c.State);
            c.UpdateNetwork();
        }
    }

    [Fact]
    public void No_payload_of_a_stopped_session_reaches_the_handler_after_close_returns()
    {
        var c = Track(new HjTcpNetwork(102400, 1048576));
        var ev = new ConnectionEvents(c);
        // Both counters change in the handler, which runs inside the test thread's own pump calls,
        // so they need no lock. The flag crosses threads and goes through Volatile.
        int delivered = 0, late = 0;
        var closeReturned = false;
        c.ReceivePkgHandle = _ =>
        {
            if (Volatile.Read(ref closeReturned)) late++;
            delivered++;
        };
        c.SetHostPort("127.0.0.1", _server.Port);
        for (int round = 0; round < 40; round++)
        {
            Volatile.Write(ref closeReturned, false);
            int before = delivered;
            c.Connect();
            var peer = _server.Accept();
            peer.StartStreaming(GameServerStub.Payload(200, round));
            // A payload from this round proves the stream is flowing, so the close falls in the
            // middle of it.
            Assert.True(PumpUntil(c, () => delivered > before));
            // The stop comes from another thread while this one keeps pumping.
            var closer = new Thread(() =>
            {
                // Varies the moment of the close from 0 to 4 ms over the rounds.
                Thread.Sleep(round % 5);
                c.Close();
                Volatile.Write(ref closeReturned, true);
            }) { IsBackground = true };
            closer.Start();
            while (closer.IsAlive) c.UpdateNetwork();
            // Further pumps after Close has returned: a payload left in the queue would be
            // delivered here and counted as late.
            for (int i = 0; i < 20; i++) c.UpdateNetwork();
            Assert.True(WaitFor(() => c.ThreadEnded));
            c.UpdateNetwork();
            Assert.True(peer.WaitClosedByClient());
        }
        Assert.Equal(0, late);
        Assert.Equal(0, c.PendingPayloadCount);
        Assert.Equal(new[] { "connect" }, ev.Events.Select(e => e.Kind).Distinct());
    }

    /// <summary>
    /// The 10000 payloads have the same 16-byte size and share a bucket that keeps 6 arrays, so at
    /// most 9994 can be surplus. Frames are stepped through the world, because the log is limited
    /// per frame.
    /// </summary>
    [Fact]
    public void A_burst_of_frames_into_an_empty_pool_logs_at_most_one_line_a_frame_and_counts_the_surplus()
    {
        using var w = new TestWorld();
        var mgr = NetworkManager.Instance;
        try
        {
            var c = mgr.CreateConnection();
            var ev = new ConnectionEvents(c);
            c.SetHostPort("127.0.0.1", _server.Port);
            c.Connect();
            var peer = _server.Accept();
            Assert.True(w.StepUntil(() => ev.Count("connect") == 1, realSleepMs: 1, timeout: GameServerStub.Wait));
            const int Burst = 10000;
            peer.Send(Enumerable.Range(0, Burst).SelectMany(i => GameServerStub.Frame(GameServerStub.Payload(16, i))).ToArray());
            int firstFrame = Engine.Time.frameCount;
            Assert.True(w.StepUntil(() => ev.Payloads.Count == Burst, realSleepMs: 1, timeout: GameServerStub.Wait));
            int frames = Engine.Time.frameCount - firstFrame;
            var lines = w.Log.Errors.Count(e => e.StartsWith("StreamBufferPool.RecycleBuffer bufferCount=", StringComparison.Ordinal));
            Assert.InRange(lines, 1, frames);
            // Every array the full bucket turned away is counted, though only a line a frame is written.
            Assert.InRange(StreamBufferPool.SurplusCount, Math.Max(lines, 100), Burst - 6);
            Assert.Equal(6, StreamBufferPool.BufferCount);
        }
        finally { mgr.DestroySelf(); }
    }

    [Fact]
    public void A_disposed_connection_refuses_to_connect()
    {
        var c = new HjTcpNetwork(102400, 1048576);
        var ev = new ConnectionEvents(c);
        c.SetHostPort("127.0.0.1", _server.Port);
        // Disposed by the test itself, so it is not tracked. Both ways of starting are tried, and
        // neither may create a thread.
        c.Dispose();
        c.Connect();
        c.StartAllThread();
        Assert.Equal(0, c.ThreadsStarted);
        Assert.Equal(SOCKSTAT.CLOSED, c.State);
        Assert.EndsWith(" - [DuRirovid] Connect refused: the connection is disposed\n", DuRirovidBase.GetError());
        c.UpdateNetwork();
        Assert.Empty(ev.Events);
    }

    /// <summary>
    /// A line takes 43 characters (19 for the time, 3 for the separator, 20 for the text, 1 for the
    /// newline). The pattern check shows that trimming removes whole lines from the front and
    /// leaves no half line.
    /// </summary>
    [Fact]
    public void The_shared_error_text_keeps_its_newest_lines_within_its_bound()
    {
        for (int i = 0; i < 5000; i++) DuRirovidBase.SetError("failure number " + i.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(5, '0'));
        var text = DuRirovidBase.GetError()!;
        Assert.InRange(text.Length, DuRirovidBase.MAX_ERROR_TEXT - 200, DuRirovidBase.MAX_ERROR_TEXT);
        Assert.EndsWith(" - failure number 04999\n", text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d - failure number \d{5}$", l));
        // The read above emptied the text, so the next part starts from nothing.
        Assert.Null(DuRirovidBase.GetError());

        // A single entry longer than the bound has no older line to give up, so it is itself cut
        // to the exact bound.
        DuRirovidBase.SetError(new string('x', DuRirovidBase.MAX_ERROR_TEXT * 2));
        Assert.Equal(DuRirovidBase.MAX_ERROR_TEXT, DuRirovidBase.GetError()!.Length);
    }
}
