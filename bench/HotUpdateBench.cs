using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Web;
using TestSupport;

namespace Bench;

/// <summary>
/// A whole resource update of 200 bundles (100 MiB, 64 KiB to 4 MiB each) from a loopback content server,
/// from the manifests to the commit (download list, queue of five with MD5, CRC-32 and size checks, each bundle
/// opened, the journaled move into the persistent folder, saved lists and version, the bundle manager's restart),
/// against plain HttpClient downloads of the same files to disk, five at a time (the baseline of the downloader
/// benchmark). Two settings, each against its own baseline in the same run:
/// - "Loopback": the frame loop as fast as it goes, the link unlimited. Goal: at most 1.3 times the baseline.
/// - "Paced": the player's pace (30 frames a second) over a link limited to 100 Mbit/s for all connections
///   together, the baseline over the same link. Goals: at most 1.2 times the baseline, no frame over 50 ms; the
///   longest frame of each run is printed ("longest frame").
/// </summary>
// Baseline: plain HttpClient to disk, 5 at a time, per setting. Goal: 1.3x (loopback), 1.2x and no frame over 50 ms (paced).
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HotUpdateBench
{
    private const int Parallel = 5;
    private const int Files = 200;
    private const long LinkBytesPerSecond = 100_000_000 / 8;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 30);

    private string _root = "";
    private ContentServer? _server;
    private World? _world;
    private HttpClientHost? _host;
    private HttpClient? _client;
    private string[] _urls = Array.Empty<string>();
    private string _plainDir = "";
    private readonly Link _link = new(LinkBytesPerSecond);
    private volatile bool _limited;

    /// <summary>One shared link for every connection of the server: a token bucket refilled at the link's rate.</summary>
    private sealed class Link(long bytesPerSecond)
    {
        private readonly object _lock = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _sent;

        /// <summary>How long to wait before <paramref name="bytes"/> more may go out.</summary>
        public TimeSpan Take(int bytes)
        {
            lock (_lock)
            {
                double now = _clock.Elapsed.TotalSeconds;
                // No credit is saved up while the link is idle.
                _sent = Math.Max(_sent, now * bytesPerSecond);
                _sent += bytes;
                return TimeSpan.FromSeconds(Math.Max(0, _sent / bytesPerSecond - now));
            }
        }
    }

    private async Task Serve(Microsoft.AspNetCore.Http.HttpContext ctx, byte[] bytes)
    {
        ctx.Response.ContentLength = bytes.Length;
        const int piece = 16 * 1024;
        for (int at = 0; at < bytes.Length; at += piece)
        {
            int n = Math.Min(piece, bytes.Length - at);
            if (_limited)
            {
                var wait = _link.Take(n);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, ctx.RequestAborted);
            }
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(at, n), ctx.RequestAborted);
        }
    }

    private sealed class Runner : MonoBehaviour
    {
        public bool Done;

        public void Run(IEnumerator routine) => StartCoroutine(Wrap(routine));

        private IEnumerator Wrap(IEnumerator routine)
        {
            yield return routine;
            Done = true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "slothost-hotupdatebench-" + Guid.NewGuid().ToString("N")[..8]);
        _plainDir = Path.Combine(_root, "plain");
        Directory.CreateDirectory(_plainDir);
        _world = LoopbackDownloads.StartWorld(_root);
        _server = ContentServer.Start();
        _host = new HttpClientHost();
        DownloadSettings.Http = _host;
        _client = LoopbackDownloads.PlainClient();

        var sizes = LoopbackDownloads.Sizes(Files, 100L * 1024 * 1024);
        var rnd = new Random(11);
        var crc = new StringBuilder();
        var deps = new StringBuilder(":bench\n");
        _urls = new string[Files];
        for (int i = 0; i < Files; i++)
        {
            var payload = new byte[sizes[i]];
            rnd.NextBytes(payload);
            string name = "b" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + ".assetbundle";
            // A real bundle (one stored object), since the update opens every download before the commit.
            var bytes = BundleWriter.WriteSingle(name, new BundleObjectInfo { Path = "Assets/AssetsPackage/B/Data.bytes", Type = BundleObjectTypes.Text, Entry = "data.zip" }, payload);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            uint c = System.IO.Hashing.Crc32.HashToUInt32(bytes);
            _server.Handle("dynamic/" + md5, ctx => Serve(ctx, bytes));
            _urls[i] = _server.Url("dynamic/" + md5);
            crc.Append(name).Append(",1,1,").Append(c).Append(',').Append(bytes.Length).Append(",2,2,").Append(md5).Append('\n');
            if (i > 0) deps.Append(name).Append(":b000.assetbundle\n");
        }
        _server.AddText("res/2101/" + AssetBundleCRCMapping.AssetBundlesCRCFileName, crc.ToString());
        _server.AddText("res/2101/" + AssetBundleDependencies.FILENAME, deps.ToString());
        _server.AddText("res/2101/" + AssetBundleAppResLimit.AssetBundlesAppResLimitFileName, "{\"checkCRC\":[],\"LimitList\":[]}");
        _server.AddText(PromotionUpdater.PROMOTION_VERSION_FILE, "1000");
        URLSetting.SERVER_RESOURCE_URL = _server.BaseUrl;
    }

    [IterationSetup]
    public void Clean()
    {
        foreach (var dir in new[] { AssetBundleUtility.GetTemporaryDataPath(), AssetBundleUtility.GetPersistentDataPath() })
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        foreach (var f in Directory.GetFiles(_plainDir)) File.Delete(f);
        var bm = PellaroBundleManager.Instance;
        bm.clientAppVersion = "2.1.0";
        bm.clientResVersion = "2100";
        bm.crcMapping = new AssetBundleCRCMapping();
        bm.persistCrcMapping = bm.crcMapping;
        bm.LatestResDownloadUrl = _server!.BaseUrl + "res/2101/";
        var u = AssetbundleUpdater.Instance;
        u.ResetUpdater();
        u.clientAppVersion = "2.1.0";
        u.serverResVersion = "2101";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LoopbackDownloads.Cleanup(_client, _host, _server, _world, _root);
    }

    [Benchmark(Baseline = true, Description = "HttpClient to disk, 5 at a time"), BenchmarkCategory("Loopback")]
    public Task<long> PlainHttpClient()
    {
        _limited = false;
        return Plain();
    }

    [Benchmark(Description = "Resource update, manifests to commit"), BenchmarkCategory("Loopback")]
    public int ResourceUpdate()
    {
        _limited = false;
        return Update(paced: false);
    }

    [Benchmark(Baseline = true, Description = "HttpClient to disk, 5 at a time, 100 Mbit/s"), BenchmarkCategory("Paced")]
    public Task<long> PlainHttpClientPaced()
    {
        _limited = true;
        return Plain();
    }

    [Benchmark(Description = "Resource update at 30 frames a second, 100 Mbit/s"), BenchmarkCategory("Paced")]
    public int ResourceUpdatePaced()
    {
        _limited = true;
        return Update(paced: true);
    }

    private async Task<long> Plain()
    {
        long total = 0;
        await System.Threading.Tasks.Parallel.ForEachAsync(Enumerable.Range(0, _urls.Length), new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (i, ct) =>
        {
            Interlocked.Add(ref total, await LoopbackDownloads.PlainDownload(_client!, _urls[i], Path.Combine(_plainDir, "b" + i), ct));
        });
        return total;
    }

    private int Update(bool paced)
    {
        var u = AssetbundleUpdater.Instance;
        var runner = new GameObject("bench-runner").AddComponent<Runner>();
        runner.Run(u.CheckGameUpdate());
        var frame = new Stopwatch();
        var clock = Stopwatch.StartNew();
        TimeSpan longest = TimeSpan.Zero, next = TimeSpan.Zero;
        while (!runner.Done)
        {
            frame.Restart();
            _world!.RunFrame();
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            if (paced)
            {
                // The player's loop: the next frame starts on the next tick of a 30 Hz clock.
                next += FrameTime;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            else
            {
                // The player would wait for the next frame; a short sleep keeps the loop from taking a core.
                Thread.Sleep(1);
            }
        }
        EngineObject.Destroy(runner.gameObject);
        if (u.hasError) throw new InvalidOperationException(u.error);
        Console.WriteLine("// longest frame " + (paced ? "(paced)" : "(loopback)") + ": " +
                          longest.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        return u.finishedDownloadCount;
    }
}
