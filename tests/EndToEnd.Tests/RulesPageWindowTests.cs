using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample lobby's "Rules" button: the installed help page in the web page panel.</summary>
public class RulesPageWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "rules-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the Rules button right of the machine, above Spin.
    private const int RulesX = 483, RulesY = 45;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private PlayerProcess.Result Run(string name, IDictionary<string, string> env, params string[] extra)
    {
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", "200", "--no-audio", "--screenshot", Path.Combine(_root, name + ".png"),
        };
        args.AddRange(extra);
        var r = PlayerProcess.Run(args, env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        return r;
    }

    private ImageResult Shot(string name) =>
        ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_root, name + ".png")), ColorComponents.RedGreenBlueAlpha);

    private static (int r, int g, int b) At(ImageResult img, int x, int y)
    {
        int o = (y * img.Width + x) * 4;
        return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
    }

    // Runs of columns holding dark ink in a band of rows: one per glyph, or per group of touching glyphs.
    private static int GlyphRuns(ImageResult img, int x0, int x1, int y0, int y1)
    {
        int runs = 0;
        bool inRun = false;
        for (int x = x0; x < x1; x++)
        {
            bool ink = false;
            for (int y = y0; y < y1 && !ink; y++)
            {
                var c = At(img, x, y);
                ink = c.r < 110 && c.g < 110 && c.b < 150;
            }
            if (ink && !inRun) runs++;
            inRun = ink;
        }
        return runs;
    }

    private static bool White((int r, int g, int b) c) => c.r > 245 && c.g > 245 && c.b > 245;

    [WindowFact]
    public void The_rules_button_shows_the_installed_help_page_in_the_web_panel()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        Run("lobby", env);
        var lobby = Shot("lobby");
        var shown = Run("rules", env, "--script-click", $"{RulesX},{RulesY}@150");
        Assert.Contains("[Lua] rules page opened", shown.StdErr);
        Assert.Contains("CallOnLoaded[file://", shown.StdErr);
        Assert.Contains("help/rules.html]", shown.StdErr);
        Assert.True(File.Exists(Path.Combine(_root, "rules", "cache", "help", "rules.jpg")));

        var page = Shot("rules");
        // The white sheet over the lobby, above the panel's 120-pixel bar.
        foreach (var (x, y) in new[] { (900, 300), (1200, 100), (640, 590) })
            Assert.True(White(At(page, x, y)), $"sheet at {x},{y}: {At(page, x, y)}");
        Assert.False(White(At(lobby, 900, 300)));
        Assert.False(White(At(page, 640, 660)), "the bar stays free");

        // The title "Game rules" and the heading "HOW TO PLAY": a run of dark glyphs each, on white.
        int title = GlyphRuns(page, 10, 400, 18, 46), heading = GlyphRuns(page, 10, 400, 60, 84);
        Assert.InRange(title, 7, 12);
        Assert.InRange(heading, 8, 13);
        Assert.True(White(At(page, 390, 30)) && White(At(page, 390, 72)));

        // The page's picture: the purple band under the first paragraph.
        var band = At(page, 30, 130);
        Assert.True(band.b > band.r && band.r < 90 && band.g < 50, $"picture: {band}");
        // The load bar is full once the page has loaded.
        var fill = At(page, 900, 679);
        Assert.True(fill.r > 200 && fill.g > 170 && fill.b < 120, $"load bar: {fill}");
    }
}
