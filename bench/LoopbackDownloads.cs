using AssetBundles;
using Engine;
using Engine.Web;
using TestSupport;

namespace Bench;

/// <summary>Set-up shared by the download benchmarks: file sizes, the world's folders, the plain HttpClient baseline.</summary>
internal static class LoopbackDownloads
{
    private const int MinSize = 64 * 1024;
    private const int MaxSize = 4 * 1024 * 1024;

    /// <summary>Log-uniform sizes between 64 KiB and 4 MiB, scaled (and clamped) to the total.</summary>
    public static int[] Sizes(int n, long total)
    {
        var baseSizes = Enumerable.Range(0, n).Select(i => MinSize * Math.Pow((double)MaxSize / MinSize, n == 1 ? 0 : i / (double)(n - 1))).ToArray();
        double lo = 0.01, hi = 100;
        for (int step = 0; step < 100; step++)
        {
            double k = (lo + hi) / 2;
            long sum = baseSizes.Sum(s => (long)Math.Clamp(s * k, MinSize, MaxSize));
            if (sum < total) lo = k; else hi = k;
        }
        var sizes = baseSizes.Select(s => (int)Math.Clamp(s * lo, MinSize, MaxSize)).ToArray();
        new Random(3).Shuffle(sizes);
        return sizes;
    }

    /// <summary>A world without preferences on the persistent, cache and install folders below the root.</summary>
    public static World StartWorld(string root) => new(new WorldOptions
    {
        PreferencesPath = "",
        App = new AppInfo { PersistentDataPath = Path.Combine(root, "persistent"), TemporaryCachePath = Path.Combine(root, "cache"), StreamingAssetsPath = Path.Combine(root, "install") },
    });

    /// <summary>The baseline's client: no decompression, no cookies.</summary>
    public static HttpClient PlainClient() =>
        new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None, UseCookies = false });

    /// <summary>One baseline download straight to a file; returns the bytes written.</summary>
    public static async Task<long> PlainDownload(HttpClient client, string url, string path, CancellationToken ct)
    {
        using var resp = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct);
        resp.EnsureSuccessStatusCode();
        await using var body = await resp.Content.ReadAsStreamAsync(ct);
        await using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, true);
        await body.CopyToAsync(fs, ct);
        return fs.Length;
    }

    public static void Cleanup(HttpClient? client, HttpClientHost? host, ContentServer? server, World? world, string root)
    {
        client?.Dispose();
        host?.Dispose();
        DownloadSettings.Reset();
        server?.Dispose();
        world?.Dispose();
        try { Directory.Delete(root, true); } catch { }
    }
}
