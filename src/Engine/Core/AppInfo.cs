/*
 * Holds plain settings that the static Application class reads through World.Current.App, so
 * changing a property here changes what Application reports on its next read. Defaults describe a
 * desktop machine and are computed once, when the instance is created.
 */
namespace Engine;

/// <summary>Application and device facts. Every value has a setter so the player and tests can say who we are.</summary>
public sealed class AppInfo
{
    public string PersistentDataPath { get; set; } = "";
    public string StreamingAssetsPath { get; set; } = "";
    public string TemporaryCachePath { get; set; } = "";
    public string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');
    public RuntimePlatform Platform { get; set; } = System.OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public string Identifier { get; set; } = "com.slothost.desktop";
    public string Version { get; set; } = "2.1.0";
    public string ProductName { get; set; } = "SlotHost";
    public string CompanyName { get; set; } = "SlotHost";
    public string UnityVersionText { get; set; } = "1.0";
    public bool IsEditor { get; set; }
    public string InstallerName { get; set; } = "";
    public string DeviceName { get; set; } = Environment.MachineName;
    public string DeviceModel { get; set; } = "Desktop";
    public string DeviceUniqueIdentifier { get; set; } = "";
    public string OperatingSystem { get; set; } = Environment.OSVersion.VersionString;
    /// <summary>
    /// Whole mebibytes, divided before the cast so the value fits an int: 17179869184 bytes gives
    /// 16384.
    /// </summary>
    public int SystemMemorySize { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>
    /// Has no setter; permissions are granted by adding to the set.
    /// Application.HasUserAuthorization looks names up here by exact, case-sensitive match.
    /// </summary>
    public HashSet<string> GrantedPermissions { get; } = new(StringComparer.Ordinal);
}
