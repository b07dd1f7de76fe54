using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample lobby's theme list in a window: at rest, and while the pointer drags it to the left.</summary>
public class ThemeListWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "themes-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the lobby's "All slots" button and the band's middle row.
    private const int OpenX = 1070, OpenY = 129, BandY = 370, OpenFrame = 150, DragFrame = 170, Drag = 300, Shown = DragFrame + 10;

    public void Dispose() { if (Environment.GetEnvironmentVariable("SLOTHOST_KEEP_SHOTS") != "1") try { Directory.Delete(_root, true); } catch { } }

    private string[] Args(string name, int frames, params string[] extra)
    {
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-audio",
            "--screenshot", Path.Combine(_root, name + ".png"), "--script-click", $"{OpenX},{OpenY}@{OpenFrame}",
        };
        args.AddRange(extra);
        return args.ToArray();
    }

    private ImageResult Shot(string name) =>
        ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_root, name + ".png")), ColorComponents.RedGreenBlueAlpha);

    private static int Diff(ImageResult a, int ax, ImageResult b, int bx, int y)
    {
        int oa = (y * a.Width + ax) * 4, ob = (y * b.Width + bx) * 4;
        return Math.Abs(a.Data[oa] - b.Data[ob]) + Math.Abs(a.Data[oa + 1] - b.Data[ob + 1]) + Math.Abs(a.Data[oa + 2] - b.Data[ob + 2]);
    }

    [WindowFact]
    public void The_theme_list_follows_a_drag_by_the_dragged_distance()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        var rest = PlayerProcess.Run(Args("rest", Shown), env);
        Assert.True(rest.ExitCode == 0, $"exit {rest.ExitCode}\n{rest.StdErr}");
        // The last step of the drag is on screen, the button still held (no coasting yet).
        var dragged = PlayerProcess.Run(Args("dragged", Shown, "--script-drag", $"900,{BandY}>{900 - Drag},{BandY}@{DragFrame}+10"), env);
        Assert.True(dragged.ExitCode == 0, $"exit {dragged.ExitCode}\n{dragged.StdErr}");
        Assert.DoesNotContain("[Lua] theme click failed", dragged.StdErr);

        var a = Shot("rest");
        var b = Shot("dragged");
        // The shift that best lays the band at rest over the dragged band: the cells moved left by that much.
        int best = -1;
        long bestScore = long.MaxValue, still = 0;
        for (int s = 0; s <= 400; s += 2)
        {
            long score = 0;
            for (int y = BandY - 100; y <= BandY + 100; y += 4)
                for (int x = 200; x < 800; x += 2)
                    score += Diff(a, x + s, b, x, y);
            if (s == 0) still = score;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        Assert.True(bestScore < still / 2, $"the band did not move: shift 0 scores {still}, best {bestScore} at {best}");
        // The event system starts the drag after its first step (30 pixels), and the cells grow towards the middle.
        Assert.InRange(best, Drag - 60, Drag + 10);
    }
}
