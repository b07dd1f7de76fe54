/*
 * Covers the static Logger and its LoggerHelper: message formatting, stack traces, timing, capture
 * of engine errors, the queue for errors from other threads, and error reports sent by an
 * uploader. Errors added with AddError wait until CheckReportError reaches its fifth call, which
 * sends them as one body unless an upload is still running. Most tests read the result from the
 * log of a TestWorld; the report tests use a fake uploader or a real loopback server. Logger state
 * is static, so HostState.Reset runs around each test.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class LoggerTests : IDisposable
{
    public LoggerTests() => HostState.Reset();
    public void Dispose() => HostState.Reset();

    [Theory]
    [InlineData("{0}", null, "{0}")]
    [InlineData("{0}", "x", "x")]
    [InlineData("a {0} {1}", "x", "a {0} {1} x")] // wrong format keeps the text and appends the values
    [InlineData("no braces", "x", "no braces")]
    public void LogError_formats_only_with_values(string s, string? value, string expected)
    {
        using var w = new TestWorld();
        // The null row must use the call without values; that is the case in which braces are left
        // alone.
        if (value == null) Logger.LogError(s);
        else Logger.LogError(s, value);
        Assert.Equal(expected, Assert.Single(w.Log.Errors));
    }

    /// <summary>Logs the stack from a frame of known name; returns the source lines of the log call and of this call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (int Here, int Caller) LogStackFromHere([CallerLineNumber] int caller = 0)
    {
        // Keep this call directly above the return, with no line between them: the return works
        // out this line's number as its own minus one, and the test compares it with the number in
        // the trace.
        Logger.LogStackTrace("stack {0}");
        return (Line() - 1, caller);
    }

    /// <summary>
    /// The compiler fills in the line of the call, so the result depends on where Line() is
    /// written.
    /// </summary>
    private static int Line([CallerLineNumber] int line = 0) => line;

    private static string ThisFile([CallerFilePath] string path = "") => path;

    [Fact]
    public void LogStackTrace_writes_the_text_then_a_file_and_method_line_and_the_frame_line_per_frame()
    {
        using var w = new TestWorld();
        // The compiler passes the number of this line as the caller, so testLine is the line
        // expected for the second frame.
        var (helperLine, testLine) = LogStackFromHere();
        string text = Assert.Single(w.Log.Errors);

        Assert.EndsWith("\r\n", text);
        // With the pairs removed no lone line feed may remain, so each line ends in CR LF.
        Assert.DoesNotContain('\n', text.Replace("\r\n", ""));
        // The text ends in a line break, so Split yields an empty last element, which is cut off.
        var lines = text.Split("\r\n")[..^1];
        Assert.Equal("stack {0}", lines[0]); // no values, so the braces stay
        // One text line plus two lines per frame is an odd count; three frames, for instance, give
        // seven lines.
        Assert.Equal(1, lines.Length % 2);
        string file = ThisFile();
        // The first frame is the method that called LogStackTrace, so Logger's own frames are left
        // out.
        Assert.Equal(file + " " + nameof(LogStackFromHere), lines[1]);
        Assert.Matches("^" + nameof(LogStackFromHere) + @" at offset \d+ in file:line:column " + Regex.Escape(file) + ":" + helperLine + @":\d+$", lines[2]);
        string test = nameof(LogStackTrace_writes_the_text_then_a_file_and_method_line_and_the_frame_line_per_frame);
        Assert.Equal(file + " " + test, lines[3]);
        Assert.Matches("^" + test + @" at offset \d+ in file:line:column " + Regex.Escape(file) + ":" + testLine + @":\d+$", lines[4]);
        // Frames of the runtime carry no file: the first line starts with the blank.
        var noFile = Enumerable.Range(0, lines.Length / 2).Where(i => lines[1 + 2 * i].StartsWith(' ')).ToList();
        Assert.NotEmpty(noFile);
        Assert.All(noFile, i => Assert.Contains(" in file:line:column <filename unknown>:0:0", lines[2 + 2 * i]));
    }

    [Fact]
    public void Assert_LogTime_and_Log_lines()
    {
        using var w = new TestWorld();
        Logger.Assert(true, "never");
        Logger.Assert(false, "bad {0}", 1);
        Assert.Equal("Assert failed! Message:\nbad 1", Assert.Single(w.Log.Errors));

        Logger.LogTimeStart("");
        // 2.5 seconds on the manual clock become exactly 2500ms, with no real waiting.
        w.Clock.Advance(2.5);
        Logger.LogTime("load");
        Assert.EndsWith(" -- load in 2500ms", w.Log.Messages.Last());
        Assert.Contains(" -- ", w.Log.Messages.Last());
    }

    [Fact]
    public void Hook_captures_errors_asserts_and_exceptions_once_and_ignores_warnings()
    {
        using var w = new TestWorld();
        // Getting the instance creates the helper that captures errors; whatever that logs is
        // cleared before the real checks.
        _ = LoggerHelper.Instance;
        w.Log.Clear();
        Debug.LogWarning("warn");
        Debug.Log("plain");
        Debug.LogException(new InvalidOperationException("boom"));
        var errors = w.Log.Errors.ToList();
        Assert.Equal(2, errors.Count); // the exception itself and its one captured copy
        Assert.StartsWith("InvalidOperationException: boom \n", errors[1]);
        Assert.DoesNotContain(w.Log.Errors, e => e.Contains("warn") || e.Contains("plain"));
    }

    [Fact]
    public void Error_queued_from_a_worker_appears_on_the_next_frame_without_creating_the_helper()
    {
        using var w = new TestWorld();
        OffThread.Run(() => Logger.LogErrorToMainThread("late {0}", 7));
        // Queuing must not create the helper, since the call comes from a thread that is not the
        // main one.
        Assert.Null(GameObject.Find("LoggerHelper"));
        Assert.DoesNotContain("late 7", w.Log.Errors);
        _ = LoggerHelper.Instance;
        w.Step();
        Assert.Contains("late 7", w.Log.Errors);
        // A second frame must not write the error again, which shows that the first one took it
        // off the queue.
        w.Step();
        Assert.Single(w.Log.Errors, e => e == "late 7");
    }

    private sealed class FakeUploader : IReportUploader
    {
        public readonly List<string> Bodies = new();
        /// <summary>
        /// Holds the completion callback, so an upload stays in flight until the test invokes it.
        /// </summary>
        public Action? Pending;
        public void UploadStringAsync(string url, string method, string body, Action completed) { Bodies.Add(body); Pending = completed; }
    }

    [Fact]
    public void Report_runs_every_fifth_check_and_not_while_an_upload_is_in_flight()
    {
        var up = new FakeUploader();
        Logger.SetReportUploader(up);
        URLSetting.REPORT_ERROR_URL = "http://127.0.0.1:9/report";
        Logger.AddError("e1");
        Logger.AddError("");
        Logger.AddError("e2");
        for (int i = 0; i < 4; i++) Logger.CheckReportError();
        Assert.Empty(up.Bodies);
        Logger.CheckReportError();
        // The empty error is skipped, and each remaining one ends with a bar and a line break.
        Assert.Equal("e1 | \ne2 | \n", Assert.Single(up.Bodies));

        Logger.AddError("e3");
        // Ten checks pass the five-call mark twice, yet nothing is sent before the completion
        // callback has run. The error e3 is kept meanwhile.
        for (int i = 0; i < 10; i++) Logger.CheckReportError();
        Assert.Single(up.Bodies); // in flight
        up.Pending!();
        for (int i = 0; i < 5; i++) Logger.CheckReportError();
        Assert.Equal("e3 | \n", up.Bodies[1]);
    }

    [Fact]
    public void Without_an_address_errors_are_dropped_and_reporting_stays_open()
    {
        var up = new FakeUploader();
        Logger.SetReportUploader(up);
        Logger.AddError("lost");
        for (int i = 0; i < 5; i++) Logger.CheckReportError();
        Assert.Empty(up.Bodies);
        Assert.True(Logger.canTakeError);
        URLSetting.REPORT_ERROR_URL = "http://127.0.0.1:9/report";
        Logger.AddError("kept");
        for (int i = 0; i < 5; i++) Logger.CheckReportError();
        // Only the later error arrives, so the first was discarded at its fifth check and not held
        // back until an address was set.
        Assert.Equal("kept | \n", Assert.Single(up.Bodies));
    }

    [Fact]
    public void Report_cadence_against_a_loopback_server_through_the_helper_schedule()
    {
        // Filled by the server task while the test thread reads it, hence a concurrent queue.
        var bodies = new ConcurrentQueue<string>();
        using var listener = new HttpListener();
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Disposing the listener makes the pending wait throw, and that ends the loop.
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                using var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                bodies.Enqueue(ctx.Request.HttpMethod + " " + r.ReadToEnd());
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });
        // Declared after the listener, so it is disposed first, while the server can still answer.
        using var w = new TestWorld();
        URLSetting.REPORT_ERROR_URL = $"http://127.0.0.1:{port}/report";
        _ = LoggerHelper.Instance;
        Logger.AddError("first");
        w.Step(4 * 10, 0.1); // 4 s: checks 1..4
        Assert.Empty(bodies);
        w.Step(10, 0.1); // 5th check
        // The upload runs in real time, not on the manual clock, so the test waits for it up to
        // five seconds.
        Assert.True(SpinWait.SpinUntil(() => !bodies.IsEmpty, 5000));
        Assert.Equal("POST first | \n", Assert.Single(bodies));
        // Reporting opens again only once the reply has been handled, which may be after the body
        // arrived.
        Assert.True(SpinWait.SpinUntil(() => Logger.canTakeError, 5000));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the number has to be read before Stop.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
