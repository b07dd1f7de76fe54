using StbImageSharp;
using Host.Tests.Launch;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The player on its installed sample content, no content server: the launch screen with its bar and the
/// text under it, then the lobby once the scripts closed the launch screen through LaunchUI.Dispose.
/// </summary>
public class LaunchWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "launch-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    // The player's own install package (built into its output folder); fresh data and cache folders per run.
    private string[] Args(string name, int frames, bool headless, string? install = null)
    {
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", Path.Combine(_root, name + ".png"), "--no-audio",
        };
        if (headless) args.Add("--headless");
        if (install != null) args.AddRange(new[] { "--install-dir", install });
        return args.ToArray();
    }

    /// <summary>
    /// A copy of the player's install package whose content server takes the version requests and never answers,
    /// so the launch screen stays up however fast the start was.
    /// </summary>
    private string StalledInstall(ContentServer server)
    {
        string install = Path.Combine(_root, "stalled-install");
        FileTree.Copy(Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "install"), install);
        File.WriteAllText(Path.Combine(install, "assetbundles", "assetbundleserverurl.txt"), server.BaseUrl);
        foreach (var file in new[] { "res_version.bytes", "app_version.bytes" }) server.SetFault(file, ServerFault.StallBeforeHeaders());
        return install;
    }

    private sealed class Shot
    {
        private readonly ImageResult _img;
        public Shot(string path)
        {
            Assert.True(File.Exists(path), "no screenshot written");
            _img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(1280, _img.Width);
            Assert.Equal(720, _img.Height);
        }

        public (int r, int g, int b) At(int x, int y) { int o = (y * _img.Width + x) * 4; return (_img.Data[o], _img.Data[o + 1], _img.Data[o + 2]); }

        public int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (test(At(x, y))) n++;
            return n;
        }
    }

    private static bool Gold((int r, int g, int b) c) => c.r > 200 && c.g > 120 && c.b < 140;

    // The bar spans x 260..1020 at y 533..567 (760x34 at (0,-190) on the 1280x720 reference), its text at y ~600.
    private static void CheckLaunchScreen(Shot s)
    {
        int fill = s.Count(268, 545, 1012, 556, Gold);
        Assert.True(fill > 40, $"bar fill pixels {fill}");
        // The bar's frame: its gold-brown rim above and below the fill.
        int rim = s.Count(268, 533, 1012, 537, c => c.r > 70 && c.r > c.b + 20);
        Assert.True(rim > 300, $"bar rim pixels {rim}");
        int text = s.Count(500, 585, 800, 615, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(text > 100, $"text pixels under the bar {text}");
        // The launch title over the board.
        int title = s.Count(340, 160, 940, 250, Gold);
        Assert.True(title > 3000, $"launch title pixels {title}");
    }

    private static void CheckLobby(Shot s)
    {
        // The launch bar is gone: no track and fill band across the bar's place.
        int track = s.Count(268, 545, 1012, 556, c => c.r < 40 && c.g < 25 && c.b < 50);
        int fill = s.Count(268, 545, 1012, 556, Gold);
        Assert.False(track > 3000 && fill > 300, "the launch bar is still shown");
        // The lobby's green SPIN button and gold title.
        int green = s.Count(920, 490, 1160, 580, c => c.g > 150 && c.r < 120 && c.b < 140);
        Assert.True(green > 2000, $"SPIN button pixels {green}");
        int title = s.Count(100, 20, 340, 70, Gold);
        Assert.True(title > 200, $"title pixels {title}");
    }

    private void Run(bool headless, IDictionary<string, string>? env)
    {
        // After the one-second splash, while the update check waits on a server that does not answer.
        using var server = ContentServer.Start();
        var launch = PlayerProcess.Run(Args("launch", 40, headless, StalledInstall(server)), env);
        Assert.True(launch.ExitCode == 0, $"exit {launch.ExitCode}\n{launch.StdErr}");
        Assert.Contains("ShowSplashScreen Load [launch.assetbundle]", launch.StdOut + launch.StdErr);
        Assert.True(server.Hits("res_version.bytes") > 0, "the update check never asked the stalled server");
        CheckLaunchScreen(new Shot(Path.Combine(_root, "launch.png")));

        var lobby = PlayerProcess.Run(Args("lobby", 240, headless), env);
        Assert.True(lobby.ExitCode == 0, $"exit {lobby.ExitCode}\n{lobby.StdErr}");
        Assert.Contains("[XLuaManager] StartGame() HasGameStart = true", lobby.StdOut + lobby.StdErr);
        CheckLobby(new Shot(Path.Combine(_root, "lobby.png")));
    }

    [WindowFact]
    public void The_window_shows_the_launch_screen_and_then_the_lobby()
    {
        using var display = XDisplay.Open(1280, 720);
        Run(false, new Dictionary<string, string> { ["DISPLAY"] = display.Display! });
    }

    [Fact]
    public void Headless_the_player_reaches_the_lobby_on_the_installed_content()
    {
        Run(true, null);
    }
}
