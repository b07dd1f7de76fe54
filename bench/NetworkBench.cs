using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Networks;

namespace Bench;

/// <summary>
/// One round trip of a whole frame (header included) against a loopback echo server: through the game-server
/// connection, pumped every millisecond as a frame loop would, beside a plain blocking-socket client (the
/// baseline) and beside the connection's own write pacing (one 1 ms pause per 1024-byte piece). The Latency job
/// takes one round trip an iteration, so its median is the median round trip; the Alloc job's allocation column
/// covers every thread, and after warm-up the payload array comes back from the pool, so what it shows is
/// allocation per frame.
/// </summary>
// Baseline: a blocking-socket echo client. Goal: the round trip within one frame pump (1 ms) of the baseline.
[MemoryDiagnoser]
[Config(typeof(Config))]
public class NetworkBench
{
    // In process: the bench project's assembly name differs from its project file name, which the
    // out-of-process toolchain cannot follow.
    // Latency: one round trip an iteration, for the median. Alloc: 100 an iteration, so the allocation column
    // is not the harness's own noise.
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            var job = Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithUnrollFactor(1)
                .WithToolchain(InProcessEmitToolchain.Instance);
            AddJob(job.WithWarmupCount(20).WithIterationCount(200).WithInvocationCount(1).WithId("Latency"));
            AddJob(job.WithWarmupCount(2).WithIterationCount(5).WithInvocationCount(100).WithId("Alloc"));
        }
    }

    [Params(64, 16384)]
    public int FrameSize;

    private EchoServer _server = null!;
    private HjTcpNetwork _conn = null!;
    private Socket _plain = null!;
    private byte[] _frame = null!;
    private byte[] _readBuf = null!;
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        _server = new EchoServer();
        _frame = new byte[FrameSize];
        BinaryPrimitives.WriteInt32BigEndian(_frame, FrameSize - 4);
        for (int i = 4; i < _frame.Length; i++) _frame[i] = (byte)i;
        _readBuf = new byte[_frame.Length];

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(IPAddress.Loopback, _server.Port);

        _conn = new HjTcpNetwork(102400, 1048576);
        bool connected = false;
        _conn.OnConnect = (_, _, _) => connected = true;
        _conn.ReceivePkgHandle = _ => _received++;
        _conn.SetHostPort("127.0.0.1", _server.Port);
        _conn.Connect();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!connected && DateTime.UtcNow < deadline) { _conn.UpdateNetwork(); Thread.Sleep(1); }
        if (!connected) throw new InvalidOperationException("connection did not come up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _conn.Dispose();
        _plain.Close();
        _server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BlockingSocketEcho()
    {
        _plain.Send(_frame);
        int got = 0;
        while (got < _readBuf.Length) got += _plain.Receive(_readBuf, got, _readBuf.Length - got, SocketFlags.None);
    }

    [Benchmark]
    public void HjTcpNetworkEcho()
    {
        _received = 0;
        _conn.SendMessage(_frame);
        long deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            _conn.UpdateNetwork();
            if (_received > 0) return;
            if (Environment.TickCount64 > deadline) throw new TimeoutException("echo did not come back");
            Thread.Sleep(1);
        }
    }

    /// <summary>The pauses the connection's writer takes for this frame: one 1 ms sleep per 1024-byte piece.</summary>
    [Benchmark]
    public void PiecePauses()
    {
        for (int i = 0; i < (FrameSize + HjTcpNetwork.MAX_SEND_PIECE - 1) / HjTcpNetwork.MAX_SEND_PIECE; i++) Thread.Sleep(1);
    }

    /// <summary>Echoes every byte it reads; frames come back as they went.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _peers = new();

        public EchoServer()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(8);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            new Thread(() =>
            {
                while (true)
                {
                    Socket s;
                    try { s = _listener.Accept(); } catch { return; }
                    s.NoDelay = true;
                    lock (_peers) _peers.Add(s);
                    new Thread(() => Echo(s)) { IsBackground = true }.Start();
                }
            }) { IsBackground = true }.Start();
        }

        public int Port { get; }

        private static void Echo(Socket s)
        {
            var buf = new byte[65536];
            try
            {
                while (true)
                {
                    int n = s.Receive(buf);
                    if (n == 0) return;
                    int sent = 0;
                    while (sent < n) sent += s.Send(buf, sent, n - sent, SocketFlags.None);
                }
            }
            catch { }
        }

        public void Dispose()
        {
            _listener.Close();
            lock (_peers) foreach (var p in _peers) p.Close();
        }
    }
}
