using System.Collections;
using AssetBundles;
using Clients.Analytics;
using Engine;
using Engine.Web;
using TestSupport;

namespace Host.Tests.Launch;

/// <summary>Free-storage readings handed out in order (the last one repeats); -1 stands for a failed reading.</summary>
internal sealed class StorageReadings : IDeviceQuery
{
    private readonly Queue<int> _mb;
    private int _last;

    public StorageReadings(params int[] mb)
    {
        _mb = new Queue<int>(mb);
        _last = mb.Length > 0 ? mb[^1] : 1000;
    }

    public int Reads { get; private set; }
    public List<float> ReadTimes { get; } = new();

    public long AvailableMemoryBytes() => 1_000_000_000;

    public long AvailableStorageBytes(string path)
    {
        Reads++;
        ReadTimes.Add(Time.realtimeSinceStartup);
        int mb = _mb.Count > 0 ? _mb.Dequeue() : _last;
        if (mb < 0) throw new IOException("no such device");
        return mb * 1_000_000L + 500_000;
    }
}

/// <summary>Runs one step routine and notes the frame in which it ended.</summary>
public sealed class RoutineRunner : MonoBehaviour
{
    public bool Done;
    public int EndFrame;

    public void Run(IEnumerator routine) => StartCoroutine(Wrap(routine));

    private IEnumerator Wrap(IEnumerator routine)
    {
        yield return routine;
        Done = true;
        EndFrame = Time.frameCount;
    }
}

/// <summary>
/// A test world, a loopback content server serving the version files, an HTTP client of its own, and the
/// bundle manager holding the installed versions; every process-wide state reset before and after.
/// </summary>
internal sealed class UpdaterFixture : IDisposable
{
    public const string ClientApp = "2.1.0";
    public const string ClientRes = "2100";

    public UpdaterFixture()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        if (workers < 8) ThreadPool.SetMinThreads(8, Math.Max(io, 8));
        ResetProcessState();
        World = new TestWorld("upd");
        Server = ContentServer.Start();
        Http = new HttpClientHost();
        DownloadSettings.Http = Http;
        Storage = new StorageReadings(1000);
        GameUtility.DeviceQuery = Storage;
        Opened = new List<string>();
        World.World.UrlOpener = Opened.Add;
        Manager = PellaroBundleManager.Instance;
        Manager.clientAppVersion = ClientApp;
        Manager.clientResVersion = ClientRes;
        Server.AddText("res_version.bytes", ClientRes);
        Server.AddText("app_version.bytes", ClientApp);
    }

    public TestWorld World { get; }
    public ContentServer Server { get; }
    public HttpClientHost Http { get; }
    public PellaroBundleManager Manager { get; }
    public List<string> Opened { get; }
    public StorageReadings Storage { get; private set; }

    public string Root => Server.BaseUrl;

    public void SetStorage(params int[] mb)
    {
        Storage = new StorageReadings(mb);
        GameUtility.DeviceQuery = Storage;
    }

    public void WriteInstall(string name, string text) => Write(AssetBundleUtility.GetStreamingAssetsDataPath(name), text);

    public void WritePersist(string name, string text) => Write(AssetBundleUtility.GetPersistentDataPath(name), text);

    /// <summary>The install package's address file pointing at the loopback server.</summary>
    public void InstallServerUrl(string? url = null) => WriteInstall(AssetbundleUpdater.UrlFileName, url ?? Root);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Manifests of a resource version whose catalogue changes no installed bundle, and an empty local
    /// catalogue, so the resource update commits at once.
    /// </summary>
    public void ServeUnchangedManifests(string version)
    {
        string dir = "res/" + version + "/";
        Server.AddText(dir + AssetBundleDependencies.FILENAME, "a.assetbundle:b.assetbundle\n");
        Server.AddText(dir + AssetBundleCRCMapping.AssetBundlesCRCFileName, "a.assetbundle,0,1,1,1,1,0,0123456789abcdef0123456789abcdef\n");
        Server.AddText(dir + AssetBundleAppResLimit.AssetBundlesAppResLimitFileName, "{\"checkCRC\":[],\"LimitList\":[]}");
        Server.AddText(PromotionUpdater.PROMOTION_VERSION_FILE, "1000");
        Manager.crcMapping = new AssetBundleCRCMapping();
    }

    public AssetbundleUpdater StartCheck()
    {
        var u = AssetbundleUpdater.Instance;
        u.StartCheckUpdate();
        return u;
    }

    /// <summary>Steps frames (letting the HTTP threads run) until the condition holds; bounded.</summary>
    public bool StepUntil(Func<bool> condition, int? maxFrames = null) => World.StepUntil(condition, maxFrames, realSleepMs: 1);

    public AssetbundleUpdater RunCheck()
    {
        var u = StartCheck();
        Assert.True(StepUntil(() => u.CheckComplete), "the check did not reach the script start");
        return u;
    }

    public RoutineRunner Run(IEnumerator routine)
    {
        var runner = new GameObject("runner").AddComponent<RoutineRunner>();
        runner.Run(routine);
        return runner;
    }

    public static string[] ReportLines(AssetbundleUpdater u) => u.GetCheckUpdateResult().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Analytics events the stand-in received: name and parameters.</summary>
    public static List<(string name, Parameter[] parameters)> AnalyticsEvents() =>
        FirebaseApp.Control.Calls.Where(c => c.Name == FirebaseAnalytics.LogEventCall)
            .Select(c => ((string)c.Args[0]!, (Parameter[])c.Args[1]!)).ToList();

    private static void ResetProcessState()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
    }

    public void Dispose()
    {
        RunningDownloads.DisposeAll();
        World.Dispose();
        Http.Dispose();
        Server.Dispose();
        ResetProcessState();
    }
}
