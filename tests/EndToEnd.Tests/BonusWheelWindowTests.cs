using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample lobby's bonus wheel in a real window: tapped, it turns and comes to rest on its prize.</summary>
public class BonusWheelWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "wheel-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the wheel's hub, and a point just below the pointer's tip.
    private const int HubX = 88, HubY = 490, UnderPointerY = 430;

    // Sector colours as tools/art/make_wheel_art.py draws them (shaded towards the rim).
    private static readonly (int r, int g, int b)[] Sectors =
        { (230, 57, 70), (244, 162, 54), (250, 222, 60), (76, 190, 90), (40, 180, 190), (60, 110, 230), (140, 80, 210), (230, 90, 180) };

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private static int Closest((int r, int g, int b) c) => Enumerable.Range(0, Sectors.Length).MinBy(i =>
    {
        float k = (c.r + c.g + c.b) / (float)(Sectors[i].r + Sectors[i].g + Sectors[i].b);
        return Math.Abs(c.r - Sectors[i].r * k) + Math.Abs(c.g - Sectors[i].g * k) + Math.Abs(c.b - Sectors[i].b * k);
    }) + 1;

    [WindowFact]
    public void The_tapped_wheel_rests_with_the_announced_sector_under_the_pointer()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };
        string shot = Path.Combine(_root, "wheel.png");
        // The tap at frame 150; a 2.5 s turn at 30 frames a second is over well before frame 280.
        var run = PlayerProcess.Run(new[]
        {
            "--data-dir", Path.Combine(_root, "data"), "--cache-dir", Path.Combine(_root, "cache"),
            "--frames", "280", "--no-audio", "--screenshot", shot, "--script-click", $"{HubX},{HubY}@150",
        }, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        var stopped = Regex.Match(run.StdErr, @"\[Lua\] bonus wheel stopped on sector (\d) \((\d+) coins\)");
        Assert.True(stopped.Success, "the wheel did not stop:\n" + run.StdErr);
        int sector = int.Parse(stopped.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int o = (UnderPointerY * img.Width + HubX) * 4;
        var c = (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
        Assert.True(Closest(c) == sector, $"sector {sector} was announced, the pointer shows {c} (sector {Closest(c)})");
    }
}
