using System.Globalization;
using System.Text.RegularExpressions;
using GameServer;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game played in a real window by clicks: the lobby, the FruitParty slot screen, a winning spin whose
/// amount rolls up while the balance rises, and back to the lobby; offline on a fixed seed, then against the sample
/// game server with a connection it drops.
/// </summary>
public class SlotGameWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "slotgame-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the lobby's way to the slot screen, the slot screen's
    // Spin and Lobby buttons, the win amount and the balance (white digits, right-aligned, on dark panels) and the
    // slot screen's gold title.
    private const string Open = "1040,438@140", Spin = "1070,648@150", Back = "113,46@250";
    private static readonly Region WinDigits = new(560, 795, 630, 675), BalanceDigits = new(990, 1232, 28, 64), LastDigit = new(1200, 1232, 28, 64), Title = new(520, 760, 25, 70);
    // Seed 4: the first spin on the slot screen pays 22 on a bet of 20.
    private const string Seed = "4";

    private readonly record struct Region(int X0, int X1, int Y0, int Y1);

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private (string log, ImageResult img) Shot(string name, int frames, IDictionary<string, string> env, params string[] extra)
    {
        string shot = Path.Combine(_root, name + ".png");
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--no-audio", "--screenshot", shot, "--frame-time", "0.0333333",
        };
        args.AddRange(extra);
        var run = PlayerProcess.Run(args, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        return (run.StdErr, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
    }

    private static int Count(ImageResult img, Region r, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                int o = (y * img.Width + x) * 4;
                if (match(img.Data[o], img.Data[o + 1], img.Data[o + 2])) n++;
            }
        return n;
    }

    // How far left the white digits reach: a longer number reaches further.
    private static int LeftmostWhite(ImageResult img, Region r)
    {
        for (int x = r.X0; x < r.X1; x++)
            for (int y = r.Y0; y < r.Y1; y++)
            {
                int o = (y * img.Width + x) * 4;
                if (img.Data[o] > 200 && img.Data[o + 1] > 200 && img.Data[o + 2] > 200) return x;
            }
        return r.X1;
    }

    // Pixels that are white in one picture and not in the other.
    private static int Differing(ImageResult a, ImageResult b, Region r)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                int o = (y * a.Width + x) * 4;
                bool wa = a.Data[o] > 200 && a.Data[o + 1] > 200 && a.Data[o + 2] > 200;
                bool wb = b.Data[o] > 200 && b.Data[o + 1] > 200 && b.Data[o + 2] > 200;
                if (wa != wb) n++;
            }
        return n;
    }

    private static bool Gold(byte r, byte g, byte b) => r > 200 && g > 170 && b < 120;

    private static long Logged(string log, string pattern) =>
        long.Parse(Regex.Match(log, pattern).Groups[1].Value, CultureInfo.InvariantCulture);

    [WindowFact]
    public void Lobby_then_a_winning_spin_rolls_the_win_and_raises_the_balance_then_back_to_the_lobby()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        var (_, lobby) = Shot("lobby", 135, env, "--script-seed", Seed);
        Assert.True(Count(lobby, Title, Gold) < 50, "the slot screen's title before it was opened");

        var (openedLog, opened) = Shot("opened", 148, env, "--script-seed", Seed, "--script-click", Open);
        Assert.Contains("[Lua] slot screen FruitParty: 5 reels, 20 lines, bet 20, offline", openedLog);
        Assert.True(Count(opened, Title, Gold) > 300, "no FRUIT PARTY title");
        int zeroWin = LeftmostWhite(opened, WinDigits), fullBalance = LeftmostWhite(opened, BalanceDigits);

        var (wonLog, won) = Shot("won", 240, env, "--script-seed", Seed, "--script-click", Open, "--script-click", Spin);
        Assert.Contains("[Lua] spin: stops 0,7,10,15,24, win 22 (lines 22), balance 1002", wonLog);
        // "22" reaches further left than "0"; "1,002" as far as "1,000", with another last digit.
        Assert.True(LeftmostWhite(won, WinDigits) < zeroWin - 10, $"the win did not roll up: {LeftmostWhite(won, WinDigits)} vs {zeroWin}");
        Assert.InRange(LeftmostWhite(won, BalanceDigits), fullBalance - 3, fullBalance + 3);
        Assert.True(Differing(opened, won, LastDigit) > 40, "the balance's last digit did not change");
        // A lit pay line crosses the board in gold.
        Assert.True(Count(won, new Region(330, 950, 160, 500), Gold) > 200, "no pay line lit");

        var (backLog, back) = Shot("back", 265, env, "--script-seed", Seed, "--script-click", Open, "--script-click", Spin, "--script-click", Back);
        Assert.Contains("[Lua] slot screen closed, balance 1002", backLog);
        Assert.True(Count(back, Title, Gold) < 50, "still on the slot screen");
        Assert.DoesNotContain("[Lua] slot screen failed", backLog);
    }

    [WindowFact]
    public async Task Against_the_sample_server_the_balance_is_the_servers_and_a_dropped_connection_comes_back()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };
        var game = SlotGame.Load(Path.Combine(AppContext.BaseDirectory, "FruitPartyGame.lua.bytes"));
        await using var server = new SampleServer(game, new ServerOptions { Port = 0, Seed = 4, DropAfterSpins = 1 });
        server.Start();

        var (log, shot) = Shot("server", 330, env, "--game-server", "127.0.0.1:" + server.Port, "--script-click", Open, "--script-click", Spin);
        Assert.Contains("[Lua] slot screen FruitParty: 5 reels, 20 lines, bet 20, server", log);
        long balance = Logged(log, @"\[Lua\] spin: stops [\d,]+, win \d+ \(lines \d+\), balance (\d+)");
        Assert.Equal(server.BalanceOf("guest-0001"), balance);
        // The server closed after that spin: the scripts said so and logged in again.
        int lost = log.IndexOf("[Lua] game server: connection lost", StringComparison.Ordinal);
        Assert.True(lost > 0, "the dropped connection was not reported\n" + log);
        Assert.Contains("[Lua] game server: logged in", log[lost..]);
        Assert.True(Count(shot, Title, Gold) > 300, "not on the slot screen");
    }
}
