using System.Collections;
using System.Security.Cryptography;
using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Web;
using TestSupport;

namespace Bench;

/// <summary>
/// A whole resource update of 200 bundles (100 MiB, 64 KiB to 4 MiB each) from a loopback content server,
/// from the manifests to the commit (download list, queue of five with MD5 checks, copy into the persistent
/// folder, saved lists and version, the bundle manager's restart), on the engine's frame loop run as fast as
/// it goes, against plain HttpClient downloads of the same files to disk, five at a time (the baseline of the
/// downloader benchmark). Goal: at most 1.3 times the baseline.
/// </summary>
[MemoryDiagnoser]
public class HotUpdateBench
{
    private const int Parallel = 5;
    private const int Files = 200;

    private string _root = "";
    private ContentServer? _server;
    private World? _world;
    private HttpClientHost? _host;
    private HttpClient? _client;
    private string[] _urls = Array.Empty<string>();
    private string _plainDir = "";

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
            var bytes = new byte[sizes[i]];
            rnd.NextBytes(bytes);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            uint c = System.IO.Hashing.Crc32.HashToUInt32(bytes);
            string name = "b" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + ".assetbundle";
            _server.AddFile("dynamic/" + md5, bytes);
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

    [Benchmark(Baseline = true, Description = "HttpClient to disk, 5 at a time")]
    public async Task<long> PlainHttpClient()
    {
        long total = 0;
        await System.Threading.Tasks.Parallel.ForEachAsync(Enumerable.Range(0, _urls.Length), new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (i, ct) =>
        {
            Interlocked.Add(ref total, await LoopbackDownloads.PlainDownload(_client!, _urls[i], Path.Combine(_plainDir, "b" + i), ct));
        });
        return total;
    }

    [Benchmark(Description = "Resource update, manifests to commit")]
    public int ResourceUpdate()
    {
        var u = AssetbundleUpdater.Instance;
        var runner = new GameObject("bench-runner").AddComponent<Runner>();
        runner.Run(u.CheckGameUpdate());
        while (!runner.Done)
        {
            _world!.RunFrame();
            // The player would wait for the next frame; a short sleep keeps the loop from taking a core.
            Thread.Sleep(1);
        }
        EngineObject.Destroy(runner.gameObject);
        if (u.hasError) throw new InvalidOperationException(u.error);
        return u.finishedDownloadCount;
    }
}
