using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample lobby's "watch an ad for coins" button: the ad panel, its close button and the reward.</summary>
public class RewardedAdWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "ad-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the lobby's ad button (bottom right row) and the
    // panel's close button (box centre, row at -160).
    private const int AdX = 1167, AdY = 609, CloseX = 640, CloseY = 520;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private string[] Args(string name, int frames, params string[] extra)
    {
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-audio",
            "--screenshot", Path.Combine(_root, name + ".png"),
        };
        args.AddRange(extra);
        return args.ToArray();
    }

    private (int r, int g, int b) At(string name, int x, int y)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_root, name + ".png")), ColorComponents.RedGreenBlueAlpha);
        int o = (y * img.Width + x) * 4;
        return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
    }

    private static bool PanelBox((int r, int g, int b) c) => Math.Abs(c.r - 41) < 12 && Math.Abs(c.g - 33) < 12 && Math.Abs(c.b - 61) < 12;

    [WindowFact]
    public void The_ad_panel_opens_from_the_lobby_and_closing_it_after_the_countdown_credits_the_reward()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        var shown = PlayerProcess.Run(Args("shown", 190, "--script-click", $"{AdX},{AdY}@150"), env);
        Assert.True(shown.ExitCode == 0, $"exit {shown.ExitCode}\n{shown.StdErr}");
        Assert.Contains("[IronSource] showRewardedVideo(DefaultRewardedVideo)", shown.StdErr);
        var close = At("shown", CloseX - 60, CloseY - 20);
        Assert.True(close.g > 130 && close.r < 90, $"close button is not green: {close}");
        Assert.True(PanelBox(At("shown", 640, 420)), $"ad panel box: {At("shown", 640, 420)}");
        Assert.DoesNotContain("ad reward", shown.StdErr);

        // Three seconds of countdown at 30 frames a second, then the close click.
        var watched = PlayerProcess.Run(Args("watched", 290, "--script-click", $"{AdX},{AdY}@150", "--script-click", $"{CloseX},{CloseY}@270"), env);
        Assert.True(watched.ExitCode == 0, $"exit {watched.ExitCode}\n{watched.StdErr}");
        Assert.Contains("[Lua] ad reward DefaultRewardedVideo 100", watched.StdErr);
        Assert.False(PanelBox(At("watched", 640, 420)), "the ad panel is still shown");
    }
}
