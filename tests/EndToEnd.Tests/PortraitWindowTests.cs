using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The sample lobby with the device held upright (--orientation portrait): the launcher turns the window to
/// landscape, the lobby's resolution adapter turns it back to portrait, and the interface fills the tall window.
/// </summary>
public class PortraitWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "portrait-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose() { if (Environment.GetEnvironmentVariable("SLOTHOST_KEEP_SHOTS") != "1") try { Directory.Delete(_root, true); } catch { } }

    [WindowFact]
    public void The_lobby_fills_a_portrait_window_when_the_device_is_held_upright()
    {
        // Room for the window in both of its turns.
        using var display = XDisplay.Open(1280, 1280);
        string shot = Path.Combine(_root, "portrait.png");
        var run = PlayerProcess.Run(new[]
        {
            "--data-dir", Path.Combine(_root, "data"), "--cache-dir", Path.Combine(_root, "cache"), "--frames", "240", "--no-audio",
            "--orientation", "portrait", "--screenshot", shot,
        }, new Dictionary<string, string> { ["DISPLAY"] = display.Display! });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        Assert.Contains("[XLuaManager] StartGame() HasGameStart = true", run.StdOut + run.StdErr);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((720, 1280), (img.Width, img.Height));
        (int r, int g, int b) At(int x, int y) { int o = (y * img.Width + x) * 4; return (img.Data[o], img.Data[o + 1], img.Data[o + 2]); }
        int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (test(At(x, y))) n++;
            return n;
        }

        // The canvas follows the width (scale 1 on a 720-wide reference): the SPIN button sits right of the reels
        // in the middle of the height, the gold title in the top bar.
        int green = Count(528, 725, 682, 788, c => c.g > 150 && c.r < 120 && c.b < 140);
        Assert.True(green > 6000, $"SPIN button pixels {green}");
        int title = Count(150, 20, 340, 70, c => c.r > 200 && c.g > 120 && c.b < 140);
        Assert.True(title > 500, $"title pixels {title}");
        // No black band: the background reaches the bottom of the tall window.
        int black = Count(0, 880, 720, 1280, c => c.r < 15 && c.g < 15 && c.b < 15);
        Assert.True(black < 200, $"black pixels in the lower part {black}");
    }
}
