/*
 * Runs GameUtility.DownloadFile as a frame-stepped coroutine against a small HTTP listener inside
 * the test process, and against local folders. The listener task serves one complete file, one
 * that stalls after its first bytes, and 404 for the rest; Run or a test's own loop moves the
 * routine on one step per frame. The checks look at the target folder as well as the log, since a
 * failed or abandoned download must leave no new file there. A last test covers the rule for which
 * relative names are accepted.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class DownloadFileTests : IDisposable
{
    /// <summary>
    /// A repeating byte pattern, so shifted or missing blocks show up in the comparison, and far
    /// longer than the 1000 bytes the stalled answer sends.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly TestWorld _w = new("dlf");
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly string _dst;
    /// <summary>
    /// Completing this lets the stalled answer go on. Continuations run asynchronously so that
    /// Dispose does not execute server code on its own thread.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Written by the server task and polled by the test thread, hence volatile.
    /// </summary>
    private volatile bool _stallServed;

    public DownloadFileTests()
    {
        int port = FreePort();
        _base = "http://127.0.0.1:" + port + "/files";
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        // Started after the listener, because the loop ends at once when the listener is not
        // listening.
        _ = Task.Run(ServeAsync);
        _dst = Path.Combine(_w.Root, "dst");
    }

    public void Dispose()
    {
        // Frees a stalled answer before the listener closes, so the server task does not sit out
        // its 20-second wait.
        _release.TrySetResult();
        _listener.Close();
        _w.Dispose();
    }

    /// <summary>
    /// Binds to port 0 so the system picks a port, notes the number and lets it go. With nothing
    /// listening there afterwards, it also serves as the address that refuses connections.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        // Requests are handled one after another, so a stalled answer holds up any that follow.
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is how the task ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            try
            {
                string path = ctx.Request.Url!.AbsolutePath;
                if (path == "/files/sub/a.bin")
                {
                    ctx.Response.ContentLength64 = Payload.Length;
                    await ctx.Response.OutputStream.WriteAsync(Payload);
                }
                else if (path == "/files/stall.bin")
                {
                    ctx.Response.ContentLength64 = Payload.Length;
                    // Announces 300,000 bytes but sends 1000. The flush pushes them out before the
                    // flag is set, so the flag means that the transfer is really under way.
                    await ctx.Response.OutputStream.WriteAsync(Payload.AsMemory(0, 1000));
                    await ctx.Response.OutputStream.FlushAsync();
                    _stallServed = true;
                    await _release.Task.WaitAsync(TimeSpan.FromSeconds(20));
                }
                else
                {
                    ctx.Response.StatusCode = 404;
                }
                ctx.Response.Close();
            }
            catch
            {
                // Writing fails when the client has gone away, as in the abandoned download; the
                // loop must survive that for later requests.
                try { ctx.Response.Abort(); } catch { }
            }
        }
    }

    /// <summary>Runs the routine to its end, one step per frame, bounded.</summary>
    private void Run(IEnumerator routine)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (routine.MoveNext())
        {
            Assert.True(DateTime.UtcNow < deadline, "DownloadFile did not finish");
            // The short sleep gives the network real time, while the step advances the engine's
            // frame.
            Thread.Sleep(1);
            _w.Step(1, 0.01);
        }
    }

    /// <summary>
    /// The target folder is not created up front, and its absence counts as no files.
    /// </summary>
    private string[] LeftOvers() => Directory.Exists(_dst) ? Directory.GetFiles(_dst, "*", SearchOption.AllDirectories) : Array.Empty<string>();

    [Fact]
    public void A_file_is_fetched_into_its_folder_and_logged()
    {
        Run(GameUtility.DownloadFile(_base, _dst, "sub/a.bin"));
        Assert.Equal(Payload, File.ReadAllBytes(Path.Combine(_dst, "sub", "a.bin")));
        Assert.Contains("sub/a.bin DownloadFile Success!", _w.Log.Messages);
        // Exactly one file, so no temporary one is left beside the target.
        Assert.Single(LeftOvers());
        Assert.Empty(_w.Log.Errors);
        Assert.Null(GameUtility.GetLastError(false));
    }

    [Theory]
    [InlineData("http", "sub/missing.bin", "sub/missing.bin DownloadFile ProtocolError: HTTP/1.1 404")]
    [InlineData("refused", "sub/a.bin", "sub/a.bin DownloadFile ConnectionError: ")]
    [InlineData("local", "sub/missing.bin", "sub/missing.bin DownloadFile ConnectionError: ")]
    [InlineData("http", "../escape.bin", "../escape.bin DownloadFile DataProcessingError: ")]
    public void A_failure_is_logged_by_class_and_leaves_no_target(string source, string name, string error)
    {
        string src = source switch
        {
            "refused" => "http://127.0.0.1:" + FreePort() + "/files",
            "local" => Path.Combine(_w.Root, "nothing-here"),
            _ => _base,
        };
        Run(GameUtility.DownloadFile(src, _dst, name));
        // Exactly one error is allowed. Only its start is compared, as the rest may differ between
        // systems.
        Assert.StartsWith(error, Assert.Single(_w.Log.Errors));
        Assert.Empty(LeftOvers());
        // This is where "../escape.bin" would land, one level above the target folder.
        Assert.False(File.Exists(Path.Combine(_w.Root, "escape.bin")));
    }

    [Fact]
    public void A_failed_download_keeps_an_older_target_as_it_was()
    {
        // The same name the server answers with 404, now with a file already in its place.
        string target = Path.Combine(_dst, "sub", "missing.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "older");
        Run(GameUtility.DownloadFile(_base, _dst, "sub/missing.bin"));
        Assert.Equal("older", File.ReadAllText(target));
        Assert.Single(LeftOvers());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Local_paths_and_file_urls_are_copied(bool fileUrl)
    {
        string srcDir = Path.Combine(_w.Install, "pkg");
        Directory.CreateDirectory(Path.Combine(srcDir, "lua"));
        File.WriteAllBytes(Path.Combine(srcDir, "lua", "main.bytes"), Payload);
        string src = fileUrl ? new Uri(srcDir).AbsoluteUri : srcDir;
        Run(GameUtility.DownloadFile(src, _dst, "lua/main.bytes"));
        Assert.Equal(Payload, File.ReadAllBytes(Path.Combine(_dst, "lua", "main.bytes")));
        Assert.Contains("lua/main.bytes DownloadFile Success!", _w.Log.Messages);
    }

    [Fact]
    public void An_abandoned_download_stops_and_removes_its_partial_file()
    {
        var routine = GameUtility.DownloadFile(_base, _dst, "stall.bin");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // wait until the transfer is under way
        while (!_stallServed)
        {
            // The routine must still be running here; an early end would mean it gave up before
            // the transfer started.
            Assert.True(routine.MoveNext());
            Assert.True(DateTime.UtcNow < deadline, "the transfer did not start");
            Thread.Sleep(1);
            _w.Step(1, 0.01);
        }
        ((IDisposable)routine).Dispose();
        // The partial file may disappear only some time after Dispose returns, so its removal is
        // polled within the same 20-second deadline.
        while (LeftOvers().Length > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "partial file left behind");
            Thread.Sleep(5);
            _w.Step(1, 0.01);
        }
        // Abandoning is neither success nor failure, so neither message may appear.
        Assert.DoesNotContain(_w.Log.Messages, m => m.Contains("DownloadFile", StringComparison.Ordinal));
    }

    /// <summary>
    /// The "a/../../b.bin" case shows that the whole path counts and not just its start: one step
    /// down and two up ends outside. Backslashes and drive prefixes are refused whatever system the
    /// test runs on.
    /// </summary>
    [Theory]
    [InlineData("a/b.bin", true)]
    [InlineData("b.bin", true)]
    [InlineData("./b.bin", true)]
    [InlineData("", false)]
    [InlineData("../b.bin", false)]
    [InlineData("a/../../b.bin", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b.bin", false)]
    [InlineData("C:b.bin", false)]
    [InlineData("c:/b.bin", false)]
    public void Names_become_paths_only_when_they_stay_inside(string name, bool safe) =>
        Assert.Equal(safe, GameUtility.IsSafeRelativePath(name));
}
