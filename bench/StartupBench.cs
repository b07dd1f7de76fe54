using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Start-up of the headless player on its installed sample content, no content server: from process start
/// to the scripts' GameMain.Start() (the script host's "StartGame() HasGameStart = true" line), whole
/// process, fresh data folder each time (so the install copy is included). Baseline: the same player
/// process exiting at once on --help (runtime start and assembly loading only). The peak resident memory
/// (VmHWM) of the last start is printed at the end.
/// Build the player first: dotnet build -c Release src/Desktop
/// With SLOTHOST_STARTUP_REFERENCE set to another build's SlotHost.dll, every row also runs on that build in the
/// same run (Player = reference), so a change is measured against the code before it.
/// </summary>
// Baseline: the player exiting at once on --help. Goal: start to GameMain.Start() at most 1.35 s, the 1 s splash included.
[MemoryDiagnoser]
public class StartupBench
{
    private const string StartedLine = "[XLuaManager] StartGame() HasGameStart = true";
    private const string ReferenceVariable = "SLOTHOST_STARTUP_REFERENCE";

    public static IEnumerable<string> Players() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReferenceVariable)) ? new[] { "current" } : new[] { "current", "reference" };

    [ParamsSource(nameof(Players))]
    public string Player { get; set; } = "current";

    private string _player = "";
    private string _root = "";
    private long _peakKb;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SlotHost.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        _player = new[] { "Release", "Debug" }.Select(c => Path.Combine(dir.FullName, "src/Desktop/bin", c, "net10.0/SlotHost.dll")).FirstOrDefault(File.Exists)
                  ?? throw new FileNotFoundException("build the player first: dotnet build -c Release src/Desktop");
        if (Player == "reference")
        {
            _player = Environment.GetEnvironmentVariable(ReferenceVariable)!;
            if (!File.Exists(_player)) throw new FileNotFoundException(ReferenceVariable + " names no player", _player);
        }
        _root = Directory.CreateTempSubdirectory("slothost-startup-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// peak resident memory of the player at GameMain.Start(): " + (_peakKb / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " MiB");
        try { Directory.Delete(_root, true); } catch { }
    }

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_player);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Benchmark(Baseline = true)]
    public int ProcessThatExitsAtOnce()
    {
        using var p = Start("--help");
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark]
    public bool HeadlessStartToGameMain()
    {
        string run = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        using var p = Start("--headless", "--no-audio", "--data-dir", Path.Combine(run, "data"), "--cache-dir", Path.Combine(run, "cache"), "--frames", "3000");
        var started = new ManualResetEventSlim();
        void Watch(object _, DataReceivedEventArgs e) { if (e.Data != null && e.Data.Contains(StartedLine, StringComparison.Ordinal)) started.Set(); }
        p.OutputDataReceived += Watch;
        p.ErrorDataReceived += Watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = started.Wait(TimeSpan.FromSeconds(60));
        _peakKb = PeakKb(p.Id);
        try { p.Kill(true); } catch { }
        p.WaitForExit();
        try { Directory.Delete(run, true); } catch { }
        if (!ok) throw new TimeoutException("the player did not reach GameMain.Start()");
        return ok;
    }

    private static long PeakKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }
}
