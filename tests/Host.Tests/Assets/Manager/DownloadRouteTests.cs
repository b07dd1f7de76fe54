/*
 * Runs the manager's download starters against a local content server and checks which address
 * each asks for, how the answer is verified and whether it is copied to the persistent folder.
 * Serve places a file on the server and its crc, size and MD5 in the catalogue, from which the
 * manager builds its requests. The started request is inspected first, then waited for, and
 * finally the server's hit count and the files on disk are compared. Refused calls must return
 * null before any request is made. The constructor points shared static settings at this test's
 * server and client, and Dispose takes everything down again.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using AssetBundles;
using Engine.Web;
using Host.Tests.Assets.Download;
using TestSupport;

namespace Host.Tests.Assets.Manager;

/// <summary>The download starters against a loopback content server: address, check and size of each route.</summary>
public sealed class DownloadRouteTests : IDisposable
{
    /// <summary>
    /// Part of the resource-version folder in the server paths; the addresses set in the
    /// constructor and the files added by the tests must agree on it.
    /// </summary>
    private const string Res = "2100";

    private readonly TestWorld _w = new("bm-routes");
    private readonly ContentServer _server = ContentServer.Start();
    private readonly HttpClientHost _http = new();
    private readonly PellaroBundleManager _m;
    private readonly AssetBundleCRCMapping _catalogue = new();

    public DownloadRouteTests()
    {
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        // The reset comes before the settings below, which live in static state and are meant to
        // last for the whole test.
        HostState.Reset();
        DownloadSettings.Http = _http;
        _m = PellaroBundleManager.Instance;
        _catalogue.Initialize("x.assetbundle,1,1,0,0,1,0\n", null, "routes");
        _m.SetCrcMapping(_catalogue);
        URLSetting.SERVER_RESOURCE_URL = _server.BaseUrl;
        // Ends in a slash because the file name is joined on directly.
        _m.LatestResDownloadUrl = _server.BaseUrl + "res/" + Res + "/";
    }

    /// <summary>
    /// Downloads are stopped first, while the client and the server they use still exist.
    /// </summary>
    public void Dispose()
    {
        RunningDownloads.DisposeAll();
        _http.Dispose();
        _server.Dispose();
        _w.Dispose();
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        HostState.Reset();
    }

    /// <summary>
    /// The seed makes the content repeatable, so a failing check can be reproduced.
    /// </summary>
    private static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>A catalogue entry and its file on the server, at the path made from the file's MD5.</summary>
    private (uint crc, string md5, int size, string path) Serve(string name, Func<string, string> serverPath, int n)
    {
        var bytes = Bytes(n, name.Length + n);
        uint crc = Crc32.HashToUInt32(bytes);
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        // The path is made from the MD5 because several routes address a file by its hash; a route
        // that goes by name ignores the argument.
        string path = serverPath(md5);
        _server.AddFile(path, bytes);
        // Crc, size and MD5 are taken from the very bytes served, so a download passes its check
        // only if it arrives whole.
        _catalogue.SetAssetBundle(name, false, true, crc, n, 1, 0, md5);
        return (crc, md5, n, path);
    }

    public static TheoryData<string> BundleRoutes => new() { "latest", "dynamic", "localized", "daily", "dynamicdaily" };

    [Theory]
    [MemberData(nameof(BundleRoutes))]
    public void Each_bundle_route_fetches_its_address_with_its_check_and_size(string route)
    {
        BestHttpLargeFileResourceWebRequester? r;
        string name, path;
        bool md5Check, copy;
        // These defaults remain the expected values on routes that do not carry the check in
        // question.
        uint crc = 0;
        string md5 = "";
        int size;
        switch (route)
        {
            case "latest":
                name = "germanpath_bytes.assetbundle";
                (crc, _, size, path) = Serve(name, _ => "res/" + Res + "/" + name, 3000);
                // Zeros are passed in, yet the request is expected to carry the crc and size of
                // the catalogue entry. This route goes by name under the version folder and checks
                // no MD5.
                r = _m.BestHttpDownloadLatestAssetBundleAsync(name, 0, 0, true);
                md5Check = false; copy = true;
                break;
            case "dynamic":
                name = "ui/theme7.assetbundle";
                (crc, md5, size, path) = Serve(name, h => "dynamic/" + h, 4000);
                // The 99 must not show up in the request: crc and size come from the catalogue
                // here too, and the address is the MD5 under dynamic/.
                r = _m.BestHttpDownloadDynamicAssetBundleAsync(name, default, 99, true);
                md5Check = true; copy = true;
                break;
            case "localized":
                name = "localization/german/common.assetbundle";
                (crc, md5, size, path) = Serve(name, h => "dynamicgerman/" + h, 2500);
                // The second argument is the server folder in front of the hash. The last one
                // turns copying off, so no file may appear in the persistent folder.
                r = _m.BestHttpDownloadAssetBundleAsync(name, "dynamicgerman", false);
                md5Check = true; copy = false;
                break;
            case "daily":
                name = "ui/promotion_new/spring.assetbundle";
                path = "daily/spring.assetbundle";
                // Added to the server without a catalogue entry: this route finds the file by
                // name, so the request carries no MD5, no crc and size 0.
                _server.AddFile(path, Bytes(1500, 7));
                size = 0;
                r = _m.BestHttpDownloadPromotionAssetBundleAsync(name, default, 0, false);
                md5Check = false; copy = false;
                break;
            default:
                name = "dailypromotion/summer.assetbundle";
                (_, md5, _, path) = Serve(name, h => "dynamicdaily/" + h, 1200);
                // The catalogue does hold a crc and size for this bundle, but this route passes on
                // only the MD5, so both are expected as 0.
                size = 0;
                r = _m.BestHttpDownloadBannerAssetBundleAsync(name, default, 0, false);
                md5Check = true; copy = false;
                break;
        }

        Assert.NotNull(r);
        // Compared as one tuple before waiting, so it shows what the manager asked for,
        // independent of how the transfer ends.
        Assert.Equal((_server.Url(path), md5Check, md5Check ? md5 : "", crc, size, copy, name),
                     (r.url, r.useMD5, r.md5, r.crc, r.fileSize, r.copyToPersist, r.fileName));
        DownloadFixture.WaitDone(r);
        Assert.True(r.Success(), r.error);
        // Exactly one hit rules out a retry or a second request for the same file.
        Assert.Equal(1, _server.Hits(path));
        Assert.Equal(copy, File.Exists(AssetBundleUtility.GetPersistentDataPath(name)));
    }

    [Fact]
    public void The_small_file_routes_fetch_from_the_root_and_the_resource_version_folder()
    {
        _server.AddText("res_version.bytes", "2200");
        _server.AddText("res/" + Res + "/assetbundles_crc.list", "list");

        var root = _m.BestHttpDownloadAssetFileAsync("res_version.bytes", 5)!;
        var latest = _m.BestHttpDownloadLatestAssetFileAsync("assetbundles_crc.list", 5)!;
        var web = _m.BestHttpDownloadWebResourceAsync(_server.Url("res_version.bytes"));
        // The file at the root is fetched with caching off, the one inside the version folder with
        // caching allowed.
        Assert.Equal((_server.Url("res_version.bytes"), true), (root.url, root.noCache));
        Assert.Equal((_server.Url("res/" + Res + "/assetbundles_crc.list"), false), (latest.url, latest.noCache));
        // Given a full address, this route uses the address itself as the file name.
        Assert.Equal((_server.Url("res_version.bytes"), true), (web.fileName, web.noCache));
        foreach (var op in new ResourceAsyncOperation[] { root, latest, web }) DownloadFixture.WaitDone(op);
        Assert.Equal(("2200", "list", "2200"), (root.text, latest.text, web.text));
    }

    [Fact]
    public void The_latest_route_with_a_bundle_the_catalogue_lacks_accepts_it_unchecked()
    {
        _server.AddFile("res/" + Res + "/new.assetbundle", Bytes(800, 3));
        var r = _m.BestHttpDownloadLatestAssetBundleAsync("new.assetbundle", 0, 0, false)!;
        // With no catalogue entry and zeros passed in, there is no crc or size to compare with,
        // and the download must still succeed.
        Assert.Equal((0u, 0), (r.crc, r.fileSize));
        DownloadFixture.WaitDone(r);
        Assert.True(r.Success(), r.error);
    }

    /// <summary>
    /// Each key has two parts split at the colon: the first picks the setting to break or the
    /// route, the second the variant. The text is the exact log entry expected.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no-root:file", "You should set download url first!!!" },
        { "no-root:dynamic", "You should set download url first!!!" },
        { "no-root:hash", "You should set download url first!!!" },
        { "no-root:daily", "You should set download url first!!!" },
        { "no-latest:file", "You should set download url first!!!" },
        { "no-latest:bundle", "You should set download url first!!!" },
        { "hash:no-url-path", "BestHttpDownloadAssetBundleAsync t.assetbundle urlPath is null" },
        { "hash:no-item", "BestHttpDownloadAssetBundleAsync t.assetbundle item is null" },
        { "hash:no-md5", "BestHttpDownloadAssetBundleAsync t.assetbundle md5 is null" },
        { "hash:empty-md5", "BestHttpDownloadAssetBundleAsync t.assetbundle md5 is null" },
        { "hash:bad-md5", "BestHttpDownloadAssetBundleAsync t.assetbundle md5 is not 32 hexadecimal digits" },
        { "dynamic:no-md5", "BestHttpDownloadDynamicAssetBundleAsync, md5 is null t.assetbundle" },
        { "dynamic:no-catalogue", "BestHttpDownloadDynamicAssetBundleAsync, md5 is null t.assetbundle" },
        { "dynamic:bad-md5", "BestHttpDownloadDynamicAssetBundleAsync, md5 is not 32 hexadecimal digits t.assetbundle" },
        { "daily:no-md5", "BestHttpDownloadPromotionAssetBundleAsync 获取MD5失败 t.assetbundle" },
        { "daily:empty-md5", "BestHttpDownloadPromotionAssetBundleAsync 获取MD5失败 t.assetbundle" },
        { "remote-http:file", "[PellaroBundleManager] refused content-server address http://content.example.com/: only https, or http on a loopback address" },
        { "remote-http:hash", "[PellaroBundleManager] refused content-server address http://content.example.com/: only https, or http on a loopback address" },
        { "remote-http:latest", "[PellaroBundleManager] refused content-server address http://content.example.com/res/2100/: only https, or http on a loopback address" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_missing_address_item_or_md5_gives_none_with_its_text(string setup, string text)
    {
        const string n = "t.assetbundle";
        string[] parts = setup.Split(':');
        switch (parts[0])
        {
            // The file variant sets an empty string and the others null, so both forms of a
            // missing address are covered.
            case "no-root": URLSetting.SERVER_RESOURCE_URL = parts[1] == "file" ? "" : null; break;
            case "no-latest": _m.LatestResDownloadUrl = parts[1] == "file" ? "" : null; break;
            case "remote-http":
                URLSetting.SERVER_RESOURCE_URL = "http://content.example.com/";
                _m.LatestResDownloadUrl = "http://content.example.com/res/" + Res + "/";
                break;
        }
        // Cases that are not about the MD5 get 32 valid digits, so they cannot fail for that
        // reason. The bad value contains folder steps, which must not find their way into an
        // address.
        string? md5 = parts[1] switch { "no-md5" => null, "empty-md5" => "", "bad-md5" => "../../etc/passwd/0123456789abcdef", _ => new string('a', 32) };
        if (parts[1] != "no-item") _catalogue.SetAssetBundle(n, false, true, 1u, 10, 1, 0, md5);
        // Removed after the entry was added, so the catalogue itself is what is missing, though
        // the text is the same as for a missing MD5.
        if (parts[1] == "no-catalogue") _m.SetCrcMapping(null);

        // The arms are tried from the top. The no-latest pair has to precede the general file arm,
        // which would otherwise send that case to the root route.
        ResourceAsyncOperation? r = (parts[0], parts[1]) switch
        {
            ("no-latest", "file") => _m.BestHttpDownloadLatestAssetFileAsync(n, 0),
            ("no-latest", _) => _m.BestHttpDownloadLatestAssetBundleAsync(n, 0, 0, true),
            (_, "file") => _m.BestHttpDownloadAssetFileAsync(n, 0),
            ("remote-http", "latest") => _m.BestHttpDownloadLatestAssetFileAsync(n, 0),
            ("dynamic", _) or (_, "dynamic") => _m.BestHttpDownloadDynamicAssetBundleAsync(n, default, 0, true),
            ("daily", _) or (_, "daily") => _m.BestHttpDownloadDailyAssetBundleAsync(n, "promotion"),
            _ => _m.BestHttpDownloadAssetBundleAsync(n, parts[1] == "no-url-path" ? "" : "dynamicgerman", true),
        };

        Assert.Null(r);
        Assert.Contains(text, _w.Log.Errors);
        // A refusal happens before anything is sent: no hit on the server, and neither downloader
        // has the request in its collection.
        Assert.Equal(0, _server.TotalHits);
        Assert.Empty(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
        Assert.Empty(BestHttpResourceWebRequester.DownloadingCollection);
    }

    /// <summary>
    /// Plain http passes only for a loopback host, whether given as a name, an IPv4 or an IPv6
    /// address, with or without a port. A private network address is not loopback, other schemes
    /// fail even on loopback, and a relative path fails too.
    /// </summary>
    [Theory]
    [InlineData("https://content.example.com/", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://10.0.0.2/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("file:///tmp/", false)]
    [InlineData("content/", false)]
    public void Only_https_or_loopback_http_roots_are_trusted(string root, bool trusted) =>
        Assert.Equal(trusted, PellaroBundleManager.IsTrustedRoot(root));

    /// <summary>
    /// The file must lie in the ui folder named after the promotion with _new added; otherwise the
    /// answer is null. A crc.list is renamed after the promotion, so ui/banner_new/crc.list becomes
    /// banner.list, while other files keep their name.
    /// </summary>
    [Theory]
    [InlineData("ui/promotion_new/x.assetbundle", "promotion", "x.assetbundle")]
    [InlineData("ui/promotion_new/crc.list", "promotion", "promotion.list")]
    [InlineData("ui/banner_new/spring.assetbundle", "banner", "spring.assetbundle")]
    [InlineData("ui/banner_new/crc.list", "banner", "banner.list")]
    [InlineData("ui/banner_new/x.assetbundle", "promotion", null)]
    [InlineData("other/x.assetbundle", "promotion", null)]
    public void Daily_paths(string filePath, string promotion, string? expected) =>
        Assert.Equal(expected, PellaroBundleManager.GetHashDailyPath(filePath, promotion));

    [Fact]
    public void Address_properties_follow_the_root()
    {
        string root = _server.BaseUrl;
        // The addresses are built from one root. Two of the properties give the same dynamic/
        // folder, so a change to that path has to keep them in step.
        Assert.Equal(
            (root, root + "dynamic/", root + "dynamic/", root + "daily/", root + "dynamicdaily/", root + "promotion/", root + "banner/", false),
            (_m.DownloadUrl, _m.DynamicResDownloadUrl, _m.HashDynamicDownloadUrl, _m.HashDailyDownloadUrl, _m.HashDailyPromotionDownloadUrl,
             _m.PromotionABDownloadUrl, _m.BannerABDownloadUrl, _m.IsProsessRunning));
    }

    [Fact]
    public void Download_settings_are_shared_with_the_downloaders()
    {
        Assert.Equal((51200, 10, 20f, 20f), (_m.FragmentSize, _m.MaxFragmentQueueLength, _m.ConnectionTimeout, _m.SocketTimeout));
        _m.FragmentSize = 4096;
        _m.SocketTimeout = 5f;
        // Set through the manager and read back from the shared settings, which shows that the
        // manager passes values on and keeps no separate copy.
        Assert.Equal((4096, 5f), (DownloadSettings.FragmentSize, DownloadSettings.SocketTimeout));
    }
}
