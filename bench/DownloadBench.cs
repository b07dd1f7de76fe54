using System.Security.Cryptography;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Web;
using TestSupport;

namespace Bench;

/// <summary>
/// Bundle files of 64 KiB to 4 MiB (200 files, 100 MiB in all; <see cref="Files"/> picks a smaller set with the
/// same spread) fetched five at a time from a loopback content server through the large-file downloader with MD5
/// checks, against plain HttpClient downloads of the same files to disk with the same parallelism (the baseline).
/// A second reference adds the MD5 read-back to the baseline, to show what the check itself costs. The downloader
/// is polled like the updater polls it (finished requests first, then free slots refilled), without sleeping, so a
/// slot is refilled as soon as it frees, as the baseline's awaits do.
/// </summary>
// Baseline: plain HttpClient to disk, 5 at a time. Goal: the large-file downloader with MD5 at most 1.2x.
[MemoryDiagnoser]
public class DownloadBench
{
    private const int Parallel = 5;

    [Params(200)]
    public int Files { get; set; }

    private string _root = "";
    private ContentServer? _server;
    private World? _world;
    private HttpClientHost? _host;
    private HttpClient? _client;
    private (string name, string url, string md5, int size)[] _items = Array.Empty<(string, string, string, int)>();
    private string _plainDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "slothost-downloadbench-" + Guid.NewGuid().ToString("N")[..8]);
        _plainDir = Path.Combine(_root, "plain");
        Directory.CreateDirectory(_plainDir);
        _world = LoopbackDownloads.StartWorld(_root);
        _server = ContentServer.Start();
        _host = new HttpClientHost();
        DownloadSettings.Http = _host;
        _client = LoopbackDownloads.PlainClient();

        var sizes = LoopbackDownloads.Sizes(Files, 100L * 1024 * 1024 * Files / 200);
        var rnd = new Random(7);
        _items = new (string, string, string, int)[Files];
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[sizes[i]];
            rnd.NextBytes(bytes);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            _server.AddFile("dynamic/" + md5, bytes);
            _items[i] = ("b" + i + ".assetbundle", _server.Url("dynamic/" + md5), md5, bytes.Length);
        }
    }

    [IterationSetup]
    public void Clean()
    {
        // A verified file left in the temporary folder would count as downloaded without a request.
        try { Directory.Delete(AssetBundleUtility.GetTemporaryDataPath(), true); } catch (DirectoryNotFoundException) { }
        foreach (var f in Directory.GetFiles(_plainDir)) File.Delete(f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LoopbackDownloads.Cleanup(_client, _host, _server, _world, _root);
    }

    [Benchmark(Baseline = true, Description = "HttpClient to disk, 5 at a time")]
    public async Task<long> PlainHttpClient()
    {
        long total = 0;
        await System.Threading.Tasks.Parallel.ForEachAsync(_items, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (it, ct) =>
        {
            Interlocked.Add(ref total, await LoopbackDownloads.PlainDownload(_client!, it.url, Path.Combine(_plainDir, it.name), ct));
        });
        return total;
    }

    [Benchmark(Description = "HttpClient to disk + MD5 read-back")]
    public async Task<long> PlainHttpClientWithMd5()
    {
        long total = 0;
        await System.Threading.Tasks.Parallel.ForEachAsync(_items, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (it, ct) =>
        {
            string path = Path.Combine(_plainDir, it.name);
            await LoopbackDownloads.PlainDownload(_client!, it.url, path, ct);
            if (GameUtility.GetMD5(path) != it.md5) throw new InvalidOperationException("MD5 mismatch " + it.name);
            Interlocked.Add(ref total, it.size);
        });
        return total;
    }

    [Benchmark(Description = "Large-file downloader, MD5, 5 at a time")]
    public long LargeFileDownloader() => RunDownloader(true);

    [Benchmark(Description = "Large-file downloader, no check (CRC 0)")]
    public long LargeFileDownloaderUnchecked() => RunDownloader(false);

    private long RunDownloader(bool md5)
    {
        long total = 0;
        int next = 0;
        var running = new List<BestHttpLargeFileResourceWebRequester>(Parallel);
        while (next < _items.Length || running.Count > 0)
        {
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var r = running[i];
                if (!r.IsDone()) continue;
                if (!r.Success()) throw new InvalidOperationException(r.error);
                total += r.downloadedSize;
                r.Dispose();
                running.RemoveAt(i);
            }
            while (running.Count < Parallel && next < _items.Length)
            {
                var it = _items[next++];
                running.Add(md5
                    ? BestHttpLargeFileResourceWebRequester.Create(it.name, it.url, it.md5, it.size, false)
                    : BestHttpLargeFileResourceWebRequester.Create(it.name, it.url, 0u, it.size, false));
            }
            Thread.Yield();
        }
        return total;
    }
}
