/*
 * Runs the player once, headless, with two native messages on its command line, then judges the
 * result from outside the process. Exit code and combined output show that both messages arrived
 * and the game started; the JSON files left under the data directory show that the link's
 * parameter was kept.
 */
namespace EndToEnd.Tests;

/// <summary>The player delivers phone-side messages given on its command line to the running game.</summary>
public class NativeMessageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "native-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    [Fact]
    public void A_deep_link_and_an_early_referrer_given_on_the_command_line_reach_the_game()
    {
        var run = PlayerProcess.Run(new[]
        {
            "--data-dir", Path.Combine(_root, "data"), "--cache-dir", Path.Combine(_root, "cache"), "--frames", "600", "--no-audio", "--headless",
            "--result", Path.Combine(_root, "result.json"), "--idle-frames", "5", "--verbose",
            "--native-message", "UnityDeeplinks:onDeeplink:luckyreels://open?parameter=e2e-gift",
            "--native-message", "Referrer:OnResponseOK:utm_source=e2e",
        });
        string output = run.StdOut + run.StdErr;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        // The log carries the link without its query, plus the full length: 18 characters up to
        // and including the question mark and 18 for "parameter=e2e-gift" make 36.
        Assert.Contains("onDeeplink luckyreels://open (36 chars)", output);
        Assert.DoesNotContain("e2e-gift", output);
        // The referrer arrived before the scripts existed and was handed to them once they had started.
        Assert.Contains("[Lua] install referrer received (14 chars)", output);
        Assert.Contains("[XLuaManager] StartGame() HasGameStart = true", output);
        // The parameter must be stored although it is never printed, so the search covers every
        // JSON file at any depth.
        var prefs = Directory.GetFiles(Path.Combine(_root, "data"), "*.json", SearchOption.AllDirectories).Select(File.ReadAllText);
        Assert.Contains(prefs, p => p.Contains("e2e-gift", StringComparison.Ordinal));
    }
}
