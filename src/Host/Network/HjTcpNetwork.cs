using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CustomDataStruct;
using Engine;

namespace Networks;

/// <summary>
/// The game-server transport: TCP with frames of a 4-byte big-endian length and the payload.
/// Connects within 5 s to one random address of the host, writes in pieces of at most 1024 bytes,
/// and sends a keep-alive frame after 25 s without incoming data, giving up after the fourth period.
/// </summary>
public class HjTcpNetwork : DuRirovidBase
{
    /// <summary>The keep-alive period in 100-nanosecond ticks (25 seconds).</summary>
    public static readonly long KEEP_ALIVE_TICK_TIME = 250000000;
    public const int CONNECT_TIME_OUT_MS = 5000;
    public const int MAX_SEND_PIECE = 1024;

    /// <summary>Length 25, four fixed bytes, "keepalive" in UTF-16 big-endian, three fixed bytes. Never pooled.</summary>
    protected static readonly byte[] keepAliveBuff =
    {
        0x00, 0x00, 0x00, 0x19,
        0x04, 0x02, 0x0A, 0x09,
        0x00, 0x6B, 0x00, 0x65, 0x00, 0x65, 0x00, 0x70, 0x00, 0x61, 0x00, 0x6C, 0x00, 0x69, 0x00, 0x76, 0x00, 0x65,
        0x00, 0x0D, 0x00,
    };

    private static readonly IClock s_systemClock = new SystemClock();

    /// <summary>One write pass at a time over all connections; socket threads only, never the main thread.</summary>
    private static readonly object writeMutex = new();

    protected readonly MessageQueue mSendMsgQueue;
    // Bytes of the frames in the send queue, under listMutex.
    private long mSendQueueBytes;
    // Main thread: the refusal is recorded once until a frame is taken again.
    private bool mRefusing;
    protected int mCurrentOffset;
    protected long lastTickTime;
    protected int waitTickCount;
    protected int disconnectTickConut;
    private SendResultHandler? sendResultCallback;
    private readonly StringBuilder sendResult = new();

    /// <summary>Where keep-alive time comes from; tests put a manual clock here.</summary>
    internal IClock clock = s_systemClock;

    /// <summary>The connect wait; tests shorten it.</summary>
    internal int connectTimeoutMs = CONNECT_TIME_OUT_MS;

    public HjTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer) : base(maxBytesOnceSent, maxReceiveBuffer)
    {
        disconnectTickConut = 4;
        mSendMsgQueue = new MessageQueue(10, false);
    }

    private long NowTicks => clock.UtcNow.Ticks;

    /// <summary>
    /// Queues a complete frame, length prefix included. The array is not copied and must not change until sent.
    /// A frame that would take the queue past <see cref="NetworkSettings.SendQueueByteLimit"/> is refused: the
    /// send-result handler, when one is recorded, gets the refusal text at once.
    /// </summary>
    public override void SendMessage(byte[] msg)
    {
        if (msg == null || IsDisposed) return;
        long limit = NetworkSettings.SendQueueByteLimit;
        long queued;
        bool taken;
        lock (listMutex)
        {
            queued = mSendQueueBytes;
            taken = queued + msg.Length <= limit;
            if (taken)
            {
                mSendMsgQueue.Add(msg);
                mSendQueueBytes += msg.Length;
            }
        }
        if (taken)
        {
            mRefusing = false;
            WakeSocketThread();
            return;
        }
        string text = string.Format(CultureInfo.InvariantCulture,
            "[DuRirovid] SendMessage refused: send queue full ({0} bytes queued, {1} more, limit {2})", queued, msg.Length, limit);
        if (!mRefusing)
        {
            mRefusing = true;
            SetError(text);
        }
        sendResultCallback?.Invoke(text);
    }

    public override void SetBackgroundState(bool paused)
    {
        lock (listMutex)
        {
            mGamePaused = paused;
            if (paused)
            {
                Volatile.Write(ref BackgroundKeepAliveCount, 0);
                Volatile.Write(ref BackgroundReceiveThreadCount, 0);
            }
        }
    }

    public override void StopAllThread()
    {
        base.StopAllThread();
        mSendMsgQueue.Dispose();
    }

    protected override void DoClose() => mSendMsgQueue.Dispose();

    public override void Dispose()
    {
        mSendMsgQueue.Dispose();
        base.Dispose();
    }

    // The reset that belongs to a new thread runs on that thread, after the previous one has ended.
    protected override void OnThreadStarted() => ResetSendState();

    private void ResetSendState()
    {
        waitTickCount = 0;
        mCurrentOffset = 0;
        lastTickTime = NowTicks;
        lock (listMutex)
        {
            mSendMsgQueue.DropAll();
            mSendQueueBytes = 0;
        }
    }

    // ---- seams ----

    protected virtual Task<IPAddress[]> ResolveHostAsync(string host, CancellationToken token) =>
        Dns.GetHostAddressesAsync(host, token);

    protected virtual Task ConnectSocketAsync(Socket socket, IPEndPoint endPoint, CancellationToken token) =>
        socket.ConnectAsync(endPoint, token).AsTask();

    /// <summary>One piece of a frame onto the socket (socket thread).</summary>
    protected virtual int SendPiece(Socket socket, byte[] frame, int offset, int count, out SocketError code) =>
        socket.Send(frame, offset, count, SocketFlags.None, out code);

    // ---- socket thread ----

    protected override void DoConnect()
    {
        var token = ThreadStopToken;
        var resolve = ResolveHostAsync(mIp ?? throw new InvalidOperationException("No host set."), token);
        resolve.Wait(token);
        var addresses = resolve.Result;
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        var address = addresses[Random.Shared.Next(addresses.Length)];

        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        SetThreadSocket(socket);
        Task connect;
        try { connect = ConnectSocketAsync(socket, new IPEndPoint(address, mPort), token); }
        catch { socket.Close(); throw; }
        SetThreadStatus(SOCKSTAT.CONNECTING);
        bool done;
        try { done = connect.Wait(connectTimeoutMs, token); }
        catch (OperationCanceledException) { Abandon(socket, connect); throw; }
        catch (AggregateException) { socket.Close(); throw; }
        if (!done)
        {
            Abandon(socket, connect);
            SetError("[DuRirovid] DoConnect TimeOut");
            throw new TimeoutException("TimeOut Exception");
        }
        if (ThreadStopping) return; // stopped as it connected: the thread's end closes the socket
        // Reset before the connect event is queued: a frame the scripts send once they see it must not be dropped.
        ResetSendState();
        OnConnected();
    }

    private static void Abandon(Socket socket, Task pending)
    {
        socket.Close();
        // Closing fails the pending connect; observe it so it is not reported as unobserved.
        pending.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }

    protected override void OnMsgRead(StreamBuffer buffer, ref int len)
    {
        lastTickTime = NowTicks;
        waitTickCount = 0;
        buffer.ResetStream();
        if (len < 4) return;

        byte[] raw = buffer.GetBuffer();
        int offset = 0;
        string? refused = null;
        while (true)
        {
            int n = BinaryPrimitives.ReadInt32BigEndian(raw.AsSpan(offset, 4));
            if (n <= 0)
            {
                refused = "expectedSize must > 0!";
                break;
            }
            if (n > raw.Length - 4)
            {
                // Could never fit: waiting for more would only fill the buffer.
                refused = "Receive from sever no enough buff size:" + (4L + n);
                break;
            }
            if (len - offset < 4 + n) break;
            var payload = buffer.ToArray(offset + 4, n);
            if (!AddReceivedPayload(payload)) StreamBufferPool.RecycleBuffer(payload);
            offset += 4 + n;
            if (len - offset < 4) break;
        }
        if (offset > 0)
        {
            Buffer.BlockCopy(raw, offset, raw, 0, len - offset);
            len -= offset;
        }
        if (refused != null)
        {
            SetError("[DuRirovid] OnMsgRead Exception: " + refused);
            throw new InvalidDataException(refused);
        }
    }

    protected override int OnMsgWrite()
    {
        var socket = ThreadSocket;
        if (socket == null || !socket.Connected) return (int)SocketStatus.SocketIsNoConnected;

        int result;
        string text;
        string message;
        // The pieces and their pauses run outside listMutex: the main thread's sends and pump never wait for a pass.
        lock (writeMutex)
        {
            try
            {
                while (true)
                {
                    byte[] frame;
                    lock (listMutex)
                    {
                        var list = mSendMsgQueue.GetMsgList();
                        if (list.Count == 0) return 0;
                        frame = list[0];
                    }
                    while (mCurrentOffset < frame.Length)
                    {
                        // Frames queued after a stop belong to the next session, not to this socket.
                        if (ThreadStopping) return 0;
                        int count = Math.Min(MAX_SEND_PIECE, frame.Length - mCurrentOffset);
                        int sent = SendPiece(socket, frame, mCurrentOffset, count, out SocketError code);
                        // A full send buffer: go on from here at the next pass.
                        if (code == SocketError.WouldBlock) return 0;
                        if (code != SocketError.Success)
                        {
                            SetError("[DuRirovid] OnMsgWrite Send " + sent + " error_code: " + code);
                            return (int)SocketStatus.SocketWriteErrorCode;
                        }
                        mCurrentOffset += sent;
                        Thread.Sleep(1);
                    }
                    // Only this thread takes frames off the queue, so the head is still this frame.
                    lock (listMutex)
                    {
                        var list = mSendMsgQueue.GetMsgList();
                        if (list.Count > 0 && ReferenceEquals(list[0], frame))
                        {
                            list.RemoveAt(0);
                            mSendQueueBytes -= frame.Length;
                        }
                    }
                    mCurrentOffset = 0;
                }
            }
            catch (ObjectDisposedException e)
            {
                result = (int)SocketStatus.SocketWriteException_1;
                text = "[DuRirovid] OnMsgWrite ObjectDisposedException: " + e.Message;
                message = e.Message;
            }
            catch (Exception e)
            {
                result = (int)SocketStatus.SocketWriteException_2;
                text = "[DuRirovid] OnMsgWrite Exception: " + e.Message;
                message = e.Message;
            }
        }
        SetError(text);
        SetCloseReason(message);
        SetThreadStatus(SOCKSTAT.CLOSED);
        ResetSendState();
        return result;
    }

    protected override bool KeepAlive()
    {
        long now = NowTicks;
        if (now - lastTickTime < KEEP_ALIVE_TICK_TIME) return true;
        var warn = OnPoorNetWarning;
        if (warn != null && waitTickCount > 1) AddNetworkEvt(new DuRirovidEvt(this, waitTickCount, "tick msg", warn));
        waitTickCount++;
        if (waitTickCount >= disconnectTickConut)
        {
            SetError("[DuRirovid] KeepAlive time out " + waitTickCount);
            return false;
        }
        lastTickTime = now;
        lock (listMutex)
        {
            // Past the byte limit too: it is small, and without it the line is given up.
            mSendMsgQueue.Add(keepAliveBuff);
            mSendQueueBytes += keepAliveBuff.Length;
        }
        if (mGamePaused) Interlocked.Increment(ref BackgroundKeepAliveCount);
        return true;
    }

    // ---- send trace for the scripts ----

    public void RecordSendResult(SendResultHandler handler)
    {
        sendResultCallback = handler;
        sendResult.Clear();
    }

    public void AddSendResult(string text)
    {
        if (sendResultCallback == null) return;
        sendResult.Append(text).Append('-');
    }

    public bool CheckSendResult()
    {
        var h = sendResultCallback;
        if (h == null) return false;
        sendResultCallback = null;
        h(sendResult.ToString());
        return true;
    }
}
