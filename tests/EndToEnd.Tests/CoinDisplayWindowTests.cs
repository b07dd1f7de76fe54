using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample lobby's coin balance is a rolling number: a spin takes the bet and the digits roll to the new amount.</summary>
public class CoinDisplayWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "coins-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the Spin button, and in the coin pill the place of
    // "1," of "1,000" (empty once the balance reads "900") and of the last three digits.
    private const int SpinX = 1040, SpinY = 528;
    private static readonly (int X0, int X1) Leading = (1136, 1164), Trailing = (1168, 1228);
    private const int Top = 28, Bottom = 64;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private string Shot(string name, int frames, Dictionary<string, string> env, params string[] extra)
    {
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-audio",
            "--screenshot", Path.Combine(_root, name + ".png"),
        };
        args.AddRange(extra);
        var run = PlayerProcess.Run(args, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        return run.StdErr;
    }

    // Glyph pixels: the digits are white on the dark pill.
    private int Bright(string name, (int X0, int X1) cols)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_root, name + ".png")), ColorComponents.RedGreenBlueAlpha);
        int n = 0;
        for (int y = Top; y < Bottom; y++)
            for (int x = cols.X0; x < cols.X1; x++)
            {
                int o = (y * img.Width + x) * 4;
                if (img.Data[o] > 200 && img.Data[o + 1] > 200 && img.Data[o + 2] > 200) n++;
            }
        return n;
    }

    [WindowFact]
    public void A_spin_rolls_the_coin_balance_from_1000_to_900()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        var log = Shot("before", 150, env);
        Assert.Contains("[Lua] slot theme FruitParty: 10 symbols (1 wild), 5 reels, 20 lines, priority theme LuckySevens", log);
        Assert.True(Bright("before", Leading) > 20, "no \"1,\" in the balance before the spin");
        Assert.True(Bright("before", Trailing) > 60, "no digits in the balance before the spin");

        Shot("after", 175, env, "--script-click", $"{SpinX},{SpinY}@150");
        Assert.Equal(0, Bright("after", Leading));
        Assert.True(Bright("after", Trailing) > 60, "no digits in the balance after the spin");
    }
}
