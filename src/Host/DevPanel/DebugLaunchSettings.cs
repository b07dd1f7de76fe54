using System.Text.Json;
using Engine;

/// <summary>
/// Addresses behind the developer launch settings: the resource-server roots and the game servers.
/// Read from settings/debuglaunch.json beside the program; tests put their own in <see cref="Current"/>.
/// </summary>
public sealed class DebugLaunchSettings
{
    public const string DefaultFileName = "settings/debuglaunch.json";

    private static DebugLaunchSettings? s_current;

    public string resServerOnlineAndroidPath { get; set; } = "";
    public string resServerOnlineIosPath { get; set; } = "";
    public string resServerLocalAndroidPath { get; set; } = "";
    public string resServerLocalIosPath { get; set; } = "";
    public string resServerLocalDefault { get; set; } = "";
    public string onlineServerIp { get; set; } = "";
    public string onlineServerPort { get; set; } = "1238";
    public string localServerIp { get; set; } = "";
    public string localServerPort { get; set; } = "1272";

    /// <summary>The settings in use: loaded from the program's folder on first use.</summary>
    public static DebugLaunchSettings Current
    {
        get => s_current ??= LoadOrDefault(Path.Combine(AppContext.BaseDirectory, DefaultFileName));
        internal set => s_current = value;
    }

    /// <summary>Reads a settings file; a missing or broken one is reported and gives the built-in ports only.</summary>
    public static DebugLaunchSettings LoadOrDefault(string path)
    {
        try
        {
            var loaded = JsonSerializer.Deserialize<DebugLaunchSettings>(File.ReadAllBytes(path));
            if (loaded != null) return loaded;
            Debug.LogError("[DebugLaunch] settings file is empty: " + path);
        }
        catch (Exception e)
        {
            Debug.LogError("[DebugLaunch] settings file could not be read: " + path + " " + e.Message);
        }
        return new DebugLaunchSettings();
    }
}
