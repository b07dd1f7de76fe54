/*
 * Exercises pooled web requesters against a local server, and manifests read back from a bundle
 * built in memory. A requester goes through Get, Init and Start, and is then polled by Run until
 * it reports done. Manifest tests get their input from Load, or start from an empty Manifest where
 * the missing-bundle case is wanted. The test framework creates a new instance per test case, so
 * each case has its own fixture, which Dispose releases.
 */
using AssetBundles;
using Engine;

namespace Host.Tests.Assets.Download;

public sealed class WebRequestAndManifestTests : IDisposable
{
    private readonly DownloadFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Update runs before each IsDone check, and the test fails here if StepUntil gives up before
    /// the request is done.
    /// </summary>
    private void Run(ResourceWebRequester r) =>
        Assert.True(_fx.World.StepUntil(() => { r.Update(); return r.IsDone(); }, realSleepMs: 2));

    [Fact]
    public void A_disposed_requester_goes_back_to_the_pool_once_and_comes_back_with_its_number()
    {
        var r = ResourceWebRequester.Get();
        int seq = r.Sequence;
        r.Dispose();
        // A second Dispose must not add the requester again; with two entries in the pool, two
        // later Get calls would hand out the same object.
        r.Dispose();
        Assert.Single(ResourceWebRequester.pool);
        Assert.Same(r, ResourceWebRequester.Get());
        Assert.Equal(seq, r.Sequence);
        Assert.NotSame(r, ResourceWebRequester.Get());
    }

    [Fact]
    public void A_plain_request_fetches_the_body_and_the_cached_one_keeps_a_checked_copy_by_hash()
    {
        var body = DownloadFixture.Bytes(50_000);
        _fx.Server.AddFile("dynamic/x", body);
        var hash = Hash128.Parse("00112233445566778899aabbccddeeff");

        // This is the first of the two server hits counted below; the first pass of the loop makes
        // the other.
        var plain = ResourceWebRequester.Get();
        plain.Init("x.assetbundle", _fx.Server.Url("dynamic/x"), false, true, hash, 0);
        plain.Start();
        Run(plain);
        Assert.Equal(body, plain.bytes);
        Assert.Null(plain.error);
        Assert.Equal(1.0f, plain.Progress());

        for (int i = 0; i < 2; i++)
        {
            var cached = ResourceWebRequester.Get();
            cached.Init("x.assetbundle", _fx.Server.Url("dynamic/x"), false, false, hash, DownloadFixture.Crc(body));
            cached.Start();
            Run(cached);
            Assert.Equal(body, cached.bytes);
            cached.Dispose();
        }
        Assert.Equal(2, _fx.Server.Hits("dynamic/x")); // the second cached request read the kept copy

        var wrong = ResourceWebRequester.Get();
        // Flipping the lowest bit guarantees a different CRC. The new name matters too: the hash
        // is unchanged and copies are kept under hash and name, so reusing x would point at the
        // copy already stored.
        wrong.Init("y.assetbundle", _fx.Server.Url("dynamic/x"), false, false, hash, DownloadFixture.Crc(body) ^ 1);
        wrong.Start();
        Run(wrong);
        Assert.Equal("CRC mismatch y.assetbundle", wrong.error);
        Assert.False(File.Exists(Path.Combine(ResourceWebRequester.CacheRoot, hash.ToString(), "y.assetbundle")));
    }

    [Fact]
    public void A_request_that_cannot_be_made_is_done_at_once_with_the_error_line()
    {
        var r = ResourceWebRequester.Get();
        r.Init("x.assetbundle", "http://example.com/x", false, true, default, 0);
        r.Start();
        // Run is left out on purpose of the check: Start alone must finish the request, without
        // one Update.
        Assert.True(r.IsDone());
        Assert.Null(r.www);
        Assert.True(_fx.World.Log.Contains("New www failed!!!"));
        Assert.Equal(0, r.byteSize);
    }

    // ---- manifest ----

    private static Manifest Load(params (string name, string hash)[] bundles)
    {
        var m = new AssetBundleManifest();
        foreach (var (n, h) in bundles) m.Set(n, Hash128.Parse(h), null);
        var info = new BundleManifestInfo { Name = "AssetBundles" };
        info.Objects.Add(new BundleObjectInfo { Path = AssetBundleManifest.ObjectName, Type = BundleObjectTypes.Manifest, Entry = "AssetBundleManifest.json" });
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(info, _ => m.ToJson()))!;
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        bundle.Unload(false);
        return manifest;
    }

    private const string H1 = "11111111111111111111111111111111";
    private const string H2 = "22222222222222222222222222222222";

    /// <summary>
    /// In the first case a has the same hash on both sides and drops out, x is new and y changed,
    /// giving "x,y". In the last, y exists on our side alone and is not listed.
    /// </summary>
    [Theory]
    [InlineData("a,y", "a,x,y", "x,y")]
    [InlineData("a,y", "y,x,a", "y,x")]
    [InlineData("a,y", "a", "")]
    public void CompareTo_lists_the_other_manifests_new_and_changed_bundles_in_its_order(string mine, string theirs, string expected)
    {
        // y changes its hash on the other side; everything else keeps H1.
        var a = Load(mine.Split(',').Select(n => (n, H1)).ToArray());
        var b = Load(theirs.Split(',').Select(n => (n, n == "y" ? H2 : H1)).ToArray());
        Assert.Equal(expected, string.Join(",", a.CompareTo(b)));
        Assert.Empty(a.CompareTo(new Manifest()));
    }

    [Theory]
    [InlineData(399, true)]
    [InlineData(400, false)]
    public void A_manifest_with_fewer_than_400_bundles_is_reported_and_still_answers(int count, bool reported)
    {
        // Both counts include b7, so the lookup below shows that the report does not discard the
        // loaded entries.
        var m = Load(Enumerable.Range(0, count).Select(i => ("b" + i, H1)).ToArray());
        Assert.Equal(reported, _fx.World.Log.Contains("Manifest LoadFromAssetbundle ERROR: Count=" + count));
        Assert.Equal(count, m.Length);
        Assert.Equal(H1, m.GetAssetBundleHash("b7").ToString());
    }

    [Fact]
    public void An_empty_manifest_answers_empty_and_saves_its_bytes_as_the_AssetBundles_file()
    {
        var m = new Manifest();
        m.LoadFromAssetbundle(null);
        Assert.True(_fx.World.Log.Contains("Manifest LoadFromAssetbundle assetbundle null!"));
        Assert.Equal(0, m.Length);
        Assert.Empty(m.GetAllAssetBundleNames());
        Assert.Empty(m.GetDirectDependencies("x"));
        Assert.False(m.GetAssetBundleHash("x").isValid);

        // Nothing has been handed to SaveBytes yet, so no file may appear; afterwards the file
        // holds exactly those bytes, not a rebuilt manifest.
        m.SaveToDiskCahce();
        Assert.False(File.Exists(_fx.PersistPath("AssetBundles")));
        m.SaveBytes(new byte[] { 1, 2, 3 });
        m.SaveToDiskCahce();
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(_fx.PersistPath("AssetBundles")));
    }
}
