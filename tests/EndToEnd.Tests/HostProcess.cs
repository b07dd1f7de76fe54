/*
 * Runs the headless host runner as a child process on a throwaway device and hands back its exit
 * code, error output and result file. E2EBuilds makes the old and new content, and E2EDevice
 * copies the old install and a server tree into its own folders and serves the tree over loopback.
 * E2EDevice.Start then passes those folders to HostProcess.Start, and HostProcess.Wait collects
 * the outcome. Runs on one device share its folders, so what one run stores is there for the next.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BundleTool;
using Host.Tests.Launch;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The host as a child process. <see cref="Program"/> is the one place that names what is started: the
/// headless host runner now, the player (SlotHost --headless) once it carries the launcher.
/// </summary>
internal static class HostProcess
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, "SlotHost.HostRunner.dll");

    /// <summary>
    /// Result is null when the host left no result file.
    /// </summary>
    public sealed record Run(int ExitCode, string StdErr, HostRunner.Result? Result);

    /// <summary>
    /// Entries in env are laid over the inherited environment. Both outputs are redirected, so the
    /// caller must go on to Wait, which drains them; a host that fills a pipe nobody reads would
    /// block. The caller also disposes the process.
    /// </summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet found on the PATH. The
        // program is a dll, so it goes to dotnet as the first argument.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Program);
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return System.Diagnostics.Process.Start(psi)!;
    }

    public static Run Wait(Process p, string resultFile, int timeoutMs = 60_000)
    {
        var se = new StringBuilder();
        // The handler runs on other threads, hence the lock. Null data marks the end of the
        // stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (se) se.AppendLine(e.Data); };
        // Standard output is read only to keep its pipe from filling.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            // Kill can throw if the host has just ended; that is swallowed so the caller gets the
            // timeout with the log so far.
            try { p.Kill(entireProcessTree: true); } catch { }
            p.WaitForExit(5000);
            throw new TimeoutException("the host did not finish in time\n" + se);
        }
        // The wait with a timeout may return before the last output lines are delivered. This one
        // also waits for both streams to end, so the log is complete.
        p.WaitForExit();
        HostRunner.Result? result = null;
        if (File.Exists(resultFile)) result = JsonSerializer.Deserialize<HostRunner.Result>(File.ReadAllText(resultFile));
        lock (se) return new Run(p.ExitCode, se.ToString(), result);
    }
}

/// <summary>The two fixture variants, built once per test class, plus the server tree of a forced application update.</summary>
public sealed class E2EBuilds : IDisposable
{
    public E2EBuilds()
    {
        Root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "builds-" + Guid.NewGuid().ToString("N")[..10]);
        Old = HotUpdateContent.Build(Path.Combine(Root, "old"), "old", HotUpdateContent.OldRes, bundleBytes: 2000);
        New = HotUpdateContent.Build(Path.Combine(Root, "new"), "new", HotUpdateContent.NewRes, changedNumbered: 16, bundleBytes: 2000);
    }

    public string Root { get; }
    public BuildOutput Old { get; }
    public BuildOutput New { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch { }
    }
}

/// <summary>One device for the child process: its folders, the old install, and a loopback server over a copy of the new tree.</summary>
internal sealed class E2EDevice : IDisposable
{
    /// <summary>
    /// The order matters: the install is copied before SetServerUrl writes into it, and the server
    /// runs before its address goes into the settings. With withServer false the server still
    /// starts, and the install keeps the address file it was copied with. A null serverTree means
    /// the new build's tree.
    /// </summary>
    public E2EDevice(E2EBuilds builds, bool withServer = true, BuildOutput? serverTree = null)
    {
        Builds = builds;
        Root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "dev-" + Guid.NewGuid().ToString("N")[..12]);
        Data = Path.Combine(Root, "data");
        Install = Path.Combine(Root, "install");
        Cache = Path.Combine(Root, "cache");
        ServerDir = Path.Combine(Root, "server");
        HotUpdateContent.CopyTree(builds.Old.InstallDir, Install);
        HotUpdateContent.CopyTree((serverTree ?? builds.New).ServerDir, ServerDir);
        Server = ContentServer.Start(ServerDir);
        if (withServer) SetServerUrl(Server.BaseUrl);
        SettingsFile = Path.Combine(Root, "services.json");
        File.WriteAllText(SettingsFile, "{ \"collector\": { \"url\": \"" + Server.Url("collector") + "\", \"token\": \"e2e-token\" } }");
    }

    public E2EBuilds Builds { get; }
    public string Root { get; }
    public string Data { get; }
    public string Install { get; }
    public string Cache { get; }
    public string ServerDir { get; }
    public string SettingsFile { get; }
    public ContentServer Server { get; }
    /// <summary>
    /// Number of the latest run, starting at 1: the first writes result-1.json.
    /// </summary>
    private int _runs;

    /// <summary>The server now serves this tree (files are read per request).</summary>
    public void UseServerTree(BuildOutput tree) => HotUpdateContent.CopyTree(tree.ServerDir, ServerDir);

    public string PersistDir => Path.Combine(Data, "AssetBundles");

    /// <summary>
    /// Null removes the address file, leaving the install without a server address.
    /// </summary>
    public void SetServerUrl(string? url)
    {
        string file = Path.Combine(Install, "assetbundles", "assetbundleserverurl.txt");
        if (url == null) File.Delete(file);
        else File.WriteAllText(file, url);
    }

    public string ResultFile(int run) => Path.Combine(Root, "result-" + run + ".json");

    /// <summary>
    /// Each run gets a new result file, so a host that dies early can't be mistaken for the
    /// previous run's success.
    /// </summary>
    public (Process process, string result) Start(params string[] extra)
    {
        string result = ResultFile(Interlocked.Increment(ref _runs));
        var args = new List<string> { "--data-dir", Data, "--install-dir", Install, "--cache-dir", Cache, "--frames", "20000", "--result", result };
        args.AddRange(extra);
        return (HostProcess.Start(args, new Dictionary<string, string> { ["SLOTHOST_SERVICES_SETTINGS"] = SettingsFile }), result);
    }

    public HostProcess.Run Run(params string[] extra)
    {
        var (p, result) = Start(extra);
        using (p) return HostProcess.Wait(p, result);
    }

    /// <summary>
    /// The server goes first because it reads its files from the folder deleted next.
    /// </summary>
    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch { }
    }
}
