/*
 * Runs the player, or the hot update demonstration script, as a child process and judges it by
 * what a user would see: exit code, console lines and screenshots. Each test prepares its paths
 * under a temporary root, starts the process, and then checks the captured output, mostly through
 * Lines. Exit code 3 is expected when the display or a folder is unusable, 1 when the screenshot
 * can't be written, and 0 otherwise. The root is removed after each test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>What a new user meets: clear failures before anything starts, a quiet offline console, screenshots on exit.</summary>
public class FirstRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "first-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own root. It must exist up
    /// front because some tests write a plain file straight into it.
    /// </summary>
    public FirstRunTests() => Directory.CreateDirectory(_root);

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private string Data => Path.Combine(_root, "data");
    private string Cache => Path.Combine(_root, "cache");

    /// <summary>
    /// Empty entries are dropped before the carriage returns are trimmed, so with Windows line ends
    /// a blank line stays as "": "a\r\n\r\nb" gives "a", "" and "b". Leading spaces are kept, which
    /// the option and stack trace checks rely on.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void Without_a_usable_display_the_player_says_so_in_one_line_and_exits_non_zero()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Takes the first display number from 700 to 899 with neither a socket nor a lock file, so
        // no X server should answer there. First throws if they are all taken.
        int unused = Enumerable.Range(700, 200).First(n => !File.Exists(XDisplay.SocketFile(n)) && !File.Exists(XDisplay.LockFile(n)));
        // Two ways to have no display: an empty DISPLAY, and one that names a server that isn't
        // running.
        foreach (var display in new[] { "", ":" + unused.ToString(CultureInfo.InvariantCulture) })
        {
            var r = PlayerProcess.Run(new[] { "--data-dir", Data, "--cache-dir", Cache, "--frames", "5", "--no-audio" },
                new Dictionary<string, string> { ["DISPLAY"] = display });
            Assert.True(r.ExitCode == 3, $"DISPLAY='{display}': exit {r.ExitCode}\n{r.StdErr}");
            // Compares the whole of standard error, so one extra line from a library fails the
            // test too.
            Assert.Equal(new[] { "no display: run with --headless, or under a virtual screen such as Xvfb" }, Lines(r.StdErr));
        }
    }

    [Theory]
    [InlineData("missing-install", "install folder {0}: not found")]
    [InlineData("data-is-file", "data folder {0}: is a file, not a folder")]
    [InlineData("cache-under-file", "cache folder {0}: cannot be created ({1} is a file)")]
    public void A_folder_problem_is_named_on_the_first_line(string kind, string expected)
    {
        string file = Path.Combine(_root, "plain-file");
        File.WriteAllText(file, "x");
        string data = Data, cache = Cache, install = Path.Combine(_root, "no-such-install");
        // The last two arms assign as well as return: "data = file" changes data and also makes it
        // the path expected in the message. The switch must therefore run before args is built
        // from data and cache.
        string named = kind switch
        {
            "missing-install" => install,
            "data-is-file" => data = file,
            _ => cache = Path.Combine(file, "cache"),
        };
        var args = new List<string> { "--headless", "--data-dir", data, "--cache-dir", cache, "--frames", "5" };
        if (kind == "missing-install") args.AddRange(new[] { "--install-dir", install });
        var r = PlayerProcess.Run(args);
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{r.StdErr}");
        var first = Lines(r.StdErr).FirstOrDefault() ?? "";
        // Formats that use only {0} ignore the extra argument. Only the start of the line is
        // compared, so the player may add more after it.
        Assert.StartsWith(string.Format(CultureInfo.InvariantCulture, expected, named, file), first);
        // This is how .NET begins a stack frame when it prints an exception.
        Assert.DoesNotContain("   at ", r.StdErr);
    }

    [Fact]
    public void Help_prints_one_line_per_option_as_the_readme_lists_them()
    {
        var r = PlayerProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        var options = Lines(r.StdOut).Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToArray();
        // Without this, a help text and a readme that both lost their option lines would compare
        // equal as two empty lists.
        Assert.True(options.Length > 20, r.StdOut);
        var readme = Lines(File.ReadAllText(Path.Combine(PlayerProcess.RepoRoot, "README.md"))).Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToArray();
        // Text and order must both match, so an option that is added, reworded or moved has to
        // change in README.md as well.
        Assert.Equal(options, readme);
    }

    [Fact]
    public void Without_frames_the_screenshot_is_written_on_exit_and_its_extension_picks_jpeg()
    {
        string shot = Path.Combine(_root, "exit.jpg"), result = Path.Combine(_root, "result.json");
        // No --frames here: the picture has to come from the exit itself.
        var r = PlayerProcess.Run(new[] { "--headless", "--data-dir", Data, "--cache-dir", Cache, "--result", result, "--idle-frames", "2", "--screenshot", shot });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        Assert.True(LaunchResult.Read(result)!.Started, "the game did not start");
        var bytes = File.ReadAllBytes(shot);
        // The leading bytes are checked because decoding proves too little: the decoder goes by
        // content, so a PNG saved under a .jpg name would load just as well.
        Assert.True(bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF, "not a JPEG file");
        var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_makes_a_non_zero_exit()
    {
        string file = Path.Combine(_root, "plain-file");
        File.WriteAllText(file, "x");
        // A path below a plain file can't be created whatever rights the user has, so the write
        // fails on each machine.
        string shot = Path.Combine(file, "shot.png");
        var r = PlayerProcess.Run(new[] { "--headless", "--placeholder", "--data-dir", Data, "--cache-dir", Cache, "--frames", "2", "--screenshot", shot });
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.StdErr}");
        Assert.Contains("screenshot " + shot + " could not be written: ", r.StdErr);
    }

    [Fact]
    public void An_offline_start_prints_no_stack_trace_and_no_line_twice()
    {
        // The player's install package, its address pointed at a closed loopback port.
        string install = Path.Combine(_root, "install");
        // Works on a copy, since the address file is overwritten below and the package beside the
        // player must stay as built.
        TestSupport.FileTree.Copy(Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "install"), install);
        // Port 0 lets the system pick a free port. The number has to be read while the listener is
        // running; stopping it then leaves a port where connections are refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        File.WriteAllText(Path.Combine(install, "assetbundles", "assetbundleserverurl.txt"), $"http://127.0.0.1:{port}/");

        var r = PlayerProcess.Run(new[] { "--headless", "--install-dir", install, "--data-dir", Data, "--cache-dir", Cache, "--frames", "120" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        Assert.Contains("[XLuaManager] StartGame() HasGameStart = true", r.StdErr);
        var lines = Lines(r.StdErr);
        var failures = lines.Where(l => l.Contains("Request Finished with Error!", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this makes sure the failed requests were really
        // logged.
        Assert.NotEmpty(failures);
        Assert.All(failures, l => Assert.StartsWith("E ", l));
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("--- End of", StringComparison.Ordinal));
        // Compares whole lines, whatever their kind: any two identical lines on standard error
        // fail the test, not only repeated errors.
        var twice = lines.GroupBy(l => l).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "printed more than once:\n" + string.Join("\n", twice));
    }

    [Fact]
    public async Task The_hot_update_demonstration_shows_the_new_resource_version_in_the_lobby()
    {
        // The build configuration is the folder two levels above the player's dll:
        // ".../bin/Release/net10.0/x.dll" gives "Release". BundleTool is then taken from the same
        // configuration.
        string config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(PlayerProcess.PlayerDll))!)!;
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(PlayerProcess.RepoRoot, "tools", "demo", "hot-update-demo.sh"));
        foreach (var a in new[] { "--headless", "--frames", "20000", "--result", Path.Combine(_root, "demo.json"), "--verbose" }) psi.ArgumentList.Add(a);
        psi.Environment["SLOTHOST_PLAYER"] = PlayerProcess.PlayerDll;
        psi.Environment["SLOTHOST_BUNDLETOOL"] = Path.Combine(PlayerProcess.RepoRoot, "tools", "BundleTool", "bin", config, "net10.0", "BundleTool.dll");
        // Points temporary files at the test's root, where the last check looks for leftover
        // slothost-demo folders.
        psi.Environment["TMPDIR"] = _root;
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start. If one were left until after the exit, a full pipe
        // would block the script and the wait would run into the deadline.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try { await p.WaitForExitAsync(deadline.Token); }
            catch (OperationCanceledException)
            {
                // The whole tree is killed because bash starts other processes. One left alive
                // could hold the error pipe open, and the await below would not end.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the demonstration did not finish in time\n" + await stderr);
            }
        }
        string err = await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{err}\n{await stdout}");
        Assert.Contains("[Lua] lobby footer: v2.1.0  res 2001", err);
        Assert.Contains("Update--finish: lua.assetbundle", err);
        // The server and the temporary folder went with the player.
        Assert.Empty(Directory.GetDirectories(_root, "slothost-demo.*"));
    }

    [WindowFact]
    public void The_window_shows_the_splash_on_its_first_frame_and_keeps_alsa_noise_off_the_console()
    {
        string shot = Path.Combine(_root, "first.png");
        PlayerProcess.Result r;
        int number;
        using (var display = XDisplay.Open(1280, 720))
        {
            // Kept for the check after the using block, since the lock file and socket can only be
            // gone once the display is disposed. A negative number skips that check.
            number = display.Number;
            // Sound on: a machine without a sound card says so in the player's one line, not in ALSA's.
            r = PlayerProcess.Run(new[] { "--data-dir", Data, "--cache-dir", Cache, "--frames", "1", "--screenshot", shot },
                new Dictionary<string, string> { ["DISPLAY"] = display.Display! });
        }
        // A private server leaves neither its lock file nor its socket behind.
        if (number >= 0) Assert.False(File.Exists(XDisplay.LockFile(number)) || File.Exists(XDisplay.SocketFile(number)), "Xvfb files left behind");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        Assert.DoesNotContain("ALSA lib", r.StdErr + r.StdOut);
        Assert.DoesNotContain("AUDIO: Failed", r.StdOut);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int r, int g, int b) At(int x, int y) { int o = (y * img.Width + x) * 4; return (img.Data[o], img.Data[o + 1], img.Data[o + 2]); }
        int gold = 0, black = 0;
        // Counts gold pixels in a 600x90 area. The 3000 required below are about 6% of its 54000
        // pixels, so the logo need not match exactly.
        for (int y = 160; y < 250; y++) for (int x = 340; x < 940; x++) { var c = At(x, y); if (c.r > 200 && c.g > 120 && c.b < 140) gold++; }
        // Samples each eighth pixel both ways, 160 * 90 = 14400 points. A single nearly black one
        // fails the test, so the splash has to cover the whole window.
        for (int y = 0; y < 720; y += 8) for (int x = 0; x < 1280; x += 8) { var c = At(x, y); if (c.r + c.g + c.b < 12) black++; }
        Assert.True(gold > 3000, $"logo pixels {gold}");
        Assert.True(black == 0, $"black pixels {black}");
    }
}
