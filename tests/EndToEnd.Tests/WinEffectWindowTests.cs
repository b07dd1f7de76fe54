using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The sample lobby's win effect in a real window: a big win shows the trail and the lightning over the reels and
/// ripples the slot screen through the camera's post-process shader; once the pulse is over the frame is plain again.
/// On the slot screen a win shows the same effect over the board: its skeleton parts and its particles.
/// </summary>
public class WinEffectWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "wineffect-" + Guid.NewGuid().ToString("N")[..10]);

    // The Spin button (window pixels, origin top-left) on a 1280x720 window; one game frame is 1/30 s.
    private const int SpinX = 1040, SpinY = 528, ClickFrame = 150;
    private const double FrameTime = 1.0 / 30;
    private const float WaveSpeed = 1.25f;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private sealed record Shot(ImageResult Image, string Log);

    // Every spin lands on three sevens, so the run shows a big win.
    private Shot Run(string name, int frames, Dictionary<string, string> env)
    {
        string data = Path.Combine(_root, name, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Reels.ForcedOutcome\": {\"s\": \"6,6,6\"}}");
        string png = Path.Combine(_root, name + ".png");
        var run = PlayerProcess.Run(new[]
        {
            "--data-dir", data, "--cache-dir", Path.Combine(_root, name, "cache"), "--no-audio",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-time", FrameTime.ToString("R", CultureInfo.InvariantCulture),
            "--screenshot", png, "--script-click", $"{SpinX},{SpinY}@{ClickFrame}",
        }, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha), run.StdErr);
    }

    private static int Diff(ImageResult a, ImageResult b, int x, int y)
    {
        int o = (y * a.Width + x) * 4, d = 0;
        for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a.Data[o + k] - b.Data[o + k]));
        return d;
    }

    [WindowFact]
    public void A_big_win_shows_the_effect_and_ripples_the_frame_around_the_machine_centre()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        // The frame after the effect is over (it stays up 1.6 s): the plain picture of the landed reels.
        var plain = Run("plain", 270, env);
        var shown = Regex.Match(plain.Log, @"\[Lua\] win effect shown \(big win, show 1\) at frame (\d+), ripple at ([\d.]+),([\d.]+)");
        Assert.True(shown.Success, "no big win:\n" + plain.Log);
        int winFrame = int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(winFrame, ClickFrame + 30, 270 - 50);
        Assert.Contains("[Lua] win lightning reached the last reel", plain.Log);

        // Three frames into the pulse (it lasts 0.5 s): the wave has spread about 0.1 s × its speed, in screen heights.
        const int into = 3;
        var rippled = Run("rippled", winFrame + into, env);
        Assert.Contains($"win effect shown (big win, show 1) at frame {winFrame}", rippled.Log);
        var a = rippled.Image;
        var b = plain.Image;
        Assert.Equal((1280, 720), (a.Width, a.Height));
        float cx = float.Parse(shown.Groups[2].Value, CultureInfo.InvariantCulture) * a.Width;
        float cy = (1f - float.Parse(shown.Groups[3].Value, CultureInfo.InvariantCulture)) * a.Height;
        float least = (float)(into * FrameTime) * WaveSpeed * a.Height, most = (float)((into + 1) * FrameTime) * WaveSpeed * a.Height;

        // The lightning runs across the centre between the outer reels, the trail rises from the first reel: their
        // pixels are left out of the ripple's count.
        bool Effect(int x, int y) => Math.Abs(y - cy) < 34 || x < cx - 120;
        int inside = 0, insideChanged = 0, outside = 0, outsideChanged = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                if (Effect(x, y)) continue;
                float r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                bool changed = Diff(a, b, x, y) > 24;
                if (r < least * 0.8f) { inside++; if (changed) insideChanged++; }
                else if (r > most + 20 && r < most + 100) { outside++; if (changed) outsideChanged++; }
            }
        Assert.True(inside > 2000, $"only {inside} pixels inside the wave");
        Assert.True(insideChanged > inside / 4, $"{insideChanged} of {inside} pixels inside the wave changed");
        Assert.True(outsideChanged < outside / 100, $"{outsideChanged} of {outside} pixels just outside the wave changed");

        // The effect itself, beyond the wave: the lightning's end in the last reel, the trail above the first.
        int Changed(float x0, float x1, float y0, float y1)
        {
            int n = 0;
            for (int y = (int)y0; y < y1; y++)
                for (int x = (int)x0; x < x1; x++)
                    if (Diff(a, b, x, y) > 24) n++;
            return n;
        }
        int line = Changed(cx + most + 20, cx + 175, cy - 30, cy + 30);
        int trail = Changed(cx - 180, cx - 125, cy - 60, cy - 24);
        Assert.True(line > 40, $"no lightning in the last reel ({line} pixels)");
        Assert.True(trail > 40, $"no trail above the first reel ({trail} pixels)");
    }

    // The slot screen opens from the lobby; its first offline spin with this seed lands a (small) line win.
    private const string OpenSlot = "1040,438@140", SlotSpin = "1070,648@170";
    private const int SlotSeed = 1;
    // The board's centre in window pixels (origin top-left): the effect's middle.
    private const int BoardX = 640, BoardY = 332;

    private Shot RunSlot(string name, int frames, Dictionary<string, string> env)
    {
        string png = Path.Combine(_root, name + ".png");
        var run = PlayerProcess.Run(new[]
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"), "--no-audio",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-time", FrameTime.ToString("R", CultureInfo.InvariantCulture),
            "--script-seed", SlotSeed.ToString(CultureInfo.InvariantCulture),
            "--screenshot", png, "--script-click", OpenSlot, "--script-click", SlotSpin,
        }, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha), run.StdErr);
    }

    private static (int r, int g, int b) Rgb(ImageResult a, int x, int y)
    {
        int o = (y * a.Width + x) * 4;
        return (a.Data[o], a.Data[o + 1], a.Data[o + 2]);
    }

    [WindowFact]
    public void A_win_on_the_slot_screen_shows_the_skeleton_parts_and_the_particles_over_the_board()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        // Long after the effect (1.6 s): the landed board alone.
        var plain = RunSlot("slot-plain", 330, env);
        Assert.Matches(@"\[Lua\] spin: stops [\d,]+, win [1-9]", plain.Log);
        var shown = Regex.Match(plain.Log, @"\[Lua\] win effect shown \(win, show 1\) at frame (\d+)");
        Assert.True(shown.Success, "no win effect on the slot screen:\n" + plain.Log);
        int winFrame = int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture);

        // Six frames (0.2 s) in.
        var a = RunSlot("slot-shown", winFrame + 6, env).Image;
        var b = plain.Image;
        Assert.Equal((1280, 720), (a.Width, a.Height));

        // The skeleton's two coins, 0.2 s into their clip: the left one out and up, the right one out and down
        // (window y grows downwards). Coin gold is deep yellow; the sparks and the trail are pale.
        static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g is > 120 and < 200 && p.b < 70;
        static bool Spark((int r, int g, int b) p) => p.r > 240 && p.g > 190 && p.b is > 70 and < 215;
        int Count(ImageResult img, int cx, int cy, int half, Func<(int, int, int), bool> kind)
        {
            int n = 0;
            for (int y = cy - half; y < cy + half; y++)
                for (int x = cx - half; x < cx + half; x++)
                    if (kind(Rgb(img, x, y))) n++;
            return n;
        }
        var coins = new[] { (x: BoardX - 67, y: BoardY - 33), (x: BoardX + 67, y: BoardY + 20) };
        foreach (var (x, y) in coins)
        {
            int shownGold = Count(a, x, y, 22, Gold), plainGold = Count(b, x, y, 22, Gold);
            Assert.True(shownGold > 150 && plainGold < 20, $"coin at {x},{y}: {shownGold} gold pixels shown, {plainGold} plain");
        }

        // The sparks: pale yellow squares all round the board's middle (the trail is further left by now), none
        // of them there once the effect is over.
        int sparks = 0, before = 0, north = 0, south = 0;
        for (int y = BoardY - 100; y < BoardY + 100; y++)
            for (int x = BoardX - 100; x < BoardX + 100; x++)
            {
                int dx = x - BoardX, dy = y - BoardY;
                if (dx * dx + dy * dy > 100 * 100) continue;
                if (Spark(Rgb(b, x, y))) before++;
                if (!Spark(Rgb(a, x, y)) || Diff(a, b, x, y) <= 24) continue;
                sparks++;
                if (dy < -20) north++;
                if (dy > 20) south++;
            }
        Assert.True(sparks > 1000 && north > 200 && south > 200 && before < 200,
            $"{sparks} spark pixels ({north} above, {south} below the middle), {before} of that colour plain");
    }
}
