/// <summary>
/// What the remote log sinks read from other subsystems, registered by each subsystem when it starts: the
/// game-server network's error text (<c>NetworkManager</c> registers <c>DuRirovidBase.HasError</c>/<c>GetError</c>)
/// and the bundle manager's client application and resource versions (registered when the manager is created).
/// Unregistered sources read as "no error" and "no version"; tests register their own.
/// </summary>
internal static class LogSinkSources
{
    private static volatile Func<bool>? s_networkHasError;
    private static volatile Func<string?>? s_networkGetError;
    private static volatile Func<string?>? s_clientAppVersion;
    private static volatile Func<string?>? s_clientResVersion;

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
        RegisterNetwork(null, null);
        RegisterVersions(null, null);
    }
}
