using Host.Tests.Launch;
using StbImageSharp;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The sample lobby switched to German in a window: the player runs on a copy of its install package that points at
/// a loopback server with the sample's own server tree, so the switch downloads German as a device would.
/// </summary>
public sealed class LanguageWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "language-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the language button above SPIN, and the rows of the SPIN label.
    private const int LanguageX = 820, LanguageY = 45, ClickFrame = 150, Frames = 300;
    private const int SpinX0 = 920, SpinX1 = 1160, SpinTop = 505, SpinBottom = 552;

    public void Dispose() { if (Environment.GetEnvironmentVariable("SLOTHOST_KEEP_SHOTS") != "1") try { Directory.Delete(_root, true); } catch { } }

    private PlayerProcess.Result Run(string name, string install, Dictionary<string, string> env, params string[] extra)
    {
        var args = new List<string>
        {
            "--install-dir", install, "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-audio", "--verbose",
            "--screenshot", Path.Combine(_root, name + ".png"),
        };
        args.AddRange(extra);
        var run = PlayerProcess.Run(args, env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        return run;
    }

    /// <summary>Left and right edge of the white glyph pixels of the SPIN label (its word, whatever the language).</summary>
    private (int Left, int Right) SpinLabel(string name)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_root, name + ".png")), ColorComponents.RedGreenBlueAlpha);
        int left = int.MaxValue, right = -1;
        for (int y = SpinTop; y < SpinBottom; y++)
            for (int x = SpinX0; x < SpinX1; x++)
            {
                int o = (y * img.Width + x) * 4;
                if (img.Data[o] <= 215 || img.Data[o + 1] <= 215 || img.Data[o + 2] <= 215) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right);
    }

    [WindowFact]
    public void The_language_button_downloads_German_and_shows_the_lobby_in_German()
    {
        string built = Path.GetDirectoryName(PlayerProcess.PlayerDll)!;
        string install = Path.Combine(_root, "install");
        FileTree.Copy(Path.Combine(built, "install"), install);
        using var server = ContentServer.Start(Path.Combine(built, "content", "server"));
        File.WriteAllText(Path.Combine(install, "assetbundles", "assetbundleserverurl.txt"), server.BaseUrl);
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        var english = Run("english", install, env);
        Assert.Contains("[Lua] lobby ready", english.StdOut + english.StdErr);
        var german = Run("german", install, env, "--script-click", $"{LanguageX},{LanguageY}@{ClickFrame}");
        string log = german.StdOut + german.StdErr;
        Assert.Contains("[Lua] language button: English to German", log);
        Assert.Contains("[Localize] DoChangeLanguage success.", log);
        Assert.Contains("[Lua] language change to German done", log);
        Assert.True(server.Hits("res/2000/german_crc.list") == 1 && server.Hits("res/2000/germanpath_bytes.assetbundle") == 1, "the language's catalogue and map were not fetched once each");
        Assert.Contains(server.Requests, r => r.Path.StartsWith("dynamicgerman/", StringComparison.Ordinal));

        // "SPIN" is about 85 pixels wide at its size, "DREHEN" about 160; both centred on the button.
        var (el, er) = SpinLabel("english");
        var (gl, gr) = SpinLabel("german");
        Assert.InRange(er - el, 50, 120);
        Assert.InRange(gr - gl, 130, 220);
        Assert.InRange((gl + gr) / 2 - (el + er) / 2, -12, 12);
    }
}
