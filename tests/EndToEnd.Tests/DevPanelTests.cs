/*
 * Starts the player on a data folder whose stored preferences set DEBUG_ABILITY to 1, and checks
 * that the launch stays behind the developer panel until Start is clicked. Both tests go through
 * PanelThenClick, one on an X display and one with --headless. It runs the player twice: the first
 * run only looks at the panel, the second clicks it. Args prepares the folders and command line of
 * each run, and CheckPanel reads the first run's screenshot.
 */
using Engine;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The player on a debug-enabled device: the developer panel holds the launch until a click starts it.</summary>
public class DevPanelTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "panel-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) of the panel's Start button on a 1280x720 window: canvas (-420, -260).
    private const int StartX = 640 - 420, StartY = 360 + 260;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    /// <summary>
    /// Has a side effect: each call rewrites prefs.json, so preferences stored by the previous run
    /// are replaced before the next one starts. The rest of the data folder and the cache carry
    /// over. A null shot leaves out --screenshot.
    /// </summary>
    private string[] Args(int frames, string? shot, params string[] extra)
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"DEBUG_ABILITY\": {\"i\": 1}}");
        var args = new List<string> { "--data-dir", data, "--cache-dir", Path.Combine(_root, "cache"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-audio" };
        if (shot != null) args.AddRange(new[] { "--screenshot", shot });
        args.AddRange(extra);
        return args.ToArray();
    }

    private static void CheckPanel(string shot)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Rows lie one after another from the top, four bytes a pixel: in a 1280 pixel wide image
        // (120, 590) starts at byte (590 * 1280 + 120) * 4 = 3021280. Alpha is set to 255 because
        // Near compares only red, green and blue.
        Color32 At(int x, int y) { int o = (y * img.Width + x) * 4; return new Color32(img.Data[o], img.Data[o + 1], img.Data[o + 2], 255); }
        static void Near(Color32 want, Color32 got, int tol, string what) =>
            Assert.True(Math.Abs(want.r - got.r) <= tol && Math.Abs(want.g - got.g) <= tol && Math.Abs(want.b - got.b) <= tol, $"{what}: wanted {want}, got {got}");
        Near(new Color32(0x73, 0xE6, 0x6B, 255), At(StartX - 100, StartY - 30), 16, "start button");
        Near(new Color32(0x10, 0x14, 0x20, 255), At(20, 700), 12, "panel background");
    }

    private void PanelThenClick(IDictionary<string, string>? env, bool headless)
    {
        var extra = headless ? new[] { "--headless" } : Array.Empty<string>();
        var shot = Path.Combine(_root, "panel.png");
        var shown = PlayerProcess.Run(Args(40, shot, extra), env);
        Assert.True(shown.ExitCode == 0, $"exit {shown.ExitCode}\n{shown.StdErr}");
        Assert.Contains("[GameLaunch] InitSplashDebug", shown.StdErr);
        Assert.DoesNotContain("[GameLaunch] LaunchCoroutine End", shown.StdErr); // held by the panel
        CheckPanel(shot);

        // The first run showed the panel still up after 40 frames, so the click comes at frame 40.
        // The remaining 110 frames give the launch time to end.
        var run = PlayerProcess.Run(Args(150, null, extra.Concat(new[] { "--script-click", $"{StartX},{StartY}@40" }).ToArray()), env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        Assert.Contains("Game Launch Debug Config", run.StdErr);
        Assert.Contains("[GameLaunch] LaunchCoroutine End", run.StdErr);
        // The Contains checks above are needed here: IndexOf gives -1 for a missing text, which
        // would pass as "earlier".
        Assert.True(run.StdErr.IndexOf("Game Launch Debug Config", StringComparison.Ordinal) < run.StdErr.IndexOf("[GameLaunch] LaunchCoroutine End", StringComparison.Ordinal));
    }

    [WindowFact]
    public void WindowShowsThePanelAndAClickOnStartLetsTheLaunchGoOn()
    {
        using var display = XDisplay.Open(1280, 720);
        PanelThenClick(new Dictionary<string, string> { ["DISPLAY"] = display.Display! }, headless: false);
    }

    [Fact]
    public void Headless_the_panel_holds_the_launch_until_start_is_clicked() => PanelThenClick(null, headless: true);
}
