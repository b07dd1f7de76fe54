using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// Finds the built player (the Desktop build output, with the install package beside it) and runs it as a child
/// process, bounded in time and killed when a test leaves early.
/// </summary>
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

    /// <summary>How a run ended; <paramref name="Launch"/> is its result file, when it was given one and wrote it.</summary>
    public sealed record Result(int ExitCode, string StdOut, string StdErr, LaunchResult? Launch = null);

    public const int DefaultTimeoutMs = 60_000;

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = DefaultTimeoutMs)
    {
        using var run = new PlayerRun(args, env);
        return run.Wait(timeoutMs);
    }
}

/// <summary>One started player: its output collected as it comes; disposing kills it (and its children) if it still runs.</summary>
internal sealed class PlayerRun : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new(), _err = new();
    private readonly string? _resultFile;

    /// <param name="resultFile">The run's --result file, read by <see cref="Wait"/>.</param>
    public PlayerRun(IEnumerable<string> args, IDictionary<string, string>? env = null, string? resultFile = null)
    {
        _resultFile = resultFile;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(PlayerProcess.PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    private string StdErr { get { lock (_err) return _err.ToString(); } }

    /// <summary>What the player has printed so far.</summary>
    public string StdOutSoFar { get { lock (_out) return _out.ToString(); } }

    public bool HasExited => _p.HasExited;

    public PlayerProcess.Result Wait(int timeoutMs = PlayerProcess.DefaultTimeoutMs)
    {
        if (!_p.WaitForExit(timeoutMs))
        {
            Kill();
            throw new TimeoutException("The player did not finish in time.\n" + StdErr);
        }
        _p.WaitForExit(); // the last output lines
        string stdout;
        lock (_out) stdout = _out.ToString();
        return new PlayerProcess.Result(_p.ExitCode, stdout, StdErr, _resultFile != null ? LaunchResult.Read(_resultFile) : null);
    }

    public void Kill()
    {
        try
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { } // ended meanwhile
        _p.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _p.Dispose();
    }
}

/// <summary>A private X server when there is no display; null display when neither exists.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly int _number;
    public string? Display { get; }

    private XDisplay(string? display, Process? xvfb, int number = -1) { Display = display; _xvfb = xvfb; _number = number; }

    /// <summary>The display number of the server this started; -1 on an existing display.</summary>
    public int Number => _number;

    public static string LockFile(int n) => $"/tmp/.X{n}-lock";
    public static string SocketFile(int n) => $"/tmp/.X11-unix/X{n}";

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
            if (File.Exists(LockFile(n)) || File.Exists(SocketFile(n))) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited)
            {
                if (File.Exists(SocketFile(n))) return new XDisplay($":{n}", p, n);
                Thread.Sleep(50);
            }
            Stop(p, n);
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public void Dispose()
    {
        if (_xvfb != null) Stop(_xvfb, _number);
    }

    /// <summary>SIGTERM lets the server remove its lock file and socket; a killed one leaves both, so they go here.</summary>
    private static void Stop(Process p, int n)
    {
        int pid = p.Id;
        try
        {
            if (!p.HasExited && kill(p.Id, 15) == 0) p.WaitForExit(5000);
            if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { } // ended meanwhile
        p.Dispose();
        // Only what our own server left: the lock file holds the owner's process id.
        string owner;
        try { owner = File.ReadAllText(LockFile(n)).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (owner != pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
        foreach (var f in new[] { SocketFile(n), LockFile(n) })
        {
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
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
