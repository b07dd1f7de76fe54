/*
 * Provides the server side and the observers for the connection tests. GameServerStub accepts
 * clients on a background thread and queues a ServerPeer for each one it keeps; a test takes them
 * in order with Accept. A ServerPeer reads length-prefixed frames on its own thread, sorts
 * keep-alives from payloads, and lets the test pause reading, echo, stream or close.
 * ConnectionEvents records what the client's handlers receive, and its two wait loops differ in
 * whether they pump the client meanwhile.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Networks;

namespace Host.Tests.Network;

/// <summary>A game-server stand-in on 127.0.0.1: accepts clients and reads their frames; tests script the replies.</summary>
public sealed class GameServerStub : IDisposable
{
    /// <summary>
    /// The common bound for blocking waits: long enough for a busy machine, yet a hang ends as a
    /// failed test.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly Socket _listener;
    private readonly BlockingCollection<ServerPeer> _accepted = new();
    private readonly List<ServerPeer> _all = new();
    private readonly Thread _acceptThread;
    private volatile bool _stopped;

    /// <param name="receiveBuffer">A small receive buffer lets a test fill the client's send path.</param>
    public GameServerStub(int receiveBuffer = 0)
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Set before Listen, so that accepted sockets start with the small buffer.
        if (receiveBuffer > 0) _listener.ReceiveBufferSize = receiveBuffer;
        // Port 0 lets the system choose a free port, so stubs can run side by side; the chosen one
        // is read back below.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "stub accept" };
        _acceptThread.Start();
    }

    public int Port { get; }
    public int AcceptedCount { get { lock (_all) return _all.Count; } }

    /// <summary>Closes every client at once, as a server that refuses service; they are counted, not kept.</summary>
    public volatile bool CloseOnAccept;
    private int _closedOnAccept;
    public int ClosedOnAcceptCount => Volatile.Read(ref _closedOnAccept);

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket s;
            // Closing the listener in Dispose makes the blocked Accept throw, which is how this
            // thread ends.
            try { s = _listener.Accept(); }
            catch { return; }
            if (CloseOnAccept)
            {
                // Counted before the close, so a client that has seen the close finds itself in
                // the count.
                Interlocked.Increment(ref _closedOnAccept);
                try { s.Shutdown(SocketShutdown.Both); } catch { }
                s.Close();
                continue;
            }
            var p = new ServerPeer(s);
            // Listed before it is queued, so AcceptedCount already includes any peer that Accept
            // returns.
            lock (_all) _all.Add(p);
            _accepted.Add(p);
        }
    }

    /// <summary>The next accepted client.</summary>
    public ServerPeer Accept()
    {
        if (!_accepted.TryTake(out var p, Wait)) throw new TimeoutException("No client connected.");
        return p;
    }

    public void Dispose()
    {
        _stopped = true;
        try { _listener.Close(); } catch { }
        lock (_all) foreach (var p in _all) p.Dispose();
    }

    /// <summary>A complete frame for the wire: 4-byte big-endian length, then the payload.</summary>
    public static byte[] Frame(byte[] payload)
    {
        var f = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, payload.Length);
        payload.CopyTo(f, 4);
        return f;
    }

    /// <summary>
    /// Gives a repeatable pattern in which lost or shifted bytes show up. Values wrap at 256: with
    /// seed 1 the bytes start 1, 32, 63, and index 9 gives 280, stored as 24.
    /// </summary>
    public static byte[] Payload(int length, int seed)
    {
        var p = new byte[length];
        for (int i = 0; i < p.Length; i++) p[i] = (byte)(i * 31 + seed);
        return p;
    }
}

public sealed class ServerPeer : IDisposable
{
    /// <summary>
    /// Compared with the whole frame, header included, so a keep-alive that differs in one byte is
    /// treated as an ordinary payload.
    /// </summary>
    public static readonly byte[] KeepAliveFrame =
    {
        0x00, 0x00, 0x00, 0x19, 0x04, 0x02, 0x0A, 0x09,
        0x00, 0x6B, 0x00, 0x65, 0x00, 0x65, 0x00, 0x70, 0x00, 0x61, 0x00, 0x6C, 0x00, 0x69, 0x00, 0x76, 0x00, 0x65,
        0x00, 0x0D, 0x00,
    };

    private readonly Socket _socket;
    private readonly BlockingCollection<byte[]> _frames = new();
    private readonly SemaphoreSlim _keepAlives = new(0);
    private readonly ManualResetEventSlim _closed = new(false);
    /// <summary>
    /// Starts open; while it is reset the reader stops before its next receive, and unread data
    /// backs up towards the client.
    /// </summary>
    private readonly ManualResetEventSlim _readGate = new(true);
    private readonly object _sendLock = new();
    private int _keepAliveCount;

    public ServerPeer(Socket socket)
    {
        _socket = socket;
        new Thread(ReadLoop) { IsBackground = true, Name = "stub peer" }.Start();
    }

    /// <summary>Echo every frame (other than keep-alives) back unchanged.</summary>
    public volatile bool Echo;

    public int KeepAliveCount => Volatile.Read(ref _keepAliveCount);
    public bool IsClosedByClient => _closed.IsSet;

    public void PauseReading() => _readGate.Reset();
    public void ResumeReading() => _readGate.Set();

    /// <summary>
    /// Runs until the stream ends or a call throws, which includes a close from this side and a
    /// negative length. Each of these exits sets _closed, so waiters are released.
    /// </summary>
    private void ReadLoop()
    {
        var head = new byte[4];
        try
        {
            while (true)
            {
                if (!ReadExactly(head)) break;
                int n = BinaryPrimitives.ReadInt32BigEndian(head);
                var payload = new byte[n];
                if (!ReadExactly(payload)) break;
                var whole = new byte[4 + n];
                head.CopyTo(whole, 0);
                payload.CopyTo(whole, 4);
                if (whole.AsSpan().SequenceEqual(KeepAliveFrame))
                {
                    Interlocked.Increment(ref _keepAliveCount);
                    _keepAlives.Release();
                    continue;
                }
                // The echo goes out from the reader thread before the payload is queued for
                // TakeFrame.
                if (Echo) Send(whole);
                _frames.Add(payload);
            }
        }
        catch { }
        _closed.Set();
    }

    /// <summary>
    /// TCP may split a frame anywhere, so it reads on until the array is full; false means the
    /// stream ended first. An empty array succeeds without touching the socket.
    /// </summary>
    private bool ReadExactly(byte[] into)
    {
        int got = 0;
        while (got < into.Length)
        {
            // Checked before every receive. A pause does not interrupt a receive already waiting,
            // so up to 4096 more bytes can still be taken.
            _readGate.Wait();
            int n = _socket.Receive(into, got, Math.Min(into.Length - got, 4096), SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public byte[] TakeFrame()
    {
        if (!_frames.TryTake(out var f, GameServerStub.Wait)) throw new TimeoutException("No frame from the client.");
        return f;
    }

    /// <summary>
    /// Uses up one keep-alive per call, so repeated calls wait for new ones; KeepAliveCount keeps
    /// the total.
    /// </summary>
    public bool WaitKeepAlive() => _keepAlives.Wait(GameServerStub.Wait);

    public bool WaitClosedByClient() => _closed.Wait(GameServerStub.Wait);

    public void Send(byte[] raw)
    {
        // Echo, streaming and the test may send from different threads; the lock keeps their bytes
        // from mixing inside a frame.
        lock (_sendLock)
        {
            int sent = 0;
            while (sent < raw.Length) sent += _socket.Send(raw, sent, raw.Length - sent, SocketFlags.None);
        }
    }

    public void SendFrame(byte[] payload) => Send(GameServerStub.Frame(payload));

    /// <summary>Sends <paramref name="payload"/> as frames, over and over, until the client goes away.</summary>
    public void StartStreaming(byte[] payload)
    {
        // 32 frames per write keep the client's receive side busy. The loop has no stop flag: it
        // ends when sending on the closed connection throws.
        var frames = Enumerable.Repeat(GameServerStub.Frame(payload), 32).SelectMany(f => f).ToArray();
        new Thread(() =>
        {
            try { while (true) Send(frames); }
            catch { }
        }) { IsBackground = true, Name = "stub stream" }.Start();
    }

    /// <summary>An orderly close: the client reads 0 bytes.</summary>
    public void Close()
    {
        try { _socket.Shutdown(SocketShutdown.Both); } catch { }
        _socket.Close();
    }

    /// <summary>An abortive close: the client sees a reset.</summary>
    public void Drop()
    {
        // Lingering for zero seconds makes Close discard unsent data and send a reset in place of
        // the normal ending.
        try { _socket.LingerState = new LingerOption(true, 0); } catch { }
        _socket.Close();
    }

    public void Dispose()
    {
        // The socket is closed before the gate opens, so a paused reader wakes to a failing
        // receive and ends.
        try { _socket.Close(); } catch { }
        _readGate.Set();
    }
}

/// <summary>Everything a connection hands to its handlers, in order.</summary>
public sealed class ConnectionEvents
{
    public readonly List<(string Kind, int Result, string Msg)> Events = new();
    public readonly List<byte[]> Payloads = new();

    /// <summary>
    /// Assigns the handlers, so a test that needs its own sets it after this. Payloads are copied
    /// because the client returns the array to its pool after the handler has run.
    /// </summary>
    public ConnectionEvents(DuRirovidBase c)
    {
        c.OnConnect = (_, r, m) => Events.Add(("connect", r, m));
        c.OnClosed = (_, r, m) => Events.Add(("closed", r, m));
        c.OnPoorNetWarning = (_, r, m) => Events.Add(("poor", r, m));
        c.ReceivePkgHandle = p => Payloads.Add(p.ToArray());
    }

    public IEnumerable<(string Kind, int Result, string Msg)> Closed => Events.Where(e => e.Kind == "closed");
    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    /// <summary>Waits, without pumping, until <paramref name="done"/> holds; false after the bound.</summary>
    public static bool WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + GameServerStub.Wait;
        while (DateTime.UtcNow < deadline)
        {
            if (done()) return true;
            Thread.Sleep(5);
        }
        // One last check, so a state reached during the final sleep still counts.
        return done();
    }

    /// <summary>Pumps the connection as the frame loop does until <paramref name="done"/> holds; false after the bound.</summary>
    public static bool PumpUntil(DuRirovidBase c, Func<bool> done)
    {
        // The condition is checked after each pump on the calling thread, where the handlers also
        // run, so it may read the recorded lists without a lock.
        var deadline = DateTime.UtcNow + GameServerStub.Wait;
        while (DateTime.UtcNow < deadline)
        {
            c.UpdateNetwork();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
