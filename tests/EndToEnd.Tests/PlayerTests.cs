/*
 * Starts the player as a child process and checks it by exit code, printed text and screenshot.
 * The window test and the headless test pass the same base arguments and the same scripted click,
 * then hand their picture to one shared pixel check, so both renderers are held to the same
 * layout. Positions and colours come from LaunchScene, while sizes are fixed offsets for a
 * 1280x720 picture. A separate theory covers rejected options.
 */
using Engine;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The player as a child process: the placeholder launch screen, its pixels and a scripted click.</summary>
public class PlayerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "player-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// A rejected command line may leave no directory to delete; that exception is swallowed so
    /// that cleanup can't fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private string[] Args(string shot, params string[] extra) => new[]
    {
        "--data-dir", Path.Combine(_root, "data"), "--install-dir", Path.Combine(_root, "install"), "--cache-dir", Path.Combine(_root, "cache"),
        "--frames", "60", "--screenshot", shot, "--no-audio", "--placeholder",
    }.Concat(extra).ToArray();

    // Window pixels (origin top-left) of the placeholder's parts on a 1280x720 window (reference size, scale 1).
    private static (int x, int y) ToWindow(Vector2 canvasPos) => (640 + (int)canvasPos.x, 360 - (int)canvasPos.y);

    /// <summary>
    /// Expects the picture of a run whose click has already happened. The size is checked first
    /// because the later probes use fixed pixel positions.
    /// </summary>
    private static void CheckScreen(string shot)
    {
        Assert.True(File.Exists(shot), "no screenshot written");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // Four bytes per pixel, row by row from the top: (20, 700) at width 1280 starts at byte
        // (700 * 1280 + 20) * 4 = 3584080. Alpha is set to 255, and Near doesn't compare it.
        Color32 At(int x, int y) { int o = (y * img.Width + x) * 4; return new Color32(img.Data[o], img.Data[o + 1], img.Data[o + 2], 255); }
        static void Near(Color32 want, Color32 got, int tol, string what)
        {
            Assert.True(Math.Abs(want.r - got.r) <= tol && Math.Abs(want.g - got.g) <= tol && Math.Abs(want.b - got.b) <= tol, $"{what}: wanted {want}, got {got}");
        }

        Near(LaunchScene.BackgroundColor, At(20, 700), 4, "background");
        // ToWindow flips y, since canvas y grows upwards from the centre: canvas (100, 50) becomes
        // pixel (740, 310).
        var (ix, iy) = ToWindow(LaunchScene.ImagePosition);
        Near(LaunchScene.ImageColor, At(ix, iy), 4, "image centre");
        // Together with the probe 105 pixels left of centre, this pins the image's left edge
        // between 95 and 105 pixels out.
        Near(LaunchScene.ImageColor, At(ix - 95, iy - 55), 4, "image corner");
        Near(LaunchScene.BackgroundColor, At(ix - 105, iy), 4, "left of the image");
        var (bx, by) = ToWindow(LaunchScene.ButtonPosition);
        // The pointer still rests on the button after the click: highlighted tint (245/255) allowed.
        Near(LaunchScene.ButtonColor, At(bx - 110, by - 30), 12, "button");
        Near(LaunchScene.BackgroundColor, At(bx + 130, by), 4, "right of the button");
        // The title text: some bright glyph pixels in its box, none of the background colour only.
        var (tx, ty) = ToWindow(LaunchScene.TextPosition);
        int bright = 0;
        for (int y = ty - 30; y < ty + 30; y++)
            for (int x = tx - 150; x < tx + 150; x++)
                if (At(x, y).r > 200 && At(x, y).g > 200 && At(x, y).b > 200) bright++;
        Assert.InRange(bright, 300, 20000);
        // The button's label is dark text on the green.
        int dark = 0;
        // Green alone separates the label from the button's face, which is bright in that channel.
        for (int y = by - 20; y < by + 20; y++)
            for (int x = bx - 60; x < bx + 60; x++)
                if (At(x, y).g < 60) dark++;
        Assert.True(dark > 50, $"label pixels {dark}");
    }

    [WindowFact]
    public void WindowShowsThePlaceholderAndAScriptedClickReachesTheButton()
    {
        using var display = XDisplay.Open(1280, 720);
        var shot = Path.Combine(_root, "window.png");
        var (bx, by) = ToWindow(LaunchScene.ButtonPosition);
        // The click comes at frame 30 of 60, leaving frames for the button to react before the run
        // ends.
        var r = PlayerProcess.Run(Args(shot, "--script-click", $"{bx},{by}@30"), new Dictionary<string, string> { ["DISPLAY"] = display.Display! });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        Assert.Contains("clicked PlaceholderButton", r.StdOut);
        CheckScreen(shot);
    }

    [Fact]
    public void Headless_renders_the_same_screen_in_software()
    {
        var shot = Path.Combine(_root, "headless.png");
        var (bx, by) = ToWindow(LaunchScene.ButtonPosition);
        var r = PlayerProcess.Run(Args(shot, "--headless", "--script-click", $"{bx},{by}@30"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        Assert.Contains("clicked PlaceholderButton", r.StdOut);
        CheckScreen(shot);
    }

    /// <summary>
    /// Each row passes one option with a value that is malformed or outside its range, and expects
    /// exit code 2 with both the specific message and the usage text on standard error.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero", "--frames needs a positive number")]
    [InlineData("--crash-at", "0", "--crash-at needs a positive number")]
    [InlineData("--socket-timeout", "-1", "--socket-timeout needs a positive number of seconds")]
    [InlineData("--frame-time", "2", "--frame-time needs seconds from 0.001 to 1")]
    [InlineData("--size", "20000x100", "--size needs WIDTHxHEIGHT, each side 1 to 16384 pixels")]
    [InlineData("--screenshot", "shot.bmp", "--screenshot needs a file ending in .png, .jpg or .jpeg")]
    [InlineData("--orientation", "sideways", "--orientation needs landscape-left, landscape-right or portrait")]
    public void BadArgumentsExitWithUsage(string option, string value, string message)
    {
        var r = PlayerProcess.Run(new[] { option, value });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        Assert.Contains("usage:", r.StdErr);
    }
}
