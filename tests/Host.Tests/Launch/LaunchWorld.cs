using AssetBundles;
using Engine;
using Engine.Web;

namespace Host.Tests.Launch;

/// <summary>The world a launch device runs in.</summary>
internal static class LaunchWorld
{
    /// <summary>
    /// A new world on a device's folders with an HTTP client of its own, short timeouts and plenty of free storage.
    /// </summary>
    public static World Start(AppInfo app, ManualClock clock, string prefsPath, out HttpClientHost http)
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
