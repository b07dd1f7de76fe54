/*
 * Tests the requester for large files, which streams a body in fragments to a temporary file,
 * verifies it by MD5 or CRC and moves it to the persistent folder when asked. The constructor puts
 * one body on the fixture's server, and the Create helper requests it with a digest of the intact
 * body, so damage done by a fault shows up as a failed check. Tests that interrupt a transfer wait
 * for written bytes first, then for the request's completion, to prove that nothing arrives late.
 * Several tests also assert on the static registry of running downloads.
 */
using System.Collections.Concurrent;
using AssetBundles;
using Engine.Web;
using TestSupport;

namespace Host.Tests.Assets.Download;

public sealed class LargeFileDownloadTests : IDisposable
{
    private const string Name = "ui/lobby.assetbundle";
    private readonly DownloadFixture _fx = new();
    private readonly byte[] _content = DownloadFixture.Bytes(300_000);

    /// <summary>
    /// xUnit constructs the class anew for each case, so the path is registered before a test adds
    /// its fault or replaces the body.
    /// </summary>
    public LargeFileDownloadTests() => _fx.Server.AddFile("dynamic/lobby", _content);

    public void Dispose() => _fx.Dispose();

    private string Url => _fx.Server.Url("dynamic/lobby");

    /// <summary>
    /// The md5 flag picks the overload, a string or a number. The digest comes from _content even
    /// when url or size is overridden, so an altered body cannot match it; size null means the real
    /// length.
    /// </summary>
    private BestHttpLargeFileResourceWebRequester Create(bool md5, bool copy, string? url = null, int? size = null) => md5
        ? BestHttpLargeFileResourceWebRequester.Create(Name, url ?? Url, DownloadFixture.Md5(_content), size ?? _content.Length, copy)
        : BestHttpLargeFileResourceWebRequester.Create(Name, url ?? Url, DownloadFixture.Crc(_content), size ?? _content.Length, copy);

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_download_streams_to_the_temporary_file_verifies_and_copies_when_asked(bool md5, bool copy)
    {
        var r = Create(md5, copy);
        Assert.False(r.IsDone());
        DownloadFixture.WaitDone(r);

        Assert.True(r.Success(), r.error);
        Assert.Equal("", r.error);
        Assert.Equal(1.0f, r.Progress());
        Assert.Equal(_content.Length, r.downloadedSize);
        Assert.True(r.downloadTimes >= _content.Length / DownloadSettings.FragmentSize);
        Assert.Equal(1, _fx.Server.Hits("dynamic/lobby"));
        Assert.Equal(_fx.TempPath(Name), r.cachePath);
        // The copy is in effect a move: the temporary file is gone afterwards. Without it the
        // verified file stays there and the persistent folder is untouched.
        if (copy)
        {
            Assert.False(File.Exists(r.cachePath));
            Assert.Equal(_content, File.ReadAllBytes(_fx.PersistPath(Name)));
        }
        else
        {
            Assert.Equal(_content, File.ReadAllBytes(r.cachePath));
            Assert.False(File.Exists(_fx.PersistPath(Name)));
        }
        Assert.Contains(Name + " OnHeadersReceived respID=", r.GetDebugInfo());
        // The marker beside the temporary file must be gone after success; the test with an
        // endless body expects it to remain after a failure.
        Assert.False(File.Exists(r.cachePath + BestHttpLargeFileResourceWebRequester.UnverifiedSuffix));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wrong_bytes_fail_the_check_leave_the_file_in_the_temporary_folder_and_copy_nothing(bool md5)
    {
        _fx.Server.SetFault("dynamic/lobby", ServerFault.WrongBytes());
        var r = Create(md5, copy: true);
        DownloadFixture.WaitDone(r);

        Assert.False(r.Success());
        // The expected text is built from the bytes on disk, so the message has to report the
        // digest of what was really written, followed by the listed one. The literal 300000 is the
        // length of _content and has to change with it.
        var onDisk = File.ReadAllBytes(r.cachePath);
        string expected = md5
            ? "md5=" + DownloadFixture.Md5(onDisk) + "/" + DownloadFixture.Md5(_content)
            : "crc=" + DownloadFixture.Crc(onDisk) + "/" + DownloadFixture.Crc(_content);
        Assert.StartsWith(" [" + Name + "] check failed ! (" + expected + ", size=300000/300000/300000, times=", r.status);
        Assert.Contains(") debug =", r.status);
        Assert.NotEqual(_content, onDisk);
        Assert.False(File.Exists(_fx.PersistPath(Name)));
        Assert.NotNull(r.Request); // a failed check keeps the request
        Assert.Contains(_fx.World.Log.Errors, e => e.Contains("check failed !", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three sizes tell a short body from a damaged one: here 1000/1000/300000, where the last
    /// is the listed size, against 300000 three times for wrong bytes of full length. A body this
    /// small arrives in one callback, hence times=1.
    /// </summary>
    [Fact]
    public void A_short_body_with_a_wrong_md5_names_the_three_sizes()
    {
        // The server announces fewer bytes than the catalogue says.
        _fx.Server.AddFile("dynamic/lobby", _content[..1000]);
        var r = Create(md5: true, copy: false);
        DownloadFixture.WaitDone(r);
        Assert.False(r.Success());
        Assert.Contains("md5=" + DownloadFixture.Md5(_content[..1000]) + "/" + DownloadFixture.Md5(_content) + ", size=1000/1000/300000, times=1)", r.status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_complete_verified_temporary_file_counts_as_downloaded_without_a_request(bool md5)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_fx.TempPath(Name))!);
        File.WriteAllBytes(_fx.TempPath(Name), _content);

        // Create examines the temporary file itself, so the outcome is ready without a wait.
        // Progress stays 0 because nothing was transferred; completion has to be read from IsDone,
        // not from Progress.
        var r = Create(md5, copy: true);

        Assert.True(r.IsDone());
        Assert.True(r.Success());
        Assert.Equal(0f, r.Progress());
        Assert.Null(r.Request);
        Assert.Equal(0, _fx.Server.TotalHits);
        Assert.False(File.Exists(_fx.TempPath(Name)));
        Assert.Equal(_content, File.ReadAllBytes(_fx.PersistPath(Name)));
        Assert.True(_fx.World.Log.Contains(" [" + Name + "] CheckCacheFileSuccess!"));
        Assert.True(_fx.World.Log.Contains("SafeDeleteFile " + _fx.TempPath(Name)));
    }

    /// <summary>
    /// With crc 0 there is nothing to verify against, so even a correct temporary file is not
    /// accepted and a request goes out. Size 0 likewise sets no upper limit: 300,000 bytes arrive
    /// and pass.
    /// </summary>
    [Fact]
    public void A_crc_of_zero_always_downloads_and_accepts_what_arrives()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_fx.TempPath(Name))!);
        File.WriteAllBytes(_fx.TempPath(Name), _content);
        var r = BestHttpLargeFileResourceWebRequester.Create(Name, Url, 0u, 0, false);
        Assert.False(r.IsDone());
        DownloadFixture.WaitDone(r);
        Assert.True(r.Success(), r.error);
        Assert.Equal(1, _fx.Server.Hits("dynamic/lobby"));
        Assert.Contains("BestHttpLargeFileResourceWebRequester.Init " + r.Sequence + " [" + Name + "] url=" + Url + " crc=0 size=0", r.GetDebugInfo());
    }

    /// <summary>
    /// Cut and reset strike at 100,000 of 300,000 bytes and surface as transfer errors; the 404 and
    /// 500 rows end as server errors. An empty body passes as a transfer and is caught only by the
    /// check.
    /// </summary>
    public static IEnumerable<object[]> Failures()
    {
        yield return new object[] { "cut", ServerFault.Cut(100_000), " Error! " + Name + " " };
        yield return new object[] { "reset", ServerFault.Reset(100_000), " Error! " + Name + " " };
        yield return new object[] { "404", ServerFault.Status(404, "no such bundle"), " [" + Name + "] Finished! Server Error Code: 404-Not Found Message: no such bundle " };
        yield return new object[] { "500", ServerFault.Status(500, "boom"), " [" + Name + "] Finished! Server Error Code: 500-Internal Server Error Message: boom " };
        yield return new object[] { "empty", ServerFault.Empty(), " [" + Name + "] check failed ! (empty body, size=0/0/300000" };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Transfer_and_server_failures_end_done_and_failed_with_their_texts(string kind, ServerFault fault, string text)
    {
        // Ten leftover bytes cannot match the digest, so Create does not take the file as
        // downloaded, and their survival shows whether a failure wrote to disk.
        var old = DownloadFixture.Bytes(10, 9);
        Directory.CreateDirectory(Path.GetDirectoryName(_fx.TempPath(Name))!);
        File.WriteAllBytes(_fx.TempPath(Name), old);
        _fx.Server.SetFault("dynamic/lobby", fault);

        var r = Create(md5: true, copy: true);
        DownloadFixture.WaitDone(r);

        Assert.False(r.Success());
        Assert.Contains(text, r.status);
        // The check failure has no time in front, the other texts do.
        Assert.Matches(kind == "empty" ? "^ \\[" : @"^\d{1,2}:\d{2}:\d{2}", r.status);
        Assert.False(File.Exists(_fx.PersistPath(Name)));
        Assert.False(DownloadFixture.IsOpenElsewhere(_fx.TempPath(Name)));
        if (kind is "404" or "500")
        {
            Assert.Equal(old, File.ReadAllBytes(_fx.TempPath(Name))); // an error answer writes nothing
            Assert.StartsWith("Status Code: " + kind + "-", r.ResponseException);
            // After an error answer the request is released, whereas a failed check keeps it.
            Assert.Null(r.Request);
        }
        if (kind is "cut" or "reset") Assert.NotNull(r.RequestException);
        Assert.Contains(_fx.World.Log.Errors, e => e.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void Silence_past_the_inactivity_limit_times_out_while_a_slow_stream_that_keeps_sending_completes()
    {
        // The slow body comes in 15 bursts of 20,000 bytes at 100 ms, about 1.5 s in all and so
        // beyond the limit of 1.0, but each gap is only 0.1 s. It can complete only if the limit
        // measures silence and starts again with arriving data.
        DownloadSettings.SocketTimeout = 1.0f;
        _fx.Server.AddFile("dynamic/slow", _content);
        _fx.Server.SetFault("dynamic/slow", ServerFault.Slow(20_000, TimeSpan.FromMilliseconds(100)));
        _fx.Server.SetFault("dynamic/lobby", ServerFault.Stall());

        var slow = BestHttpLargeFileResourceWebRequester.Create("slow.assetbundle", _fx.Server.Url("dynamic/slow"), DownloadFixture.Md5(_content), _content.Length, false);
        var stalled = Create(md5: true, copy: false);
        DownloadFixture.WaitDone(stalled);
        DownloadFixture.WaitDone(slow);

        Assert.True(slow.Success(), slow.error);
        Assert.False(stalled.Success());
        Assert.Contains(" BestHttpLargeFileResourceWebRequester TimedOut! " + Name + "\n", stalled.status);
        Assert.IsType<HttpRequestTimeoutException>(stalled.RequestException);
    }

    /// <summary>
    /// The first failure is final: it aborts the request, and the completion that follows must not
    /// replace the text, hence no Aborted entry in status although the request ends in that state.
    /// </summary>
    [Fact]
    public void A_fragment_that_cannot_be_written_fails_at_once_and_nothing_later_changes_that()
    {
        Directory.CreateDirectory(_fx.TempPath(Name)); // the file cannot be created
        var r = Create(md5: true, copy: false);
        DownloadFixture.WaitDone(r);
        var request = r.Request!;
        DownloadFixture.WaitCompletion(request);

        Assert.False(r.Success());
        Assert.Contains(" OnDataDownloaded Failed with Exception " + Name + " url = " + Url + " msg = ", r.status);
        // In the status this is a literal backslash followed by n, not a line break.
        Assert.Contains(" \\nstacktrace = ", r.status);
        Assert.Contains(" \\nreq.Exception = ", r.status);
        Assert.Equal(HttpRequestStates.Aborted, request.State);
        Assert.DoesNotContain(" Aborted! ", r.status);
    }

    [Fact]
    public void A_write_that_fails_mid_body_fails_at_once_with_its_text_and_nothing_later_changes_that()
    {
        // The file opens fine and every write fails (no space left): the failure comes from the writer.
        // The link comes after the start-up check (which would read the device for ever), before the headers.
        if (!File.Exists("/dev/full")) return;
        // The delay leaves 300 ms between Create, which inspects the temporary path, and the first
        // data, which opens it; the link has to be placed in that gap.
        _fx.Server.SetFault("dynamic/lobby", ServerFault.Delay(TimeSpan.FromMilliseconds(300)));
        var r = Create(md5: true, copy: true);
        File.CreateSymbolicLink(_fx.TempPath(Name), "/dev/full");
        DownloadFixture.WaitDone(r);
        // Taken before the wait for completion, so the later comparison can detect a status that
        // the completion overwrote.
        string? text = r.status;
        DownloadFixture.WaitCompletion(r.Request!);

        Assert.False(r.Success());
        Assert.Contains(" OnDataDownloaded Failed with Exception " + Name + " url = " + Url + " msg = ", text);
        // Only bytes that reached the file count, so a file that opens but takes nothing leaves
        // the size at 0.
        Assert.Equal(0, r.downloadedSize);
        Assert.Equal(text, r.status);
        Assert.False(r.Success());
        Assert.False(File.Exists(_fx.PersistPath(Name)));
        Assert.Contains(_fx.World.Log.Errors, e => e.Contains(" OnDataDownloaded Failed with Exception ", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_while_the_writer_holds_fragments_leaves_no_open_file_and_writes_nothing_more()
    {
        // Bursts of a megabyte: the writer is likely to hold queued fragments when Dispose comes.
        var big = DownloadFixture.Bytes(8_000_000, 5);
        _fx.Server.AddFile("dynamic/big", big).SetFault("dynamic/big", ServerFault.Slow(1_000_000, TimeSpan.FromMilliseconds(30)));
        var r = BestHttpLargeFileResourceWebRequester.Create("big.assetbundle", _fx.Server.Url("dynamic/big"), DownloadFixture.Md5(big), big.Length, false);
        DownloadFixture.WaitUntil(() => r.downloadedSize > 0);
        var request = r.Request!;

        r.Dispose();
        // Checked right after Dispose, with no wait: Dispose must not return before the writer has
        // closed the file.
        Assert.False(DownloadFixture.IsOpenElsewhere(r.cachePath));
        int written = r.downloadedSize;
        int callbacks = r.downloadTimes;
        long length = new FileInfo(r.cachePath).Length;
        // The completion is the request's last callback: every fragment callback it made came before it.
        DownloadFixture.WaitCompletion(request);

        Assert.Equal(callbacks, r.downloadTimes);
        Assert.Equal(written, length);
        Assert.Equal(length, new FileInfo(r.cachePath).Length);
        Assert.Equal(written, r.downloadedSize);
        Assert.False(r.IsDone());
        Assert.Null(r.status);
        Assert.False(DownloadFixture.IsOpenElsewhere(r.cachePath));
    }

    [Fact]
    public void A_body_longer_than_the_listed_size_is_stopped_before_it_passes_it()
    {
        var sent = 0L;
        _fx.Server.Handle("dynamic/endless", async ctx =>
        {
            var chunk = new byte[16384];
            // Endless unless the client goes away; the wall-clock bound keeps a broken client from holding the test.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!ctx.RequestAborted.IsCancellationRequested && DateTime.UtcNow < until)
            {
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                Interlocked.Add(ref sent, chunk.Length);
            }
        });
        // The listed size falls inside a chunk: twelve chunks of 16,384 make 196,608 bytes and a
        // thirteenth would make 212,992. The requester must refuse the data before writing it, so
        // that the file stays within 200,000.
        const int listed = 200_000;
        var r = BestHttpLargeFileResourceWebRequester.Create(Name, _fx.Server.Url("dynamic/endless"), DownloadFixture.Md5(_content), listed, false);
        DownloadFixture.WaitDone(r);

        Assert.False(r.Success());
        Assert.Contains("body passes the listed size 200000", r.status);
        Assert.True(File.Exists(r.cachePath + BestHttpLargeFileResourceWebRequester.UnverifiedSuffix));
        Assert.True(new FileInfo(r.cachePath).Length <= listed);
        Assert.Equal(1, _fx.Server.Hits("dynamic/endless"));
    }

    [Fact]
    public void Abort_mid_transfer_closes_the_file_and_ends_aborted()
    {
        _fx.Server.SetFault("dynamic/lobby", ServerFault.Slow(20_000, TimeSpan.FromMilliseconds(50)));
        var r = Create(md5: true, copy: true);
        DownloadFixture.WaitUntil(() => r.downloadedSize > 0);
        // Shows that the probe does report an open file, which gives the same probe its meaning
        // after the abort.
        Assert.True(DownloadFixture.IsOpenElsewhere(r.cachePath));

        r.Request!.Abort();
        DownloadFixture.WaitDone(r);

        Assert.False(r.Success());
        Assert.Contains(" Aborted! " + Name + " No Exception", r.status);
        Assert.False(DownloadFixture.IsOpenElsewhere(r.cachePath));
        Assert.False(File.Exists(_fx.PersistPath(Name)));
    }

    [Fact]
    public void Dispose_mid_transfer_closes_the_file_and_no_late_callback_reaches_the_requester()
    {
        _fx.Server.SetFault("dynamic/lobby", ServerFault.Slow(20_000, TimeSpan.FromMilliseconds(50)));
        var r = Create(md5: true, copy: true);
        DownloadFixture.WaitUntil(() => r.downloadedSize > 0);
        // Dispose sets Request to null, so the reference needed for the wait is taken beforehand.
        var request = r.Request!;

        r.Dispose();
        Assert.False(DownloadFixture.IsOpenElsewhere(r.cachePath));
        int written = r.downloadedSize;
        int callbacks = r.downloadTimes;
        DownloadFixture.WaitCompletion(request);

        // No fragment or completion callback counted after the dispose.
        Assert.Equal(callbacks, r.downloadTimes);
        Assert.False(r.IsDone());
        Assert.False(r.Success());
        Assert.Null(r.status);
        Assert.Equal(written, r.downloadedSize);
        Assert.Null(r.Request);
        Assert.Empty(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
        Assert.True(File.Exists(r.cachePath)); // the partial file stays for the next attempt
        Assert.False(File.Exists(_fx.PersistPath(Name)));

        // The name is free again after Dispose, so a new requester appears; only its identity
        // matters here and its download is not awaited.
        var again = Create(md5: true, copy: true);
        Assert.NotSame(r, again);
        _fx.Server.ClearFault("dynamic/lobby");
    }

    public static IEnumerable<object[]> RegistryCases()
    {
        // what changes for the second Create, and whether the first requester comes back
        yield return new object[] { "nothing", true };
        yield return new object[] { "url", false };
        yield return new object[] { "md5", false };
        yield return new object[] { "size", false };
        yield return new object[] { "crc-form", false };
        yield return new object[] { "disposed", false };
    }

    [Theory]
    [MemberData(nameof(RegistryCases))]
    public void The_registry_hands_back_a_requester_only_for_the_same_address_and_check_values(string change, bool same)
    {
        // The stall keeps the first download unfinished, and so registered, when the second Create
        // runs.
        _fx.Server.SetFault("dynamic/lobby", ServerFault.Stall());
        _fx.Server.AddFile("dynamic/other", _content);
        var first = Create(md5: true, copy: false);
        DownloadFixture.WaitUntil(() => _fx.Server.Hits("dynamic/lobby") == 1);
        var firstRequest = first.Request!;
        if (change == "disposed") first.Dispose();

        // The crc-form case describes the same bytes, yet a requester checked by MD5 is not reused
        // for a CRC request. The default arm serves both nothing and disposed, which differ only
        // in the Dispose above.
        var second = change switch
        {
            "url" => Create(md5: true, copy: false, url: _fx.Server.Url("dynamic/other")),
            "md5" => BestHttpLargeFileResourceWebRequester.Create(Name, Url, new string('0', 32), _content.Length, false),
            "size" => Create(md5: true, copy: false, size: 5),
            "crc-form" => Create(md5: false, copy: false),
            _ => Create(md5: true, copy: false),
        };

        Assert.Equal(same, ReferenceEquals(first, second));
        Assert.Equal(same, _fx.World.Log.Contains("BestHttpLargeFileResourceWebRequester Create existed file=" + Name));
        // One entry in either outcome: a replacement takes the first requester's place, so that
        // two downloads do not write the same temporary file.
        Assert.Single(BestHttpLargeFileResourceWebRequester.DownloadingCollection);
        Assert.True(BestHttpLargeFileResourceWebRequester.DownloadingCollection.ContainsKey(second));
        if (same)
        {
            Assert.Equal(1, _fx.Server.Hits("dynamic/lobby"));
        }
        else
        {
            DownloadFixture.WaitCompletion(firstRequest); // the old transfer was aborted
            Assert.Equal(HttpRequestStates.Aborted, firstRequest.State);
            Assert.Equal(first.Sequence + 1, second.Sequence);
        }
    }

    /// <summary>
    /// The variable inside counts the callbacks running at this moment; a value above 1 on entry
    /// means two overlap. Both downloads are wrapped with the same counters, and the set of thread
    /// ids adds a stricter demand: all callbacks on one thread.
    /// </summary>
    [Fact]
    public void Callbacks_of_two_parallel_downloads_never_overlap()
    {
        var a = DownloadFixture.Bytes(2_000_000, 2);
        var b = DownloadFixture.Bytes(2_000_000, 3);
        _fx.Server.AddFile("dynamic/a", a).AddFile("dynamic/b", b);
        int inside = 0, overlaps = 0, calls = 0;
        var threads = new ConcurrentDictionary<int, byte>();
        void Enter()
        {
            threads[Environment.CurrentManagedThreadId] = 0;
            Interlocked.Increment(ref calls);
            if (Interlocked.Increment(ref inside) > 1) Interlocked.Increment(ref overlaps);
            Thread.SpinWait(2000);
        }
        void Leave() => Interlocked.Decrement(ref inside);
        void Watch(HttpRequest req)
        {
            // Wrapped before the first fragment can arrive: the server holds each body back briefly.
            var frag = req.OnStreamingData!;
            var fin = req.OnFinished!;
            // The finally matters: a callback that throws without Leave would keep inside raised
            // and make later callbacks look like overlaps.
            req.OnStreamingData = (q, s, buf, n) => { Enter(); try { return frag(q, s, buf, n); } finally { Leave(); } };
            req.OnFinished = (q, s) => { Enter(); try { fin(q, s); } finally { Leave(); } };
        }
        _fx.Server.SetFault("dynamic/a", ServerFault.Delay(TimeSpan.FromMilliseconds(200)));
        _fx.Server.SetFault("dynamic/b", ServerFault.Delay(TimeSpan.FromMilliseconds(200)));

        var ra = BestHttpLargeFileResourceWebRequester.Create("a.assetbundle", _fx.Server.Url("dynamic/a"), DownloadFixture.Md5(a), a.Length, false);
        var rb = BestHttpLargeFileResourceWebRequester.Create("b.assetbundle", _fx.Server.Url("dynamic/b"), DownloadFixture.Md5(b), b.Length, false);
        // The wrappers need the request that Create makes, so they go on here, inside the 200 ms
        // for which the server holds the bodies back.
        Watch(ra.Request!);
        Watch(rb.Request!);
        DownloadFixture.WaitDone(ra);
        DownloadFixture.WaitDone(rb);

        Assert.True(ra.Success(), ra.error);
        Assert.True(rb.Success(), rb.error);
        // Proves that the wrappers were called; otherwise zero overlaps would mean nothing.
        Assert.True(calls >= 2 * (2_000_000 / DownloadSettings.FragmentSize));
        Assert.Equal(0, overlaps);
        Assert.Single(threads);
    }

    /// <summary>
    /// The names climb to a parent, start at the root, use a backslash or carry a drive-like colon.
    /// Refusal happens inside Create, so the requester is done without a wait, cachePath stays
    /// empty and the server sees no request.
    /// </summary>
    [Theory]
    [InlineData("../escape.assetbundle")]
    [InlineData("/abs.assetbundle")]
    [InlineData("a\\b.assetbundle")]
    [InlineData("c:x.assetbundle")]
    public void A_name_that_would_leave_the_folders_is_refused_before_any_file_or_request(string name)
    {
        var r = BestHttpLargeFileResourceWebRequester.Create(name, Url, DownloadFixture.Md5(_content), _content.Length, true);
        Assert.True(r.IsDone());
        Assert.False(r.Success());
        Assert.Contains(" [" + name + "] BestHttpLargeFileResourceWebRequester.Init Error: ", r.status);
        Assert.Equal(0, _fx.Server.TotalHits);
        Assert.Equal("", r.cachePath);
    }
}
