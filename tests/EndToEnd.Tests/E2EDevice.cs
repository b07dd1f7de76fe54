using BundleTool;
using Host.Tests.Launch;
using TestSupport;

namespace EndToEnd.Tests;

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

/// <summary>
/// One device for the player as a child process: its folders, the old install, and a loopback server over a
/// copy of the new tree. Its settings name no debug-device marker and its preferences start empty, so the
/// developer panel stays off.
/// </summary>
internal sealed class E2EDevice : IDisposable
{
    public E2EDevice(E2EBuilds builds, bool withServer = true, BuildOutput? serverTree = null)
    {
        Builds = builds;
        Root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "dev-" + Guid.NewGuid().ToString("N")[..12]);
        FileTree.Copy(builds.Old.InstallDir, Install);
        FileTree.Copy((serverTree ?? builds.New).ServerDir, ServerDir);
        Server = ContentServer.Start(ServerDir);
        if (withServer) SetServerUrl(Server.BaseUrl);
        File.WriteAllText(SettingsFile, "{ \"collector\": { \"url\": \"" + Server.Url("collector") + "\", \"token\": \"e2e-token\" } }");
    }

    public E2EBuilds Builds { get; }
    public string Root { get; }
    public string Data => Path.Combine(Root, "data");
    public string Install => Path.Combine(Root, "install");
    public string Cache => Path.Combine(Root, "cache");
    public string ServerDir => Path.Combine(Root, "server");
    public string SettingsFile => Path.Combine(Root, "services.json");
    public ContentServer Server { get; }
    private int _runs;

    /// <summary>The server now serves this tree (files are read per request).</summary>
    public void UseServerTree(BuildOutput tree) => FileTree.Copy(tree.ServerDir, ServerDir);

    public string PersistDir => Path.Combine(Data, "AssetBundles");

    public void SetServerUrl(string? url)
    {
        string file = Path.Combine(Install, "assetbundles", "assetbundleserverurl.txt");
        if (url == null) File.Delete(file);
        else File.WriteAllText(file, url);
    }

    public string ResultFile(int run) => Path.Combine(Root, "result-" + run + ".json");

    /// <summary>A headless test run of the player on this device's folders; the caller disposes it.</summary>
    public PlayerRun Start(params string[] extra)
    {
        string result = ResultFile(Interlocked.Increment(ref _runs));
        var args = new List<string> { "--headless", "--data-dir", Data, "--install-dir", Install, "--cache-dir", Cache, "--frames", "20000", "--result", result };
        args.AddRange(extra);
        return new PlayerRun(args, new Dictionary<string, string> { ["SLOTHOST_SERVICES_SETTINGS"] = SettingsFile }, result);
    }

    public PlayerProcess.Result Run(params string[] extra)
    {
        using var run = Start(extra);
        return run.Wait();
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch { }
    }
}
