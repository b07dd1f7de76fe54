using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine.Web;
using TestSupport;

namespace Bench;

/// <summary>
/// Fetching many bundle-sized files five at a time to disk: the engine's HTTP client against plain HttpClient with
/// the same parallelism. The engine row fetches as the small-file requester does: a buffered request whose body the
/// transfer writes to its file as it arrives (off the callback thread). The write-behind row streams fragments of
/// 51200 bytes (queue of 10) kept and written behind per request, as the large-file downloader does. Two older rows
/// stay for comparison: fragments written from the one callback thread into a file it opens, and into a file its
/// caller opened (which parts the per-file open and close on the callback thread from the per-fragment cost).
/// Files=200 is the full set (64 KiB to 4 MiB, about 100 MiB); Files=20 is its first tenth.
/// </summary>
// Baseline: plain HttpClient to disk, 5 at a time. Goal: the engine client at most 1.2x the baseline on 200 files.
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class HttpBench
{
    // In process: the server lives in the benchmark process, and the generated out-of-process project
    // cannot be built for this project's assembly name.
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(10));
    }

    private const int Parallel = 5;
    private ContentServer _server = null!;
    private HttpClientHost _host = null!;
    private HttpClient _plain = null!;
    private string _dir = "";
    private readonly List<string> _names = new();

    [Params(20, 200)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = ContentServer.Start();
        _host = new HttpClientHost();
        _plain = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
        _dir = Path.Combine(Path.GetTempPath(), "slothost-httpbench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        var rnd = new Random(42);
        var sizes = new double[200];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = 64.0 * 1024 * Math.Pow(64, Math.Pow(rnd.NextDouble(), 1.7));
        double scale = 100.0 * 1024 * 1024 / sizes.Sum();
        for (int i = 0; i < Files; i++)
        {
            int size = (int)Math.Clamp(sizes[i] * scale, 64 * 1024, 4 * 1024 * 1024);
            var bytes = new byte[size];
            rnd.NextBytes(bytes);
            string name = "dynamic/f" + i + ".bin";
            _server.AddFile(name, bytes);
            _names.Add(name);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _host.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    private string Target(string name) => Path.Combine(_dir, Path.GetFileName(name));

    // Every file once, at most five at a time.
    private async Task FiveAtATime(Func<string, Task> fetch)
    {
        using var gate = new SemaphoreSlim(Parallel);
        await Task.WhenAll(_names.Select(async name =>
        {
            await gate.WaitAsync();
            try { await fetch(name); }
            finally { gate.Release(); }
        }));
    }

    private HttpRequest Streamed(string name) => new(_server.Url(name))
    {
        UseStreaming = true,
        StreamFragmentSize = HttpRequest.DefaultFragmentSize,
        MaxFragmentQueueLength = HttpRequest.DefaultMaxFragmentQueueLength,
        InactivityTimeout = TimeSpan.FromSeconds(20),
    };

    private static void CheckFinished(HttpRequest r, string name)
    {
        if (r.State != HttpRequestStates.Finished) throw new InvalidOperationException(name + " " + r.State);
    }

    [Benchmark(Baseline = true)]
    public Task PlainHttpClient() => FiveAtATime(async name =>
    {
        using var resp = await _plain.GetAsync(_server.Url(name), HttpCompletionOption.ResponseHeadersRead);
        resp.EnsureSuccessStatusCode();
        await using var body = await resp.Content.ReadAsStreamAsync();
        await using var fs = new FileStream(Target(name), FileMode.Create, FileAccess.Write, FileShare.None, 1, true);
        await body.CopyToAsync(fs);
    });

    [Benchmark]
    public Task EngineHttpClient() => FiveAtATime(async name =>
    {
        var r = new HttpRequest(_server.Url(name)) { BodyFile = Target(name), DisableCache = true };
        r.Send(_host);
        await r.Completion;
        CheckFinished(r, name);
        if (!r.BodyFileWritten) throw new InvalidOperationException(name + " not written: " + r.BodyFileError?.Message);
    });

    // The engine row as it was measured before bodies went to their file from the transfer: every request's file
    // opened, written, truncated and closed on the one callback thread.
    [Benchmark]
    public Task EngineHttpClientWritesInCallback() => FiveAtATime(async name =>
    {
        FileStream? fs = null;
        var r = Streamed(name);
        r.OnStreamingData = (_, _, buf, len) =>
        {
            (fs ??= new FileStream(Target(name), FileMode.Create, FileAccess.Write, FileShare.None, 1)).Write(buf, 0, len);
            return true;
        };
        r.OnFinished = (req, _) =>
        {
            fs?.Dispose();
            CheckFinished(req, name);
        };
        r.Send(_host);
        await r.Completion;
        CheckFinished(r, name);
    });

    // Fragments written in the callback as above, but the file is opened and closed by the request's own task (as the
    // baseline does), not on the callback thread: the difference to the row above is that open, truncate and close.
    [Benchmark]
    public Task EngineHttpClientFileOpenedByCaller() => FiveAtATime(async name =>
    {
        using var fs = new FileStream(Target(name), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var r = Streamed(name);
        r.OnStreamingData = (_, _, buf, len) => { fs.Write(buf, 0, len); return true; };
        r.Send(_host);
        await r.Completion;
        CheckFinished(r, name);
    });

    // As the large-file downloader uses it: fragments kept and written behind, in order, off the callback thread,
    // each handed back once written, so one request's disk writes do not wait for another's.
    [Benchmark]
    public Task EngineHttpClientWriteBehind() => FiveAtATime(async name =>
    {
        var fs = new FileStream(Target(name), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        Task written = Task.CompletedTask;
        var r = Streamed(name);
        r.HandsBackFragments = true;
        r.OnStreamingData = (req, _, buf, len) =>
        {
            written = written.ContinueWith(_ => { fs.Write(buf, 0, len); req.ReleaseFragment(buf); }, TaskScheduler.Default);
            return false;
        };
        r.Send(_host);
        await r.Completion;
        await written;
        await fs.DisposeAsync();
        CheckFinished(r, name);
    });
}
