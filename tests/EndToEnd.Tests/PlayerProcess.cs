using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>Finds the built player and runs it as a child process with its own folders, bounded in time.</summary>
internal static class PlayerProcess
{
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SlotHost.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The player's entry assembly, built in the same configuration as these tests.</summary>
    public static string PlayerDll
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var path = Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "SlotHost.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("Build the player first (dotnet build SlotHost.slnx).", path);
            return path;
        }
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = new Process { StartInfo = psi };
        var so = new StringBuilder();
        var se = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (so) so.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (se) se.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch { }
            p.WaitForExit(5000);
            throw new TimeoutException("The player did not finish in time.\n" + se);
        }
        p.WaitForExit();
        lock (so) lock (se) return new Result(p.ExitCode, so.ToString(), se.ToString());
    }
}

/// <summary>A private X server when there is no display; null display when neither exists.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;
    public string? Display { get; }

    private XDisplay(string? display, Process? xvfb) { Display = display; _xvfb = xvfb; }

    public static string? XvfbPath
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
            {
                var p = Path.Combine(dir, "Xvfb");
                if (File.Exists(p)) return p;
            }
            return File.Exists("/usr/bin/Xvfb") ? "/usr/bin/Xvfb" : null;
        }
    }

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath != null;

    public static XDisplay Open(int width, int height)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new XDisplay(existing, null);
        var xvfb = XvfbPath ?? throw new InvalidOperationException("Xvfb is not installed.");
        for (int n = 90 + Random.Shared.Next(300); n < 1000; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new XDisplay($":{n}", p);
                Thread.Sleep(50);
            }
            try { if (!p.HasExited) p.Kill(); } catch { }
            p.Dispose();
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } } catch { }
        _xvfb.Dispose();
    }
}

/// <summary>A test that needs a display: skipped with a reason when there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
            Skip = "No display on this platform.";
        else if (OperatingSystem.IsLinux() && !XDisplay.Available)
            Skip = "No DISPLAY and Xvfb is not installed (apt-get install xvfb) - the window test cannot run.";
    }
}
