/// <summary>
/// What the remote log sinks read from other subsystems: the game-server network's error text
/// (<c>DuRirovidBase.HasError</c>/<c>GetError</c>, replaceable by tests) and the bundle manager's client application
/// and resource versions. Unregistered sources read as "no error" and "no version".
/// </summary>
internal static class LogSinkSources
{
    private static volatile Func<bool>? s_networkHasError = Networks.DuRirovidBase.HasError;
    private static volatile Func<string?>? s_networkGetError = Networks.DuRirovidBase.GetError;
    private static volatile Func<string?>? s_clientAppVersion = DefaultAppVersion;
    private static volatile Func<string?>? s_clientResVersion = DefaultResVersion;

    // The sinks read on the main thread, where the manager may be asked; it is never created for this.
    private static string? DefaultAppVersion() =>
        AssetBundles.PellaroBundleManager.hasInstance ? AssetBundles.PellaroBundleManager.Instance.clientAppVersion : null;

    private static string? DefaultResVersion() =>
        AssetBundles.PellaroBundleManager.hasInstance ? AssetBundles.PellaroBundleManager.Instance.clientResVersion : null;

    /// <summary>The network registers its error test and the call that hands the text over.</summary>
    public static void RegisterNetwork(Func<bool>? hasError, Func<string?>? getError)
    {
        s_networkHasError = hasError;
        s_networkGetError = getError;
    }

    /// <summary>The bundle manager registers its client application and resource versions.</summary>
    public static void RegisterVersions(Func<string?>? clientAppVersion, Func<string?>? clientResVersion)
    {
        s_clientAppVersion = clientAppVersion;
        s_clientResVersion = clientResVersion;
    }

    public static bool NetworkHasError() => s_networkHasError?.Invoke() ?? false;

    public static string? NetworkGetError() => s_networkGetError?.Invoke();

    public static string ClientAppVersion() => s_clientAppVersion?.Invoke() ?? "";

    public static string ClientResVersion() => s_clientResVersion?.Invoke() ?? "";

    /// <summary>Back to the sources of a fresh process (see <c>HostState.Reset</c>).</summary>
    internal static void Reset()
    {
        RegisterNetwork(Networks.DuRirovidBase.HasError, Networks.DuRirovidBase.GetError);
        RegisterVersions(DefaultAppVersion, DefaultResVersion);
        Networks.DuRirovidBase.GetError(); // a run starts with no network error text from an earlier one
    }
}
