using System.Globalization;
using System.Net.Sockets;
using System.Text;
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
/// Each <c>Connect</c> makes a session; one socket thread per connection runs the sessions one after another,
/// so a reconnect never waits for the thread it stops and a storm of them never adds threads.
/// </summary>
public abstract class DuRirovidBase
{
    /// <summary>The longest wait of the socket loop between passes; sends, received data and stops end it early.</summary>
    public const int THREAD_SLEEP_MS = 100;
    /// <summary>The pass only checks readiness; the loop's wait does the waiting.</summary>
    public const int POLL_MICROSECONDS = 0;
    /// <summary>Keep-alive checks stay at least this far apart, however often the loop wakes.</summary>
    public const int KEEP_ALIVE_CHECK_MS = 100;
    /// <summary>The shared error text keeps its newest characters up to this length.</summary>
    public const int MAX_ERROR_TEXT = 64 * 1024;

    /// <summary>One session of the socket thread: from a <c>Connect</c> to its end, with its own run switch and socket.</summary>
    protected sealed class SocketThread
    {
        public volatile bool Running = true;
        // A later Connect or Close moved past it: nothing it queued reaches the handlers.
        public volatile bool Replaced;
        public bool Started, Ended; // under mThreadLock
        public readonly CancellationTokenSource Stop = new();
        public readonly ManualResetEventSlim Wake = new(false);
        public Socket? Socket;
        // The message of the failure that ends it; its one close event carries it.
        public string? CloseMsg;
        public SocketAsyncEventArgs? DataWait;
        public volatile bool DataWaitPending;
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

    // Guards mSubThread, the runner and the sessions' Started/Ended flags and state writes. Nothing is taken inside it.
    private readonly object mThreadLock = new();
    // The current session: running, waiting for the thread, or ended by itself; none after a Close.
    private volatile SocketThread? mSubThread;
    private bool mRunnerAlive;
    private Thread? mRunner;
    private int mThreadsStarted;
    // The session the socket thread runs now; socket thread only.
    private SocketThread? mActive;
    private volatile bool mDisposed;
    // Held while a payload is handed over and while a stop empties the receive queue, so no payload of a
    // stopped session reaches a handler once the stop has returned. Outside the event lock, around listMutex.
    private readonly object mDeliverLock = new();
    private int mStopCount; // under listMutex

    protected static readonly object listMutex = new();
    protected static readonly object errorMutex = new();
    private static readonly StringBuilder error = new();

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
    protected bool IsDisposed => mDisposed;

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
        if (mDisposed)
        {
            // Its events would never be pumped: a disposed connection stays closed.
            SetError("[DuRirovid] Connect refused: the connection is disposed");
            return;
        }
        SocketThread? old;
        bool live, start;
        // One critical section: a Close racing on another thread sees either the old session or the new one.
        lock (mThreadLock)
        {
            old = mSubThread;
            live = mClientSocket != null || old is { Ended: false };
            Detach();
            Status = SOCKSTAT.READYFORCONNECT;
            start = Attach(new SocketThread());
        }
        StopSession(old);
        if (live)
        {
            try { DoClose(); }
            catch (Exception e) { ReportSocketClosed(-4, e.Message, null); }
        }
        if (start) StartRunner();
    }

    public virtual void Close()
    {
        SocketThread? s;
        lock (mThreadLock)
        {
            s = mSubThread;
            bool live = s is { Ended: false };
            // The state and the session it stops change together, so a Connect on another thread is never half undone.
            Detach();
            if (mClientSocket == null && !live) return;
            Status = SOCKSTAT.CLOSED;
        }
        StopSession(s);
        try { DoClose(); }
        catch (Exception e) { ReportSocketClosed(-4, e.Message, null); }
    }

    /// <summary>The transport's part of a close, after the session was stopped.</summary>
    protected virtual void DoClose() { }

    /// <summary>Starts a session unless a live one is held; it runs once the thread has finished the one before.</summary>
    public virtual void StartAllThread()
    {
        if (mDisposed) return;
        bool start;
        lock (mThreadLock)
        {
            if (mSubThread is { Ended: false }) return;
            start = Attach(new SocketThread());
        }
        if (start) StartRunner();
    }

    public virtual void StopAllThread()
    {
        SocketThread? s;
        lock (mThreadLock)
        {
            s = mSubThread;
            Detach();
        }
        StopSession(s);
    }

    // Under mThreadLock: forgets the current session and marks it stopped and replaced.
    private void Detach()
    {
        var s = mSubThread;
        if (s == null) return;
        s.Running = false;
        s.Replaced = true;
        mSubThread = null;
    }

    // Under mThreadLock: makes s current; true when no thread runs, so the caller starts one.
    private bool Attach(SocketThread s)
    {
        mSubThread = s;
        if (mRunnerAlive) return false;
        mRunnerAlive = true;
        return true;
    }

    private void StartRunner()
    {
        var t = new Thread(RunnerMain) { IsBackground = true, Name = "DuRirovid socket" };
        lock (mThreadLock) mRunner = t;
        Interlocked.Increment(ref mThreadsStarted);
        t.Start();
    }

    // Wakes a stopped session's wait, abandons its resolve or connect, and empties the receive queue into the pool.
    private void StopSession(SocketThread? s)
    {
        if (s != null)
        {
            try { s.Stop.Cancel(); } catch (AggregateException) { }
            s.Wake.Set();
        }
        lock (mDeliverLock)
        {
            lock (listMutex)
            {
                mStopCount++;
                mReceiveMsgQueue.Dispose();
                mReceiveMsgQueue.RecycleAll();
            }
        }
    }

    /// <summary>Wakes the socket thread's wait, so a queued frame goes out at once.</summary>
    protected void WakeSocketThread() => mSubThread?.Wake.Set();

    // ---- socket thread ----

    protected abstract void DoConnect();
    protected abstract void OnMsgRead(StreamBuffer buffer, ref int len);
    protected abstract int OnMsgWrite();

    protected virtual bool KeepAlive() => true;

    /// <summary>Runs on the socket thread at the start of each session.</summary>
    protected virtual void OnThreadStarted() { }

    /// <summary>The running session's own socket.</summary>
    protected Socket? ThreadSocket => mActive?.Socket;

    /// <summary>Whether the running session has been told to stop.</summary>
    protected bool ThreadStopping => mActive is not { Running: true };

    protected CancellationToken ThreadStopToken => mActive?.Stop.Token ?? new CancellationToken(true);

    /// <summary>Makes <paramref name="socket"/> the running session's socket and, while it is current, the connection's.</summary>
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

    /// <summary>A state change from the socket thread; ignored once the session was stopped or replaced.</summary>
    protected void SetThreadStatus(SOCKSTAT status)
    {
        var s = mActive;
        if (s == null) return;
        lock (mThreadLock)
        {
            if (ReferenceEquals(mSubThread, s) && s.Running) Status = status;
        }
    }

    /// <summary>The failure that ends the running session; its one close event carries the first one.</summary>
    protected void SetCloseReason(string msg)
    {
        var s = mActive;
        if (s != null) s.CloseMsg ??= msg;
    }

    /// <summary>Queues a received payload for the pump; false (the caller recycles it) once this session was stopped.</summary>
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

    // The thread runs the current session, then the one a Connect made meanwhile, and ends when there is none.
    private void RunnerMain()
    {
        while (true)
        {
            SocketThread s;
            lock (mThreadLock)
            {
                var next = mSubThread;
                if (next == null || next.Started)
                {
                    mRunnerAlive = false;
                    return;
                }
                next.Started = true;
                s = next;
            }
            RunSession(s);
        }
    }

    private void RunSession(SocketThread s)
    {
        int result = 0;
        mActive = s;
        try
        {
            OnThreadStarted();
            receiveStreamBuffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
            bufferCurLen = 0;
            mGamePaused = false;
            long lastCheck = Environment.TickCount64 - KEEP_ALIVE_CHECK_MS;
            while (s.Running)
            {
                int r = OnThreadLoopPass(s);
                if (r != 0) { result = r; break; }
                long now = Environment.TickCount64;
                if (now - lastCheck >= KEEP_ALIVE_CHECK_MS)
                {
                    lastCheck = now;
                    if (!KeepAlive()) { result = (int)SocketStatus.SocketIsNoConnected; break; }
                    if (mGamePaused) Interlocked.Increment(ref BackgroundReceiveThreadCount);
                }
                WaitForWork(s, (int)Math.Max(1, Math.Min(THREAD_SLEEP_MS, lastCheck + KEEP_ALIVE_CHECK_MS - Environment.TickCount64)));
            }
        }
        catch (Exception e)
        {
            // A fault of our own must end this connection, not the process.
            Logger.LogError("[DuRirovid] socket thread failed: " + e.Message);
            result = (int)SocketStatus.SocketReadErrorExcept_4;
        }
        lock (mThreadLock) s.Ended = true;
        OnThreadEnd(result);
        s.DataWait?.Dispose();
        mActive = null;
    }

    // Waits until a frame is queued, the socket has data, the session is stopped or the time is up.
    private static void WaitForWork(SocketThread s, int timeoutMs)
    {
        if (!s.Running) return;
        var sock = s.Socket;
        if (sock != null && sock.Connected && !s.DataWaitPending)
        {
            var e = s.DataWait ??= NewDataWait(s);
            s.DataWaitPending = true;
            try
            {
                if (!sock.ReceiveAsync(e))
                {
                    s.DataWaitPending = false;
                    return; // ready now
                }
            }
            catch (Exception)
            {
                // The pass that follows meets the socket's fault itself; here the wait is only timed.
                s.DataWaitPending = false;
            }
        }
        s.Wake.Wait(timeoutMs);
        // Before the pass, so a frame queued from now on wakes the next wait.
        s.Wake.Reset();
    }

    // Its own method: the closure over s is then made once a session, not on every wait.
    private static SocketAsyncEventArgs NewDataWait(SocketThread s)
    {
        // A zero-byte receive completes when data (or the peer's close) arrives, and takes nothing.
        var e = new SocketAsyncEventArgs();
        e.SetBuffer(Memory<byte>.Empty);
        e.Completed += (_, _) =>
        {
            s.DataWaitPending = false;
            s.Wake.Set();
        };
        return e;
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
            SetCloseReason(e.Message);
            return (int)SocketStatus.SocketReadErrorExcept_3;
        }
        catch (Exception e)
        {
            SetError("[DuRirovid] onThreadLoop Exception: " + e.Message);
            SetCloseReason(e.Message);
            return (int)SocketStatus.SocketReadErrorExcept_4;
        }
    }

    /// <summary>After a successful connect (socket thread): state, connect event, socket options.</summary>
    protected virtual void OnConnected()
    {
        SetThreadStatus(SOCKSTAT.CONNECTED);
        var h = OnConnect;
        if (h != null) AddNetworkEvt(new DuRirovidEvt(this, 0, "Connect successfully", h) { session = mActive });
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

    /// <summary>End of a session (socket thread): buffer back to the pool, socket closed, state, and its one close event.</summary>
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
        // A session the scripts stopped or replaced reports nothing: a handler that reconnects on close
        // would otherwise stop its own new attempt.
        if (!s.Replaced) ReportSocketClosed(result, s.CloseMsg ?? "thread end", s);
    }

    // ---- events ----

    protected void AddNetworkEvt(DuRirovidEvt evt)
    {
        lock (mNetworkEvtLock) mNetworkEvtList.Add(evt);
    }

    protected void ReportSocketClosed(int result, string msg) => ReportSocketClosed(result, msg, mActive);

    private void ReportSocketClosed(int result, string msg, SocketThread? session)
    {
        var h = OnClosed;
        if (h == null) return;
        AddNetworkEvt(new DuRirovidEvt(this, result,
            string.Format(CultureInfo.InvariantCulture, "BackgroundKeepAliveCount={0} BackgroundReceiveThreadCount={1} {2}",
                Volatile.Read(ref BackgroundKeepAliveCount), Volatile.Read(ref BackgroundReceiveThreadCount), msg), h) { session = session });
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
        int stops;
        lock (listMutex)
        {
            if (mReceiveMsgQueue.Empty()) return;
            mReceiveMsgQueue.MoveTo(mTempMsgList);
            stops = mStopCount;
        }
        try
        {
            foreach (var pkg in mTempMsgList)
            {
                // A stop, from a handler or another thread, ends the batch: its payloads belong to the stopped session.
                lock (mDeliverLock)
                {
                    if (mDisposed || stops != Volatile.Read(ref mStopCount)) break;
                    ReceivePkgHandle?.Invoke(pkg);
                }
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
                    if (e.session is SocketThread { Replaced: true }) continue;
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

    /// <summary>Whether the socket thread has finished, the end of its last session included (tests).</summary>
    internal bool ThreadEnded
    {
        get { lock (mThreadLock) return !mRunnerAlive && mRunner is not { IsAlive: true }; }
    }

    /// <summary>Socket threads this connection has started so far (tests).</summary>
    internal int ThreadsStarted => Volatile.Read(ref mThreadsStarted);

    // ---- shared error text ----

    public static bool HasError()
    {
        lock (errorMutex) return error.Length > 0;
    }

    public static string? GetError()
    {
        lock (errorMutex)
        {
            if (error.Length == 0) return null;
            var e = error.ToString();
            error.Clear();
            return e;
        }
    }

    /// <summary>
    /// Appends a time-stamped line. Only the log collector drains the text, so it keeps the newest
    /// <see cref="MAX_ERROR_TEXT"/> characters, cut at a line start.
    /// </summary>
    public static void SetError(string text)
    {
        var line = DateTime.Now.ToString(CultureInfo.InvariantCulture) + " - " + text + "\n";
        lock (errorMutex)
        {
            if (line.Length >= MAX_ERROR_TEXT)
            {
                error.Clear().Append(line, line.Length - MAX_ERROR_TEXT, MAX_ERROR_TEXT);
                return;
            }
            error.Append(line);
            int over = error.Length - MAX_ERROR_TEXT;
            if (over <= 0) return;
            int cut = over;
            while (cut < error.Length && error[cut - 1] != '\n') cut++;
            error.Remove(0, cut);
        }
    }

    /// <summary>Forgets the shared error text, as in a fresh process.</summary>
    internal static void ResetError()
    {
        lock (errorMutex) error.Clear();
    }
}
