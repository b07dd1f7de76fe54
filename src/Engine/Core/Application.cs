namespace Engine;

public enum RuntimePlatform
{
    OSXEditor = 0, OSXPlayer = 1, WindowsPlayer = 2, WindowsEditor = 7, IPhonePlayer = 8, Android = 11,
    LinuxPlayer = 13, LinuxEditor = 16, WebGLPlayer = 17, WSAPlayerX86 = 18, WSAPlayerX64 = 19, WSAPlayerARM = 20,
}

public enum ThreadPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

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
    public int SystemMemorySize { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public HashSet<string> GrantedPermissions { get; } = new(StringComparer.Ordinal);
}

public static class Application
{
    private static World W => World.Current;

    public static string persistentDataPath => W.App.PersistentDataPath;
    public static string streamingAssetsPath => W.App.StreamingAssetsPath;
    public static string temporaryCachePath => W.App.TemporaryCachePath;
    public static string dataPath => W.App.DataPath;
    public static RuntimePlatform platform => W.App.Platform;
    public static string identifier => W.App.Identifier;
    public static string version => W.App.Version;
    public static string productName => W.App.ProductName;
    public static string companyName => W.App.CompanyName;
    public static string unityVersion => W.App.UnityVersionText;
    public static bool isEditor => W.App.IsEditor;
    public static bool isMobilePlatform => W.App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isPlaying => true;
    public static bool isFocused => W.HasFocus;
    public static string installerName => W.App.InstallerName;
    public static NetworkReachability internetReachability => W.App.InternetReachability;
    public static bool runInBackground { get; set; } = true;
    public static ThreadPriority backgroundLoadingPriority { get => W.BackgroundLoadingPriority; set => W.BackgroundLoadingPriority = value; }

    public static int targetFrameRate { get => W.TargetFrameRate; set => W.TargetFrameRate = value; }

    /// <summary>Raised on the main thread for every log message, from any thread (queued to the next frame when off the main thread).</summary>
    public static event Action<string, string, LogType>? logMessageReceived
    {
        add => Debug.MainThreadLogEvent += value;
        remove => Debug.MainThreadLogEvent -= value;
    }

    /// <summary>Raised on the logging thread itself.</summary>
    public static event Action<string, string, LogType>? logMessageReceivedThreaded
    {
        add => Debug.ThreadedLogEvent += value;
        remove => Debug.ThreadedLogEvent -= value;
    }

    public static event Action? quitting
    {
        add => W.Quitting += value;
        remove => W.Quitting -= value;
    }

    /// <summary>Asks the frame loop to stop after this frame; a non-zero code and message are reported by the player.</summary>
    public static void Quit(int exitCode = 0) => W.RequestQuit(exitCode, null);
    public static void Quit(int exitCode, string? message) => W.RequestQuit(exitCode, message);

    /// <summary>Opens an address in the platform's browser or store; the player installs the opener.</summary>
    public static void OpenURL(string url) => W.UrlOpener?.Invoke(url);

    public static bool HasUserAuthorization(string permission) => W.App.GrantedPermissions.Contains(permission);
}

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

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5, Landscape = 3 }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class Screen
{
    private static World W => World.Current;
    public static int width => W.ScreenWidth;
    public static int height => W.ScreenHeight;
    public static float dpi => W.ScreenDpi;
    public static ScreenOrientation orientation { get => W.Orientation; set => W.Orientation = value; }
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>Sets the drawing surface size (the player on resize, tests directly).</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        W.ScreenWidth = Math.Max(1, w);
        W.ScreenHeight = Math.Max(1, h);
        fullScreen = fullscreen;
    }
}
