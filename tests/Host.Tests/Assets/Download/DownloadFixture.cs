using System.Security.Cryptography;
using System.IO.Hashing;
using AssetBundles;
using Engine.Web;
using TestSupport;

namespace Host.Tests.Assets.Download;

/// <summary>A test world, a loopback content server and an HTTP client of its own; every registry emptied afterwards.</summary>
public sealed class DownloadFixture : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    public DownloadFixture()
    {
        // The server, the transfers and the polling test share the thread pool; on a one-core machine its
        // slow growth would stall the server longer than the short inactivity limits some tests use.
        ThreadPool.GetMinThreads(out int workers, out int io);
        if (workers < 8) ThreadPool.SetMinThreads(8, Math.Max(io, 8));
        World = new TestWorld("dl");
        Server = ContentServer.Start();
        Http = new HttpClientHost();
        HostState.Reset();
        DownloadSettings.Http = Http;
    }

    public TestWorld World { get; }
    public ContentServer Server { get; }
    public HttpClientHost Http { get; }

    public static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    public static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));
    public static uint Crc(byte[] b) => Crc32.HashToUInt32(b);

    public string TempPath(string name) => AssetBundleUtility.GetTemporaryDataPath(name);
    public string PersistPath(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    /// <summary>Polls the done flag the way the main thread does, with a deadline.</summary>
    public static void WaitDone(ResourceAsyncOperation op)
    {
        var until = DateTime.UtcNow + Bound;
        while (!op.IsDone())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("download not done within " + Bound);
            Thread.Sleep(2);
        }
    }

    public static void WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met within " + Bound);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the request's completion callback has run (or will never run).</summary>
    public static void WaitCompletion(HttpRequest request) => WaitUntil(() => request.Completion.IsCompleted);

    /// <summary>True when some handle still has the file open (an exclusive open fails then).</summary>
    public static bool IsOpenElsewhere(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }

    public void Dispose()
    {
        HostState.Reset();
        Http.Dispose();
        Server.Dispose();
        World.Dispose();
    }
}
