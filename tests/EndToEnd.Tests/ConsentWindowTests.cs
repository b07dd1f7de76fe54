using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The player on a device where consent is asked for: the first start shows the consent form over the lobby.</summary>
public class ConsentWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "consent-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) of the form's Accept button on a 1280x720 window: box centre, button at (-100, -160).
    private const int AcceptX = 640 - 100, AcceptY = 360 + 160;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private string[] Args(int frames, params string[] extra)
    {
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, "data"), "--cache-dir", Path.Combine(_root, "cache"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-audio",
        };
        args.AddRange(extra);
        return args.ToArray();
    }

    [WindowFact]
    public void The_first_start_shows_the_consent_form_and_a_click_on_Accept_answers_it()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display!, ["SLOTHOST_CONSENT_REGION"] = "1" };
        var shot = Path.Combine(_root, "form.png");
        var shown = PlayerProcess.Run(Args(150, "--screenshot", shot), env);
        Assert.True(shown.ExitCode == 0, $"exit {shown.ExitCode}\n{shown.StdErr}");
        Assert.Contains("[UserMessagingPlatform] initCallback True", shown.StdErr);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int r, int g, int b) At(int x, int y) { int o = (y * img.Width + x) * 4; return (img.Data[o], img.Data[o + 1], img.Data[o + 2]); }
        var accept = At(AcceptX - 60, AcceptY - 20);
        Assert.True(accept.g > 130 && accept.r < 90, $"Accept button is not green: {accept}");
        var box = At(640, 420);
        Assert.True(box.r < 60 && box.b > box.g, $"form box: {box}");

        // The answer is stored by the client, so this second start is a fresh device again.
        Directory.Delete(Path.Combine(_root, "data"), true);
        var answered = PlayerProcess.Run(Args(190, "--script-click", $"{AcceptX},{AcceptY}@160"), env);
        Assert.True(answered.ExitCode == 0, $"exit {answered.ExitCode}\n{answered.StdErr}");
        Assert.Contains("[UserMessagingPlatform] OnConsentInfoUpdated CanRequestAds", answered.StdErr);
    }
}
