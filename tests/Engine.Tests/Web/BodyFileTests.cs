/*
 * Covers requests whose body is both buffered in memory and saved to BodyFile: when the file
 * appears, what a failed transfer leaves behind, how a file error is reported, and which
 * combinations are refused. The test framework creates the class anew for each test, so each has
 * its own content server, client host and temporary folder, removed in Dispose. Most tests
 * register a file on the server, build a request with ToFile, send it, await its completion and
 * then compare the request's state with what FilesLeft finds on disk.
 */
using System.IO.Hashing;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;
using TestSupport;

namespace Engine.Tests.Web;

/// <summary>Buffered bodies written to their file by the transfer, never by the callback thread.</summary>
public sealed class BodyFileTests : IDisposable
{
    /// <summary>
    /// Caps every wait in these tests, so a hang becomes a failure. It is longer than the 10 s
    /// inactivity timeout set in ToFile, so a stalled request can report its own timeout first.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly ContentServer _server = ContentServer.Start();
    private readonly HttpClientHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slothost-bodyfile-" + Guid.NewGuid().ToString("N")[..8]);

    public BodyFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        // Removing the folder is best effort: a file still in use must not turn a finished test
        // into a failure.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Seeding with the length makes the content repeatable: the same n gives the same bytes on
    /// each run.
    /// </summary>
    private static byte[] Bytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    private HttpRequest ToFile(string url, string target) => new(new Uri(url)) { BodyFile = target, InactivityTimeout = TimeSpan.FromSeconds(10) };

    private async Task<HttpRequest> Run(HttpRequest r)
    {
        r.Send(_host);
        await r.Completion.WaitAsync(Bound);
        return r;
    }

    /// <summary>
    /// Lists files only, at any depth, as sorted relative paths. Empty folders do not appear, so an
    /// empty result means no target and no partial file under any name.
    /// </summary>
    private string[] FilesLeft() => Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_dir, f)).Order().ToArray();

    [Fact]
    public async Task A_body_is_written_into_a_new_folder_before_the_busy_callback_thread_reports_it()
    {
        var body = Bytes(700_000);
        _server.AddFile("big.bin", body).AddText("small.txt", "x");
        // The folder "sub" is not created here, so the transfer has to make it.
        string target = Path.Combine(_dir, "sub", "big.bin");
        // Another request's completion callback holds the one callback thread until the file is on disk.
        using var release = new ManualResetEventSlim();
        var blocker = new HttpRequest(new Uri(_server.Url("small.txt")), HttpMethods.Get, (_, _) => release.Wait(Bound));
        blocker.Send(_host);
        var r = ToFile(_server.Url("big.bin"), target);
        r.Send(_host);

        try
        {
            var deadline = DateTime.UtcNow + Bound;
            while (!File.Exists(target) && DateTime.UtcNow < deadline) await Task.Delay(10);
            Assert.True(File.Exists(target));
            // The file is on disk although the request is not done: its completion still waits
            // behind the blocked callback, which shows that the write does not depend on that
            // thread.
            Assert.False(r.IsDone);
        }
        finally
        {
            // Runs even when an assertion fails, so the callback thread is freed at once instead
            // of staying blocked until the bound expires.
            release.Set();
        }
        await r.Completion.WaitAsync(Bound);

        Assert.Equal(HttpRequestStates.Finished, r.State);
        Assert.True(r.BodyFileWritten);
        Assert.Null(r.BodyFileError);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(body, r.Response!.Data);
        Assert.Equal(Crc32.HashToUInt32(body), r.BodyFileCrc32);
        // Only the target may remain, which also rules out a leftover temporary file.
        Assert.Equal(new[] { Path.Combine("sub", "big.bin") }, FilesLeft());
    }

    /// <summary>
    /// Pairs each fault with the state it must end in. A 404 counts as Finished, because the
    /// exchange itself completed, yet its body must not be saved as the file.
    /// </summary>
    public static TheoryData<string, ServerFault, HttpRequestStates> Failures() => new()
    {
        { "stall", ServerFault.Stall(), HttpRequestStates.TimedOut },
        { "cut", ServerFault.Cut(100_000), HttpRequestStates.Error },
        { "404", ServerFault.Status(404, "gone"), HttpRequestStates.Finished },
        { "abort", ServerFault.Slow(20_000, TimeSpan.FromMilliseconds(20)), HttpRequestStates.Aborted },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_transfer_that_fails_leaves_neither_the_file_nor_a_part_of_it(string kind, ServerFault fault, HttpRequestStates state)
    {
        _server.AddFile("f.bin", Bytes(400_000)).SetFault("f.bin", fault);
        string target = Path.Combine(_dir, "f.bin");
        var r = ToFile(_server.Url("f.bin"), target);
        // Shortened from 10 s so that the stall is detected quickly.
        if (kind == "stall") r.InactivityTimeout = TimeSpan.FromMilliseconds(300);
        int progress = 0;
        // The callback may run on another thread, hence the interlocked write here and the
        // volatile read in the loop below.
        r.OnDownloadProgress = (_, done, _) => { if (done > 0) Interlocked.Exchange(ref progress, 1); };
        r.Send(_host);
        if (kind == "abort")
        {
            var deadline = DateTime.UtcNow + Bound;
            while (Volatile.Read(ref progress) == 0 && DateTime.UtcNow < deadline) await Task.Delay(5);
            // Aborting only once bytes have arrived makes this a transfer cut off midway, not one
            // that never started.
            r.Abort();
        }
        await r.Completion.WaitAsync(Bound);

        Assert.Equal(state, r.State);
        Assert.False(r.BodyFileWritten);
        // The error property is for failures of the file itself; a failed transfer shows only in
        // the state.
        Assert.Null(r.BodyFileError);
        Assert.Empty(FilesLeft());
        if (kind == "404") Assert.Equal("gone", r.Response!.DataAsText);
    }

    [Theory]
    [InlineData("target is a folder")]
    [InlineData("parent is a file")]
    public async Task A_file_that_cannot_be_written_is_told_without_failing_the_transfer(string kind)
    {
        var body = Bytes(150_000);
        _server.AddFile("f.bin", body);
        string target = Path.Combine(_dir, "f.bin");
        // Two ways to make the write impossible: a folder already has the target's name, or a
        // plain file stands where the parent folder should be.
        if (kind == "target is a folder") Directory.CreateDirectory(target);
        else
        {
            File.WriteAllText(Path.Combine(_dir, "plain"), "");
            target = Path.Combine(_dir, "plain", "f.bin");
        }

        var r = await Run(ToFile(_server.Url("f.bin"), target));

        Assert.Equal(HttpRequestStates.Finished, r.State);
        Assert.False(r.BodyFileWritten);
        // Either exception type is accepted, as the one raised depends on the case and the
        // platform.
        Assert.True(r.BodyFileError is IOException or UnauthorizedAccessException, r.BodyFileError?.ToString());
        Assert.Equal(body, r.Response!.Data);
        // The folder in the first case is not a file and so is not listed; in the second only the
        // file made by the test remains.
        Assert.Equal(kind == "target is a folder" ? Array.Empty<string>() : new[] { "plain" }, FilesLeft());
    }

    [Fact]
    public async Task A_body_longer_than_its_announced_length_is_cut_at_that_length()
    {
        // A raw socket lets the announced length and the bytes sent disagree. Port 0 has the
        // system choose a free port, read back from LocalEndpoint below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[4096];
            var head = new StringBuilder();
            // Reads until the blank line that ends the request header, which may arrive in several
            // pieces; zero bytes means the client closed early.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buf);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // Announces 10 bytes but sends 28, so 18 must reach neither the file nor the buffered
            // data.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\n0123456789EXTRA-BYTES-BEYOND"));
            await stream.FlushAsync();
        });
        string target = Path.Combine(_dir, "short.bin");

        var r = await Run(ToFile("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/x", target));
        await serve.WaitAsync(Bound);

        Assert.Equal(HttpRequestStates.Finished, r.State);
        Assert.True(r.BodyFileWritten);
        Assert.Equal("0123456789", File.ReadAllText(target));
        Assert.Equal("0123456789", r.Response!.DataAsText);
    }

    [Fact]
    public void A_streamed_request_refuses_a_body_file()
    {
        var r = new HttpRequest(new Uri(_server.Url("f.bin"))) { UseStreaming = true, BodyFile = Path.Combine(_dir, "f.bin") };
        // The refusal comes directly from Send, before any transfer, so the state is still Initial
        // and no file needs to exist on the server.
        Assert.Throws<InvalidOperationException>(() => r.Send(_host));
        Assert.Equal(HttpRequestStates.Initial, r.State);
    }
}
