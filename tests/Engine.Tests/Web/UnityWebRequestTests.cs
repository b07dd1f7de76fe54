/*
 * Tests UnityWebRequest from the call to the result: downloads to memory and to files, posts,
 * local files and each kind of failure. The requests go to a ContentServer, while a TestWorld
 * plays the engine and supplies the folders for files. A sent HTTP request becomes done as the
 * world is stepped, so tests must keep stepping, mostly through Finish, before they read result,
 * error or the handler's data. The file tests also look at the disk, where a failed download must
 * leave neither a target nor a partial file.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine.Web;
using TestSupport;

namespace Engine.Tests.Web;

public sealed class UnityWebRequestTests : IDisposable
{
    private readonly TestWorld _world = new("web");
    private readonly ContentServer _server = ContentServer.Start();
    /// <summary>
    /// Filled once in the constructor from a fixed seed and then only compared with, never changed.
    /// </summary>
    private readonly byte[] _content = new byte[200_000];

    public UnityWebRequestTests()
    {
        new Random(7).NextBytes(_content);
        // The text contains characters outside ASCII, so reading it back also checks the decoding.
        _server.AddFile("res/a.bin", _content).AddText("res/v.txt", "1.2.3 版本");
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Steps frames until the request is done, pausing 10 ms of real time in between because the
    /// transfer runs on the real clock. Failed requests are returned as well; only one that never
    /// ends fails here.
    /// </summary>
    private UnityWebRequest Finish(UnityWebRequest req)
    {
        req.SendWebRequest();
        Assert.True(_world.StepUntil(() => req.isDone, realSleepMs: 10), "request did not finish");
        return req;
    }

    /// <summary>
    /// Gives a port on which nothing listens any more: the system picks a free one and the listener
    /// is stopped before use, so connecting is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Get_to_memory_gives_bytes_text_and_code()
    {
        using var bin = Finish(UnityWebRequest.Get(_server.Url("res/a.bin")));
        Assert.Equal(UnityWebRequest.Result.Success, bin.result);
        Assert.Equal(200, bin.responseCode);
        Assert.Null(bin.error);
        Assert.Equal(_content, bin.downloadHandler!.data);
        Assert.Equal((ulong)_content.Length, bin.downloadedBytes);
        Assert.Equal(1f, bin.downloadProgress);
        Assert.Equal("application/octet-stream", bin.GetResponseHeader("content-type"));

        using var txt = Finish(UnityWebRequest.Get(_server.Url("res/v.txt")));
        Assert.Equal("1.2.3 版本", txt.downloadHandler!.text);
    }

    [Fact]
    public void Done_flips_on_the_main_thread_between_frames_and_a_step_routine_can_wait_on_it()
    {
        var go = new GameObject("waiter");
        var runner = go.AddComponent<Runner>();
        using var req = UnityWebRequest.Get(_server.Url("res/v.txt"));
        string? seen = null;
        bool completedOnMain = false;
        IEnumerator Routine()
        {
            var op = req.SendWebRequest();
            // Added after the send and still in time, because completion comes in a later step and
            // not while this routine is running.
            op.completed += _ => completedOnMain = MainThread.IsMainThread;
            // The routine resumes only when the operation is done, so the text can be read on the
            // next line without a check.
            yield return op;
            seen = req.downloadHandler!.text;
        }
        runner.StartCoroutine(Routine());
        Assert.True(_world.StepUntil(() => seen != null, realSleepMs: 10));
        Assert.Equal("1.2.3 版本", seen);
        Assert.True(completedOnMain);
    }

    private sealed class Runner : MonoBehaviour { }

    [Fact]
    public void Post_sends_text_with_its_headers()
    {
        // The accented letter takes two bytes in UTF-8, so a wrong encoding of the body would show
        // in the comparison below.
        using var req = UnityWebRequest.Post(_server.Url("api/log"), "{\"event\":\"é\"}", "application/json;charset=utf-8");
        req.SetRequestHeader("Authorization", "Bearer token-value");
        Finish(req);
        Assert.Equal(UnityWebRequest.Result.Success, req.result);
        var seen = Assert.Single(_server.RequestsTo("api/log"));
        Assert.Equal("{\"event\":\"é\"}", seen.BodyText);
        Assert.Equal("application/json;charset=utf-8", seen.Header("Content-Type"));
        Assert.Equal("Bearer token-value", seen.Header("Authorization"));
    }

    /// <summary>
    /// Columns are path, fault, result, response code and the start of the error text. An error
    /// status is a ProtocolError with that code. A transfer that breaks or stalls after the headers
    /// is a ConnectionError but keeps its 200, and a refused connection has code 0.
    /// </summary>
    public static TheoryData<string, ServerFault?, UnityWebRequest.Result, long, string> Failures => new()
    {
        { "res/none.bin", null, UnityWebRequest.Result.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "res/a.bin", ServerFault.Status(500, "down"), UnityWebRequest.Result.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error" },
        { "res/a.bin", ServerFault.Cut(50_000), UnityWebRequest.Result.ConnectionError, 200, "Cannot connect to destination host" },
        { "res/a.bin", ServerFault.Reset(50_000), UnityWebRequest.Result.ConnectionError, 200, "Cannot connect to destination host" },
        { "res/a.bin", ServerFault.Stall(), UnityWebRequest.Result.ConnectionError, 200, "Request timeout" },
        { "refused", null, UnityWebRequest.Result.ConnectionError, 0, "Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_classified_and_a_file_download_leaves_no_target(string path, ServerFault? fault, UnityWebRequest.Result result, long code, string error)
    {
        if (fault != null) _server.SetFault(path, fault);
        // The path "refused" is a marker, not a file on the server: it selects an address where
        // nothing listens.
        string url = path == "refused" ? "http://127.0.0.1:" + ClosedPort() + "/x" : _server.Url(path);

        using var mem = UnityWebRequest.Get(url);
        // Keeps the stall row short, as that one ends only when this limit runs out.
        mem.inactivityTimeout = 1;
        Finish(mem);
        Assert.Equal(result, mem.result);
        Assert.Equal(code, mem.responseCode);
        Assert.StartsWith(error, mem.error);
        if (result == UnityWebRequest.Result.ProtocolError) Assert.False(string.IsNullOrEmpty(mem.downloadHandler!.text));

        string dir = Path.Combine(_world.Cache, "dl", "deep");
        string target = Path.Combine(dir, "a.bin");
        using var file = new UnityWebRequest(url, "GET", new DownloadHandlerFile(target), null) { inactivityTimeout = 1 };
        Finish(file);
        Assert.Equal(result, file.result);
        Assert.False(File.Exists(target));
        // Passes if the folder was never made or is empty, so a partial file under another name is
        // caught too.
        Assert.True(!Directory.Exists(dir) || Directory.GetFiles(dir).Length == 0, "leftover files");
    }

    [Fact]
    public void File_download_creates_folders_replaces_the_target_whole_and_keeps_the_old_one_on_failure()
    {
        string target = Path.Combine(_world.Cache, "x", "y", "a.bin");
        using (var ok = Finish(new UnityWebRequest(_server.Url("res/a.bin"), "GET", new DownloadHandlerFile(target), null)))
            Assert.Equal(UnityWebRequest.Result.Success, ok.result);
        Assert.Equal(_content, File.ReadAllBytes(target));

        // Breaks off after 1000 of 200,000 bytes. The old target must survive this, so new data
        // may not touch it before the download is complete.
        _server.SetFault("res/a.bin", ServerFault.Cut(1000));
        using (var bad = Finish(new UnityWebRequest(_server.Url("res/a.bin"), "GET", new DownloadHandlerFile(target), null)))
            Assert.Equal(UnityWebRequest.Result.ConnectionError, bad.result);
        Assert.Equal(_content, File.ReadAllBytes(target));
        // The old target is the single file in the folder; a leftover partial file would make it
        // two.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));

        // Takes the place of the earlier fault on this path. An empty body is a success, so the
        // old content is replaced by a file of zero bytes.
        _server.SetFault("res/a.bin", ServerFault.Empty());
        using (var empty = Finish(new UnityWebRequest(_server.Url("res/a.bin"), "GET", new DownloadHandlerFile(target), null)))
            Assert.Equal(UnityWebRequest.Result.Success, empty.result);
        Assert.Empty(File.ReadAllBytes(target));
    }

    [Fact]
    public void File_urls_and_bare_paths_are_read_from_disk()
    {
        string src = Path.Combine(_world.Install, "sub dir", "b.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(src)!);
        File.WriteAllBytes(src, _content);

        // The same file in three spellings: a URL with a plain space, one with the space escaped,
        // and a bare path. The folder name contains a space for this purpose.
        foreach (var url in new[] { "file://" + src, "file://" + src.Replace(" ", "%20"), src })
        {
            using var mem = Finish(UnityWebRequest.Get(url));
            Assert.Equal(UnityWebRequest.Result.Success, mem.result);
            Assert.Equal(_content, mem.downloadHandler!.data);
        }

        string copy = Path.Combine(_world.Persistent, "copied", "b.bin");
        using (var toFile = Finish(new UnityWebRequest("file://" + src, "GET", new DownloadHandlerFile(copy), null)))
            Assert.Equal(UnityWebRequest.Result.Success, toFile.result);
        Assert.Equal(_content, File.ReadAllBytes(copy));

        string missingTarget = Path.Combine(_world.Persistent, "copied", "none.bin");
        // A local file that cannot be read is reported as a ConnectionError, like a failed
        // transfer, and no target is created.
        using var missing = Finish(new UnityWebRequest("file://" + src + ".none", "GET", new DownloadHandlerFile(missingTarget), null));
        Assert.Equal(UnityWebRequest.Result.ConnectionError, missing.result);
        Assert.Contains("Cannot read", missing.error);
        Assert.False(File.Exists(missingTarget));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a", "Unsupported protocol")]
    [InlineData("relative/path.bin", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void Addresses_that_cannot_be_fetched_fail_at_once(string url, string error)
    {
        using var req = UnityWebRequest.Get(url);
        var op = req.SendWebRequest();
        // No frame is stepped here: such an address is rejected inside SendWebRequest, so the
        // request is done when the call returns.
        Assert.True(req.isDone);
        Assert.True(op.isDone);
        Assert.Equal(UnityWebRequest.Result.ConnectionError, req.result);
        Assert.Equal(error, req.error);
    }

    /// <summary>
    /// Fails at one of two points. With true it refuses the first data and sets its own error text;
    /// with false it accepts all data and throws when the request completes.
    /// </summary>
    private sealed class RefusingHandler(bool refuseData) : DownloadHandler
    {
        protected override bool ReceiveData(ReadOnlySpan<byte> data)
        {
            if (refuseData) error = "bad data";
            return !refuseData;
        }

        protected override void CompleteOnMainThread() => throw new InvalidDataException("cannot decode");
    }

    [Fact]
    public void Handler_failures_are_data_processing_errors()
    {
        using var refused = Finish(new UnityWebRequest(_server.Url("res/a.bin"), "GET", new RefusingHandler(true), null));
        Assert.Equal(UnityWebRequest.Result.DataProcessingError, refused.result);
        Assert.Equal("bad data", refused.error);

        using var undecodable = Finish(new UnityWebRequest(_server.Url("res/a.bin"), "GET", new RefusingHandler(false), null));
        Assert.Equal(UnityWebRequest.Result.DataProcessingError, undecodable.result);
        // The message of the exception thrown on completion becomes the error of the request.
        Assert.Equal("cannot decode", undecodable.error);

        // The target is a folder: the final rename fails.
        string folder = Path.Combine(_world.Cache, "taken");
        Directory.CreateDirectory(folder);
        using var blocked = Finish(new UnityWebRequest(_server.Url("res/a.bin"), "GET", new DownloadHandlerFile(folder), null));
        Assert.Equal(UnityWebRequest.Result.DataProcessingError, blocked.result);
        Assert.StartsWith("Cannot write", blocked.error);
        // The blocked download wrote its data beside the target before the rename, so the parent
        // folder is searched for a remaining partial file.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_world.Cache), p => p.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public void Abort_and_dispose_of_a_running_file_download_leave_nothing()
    {
        // 200,000 bytes in pieces of 10,000 every 50 ms take about a second, which leaves time to
        // interrupt the transfer.
        _server.SetFault("res/a.bin", ServerFault.Slow(10_000, TimeSpan.FromMilliseconds(50)));
        string target = Path.Combine(_world.Cache, "ab", "a.bin");
        var aborted = new UnityWebRequest(_server.Url("res/a.bin"), "GET", new DownloadHandlerFile(target), null);
        aborted.SendWebRequest();
        // Waits for the first bytes, so that the abort hits a download that has begun to receive
        // data.
        Assert.True(_world.StepUntil(() => aborted.downloadedBytes > 0, realSleepMs: 5));
        aborted.Abort();
        Assert.True(_world.StepUntil(() => aborted.isDone, realSleepMs: 5));
        Assert.Equal(UnityWebRequest.Result.ConnectionError, aborted.result);
        Assert.Equal("Request aborted", aborted.error);
        aborted.Dispose();

        var disposed = new UnityWebRequest(_server.Url("res/a.bin"), "GET", new DownloadHandlerFile(target), null);
        disposed.SendWebRequest();
        Assert.True(_world.StepUntil(() => disposed.downloadedBytes > 0, realSleepMs: 5));
        disposed.Dispose();
        // A disposed request is no longer polled, so a few frames are stepped to let its remaining
        // work run.
        _world.Step(3);
        // Both downloads used the same target, so one look covers both. GetFiles throws if the
        // folder is missing, so the check also needs the download to have created it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }
}
