/*
 * Exercises callback-style HTTP requests against a local content server, together with two small
 * helpers: a component that waits and then calls back, and the clipboard wrapper. A request
 * creates an engine object that lives until its callback has run, so the tests follow both the
 * callback list and the number of such objects. Tests with a real answer poll frames with short
 * sleeps, while time-outs are driven by fixed simulated steps. A null request in the callback
 * means a time-out or a refusal.
 */
using System.Collections;
using Engine;
using Engine.Web;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class SimpleHttpTests : IDisposable
{
    private readonly TestWorld _w = new("http");
    private readonly ContentServer _srv = ContentServer.Start();

    /// <summary>
    /// Field initializers run first, so the world and the server already exist when the host state
    /// is reset.
    /// </summary>
    public SimpleHttpTests() => HostState.Reset();

    public void Dispose()
    {
        _srv.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Counts the live request objects: one while a request is pending, zero once it has been
    /// answered, timed out or failed in its callback.
    /// </summary>
    private static int SimpleHttpObjects() => EngineObject.FindObjectsOfType<SimpleHttp>().Length;

    [Fact]
    public void A_post_sends_body_and_headers_and_calls_back_once_with_the_finished_request()
    {
        _srv.Handle("echo", async ctx => await ctx.Response.WriteAsync("got it"));
        var calls = new List<(string? text, long code)>();
        // The text and code are read inside the callback, while the finished request is at hand. A
        // null request would be recorded as code -1, which cannot be mistaken for a real status.
        SimpleHttp.HttpPost(_srv.Url("echo"), new Dictionary<string, string> { ["X-Game"] = "slots" }, new byte[] { 1, 2, 3 },
            req => calls.Add((req?.downloadHandler?.text, req?.responseCode ?? -1)), 5f);
        Assert.Equal(1, SimpleHttpObjects());
        // The answer comes over a real socket, so simulated time alone is not enough: each frame
        // sleeps 2 ms, with limits of 2000 frames and 20 s.
        Assert.True(_w.StepUntil(() => calls.Count > 0, maxFrames: 2000, realSleepMs: 2, timeout: TimeSpan.FromSeconds(20)));
        // Three further frames give a second callback the chance to show up in the list before it
        // is compared.
        _w.Step(3);
        Assert.Equal(new (string?, long)[] { ("got it", 200L) }, calls);
        var sent = Assert.Single(_srv.RequestsTo("echo"));
        Assert.Equal(("POST", "slots"), (sent.Method, sent.Header("X-Game")));
        Assert.Equal(new byte[] { 1, 2, 3 }, sent.Body);
        Assert.Equal(0, SimpleHttpObjects());
    }

    [Fact]
    public void A_time_out_stepped_frame_by_frame_counts_unscaled_time_and_calls_back_once_with_none()
    {
        _srv.SetFault("slow", ServerFault.StallBeforeHeaders());
        _srv.AddText("slow", "never");
        _w.World.TimeScale = 0; // the time-out still runs
        var calls = new List<UnityWebRequest?>();
        SimpleHttp.HttpPost(_srv.Url("slow"), null, null, calls.Add, 1f);
        // The limit is 1 s. These two steps bring the clock to 0.5 s, the step after the scene
        // load to 0.75 s, and the next one to exactly 1 s, where the callback is due.
        _w.Step(2, 0.25);
        SceneManager.RegisterBuildScene("Other", _ => { });
        SceneManager.LoadScene("Other"); // the request's object survives scene loads
        _w.Step(1, 0.25); // 0.75 s
        Assert.Empty(calls);
        Assert.Equal(1, SimpleHttpObjects());
        _w.Step(1, 0.25);
        Assert.Equal(new UnityWebRequest?[] { null }, calls);
        // Two more seconds pass to show that the time-out does not fire again.
        _w.Step(8, 0.25);
        Assert.Single(calls);
        Assert.Equal(0, SimpleHttpObjects());
    }

    /// <summary>
    /// The first three rows carry a bad address and no header. The last three have an empty
    /// address, which is replaced by a working one, so that only the header can cause the refusal:
    /// a line break in the value, a colon in the name, or an empty name.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/x", null, null)]
    [InlineData("ftp://127.0.0.1/x", null, null)]
    [InlineData("not a url", null, null)]
    [InlineData("", "X-Ok", "a\r\nX-Evil: 1")]
    [InlineData("", "X-Bad:", "v")]
    [InlineData("", "", "v")]
    public void Refused_addresses_and_headers_that_would_break_the_request_get_one_empty_callback(string url, string? header, string? value)
    {
        if (url.Length == 0) url = _srv.Url("x");
        var headers = header == null ? null : new Dictionary<string, string> { [header] = value! };
        var calls = new List<UnityWebRequest?>();
        SimpleHttp.HttpPost(url, headers, null, calls.Add, 5f);
        _w.Step(3);
        Assert.Equal(new UnityWebRequest?[] { null }, calls);
        Assert.Contains(_w.Log.Errors, e => e.Contains("[SimpleHttp] refused"));
        // The refusal is logged without the address, and the hit count below shows that nothing
        // was sent to the server.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Condition.Contains(url, StringComparison.Ordinal));
        Assert.Equal(0, _srv.TotalHits);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_kind_and_the_object_still_goes()
    {
        _srv.AddText("ok", "fine");
        bool called = false;
        SimpleHttp.HttpGet(_srv.Url("ok"), null, null, _ => { called = true; throw new InvalidOperationException("boom"); }, 5f);
        Assert.True(_w.StepUntil(() => called, maxFrames: 2000, realSleepMs: 2, timeout: TimeSpan.FromSeconds(20)));
        // The flag is set just before the throw, so one more frame is run before the log and the
        // object count are read.
        _w.Step();
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("http complete callback got exception boom\n", StringComparison.Ordinal));
        Assert.Equal(0, SimpleHttpObjects());

        _srv.SetFault("held", ServerFault.StallBeforeHeaders());
        // With a limit of 0.1 s and three steps of 0.1 s the time-out path runs the throwing
        // callback. Its log line says timeout where the earlier one says complete.
        SimpleHttp.HttpPost(_srv.Url("held"), null, null, _ => throw new InvalidOperationException("late"), 0.1f);
        _w.Step(3, 0.1);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("http timeout callback got exception late\n", StringComparison.Ordinal));
        Assert.Equal(0, SimpleHttpObjects());
    }

    /// <summary>
    /// Logs before each yield, so n frames give n entries and the routine ends on the resume after
    /// the last one.
    /// </summary>
    private static IEnumerator Frames(int n, List<string> log)
    {
        for (int i = 0; i < n; i++) { log.Add("frame"); yield return null; }
    }

    [Fact]
    public void The_waiting_component_runs_a_routine_to_its_end_or_waits_an_engine_wait_then_calls_back()
    {
        var runner = new GameObject("r").AddComponent<CoroutineRunner>();
        var log = new List<string>();
        runner.YieldAndCallback(Frames(2, log), () => log.Add("done"));
        runner.YieldAndCallback(new WaitForSeconds(1f), () => log.Add("timed"));
        // After 0.75 s the two-frame routine has finished but the one-second wait has not, so the
        // exact list also proves that "timed" is still missing. Two more steps reach 1.25 s.
        _w.Step(3, 0.25);
        Assert.Equal(new[] { "frame", "frame", "done" }, log);
        _w.Step(2, 0.25);
        Assert.Equal("timed", log[^1]);
    }

    [Fact]
    public void The_clipboard_uses_the_installed_one_and_its_failure_reaches_the_caller()
    {
        // The clipboard hooks are static and shared with other tests, so they are saved here and
        // put back in the finally block even when an assertion fails.
        var (oldGet, oldSet) = (GUIUtility.ClipboardGetter, GUIUtility.ClipboardSetter);
        try
        {
            GUIUtility.ClipboardGetter = null; GUIUtility.ClipboardSetter = null;
            BlankOperationClipboard.SetValue("in memory");
            Assert.Equal("in memory", BlankOperationClipboard.GetValue());

            string? window = null;
            GUIUtility.ClipboardGetter = () => window ?? "";
            GUIUtility.ClipboardSetter = s => window = s;
            BlankOperationClipboard.SetValue("copied");
            Assert.Equal(("copied", "copied"), (window, BlankOperationClipboard.GetValue()));

            GUIUtility.ClipboardGetter = () => throw new InvalidOperationException("no clipboard");
            Assert.Throws<InvalidOperationException>(BlankOperationClipboard.GetValue);
        }
        finally { (GUIUtility.ClipboardGetter, GUIUtility.ClipboardSetter) = (oldGet, oldSet); }
    }
}
