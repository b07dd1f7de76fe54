/*
 * Runs the web page panel against a local content server and two folders of the test world, the
 * installed pages and the cache. Panel() builds the widgets; InitWeb then opens either an address,
 * loaded directly, or an installed page name, whose files are copied to the cache and loaded from
 * there through a file URL. Loading goes on in real time, so tests wait with Wait or Loaded before
 * they read Drawn, the log, the recorded LoadURL calls or the server's hit counts. Files, faults
 * and StreamingAssetsPath are set up before InitWeb asks for the page.
 */
using System.Text;
using Clients.WebView;
using Engine;
using Microsoft.AspNetCore.Http;
using Tavro;
using TestSupport;

namespace Host.Tests.Presentation.Web;

/// <summary>The web page panel over the desktop web view: installed pages, addresses, history and the refusals.</summary>
public sealed class WebViewTests : IDisposable
{
    private readonly TestWorld _w = new("webview");
    private readonly ContentServer _srv = ContentServer.Start();

    public WebViewTests() => HostState.Reset();

    public void Dispose()
    {
        _w.Dispose();
        _srv.Dispose();
    }

    private static readonly byte[] s_picture = Picture();

    private static byte[] Picture()
    {
        // The width of 8 pixels is what the page test later looks for in the drawn picture.
        var t = new Texture2D(8, 6);
        for (int y = 0; y < 6; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, new Color(0.9f, 0.2f, 0.1f, 1));
        t.Apply();
        return t.EncodeToJPG(90);
    }

    /// <summary>
    /// Each part tries one rule of the drawing: the script must not change the title, style text is
    /// left out, runs of blanks and line breaks become one space, escaped tags stay plain text, and
    /// list items get a bullet.
    /// </summary>
    private const string RulesPage = """
        <html><head><title>Game rules</title><script>document.title = "changed";</script><style>p{color:red}</style></head>
        <body><h1>How to play</h1><p>Line up   three
        symbols.</p><p>Tags like &lt;color=red&gt;this&lt;/color&gt; stay text.</p>
        <img src="rules.jpg" alt="reels"><ul><li>Bet</li><li>Spin</li></ul><a href="more.html">More rules</a></body></html>
        """;

    // A panel with the four buttons, a bar and a status text, as the template gives it.
    private WebView Panel()
    {
        var canvas = UIBuilder.CreateCanvas("UI", new Vector2(1280, 720));
        var go = new GameObject("WebPanel", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        // The panel is off while its widgets are assigned, so it wakes with all of them in place.
        go.SetActive(false);
        var panel = go.AddComponent<WebView>();
        panel.backBtn = UIBuilder.CreateButton("Back", go.transform, Vector2.zero, new Vector2(50, 50), Color.white, "<", 20, Color.black);
        panel.forwardBtn = UIBuilder.CreateButton("Forward", go.transform, Vector2.zero, new Vector2(50, 50), Color.white, ">", 20, Color.black);
        panel.refreshBtn = UIBuilder.CreateButton("Refresh", go.transform, Vector2.zero, new Vector2(50, 50), Color.white, "R", 20, Color.black);
        panel.exitBtn = UIBuilder.CreateButton("Exit", go.transform, Vector2.zero, new Vector2(50, 50), Color.white, "X", 20, Color.black);
        panel.progress = UIBuilder.CreateImage("Bar", go.transform, Vector2.zero, new Vector2(200, 8), Color.green);
        panel.status = UIBuilder.CreateText("Status", go.transform, Vector2.zero, new Vector2(600, 30), "", 18, Color.white);
        go.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Sleeps 5 ms of real time between steps, because the server and the loading run outside the
    /// stepped clock; gives up after 20 s.
    /// </summary>
    private bool Wait(Func<bool> done) => _w.StepUntil(done, realSleepMs: 5, timeout: TimeSpan.FromSeconds(20));

    /// <summary>
    /// The address must be written as the view reports it, with blanks as %20. As the tests do not
    /// clear the log, this suits only the first load of an address.
    /// </summary>
    private bool Loaded(WebView panel, string url) =>
        Wait(() => panel.webViewObject != null && panel.webViewObject.Progress() >= 1 && _w.Log.Contains("CallOnLoaded[" + url + "]"));

    private void Install(string name, string text) => Install(name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Puts the same bytes on disk and on the server under inst/, so a test can switch between the
    /// two sources by StreamingAssetsPath alone.
    /// </summary>
    private void Install(string name, byte[] bytes)
    {
        string path = Path.Combine(_w.Install, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        _srv.AddFile("inst/" + name, bytes);
    }

    private static IEnumerable<string> Drawn(WebView panel) => panel.webViewObject!.DrawnTexts;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_installed_page_is_copied_with_its_picture_and_script_into_the_cache_and_drawn(bool installedBehindAnAddress)
    {
        // Blanks in the name: the file URL carries them as %20.
        Install("help desk/rules.html", RulesPage);
        Install("help desk/rules.jpg", s_picture);
        Install("help desk/rules.js", "var rules = 1;");
        // Set before the panel opens the page: from here on the installed files are fetched over
        // HTTP instead of read from disk.
        if (installedBehindAnAddress) _w.World.App.StreamingAssetsPath = _srv.Url("inst");
        var panel = Panel();

        panel.InitWeb("help desk/rules.html");
        string target = Path.Combine(_w.Cache, "help desk", "rules.html");
        string url = "file://" + target.Replace(" ", "%20");
        Assert.True(Loaded(panel, url), string.Join("\n", _w.Log.Messages));
        _w.Step();

        foreach (var ext in new[] { ".jpg", ".js", ".html" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Install, "help desk", "rules" + ext)), File.ReadAllBytes(Path.Combine(_w.Cache, "help desk", "rules" + ext)));
        // The page comes last, after its picture and script, so its siblings are already there
        // when the HTML reaches the cache.
        if (installedBehindAnAddress)
            Assert.Equal(new[] { "inst/help desk/rules.jpg", "inst/help desk/rules.js", "inst/help desk/rules.html" }, _srv.Requests.Select(r => r.Path));

        var view = panel.webViewObject!;
        Assert.Equal(WebView.WebViewObjectName, view.gameObject.name);
        Assert.Same(panel.transform, view.transform.parent);
        Assert.Equal((0, 0, 0, 120), view.Margins);
        Assert.Equal(100, view.TextZoom);
        Assert.True(view.IsVisible);
        Assert.Equal(new[]
        {
            "Game rules", "How to play", "Line up three symbols.", "Tags like <color=red>this</color> stay text.", "\u2022 Bet", "\u2022 Spin", "More rules",
        }, Drawn(panel));
        Assert.True(_w.Log.Contains("CallOnStarted[" + url + "]"));
        Assert.Equal(url, panel.status!.text);
        Assert.Equal(1f, panel.progress!.fillAmount);
        Assert.Equal(new[] { WebView.UserAgentScript }, view.EvaluatedScripts);
        var picture = view.Surface!.GetComponentsInChildren<RawImage>(true).Single();
        Assert.Equal(8, picture.texture!.width);
        Assert.True(picture.enabled);
    }

    [Fact]
    public void An_address_loads_over_http_links_navigate_and_back_forward_and_refresh_follow_the_history()
    {
        _srv.Handle("first page.html", async ctx =>
        {
            // The first cookie has a comma inside its expiry, so counting by commas would give
            // three instead of two. Its value is a marker that must not reach the log or the
            // status.
            ctx.Response.Headers.Append("Set-Cookie", "session=s3cr3t-value; Path=/; Expires=Wed, 21 Oct 2037 07:28:00 GMT");
            ctx.Response.Headers.Append("Set-Cookie", "theme=dark");
            await ctx.Response.WriteAsync("<title>One</title><p>first</p><a href=\"second.html\">next</a><a href=\"file:///etc/hostname\">local</a>");
        });
        _srv.AddText("second.html", "<title>Two</title><p>second</p>");
        var panel = Panel();

        panel.InitWeb(_srv.Url("first page.html"));
        string first = _srv.Url("first%20page.html"), second = _srv.Url("second.html");
        Assert.True(Loaded(panel, first), string.Join("\n", _w.Log.Messages));
        var view = panel.webViewObject!;
        Assert.Equal(first, WebViewObject.Control.Last("LoadURL")!.Value.Args[0]);
        Assert.Equal(new[] { "One", "first", "next", "local" }, Drawn(panel));
        Assert.True(_w.Log.Contains("CallOnCookies[2]"));
        Assert.False(_w.Log.Contains("s3cr3t"));
        Assert.DoesNotContain("s3cr3t", panel.status!.text);
        // The buttons' interactable flags are checked only after a step has let the panel catch up
        // with the history.
        _w.Step();
        Assert.False(panel.backBtn!.interactable);
        Assert.False(panel.forwardBtn!.interactable);

        // A page served over the network cannot open local files; its own links work.
        Link(panel, "local").onClick.Invoke();
        Assert.Equal(first, view.Url);
        Link(panel, "next").onClick.Invoke();
        Assert.True(Loaded(panel, second));
        Assert.Equal(new[] { "Two", "second" }, Drawn(panel));
        _w.Step();
        Assert.True(panel.backBtn.interactable);
        Assert.False(panel.forwardBtn.interactable);

        panel.backBtn.onClick.Invoke();
        Assert.Equal(first, view.Url);
        // Loaded would be met at once by the log line of the first visit, so the wait looks for
        // the drawn title instead.
        Assert.True(Wait(() => view.Progress() >= 1 && Drawn(panel).FirstOrDefault() == "One"));
        _w.Step();
        Assert.True(panel.forwardBtn.interactable);
        panel.forwardBtn.onClick.Invoke();
        Assert.True(Wait(() => view.Progress() >= 1 && Drawn(panel).FirstOrDefault() == "Two"));
        // Comparing with the count taken before shows that refresh asks the server again rather
        // than drawing what it holds.
        int hits = _srv.Hits("second.html");
        panel.refreshBtn!.onClick.Invoke();
        Assert.True(Wait(() => view.Progress() >= 1 && _srv.Hits("second.html") == hits + 1));
        Assert.Equal(second, view.Url);

        // Exit takes the web view and its drawing away; the bar drops to 0 and a second exit does nothing.
        var surface = view.Surface!;
        panel.exitBtn!.onClick.Invoke();
        _w.Step(2);
        // An engine object converts to false once it is destroyed, even though the reference is
        // not null, hence Assert.False and not Assert.Null.
        Assert.False(panel.webViewObject);
        Assert.False(surface);
        Assert.Equal(0f, panel.progress!.fillAmount);
        Assert.False(panel.backBtn.interactable);
        panel.exitBtn.onClick.Invoke();
        // Calls the handler itself, as the button is no longer interactable; with no web view left
        // it must not throw.
        panel.OnClickBack();
        _w.Step();
    }

    private static Button Link(WebView panel, string label) =>
        panel.webViewObject!.Surface!.GetComponentsInChildren<Button>(true).Single(b => b.GetComponent<Text>()?.text == label);

    /// <summary>
    /// The names try a rooted path, a step up at the start, two steps up that climb out past help,
    /// a backslash and a drive prefix.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd.html")]
    [InlineData("../outside.html")]
    [InlineData("help/../../outside.html")]
    [InlineData("help\\rules.html")]
    [InlineData("C:rules.html")]
    public void A_page_name_that_could_leave_the_installed_folder_is_refused_before_anything_is_made(string name)
    {
        var panel = Panel();
        panel.InitWeb(name);
        // Three frames give any late work time to show, so the empty cache and the null view mean
        // that nothing was made.
        _w.Step(3);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("[WebView] refused page name", StringComparison.Ordinal));
        Assert.Null(panel.webViewObject);
        Assert.Null(GameObject.Find(WebView.WebViewObjectName));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_w.Cache));
    }

    [Theory]
    [InlineData(true, "rules.js")]
    [InlineData(true, "rules.html")]
    [InlineData(false, "rules.js")]
    public void A_sibling_that_cannot_be_had_stops_the_copy_and_the_page_is_never_loaded(bool installedBehindAnAddress, string missing)
    {
        Install("help/rules.html", RulesPage);
        Install("help/rules.jpg", s_picture);
        Install("help/rules.js", "var rules = 1;");
        // Taken from disk and answered with 404 on the server, so the file is missing whichever
        // source the case uses.
        File.Delete(Path.Combine(_w.Install, "help", missing));
        _srv.SetFault("inst/help/" + missing, ServerFault.Status(404, "<title>Not found</title>"));
        if (installedBehindAnAddress) _w.World.App.StreamingAssetsPath = _srv.Url("inst");
        var panel = Panel();

        panel.InitWeb("help/rules.html");
        Assert.True(Wait(() => _w.Log.Errors.Any(e => e.Contains("help/" + missing, StringComparison.Ordinal))));
        _w.Step(3);
        Assert.Equal(0, WebViewObject.Control.Count("LoadURL"));
        // The copy order is picture, script, page, so a missing script stops it before the page,
        // and the picture copied earlier stays in the cache.
        Assert.False(File.Exists(Path.Combine(_w.Cache, "help", "rules.html")));
        // Nor is the body of the 404 answer saved under the missing name.
        Assert.False(File.Exists(Path.Combine(_w.Cache, "help", missing)));
        Assert.True(File.Exists(Path.Combine(_w.Cache, "help", "rules.jpg")));
    }

    [Fact]
    public void A_second_page_replaces_the_web_view_and_a_name_without_html_is_copied_but_not_loaded()
    {
        Install("notes.txt", "plain");
        _srv.AddText("a.html", "<title>A</title>");
        var panel = Panel();
        panel.InitWeb(_srv.Url("a.html"));
        Assert.True(Loaded(panel, _srv.Url("a.html")));
        var first = panel.webViewObject!;
        var firstSurface = first.Surface!;

        // Opening another page destroys the first view with its surface and makes a new one, even
        // for a file that will not be loaded.
        panel.InitWeb("notes.txt");
        _w.Step(3);
        Assert.False(first);
        Assert.False(firstSurface);
        Assert.NotNull(panel.webViewObject);
        Assert.Single(panel.GetComponentsInChildren<WebViewObject>(true));
        Assert.Equal("plain", File.ReadAllText(Path.Combine(_w.Cache, "notes.txt")));
        Assert.Equal(1, WebViewObject.Control.Count("LoadURL"));
        Assert.Equal(0f, panel.progress!.fillAmount);
    }

    [Fact]
    public void Messages_from_the_page_and_hooked_addresses_are_logged_and_shown_in_the_status()
    {
        _srv.AddText("a.html", "<title>A</title>");
        var panel = Panel();
        panel.InitWeb(_srv.Url("a.html"));
        Assert.True(Loaded(panel, _srv.Url("a.html")));
        // Each row holds the call that raises the event, the log line it must leave and the text
        // the status must show.
        foreach (var (raise, line, shown) in new (Action<WebViewObject>, string, string)[]
        {
            (v => v.RaiseMessage("ua=StandIn/1.0"), "CallFromJS[ua=StandIn/1.0]", "ua=StandIn/1.0"),
            (v => v.RaiseHooked("app://open"), "CallOnHooked[app://open]", "app://open"),
        })
        {
            raise(panel.webViewObject!);
            Assert.True(_w.Log.Contains(line), line);
            Assert.Equal(shown, panel.status!.text);
        }
    }

    [Fact]
    public void A_drawing_surface_lost_to_a_scene_change_comes_back_with_the_page()
    {
        _srv.AddText("a.html", "<title>A</title><p>kept</p>");
        var panel = Panel();
        panel.InitWeb(_srv.Url("a.html"));
        Assert.True(Loaded(panel, _srv.Url("a.html")));
        var lost = panel.webViewObject!.Surface!;
        // Only the surface is destroyed, not the web view, which is what has to notice the loss.
        EngineObject.Destroy(lost);
        _w.Step(2);
        // The new surface must be another object than the lost one and already hold the page's
        // text.
        Assert.True(Wait(() => panel.webViewObject!.Surface is { } s && s != lost && Drawn(panel).Contains("kept")));
        Assert.True(panel.webViewObject!.Surface!.activeSelf);
        // The second hit shows that the page is fetched again, not redrawn from memory.
        Assert.Equal(2, _srv.Hits("a.html"));
    }

    [Fact]
    public void The_web_view_reports_refused_addresses_http_errors_and_oversized_pages_without_drawing_them()
    {
        _srv.SetFault("gone.html", ServerFault.Status(404, "<title>Gone</title>"));
        // One byte past the limit is enough to be refused, and the page after it has ten elements
        // too many.
        _srv.AddFile("huge.html", new byte[WebPage.MaxPageBytes + 1]);
        _srv.AddText("deep.html", "<title>Deep</title>" + string.Concat(Enumerable.Repeat("<i>", WebPage.MaxElements + 10)));
        var panel = Panel();

        foreach (var (url, line) in new[]
        {
            ("http://example.com/page.html", "CallOnError[address refused (https, or http on loopback only)]"),
            (_srv.Url("gone.html"), "CallOnHttpError[404]"),
            (_srv.Url("huge.html"), "CallOnError["),
            (_srv.Url("deep.html"), "CallOnError[page has too many elements"),
        })
        {
            panel.InitWeb(url);
            Assert.True(Wait(() => _w.Log.Messages.Any(l => l.StartsWith(line, StringComparison.Ordinal))), url + "\n" + string.Join("\n", _w.Log.Messages));
            // A refused or failed load still has to reach progress 1.
            Assert.True(Wait(() => panel.webViewObject!.Progress() >= 1));
            Assert.DoesNotContain(Drawn(panel), t => t is "Gone" or "Deep");
            Assert.False(_w.Log.Contains("CallOnLoaded[" + url));
        }
    }
}
