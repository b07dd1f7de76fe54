using System.Globalization;
using System.Net.Sockets;
using CustomDataStruct;

namespace Networks;

/// <summary>A connect, close or poor-network handler of the scripts.</summary>
public delegate void DuRirovidEvtHandler(object sender, int result, string msg);

/// <summary>The scripts' receiver of one frame payload; the array is valid only during the call.</summary>
public delegate void ReceivePkgHandler(byte[] pkg);

/// <summary>The scripts' receiver of the joined send trace.</summary>
public delegate void SendResultHandler(string result);

/// <summary>
/// A game-server connection without its transport: state, the socket thread and its loop, the event
/// queue, the receive queue, the per-frame pump and the shared error text.
/// Threads: the main thread (scripts, pump) and at most one running socket thread per connection.
/// A new socket thread first waits for the one before it, so the main thread never waits for a socket thread.
/// </summary>
public abstract class DuRirovidBase
{
    public const int THREAD_SLEEP_MS = 100;
    public const int POLL_MICROSECONDS = 10000;

    /// <summary>One socket thread's own run switch, stop signal and socket.</summary>
    protected sealed class SocketThread
    {
        public SocketThread(Thread? previous) => Previous = previous;
        public readonly Thread? Previous;
        public Thread? Thread;
        public volatile bool Running = true;
        public bool Ended; // under mThreadLock
        public readonly CancellationTokenSource Stop = new();
        public Socket? Socket;
    }

    public DuRirovidEvtHandler? OnConnect;
    public DuRirovidEvtHandler? OnClosed;
    public DuRirovidEvtHandler? OnPoorNetWarning;
    public ReceivePkgHandler? ReceivePkgHandle;

    protected readonly List<DuRirovidEvt> mNetworkEvtList = new();
    protected readonly object mNetworkEvtLock = new();
    protected int mMaxBytesOnceSent;
    protected int mMaxReceiveBuffer;
    protected volatile Socket? mClientSocket;
    protected string? mIp;
    protected int mPort;
    private int mStatus;
    protected volatile bool mGamePaused;
    protected readonly List<byte[]> mTempMsgList = new();
    protected readonly MessageQueue mReceiveMsgQueue;
    protected StreamBuffer? receiveStreamBuffer;
    protected int bufferCurLen;
    public int BackgroundKeepAliveCount;
    public int BackgroundReceiveThreadCount;

    // Guards mSubThread, mLastThread, the Ended flags and the socket thread's state writes. Nothing is taken inside it.
    private readonly object mThreadLock = new();
    private SocketThread? mSubThread;
    private Thread? mLastThread;
    // The session whose loop runs now; written and read by the socket threads only (they never overlap).
    private SocketThread? mActive;
    private volatile bool mDisposed;
    // Counts stops, so a batch being pumped when a handler reconnects is not delivered further.
    private int mStopCount;

    protected static readonly object listMutex = new();
    protected static readonly object errorMutex = new();
    protected static string? error;

    protected DuRirovidBase(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        mStatus = (int)SOCKSTAT.CLOSED;
        mReceiveMsgQueue = new MessageQueue(10, true);
    }

    public string? IP => mIp;
    public int Port => mPort;
    public Socket? ClientSocket => mClientSocket;
    public bool IsConnect => Status == SOCKSTAT.CONNECTED;

    protected SOCKSTAT Status
    {
        get => (SOCKSTAT)Volatile.Read(ref mStatus);
        set => Volatile.Write(ref mStatus, (int)value);
    }

    /// <summary>The current state, for scripts and diagnostics.</summary>
    public SOCKSTAT State => Status;

    public void SetHostPort(string ip, int port)
    {
        mIp = ip;
        mPort = port;
    }

    public virtual void Dispose()
    {
        mDisposed = true;
        Close();
    }

    public virtual void SetBackgroundState(bool paused) { }

    public void SetUpKeepAlive() { }
    public void DestroyKeepAliveTimer() { }

    public virtual void SendMessage(byte[] msg) { }

    public void Connect()
    {
        Close();
        lock (mThreadLock)
        {
            // A thread that ended by itself is finished: forget it so a new one starts, and so its
            // end can no longer overwrite the state set here.
            if (mSubThread is { Ended: true }) mSubThread = null;
            Status = SOCKSTAT.READYFORCONNECT;
        }
        StartAllThread();
    }

    public virtual void Close()
    {
        lock (mThreadLock)
        {
            bool live = mSubThread is { Ended: false };
            if (mClientSocket == null && !live) return;
            Status = SOCKSTAT.CLOSED;
            // Off together with the state, so a connect finishing now cannot report itself as connected.
            if (mSubThread != null) mSubThread.Running = false;
        }
        try { DoClose(); }
        catch (Exception e) { ReportSocketClosed(-4, e.Message); }
    }

    protected virtual void DoClose() => StopAllThread();

    /// <summary>Starts a socket thread unless a live one is held; the new thread waits for the previous one first.</summary>
    public virtual void StartAllThread()
    {
        lock (mThreadLock)
        {
            if (mSubThread is { Ended: false }) return;
            var s = new SocketThread(mLastThread);
            var t = new Thread(() => ThreadMain(s)) { IsBackground = true, Name = "DuRirovid socket" };
            s.Thread = t;
            mSubThread = s;
            mLastThread = t;
            t.Start();
        }
    }

    public virtual void StopAllThread()
    {
        mStopCount++;
        mReceiveMsgQueue.Dispose();
        SocketThread? s;
        lock (mThreadLock)
        {
            s = mSubThread;
            if (s != null)
            {
                s.Running = false;
                mSubThread = null;
            }
        }
        // Wakes its sleep and abandons a resolve or connect in progress; the thread closes its socket at its end.
        try { s?.Stop.Cancel(); } catch (AggregateException) { }
        // No payload of a stopped session may reach the scripts after a reconnect.
        lock (listMutex) mReceiveMsgQueue.RecycleAll();
    }

    // ---- socket thread ----

    protected abstract void DoConnect();
    protected abstract void OnMsgRead(StreamBuffer buffer, ref int len);
    protected abstract int OnMsgWrite();

    protected virtual bool KeepAlive() => true;

    /// <summary>Runs on the socket thread before its loop, once the previous thread has ended.</summary>
    protected virtual void OnThreadStarted() { }

    /// <summary>The running socket thread's own socket.</summary>
    protected Socket? ThreadSocket => mActive?.Socket;

    /// <summary>Whether the running socket thread has been told to stop.</summary>
    protected bool ThreadStopping => mActive is not { Running: true };

    protected CancellationToken ThreadStopToken => mActive?.Stop.Token ?? new CancellationToken(true);

    /// <summary>Makes <paramref name="socket"/> the running thread's socket and, while it is current, the connection's.</summary>
    protected void SetThreadSocket(Socket? socket)
    {
        var s = mActive;
        if (s == null) return;
        lock (mThreadLock)
        {
            s.Socket = socket;
            if (ReferenceEquals(mSubThread, s) && s.Running) mClientSocket = socket;
        }
    }

    /// <summary>A state change from the socket thread; ignored once the thread was stopped or replaced.</summary>
    protected void SetThreadStatus(SOCKSTAT status)
    {
        var s = mActive;
        if (s == null) return;
        lock (mThreadLock)
        {
            if (ReferenceEquals(mSubThread, s) && s.Running) Status = status;
        }
    }

    /// <summary>Queues a received payload for the pump; false (the caller recycles it) once this thread was stopped.</summary>
    protected bool AddReceivedPayload(byte[] payload)
    {
        var s = mActive;
        lock (listMutex)
        {
            if (s is not { Running: true }) return false;
            mReceiveMsgQueue.Add(payload);
            return true;
        }
    }

    private void ThreadMain(SocketThread s)
    {
        int result = 0;
        try
        {
            s.Previous?.Join();
            mActive = s;
            OnThreadStarted();
            receiveStreamBuffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
            bufferCurLen = 0;
            mGamePaused = false;
            while (s.Running)
            {
                int r = OnThreadLoopPass(s);
                if (r != 0) { result = r; break; }
                if (!KeepAlive()) { result = (int)SocketStatus.SocketIsNoConnected; break; }
                if (mGamePaused) Interlocked.Increment(ref BackgroundReceiveThreadCount);
                s.Stop.Token.WaitHandle.WaitOne(THREAD_SLEEP_MS);
            }
        }
        catch (Exception e)
        {
            // A fault of our own must end this connection, not the process.
            Logger.LogError("[DuRirovid] socket thread failed: " + e.Message);
            result = (int)SocketStatus.SocketReadErrorExcept_4;
        }
        mActive = s;
        lock (mThreadLock) s.Ended = true;
        OnThreadEnd(result);
    }

    private int OnThreadLoopPass(SocketThread s)
    {
        try
        {
            if (Status == SOCKSTAT.READYFORCONNECT)
            {
                SetThreadStatus(SOCKSTAT.CONNECTING);
                try { DoConnect(); }
                catch (Exception)
                {
                    // Abandoned by a stop: not a failed attempt.
                    if (!s.Running) return 0;
                    SetThreadStatus(SOCKSTAT.OUTOFTIMECLOSED);
                    return (int)SocketStatus.SocketConnectOutOfTime;
                }
            }
            if (!s.Running) return 0;
            var sock = s.Socket;
            var buff = receiveStreamBuffer;
            if (sock == null || buff == null) return (int)SocketStatus.SocketNULLPointError;

            // Readable with nothing to read means the peer closed: receive anyway and let 0 bytes say so.
            if (sock.Poll(POLL_MICROSECONDS, SelectMode.SelectRead))
            {
                int n = sock.Receive(buff.GetBuffer(), bufferCurLen, buff.size - bufferCurLen, SocketFlags.None, out SocketError code);
                if (code == SocketError.WouldBlock) { }
                else if (code != SocketError.Success)
                {
                    Logger.LogError("SOCKET: Receive with code fail code : " + code);
                    throw new IOException("receive from server  error_code,closed it error_code :" + code);
                }
                else if (n == 0) throw new IOException("receive from server 0 bytes,closed it");
                else if (n < 0) throw new IOException("Unknow exception, readLen < 0" + n);
                else
                {
                    bufferCurLen += n;
                    OnMsgRead(buff, ref bufferCurLen);
                    if (bufferCurLen >= buff.size)
                        throw new IOException("Receive from sever no enough buff size:" + bufferCurLen);
                }
            }
            if (sock.Poll(POLL_MICROSECONDS, SelectMode.SelectWrite))
            {
                int r = OnMsgWrite();
                if (r != 0) return r;
            }
            if (sock.Poll(POLL_MICROSECONDS, SelectMode.SelectError))
                throw new IOException("HjTcpNetwork Poll SelectError");
            return 0;
        }
        catch (ObjectDisposedException e)
        {
            SetError("[DuRirovid] onThreadLoop ObjectDisposedException: " + e.Message);
            ReportSocketClosed((int)SocketStatus.SocketReadErrorExcept_3, e.Message);
            return (int)SocketStatus.SocketReadErrorExcept_3;
        }
        catch (Exception e)
        {
            SetError("[DuRirovid] onThreadLoop Exception: " + e.Message);
            ReportSocketClosed((int)SocketStatus.SocketReadErrorExcept_4, e.Message);
            return (int)SocketStatus.SocketReadErrorExcept_4;
        }
    }

    /// <summary>After a successful connect (socket thread): state, connect event, socket options.</summary>
    protected virtual void OnConnected()
    {
        SetThreadStatus(SOCKSTAT.CONNECTED);
        var h = OnConnect;
        if (h != null) AddNetworkEvt(new DuRirovidEvt(this, 0, "Connect successfully", h));
        var sock = ThreadSocket;
        if (sock != null)
        {
            sock.Blocking = false;
            sock.ReceiveTimeout = 3000;
            sock.SendTimeout = 3000;
            sock.SendBufferSize = 8192;
            sock.NoDelay = true;
        }
    }

    protected virtual void OnThreadEnd(int result)
    {
        var s = mActive!;
        StreamBufferPool.RecycleStream(receiveStreamBuffer);
        receiveStreamBuffer = null;
        bufferCurLen = 0;
        var sock = s.Socket;
        s.Socket = null;
        try { sock?.Close(); } catch (Exception) { }
        lock (mThreadLock)
        {
            if (sock != null && ReferenceEquals(mClientSocket, sock)) mClientSocket = null;
            if (ReferenceEquals(mSubThread, s)) Status = SOCKSTAT.CLOSED;
        }
        ReportSocketClosed(result, "thread end");
    }

    // ---- events ----

    protected void AddNetworkEvt(DuRirovidEvt evt)
    {
        lock (mNetworkEvtLock) mNetworkEvtList.Add(evt);
    }

    protected void ReportSocketClosed(int result, string msg)
    {
        var h = OnClosed;
        if (h == null) return;
        AddNetworkEvt(new DuRirovidEvt(this, result,
            string.Format(CultureInfo.InvariantCulture, "BackgroundKeepAliveCount={0} BackgroundReceiveThreadCount={1} {2}",
                Volatile.Read(ref BackgroundKeepAliveCount), Volatile.Read(ref BackgroundReceiveThreadCount), msg), h));
    }

    public void ReportSocketConnected(int result, string msg)
    {
        var h = OnConnect;
        if (h != null) AddNetworkEvt(new DuRirovidEvt(this, result, msg, h));
    }

    // ---- main-thread pump ----

    public virtual void UpdateNetwork()
    {
        if (mDisposed) return;
        UpdatePacket();
        UpdateEvt();
    }

    private void UpdatePacket()
    {
        lock (listMutex)
        {
            if (mReceiveMsgQueue.Empty()) return;
            mReceiveMsgQueue.MoveTo(mTempMsgList);
        }
        int stops = mStopCount;
        try
        {
            foreach (var pkg in mTempMsgList)
            {
                ReceivePkgHandle?.Invoke(pkg);
                if (mDisposed || stops != mStopCount) break;
            }
        }
        catch (Exception e)
        {
            SetError("[DuRirovid] UpdatePacket Exception: " + e.Message);
        }
        finally
        {
            foreach (var pkg in mTempMsgList) StreamBufferPool.RecycleBuffer(pkg);
            mTempMsgList.Clear();
        }
    }

    private void UpdateEvt()
    {
        lock (mNetworkEvtLock)
        {
            try
            {
                // By index: handlers may queue further events on this thread (the lock is re-entrant).
                for (int i = 0; i < mNetworkEvtList.Count; i++)
                {
                    var e = mNetworkEvtList[i];
                    e.evtHandle?.Invoke(e.sender, e.result, e.msg);
                    if (mDisposed) break;
                }
            }
            catch (Exception ex)
            {
                SetError("[DuRirovid] UpdateEvt Exception: " + ex.Message);
            }
            finally
            {
                mNetworkEvtList.Clear();
            }
        }
    }

    /// <summary>Payloads waiting for the pump (tests).</summary>
    internal int PendingPayloadCount
    {
        get { lock (listMutex) return mReceiveMsgQueue.Count; }
    }

    /// <summary>Whether the last socket thread started has finished, its end included (tests).</summary>
    internal bool ThreadEnded
    {
        get { lock (mThreadLock) return mLastThread is not { IsAlive: true }; }
    }

    // ---- shared error text ----

    public static bool HasError()
    {
        lock (errorMutex) return !string.IsNullOrEmpty(error);
    }

    public static string? GetError()
    {
        lock (errorMutex)
        {
            var e = string.IsNullOrEmpty(error) ? null : error;
            error = null;
            return e;
        }
    }

    public static void SetError(string text)
    {
        var line = DateTime.Now.ToString(CultureInfo.InvariantCulture) + " - " + text + "\n";
        lock (errorMutex) error = error == null ? line : error + line;
    }
}
