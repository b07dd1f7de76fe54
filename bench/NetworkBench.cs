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
/// Round trips of whole frames against a loopback echo server: the game-server connection (socket thread,
/// per-frame pump, pooled payloads) against a plain blocking-socket client. Each invocation pipelines
/// <see cref="Batch"/> frames. The connection's loop sleeps 100 ms per pass and pauses 1 ms per 1024-byte
/// piece by design, so its numbers are bounded by those pauses; the allocation column is the point.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class NetworkBench
{
    // In process: the bench project's assembly name differs from its project file name, which the
    // out-of-process toolchain cannot follow. One invocation per iteration: an op takes ~0.1-0.5 s.
    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1)
            .WithWarmupCount(3).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1)
            .WithToolchain(InProcessEmitToolchain.Instance));
    }

    // At most the pool's per-size bucket (6): a larger batch of one size makes new arrays by design.
    private const int Batch = 6;

    [Params(64, 16384)]
    public int PayloadSize;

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
        _frame = new byte[4 + PayloadSize];
        BinaryPrimitives.WriteInt32BigEndian(_frame, PayloadSize);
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void BlockingSocketEcho()
    {
        for (int i = 0; i < Batch; i++) _plain.Send(_frame);
        for (int i = 0; i < Batch; i++)
        {
            int got = 0;
            while (got < _readBuf.Length) got += _plain.Receive(_readBuf, got, _readBuf.Length - got, SocketFlags.None);
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void HjTcpNetworkEcho()
    {
        _received = 0;
        for (int i = 0; i < Batch; i++) _conn.SendMessage(_frame);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (_received < Batch)
        {
            _conn.UpdateNetwork();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("echo did not come back");
            Thread.Sleep(1);
        }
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
