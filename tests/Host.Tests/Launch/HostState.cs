using AssetBundles;
using Engine;
using Engine.Web;

namespace Host.Tests.Launch;

/// <summary>Set-up and clean-up shared by the launch fixtures: the host's class-level state and a device's run.</summary>
internal static class HostState
{
    /// <summary>The class-level state of bundles, services, downloads and addresses that every launch fixture clears.</summary>
    public static void ResetShared()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Plugins.Pellaro.Assets.ResetState();
        PellaroBundleManager.ResetStaticState();
        Clients.ClientRegistry.ResetAll();
        SDKManager.ResetStaticState();
        GameUtility.ResetLastErrorForTests();
        GameUtility.DeviceQuery = null!;
        DownloadSettings.Reset();
        URLSetting.SERVER_RESOURCE_URL = null;
        URLSetting.PRERELEAE_SERVER_RESOURCE_URL = null;
        DebugLaunch.runningConfig = null;
    }

    /// <summary>Disposes the small-file downloads still running and forgets them.</summary>
    public static void DropDownloads()
    {
        foreach (var r in BestHttpResourceWebRequester.DownloadingCollection.Keys.ToArray()) r.Dispose();
        BestHttpResourceWebRequester.DownloadingCollection.Clear();
    }

    /// <summary>Disposes every download still running, large and small.</summary>
    public static void DisposeAllDownloads()
    {
        foreach (var r in BestHttpLargeFileResourceWebRequester.DownloadingCollection.Keys.ToArray()) r.Dispose();
        foreach (var r in BestHttpResourceWebRequester.DownloadingCollection.Keys.ToArray()) r.Dispose();
    }

    /// <summary>
    /// A new world on a device's folders with an HTTP client of its own, short timeouts and plenty of free storage.
    /// </summary>
    public static World StartWorld(AppInfo app, ManualClock clock, string prefsPath, out HttpClientHost http)
    {
        var world = new World(new WorldOptions { Clock = clock, App = app, PreferencesPath = prefsPath });
        http = new HttpClientHost();
        DownloadSettings.Http = http;
        DownloadSettings.ConnectionTimeout = 5;
        DownloadSettings.SocketTimeout = 5;
        GameUtility.DeviceQuery = new StorageReadings(1000);
        return world;
    }
}
