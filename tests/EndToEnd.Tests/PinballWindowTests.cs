using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample slot screen's pinball bonus in a real window: the ball just dropped, and at the end of its replay.</summary>
public class PinballWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "pinball-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the lobby's button to the slot screen, the slot
    // screen's "Pinball" button, the board's centre and its inner edges (420x500 around the centre).
    private const int SlotX = 1040, SlotY = 438, ButtonX = 435, ButtonY = 46, BoardX = 640, BoardY = 370, HalfW = 210, HalfH = 250;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private (PlayerProcess.Result run, ImageResult img) Shot(string name, int frames, IDictionary<string, string> env)
    {
        string shot = Path.Combine(_root, name + ".png");
        var run = PlayerProcess.Run(new[]
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--no-audio", "--screenshot", shot,
            "--script-click", $"{SlotX},{SlotY}@140", "--script-click", $"{ButtonX},{ButtonY}@150",
        }, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        return (run, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
    }

    // The centre of the ball's cyan pixels on the board, or null when none are there.
    private static (double x, double y)? Ball(ImageResult img)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = BoardY - HalfH; y < BoardY + HalfH; y++)
        {
            for (int x = BoardX - HalfW; x < BoardX + HalfW; x++)
            {
                int o = (y * img.Width + x) * 4;
                if (img.Data[o] < 110 && img.Data[o + 1] > 190 && img.Data[o + 2] > 210) { sx += x; sy += y; n++; }
            }
        }
        return n < 100 ? null : (sx / (double)n, sy / (double)n);
    }

    [WindowFact]
    public void The_dropped_ball_is_seen_near_the_top_and_after_the_replay_where_the_drop_ended()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        // Three frames after the tap the ball has barely left its start above the first row of pegs.
        var (justDropped, early) = Shot("early", 153, env);
        Assert.Contains("[Lua] pinball drop started", justDropped.StdErr);
        var top = Ball(early) ?? throw new Xunit.Sdk.XunitException("no ball on the board just after the drop");
        Assert.InRange(top.x, BoardX - 20, BoardX + 30);
        Assert.InRange(top.y, BoardY - HalfH, BoardY);

        // A drop and its replay take about 7 seconds of game time; 300 frames at 30 a second leave room.
        var (finished, late) = Shot("late", 450, env);
        var end = Regex.Match(finished.StdErr, @"\[Lua\] pinball replay finished \(0\) at (-?[\d.]+),(-?[\d.]+)");
        Assert.True(end.Success, "the replay did not finish:\n" + finished.StdErr);
        var recorded = Regex.Match(finished.StdErr, @"\[Lua\] pinball recorded \d+ steps, \d+ pegs hit, end (-?[\d.]+),(-?[\d.]+)");
        Assert.True(recorded.Success && recorded.Groups[1].Value == end.Groups[1].Value && recorded.Groups[2].Value == end.Groups[2].Value,
            "the replay did not end where the drop ended:\n" + finished.StdErr);
        double ex = BoardX + double.Parse(end.Groups[1].Value, CultureInfo.InvariantCulture);
        double ey = BoardY - double.Parse(end.Groups[2].Value, CultureInfo.InvariantCulture);
        var bottom = Ball(late) ?? throw new Xunit.Sdk.XunitException("no ball on the board after the replay");
        Assert.True(Math.Abs(bottom.x - ex) < 3 && Math.Abs(bottom.y - ey) < 3, $"the ball is drawn at {bottom}, the replay ended at ({ex}, {ey})");
        Assert.True(bottom.y - top.y > 150, $"the ball did not fall: {top} then {bottom}");
    }
}
