namespace Engine;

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
    public static bool runInBackground { get => W.RunInBackground; set => W.RunInBackground = value; }
    public static ThreadPriority backgroundLoadingPriority { get => W.BackgroundLoadingPriority; set => W.BackgroundLoadingPriority = value; }

    public static int targetFrameRate { get => W.TargetFrameRate; set => W.TargetFrameRate = value; }

    /// <summary>Raised on the main thread for every log message, from any thread (queued to the next frame when off the main thread).</summary>
    public static event Action<string, string, LogType>? logMessageReceived
    {
        add => W.LogEvents.MainThread += value;
        remove => W.LogEvents.MainThread -= value;
    }

    /// <summary>Raised on the logging thread itself.</summary>
    public static event Action<string, string, LogType>? logMessageReceivedThreaded
    {
        add => W.LogEvents.Threaded += value;
        remove => W.LogEvents.Threaded -= value;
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
