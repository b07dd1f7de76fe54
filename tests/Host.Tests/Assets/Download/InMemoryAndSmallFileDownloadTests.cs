/*
 * Tests two requesters against the fixture's server: one keeps a body in memory, the other writes
 * it to a temporary file, checks it and copies it to the persistent folder on request. A test
 * usually registers a body, adds a fault where it wants a failure, calls the static Create and
 * blocks in WaitDone before asserting on the requester, the disk and the log. Faults and limits
 * have to be in place before Create starts the request. Tests that dispose a running download wait
 * for the request's completion instead, so that a late callback would show.
 */
using System.Text;
using AssetBundles;
using Engine.Web;
using TestSupport;

namespace Host.Tests.Assets.Download;

public sealed class InMemoryAndSmallFileDownloadTests : IDisposable
{
    private readonly DownloadFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void An_in_memory_download_keeps_the_body_and_a_second_create_returns_the_same_requester()
    {
        _fx.Server.AddText("res_version.bytes", "1.0.7");
        var r = BestHttpResourceWebRequester.Create("res_version.bytes", _fx.Server.Url("res_version.bytes"), true);
        // The first requester is still registered under this name, so Create hands it back and no
        // second request goes out; the single hit asserted below depends on that.
        var again = BestHttpResourceWebRequester.Create("res_version.bytes", _fx.Server.Url("res_version.bytes"), true);
        Assert.Same(r, again);
        Assert.True(_fx.World.Log.Contains("BestHttpResourceWebRequester Create existed file=res_version.bytes"));
        Assert.Equal(0f, r.Progress());
        DownloadFixture.WaitDone(r);

        Assert.True(r.Success());
        Assert.Equal("1.0.7", r.text);
        Assert.Equal(5, r.byteSize);
        Assert.Equal(1.0f, r.Progress());
        Assert.Equal("", r.error);
        Assert.Equal(1, _fx.Server.Hits("res_version.bytes"));

        // Dispose clears the result and frees the name, so the next Create builds a new requester
        // and asks the server again. The sequence rising by exactly one shows that the duplicate
        // Create above used up no number.
        r.Dispose();
        Assert.False(r.IsDone());
        Assert.Null(r.text);
        var next = BestHttpResourceWebRequester.Create("res_version.bytes", _fx.Server.Url("res_version.bytes"), true);
        Assert.NotSame(r, next);
        Assert.Equal(r.Sequence + 1, next.Sequence);
        DownloadFixture.WaitDone(next);
        Assert.Equal(2, _fx.Server.Hits("res_version.bytes"));
    }

    /// <summary>
    /// A 404 is a finished transfer with a failed outcome: progress reaches 1 and the error page
    /// stays readable in text, yet Success is false. ResponseException holds the tail of status,
    /// from the status code on.
    /// </summary>
    [Fact]
    public void An_in_memory_404_fails_with_the_response_summary_and_keeps_the_error_page()
    {
        var r = BestHttpResourceWebRequester.Create("missing.bytes", _fx.Server.Url("missing.bytes"), true);
        DownloadFixture.WaitDone(r);

        Assert.False(r.Success());
        Assert.Matches(@"^\d{1,2}:\d{2}:\d{2} BestHttpResourceWebRequester \[missing.bytes\] Request finished Successfully, but the server sent an error. " +
                       "Status Code: 404-Not Found Message: Not Found: missing.bytes$", r.status);
        Assert.Equal("Status Code: 404-Not Found Message: Not Found: missing.bytes", r.ResponseException);
        Assert.Equal("Not Found: missing.bytes", r.text);
        Assert.Equal(1.0f, r.Progress());
        Assert.Contains(r.status, _fx.World.Log.Errors);
    }

    [Fact]
    public void An_in_memory_download_that_gets_no_answer_times_out()
    {
        // Lowered before Create so that the stalled request runs into the limit quickly. No
        // response arrives, which is why ResponseException stays empty and only status carries the
        // exception type.
        DownloadSettings.SocketTimeout = 0.3f;
        _fx.Server.AddText("slow.bytes", "x").SetFault("slow.bytes", ServerFault.StallBeforeHeaders());
        var r = BestHttpResourceWebRequester.Create("slow.bytes", _fx.Server.Url("slow.bytes"), true);
        DownloadFixture.WaitDone(r);
        Assert.False(r.Success());
        Assert.Contains(" BestHttpResourceWebRequester [slow.bytes] Processing the request Timed Out! \n" + typeof(HttpRequestTimeoutException).FullName, r.status);
        Assert.Equal("", r.ResponseException);
    }

    [Fact]
    public void Disposing_a_running_in_memory_download_leaves_no_late_result()
    {
        // Twenty bursts of 10,000 bytes with 20 ms pauses keep the transfer going for roughly 0.4
        // s, long enough for Dispose to interrupt it.
        _fx.Server.AddFile("big.bytes", DownloadFixture.Bytes(200_000)).SetFault("big.bytes", ServerFault.Slow(10_000, TimeSpan.FromMilliseconds(20)));
        var r = BestHttpResourceWebRequester.Create("big.bytes", _fx.Server.Url("big.bytes"), true);
        var request = r.Request!;
        r.Dispose();
        // Waits for the last callback of the request, so that a result written after Dispose would
        // show in the fields read next.
        DownloadFixture.WaitCompletion(request);
        Assert.False(r.isOver);
        Assert.False(r.success);
        Assert.Null(r.status);
    }

    /// <summary>
    /// Three addresses for three requester kinds make nine cases. The addresses fail for different
    /// reasons: plain http to a remote host, a scheme that is refused even on loopback, and text
    /// that is no URL.
    /// </summary>
    public static IEnumerable<object[]> RefusedAddresses()
    {
        foreach (var url in new[] { "http://example.com/res_version.bytes", "ftp://127.0.0.1/x", "not a url" })
        {
            yield return new object[] { "memory", url };
            yield return new object[] { "large", url };
            yield return new object[] { "small", url };
        }
    }

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void Plain_http_to_another_machine_and_other_schemes_are_refused_as_failed_downloads(string kind, string url)
    {
        ResourceAsyncOperation op = kind switch
        {
            "memory" => BestHttpResourceWebRequester.Create("x.bytes", url, true),
            "large" => BestHttpLargeFileResourceWebRequester.Create("x.assetbundle", url, 0u, 0, false),
            _ => BestHttpSmallFileResourceWebRequester.Create("x.bytes", url, null, 0, 0, false),
        };
        // No wait comes before this: a refused address has to end the operation inside Create.
        Assert.True(op.IsDone());
        string status = op switch
        {
            BestHttpResourceWebRequester m => m.status!,
            BestHttpLargeFileResourceWebRequester l => l.status!,
            BestHttpSmallFileResourceWebRequester s => s.status!,
            _ => "",
        };
        Assert.Contains("x.", status);
        Assert.NotEmpty(_fx.World.Log.Errors);
        op.Dispose();
    }

    // ---- small files ----

    private const string Small = "config/limits.bytes";

    /// <summary>
    /// A crc of 0 switches the comparison off, yet the success line is still logged. The temporary
    /// file stays after the copy, so the same bytes are expected in both folders.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_small_file_is_written_to_the_temporary_folder_checked_and_copied(bool withCrc)
    {
        var body = DownloadFixture.Bytes(4000);
        _fx.Server.AddFile("res/1/limits.bytes", body);
        var r = BestHttpSmallFileResourceWebRequester.Create(Small, _fx.Server.Url("res/1/limits.bytes"), "ignored", withCrc ? DownloadFixture.Crc(body) : 0, body.Length, true);
        DownloadFixture.WaitDone(r);

        Assert.True(r.Success(), r.error);
        Assert.Equal(_fx.TempPath(Small), r.cachePath);
        Assert.Equal(body, File.ReadAllBytes(r.cachePath));
        Assert.Equal(body, File.ReadAllBytes(_fx.PersistPath(Small)));
        Assert.Equal(body, r.bytes);
        Assert.True(_fx.World.Log.Contains(" BestHttpSmallFileResourceWebRequester crc check success " + r.cachePath));
        Assert.True(_fx.World.Log.Contains("BestHttpSmallFileResourceWebRequester.Init " + r.Sequence + " [" + Small + "] url="));
    }

    public static IEnumerable<object[]> SmallFailures()
    {
        // The crc and write rows carry no server fault; the test itself sets those two failures
        // up.
        yield return new object[] { "crc", null!, " BestHttpSmallFileResourceWebRequester crc check failed ! " };
        yield return new object[] { "500", ServerFault.Status(500, "down"), " BestHttpSmallFileResourceWebRequester Request finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Message: down " + Small };
        yield return new object[] { "reset", ServerFault.Reset(1000), " BestHttpSmallFileResourceWebRequester Request Finished with Error! " + Small + " " };
        yield return new object[] { "empty", ServerFault.Empty(), "BestHttpSmallFileResourceWebRequester empty body " + Small };
        yield return new object[] { "write", null!, " BestHttpSmallFileResourceWebRequester write failed " };
    }

    [Theory]
    [MemberData(nameof(SmallFailures))]
    public void A_small_file_failure_deletes_the_temporary_file_and_says_why(string kind, ServerFault? fault, string text)
    {
        var body = DownloadFixture.Bytes(4000);
        _fx.Server.AddFile("res/1/limits.bytes", body);
        if (fault != null) _fx.Server.SetFault("res/1/limits.bytes", fault);
        // A folder standing at the temporary path blocks the write. File.Exists is false for a
        // folder, so the later assertion on that path holds here too.
        if (kind == "write") Directory.CreateDirectory(_fx.TempPath(Small));
        // Flipping the lowest bit guarantees an expected value different from the real one; the
        // other kinds pass 0 so that no crc comparison gets in the way.
        uint crc = kind == "crc" ? DownloadFixture.Crc(body) ^ 1 : 0;

        var r = BestHttpSmallFileResourceWebRequester.Create(Small, _fx.Server.Url("res/1/limits.bytes"), null, crc, body.Length, true);
        DownloadFixture.WaitDone(r);

        Assert.False(r.Success());
        Assert.Contains(text, r.status);
        Assert.Matches(@"^\d{1,2}:\d{2}:\d{2} ", r.status);
        Assert.False(File.Exists(_fx.TempPath(Small)));
        Assert.False(File.Exists(_fx.PersistPath(Small)));
        Assert.Contains(r.status, _fx.World.Log.Errors);
        if (kind == "500") Assert.Equal("Status Code: 500-Internal Server Error Message: down", r.ResponseException);
        if (kind == "write") Assert.True(r.status!.Length > text.Length + 20); // carries the exception message
    }

    /// <summary>
    /// Check and copy are separate steps: the crc passes, then the copy error decides the outcome.
    /// The verified temporary file is kept, unlike after a failed check, and status starts with the
    /// copy text instead of a time.
    /// </summary>
    [Fact]
    public void A_small_file_whose_copy_fails_ends_failed_with_the_copy_error_after_the_check()
    {
        var body = DownloadFixture.Bytes(4000);
        _fx.Server.AddFile("res/1/limits.bytes", body);
        Directory.CreateDirectory(_fx.PersistPath(Small)); // the copy cannot replace a folder
        GameUtility.GetLastError(true);

        var r = BestHttpSmallFileResourceWebRequester.Create(Small, _fx.Server.Url("res/1/limits.bytes"), null, DownloadFixture.Crc(body), body.Length, true);
        DownloadFixture.WaitDone(r);

        Assert.False(r.Success());
        Assert.StartsWith("SafeCopyFile from ", r.status);
        Assert.Equal(body, File.ReadAllBytes(r.cachePath));
        Assert.True(_fx.World.Log.Contains(" BestHttpSmallFileResourceWebRequester crc check success " + r.cachePath));
    }

    /// <summary>
    /// Get supplies a requester with no download running, so the callback can be fed lengths by
    /// hand. With length -1 the expected size serves as divisor, 1000 / 4000 = 0.25; a known length
    /// wins, 1000 / 2000 = 0.5; with neither, progress is 0 instead of a division by zero.
    /// </summary>
    [Fact]
    public void Small_file_progress_uses_the_expected_size_while_no_length_is_known()
    {
        var r = BestHttpSmallFileResourceWebRequester.Get();
        r.fileSize = 4000;
        var req = new HttpRequest("http://127.0.0.1/x");
        r.OnDownloadProgress(req, 1000, -1);
        Assert.Equal(0.25f, r.Progress());
        r.OnDownloadProgress(req, 1000, 2000);
        Assert.Equal(0.5f, r.Progress());
        r.fileSize = 0;
        r.OnDownloadProgress(req, 1000, 0);
        Assert.Equal(0f, r.Progress());
    }

    [Fact]
    public void Disposing_a_running_small_file_download_leaves_no_file_and_no_late_success()
    {
        var body = DownloadFixture.Bytes(200_000);
        _fx.Server.AddFile("res/1/limits.bytes", body).SetFault("res/1/limits.bytes", ServerFault.Slow(10_000, TimeSpan.FromMilliseconds(20)));
        var r = BestHttpSmallFileResourceWebRequester.Create(Small, _fx.Server.Url("res/1/limits.bytes"), null, 0, body.Length, false);
        // Bytes must have arrived first, or Dispose would not interrupt a running transfer and the
        // check for a leftover file would prove little.
        DownloadFixture.WaitUntil(() => r.progressDownload > 0);
        var request = r.Request!;
        r.Dispose();
        DownloadFixture.WaitCompletion(request);

        Assert.False(r.IsDone());
        Assert.False(r.success);
        Assert.False(File.Exists(r.cachePath));
        Assert.Empty(BestHttpSmallFileResourceWebRequester.DownloadingCollection);
        Assert.True(_fx.World.Log.Contains("BestHttpSmallFileResourceWebRequester.Dispose Name=" + Small + " Url=" + _fx.Server.Url("res/1/limits.bytes")));
    }

    [Fact]
    public void A_small_file_create_for_a_registered_name_returns_it_unless_the_address_or_checks_differ()
    {
        _fx.Server.AddText("a.bytes", "a").AddText("b.bytes", "b");
        var first = BestHttpSmallFileResourceWebRequester.Create(Small, _fx.Server.Url("a.bytes"), null, 0, 1, false);
        Assert.Same(first, BestHttpSmallFileResourceWebRequester.Create(Small, _fx.Server.Url("a.bytes"), null, 0, 1, false));
        // The same name means the same temporary path. The replaced requester must leave the
        // registry and write nothing afterwards, which the final content "b" confirms.
        var other = BestHttpSmallFileResourceWebRequester.Create(Small, _fx.Server.Url("b.bytes"), null, 0, 1, false);
        Assert.NotSame(first, other);
        Assert.Equal(new[] { other }, BestHttpSmallFileResourceWebRequester.DownloadingCollection.Keys);
        DownloadFixture.WaitDone(other);
        Assert.Equal("b", Encoding.UTF8.GetString(File.ReadAllBytes(other.cachePath)));
    }
}
