/*
 * Reports device facts from the current world's AppInfo, which requires a world to exist, while
 * the processor count comes straight from the runtime.
 */
namespace Engine;

public static class SystemInfo
{
    private static World W => World.Current;
    public static string deviceName => W.App.DeviceName;
    public static string deviceModel => W.App.DeviceModel;
    public static string deviceUniqueIdentifier => W.App.DeviceUniqueIdentifier;
    public static string operatingSystem => W.App.OperatingSystem;
    public static int systemMemorySize => W.App.SystemMemorySize;
    public static int processorCount => Environment.ProcessorCount;
    public static string unsupportedIdentifier => "n/a";
}
