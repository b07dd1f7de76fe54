namespace Clients.Analytics;

public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>
/// Stand-in for the analytics client's app. The dependency check completes on the client's own thread
/// (so callers must hand the result to the main thread). On a desktop the dependencies are there; events
/// are recorded and go nowhere.
/// </summary>
public sealed class FirebaseApp : IDisposable
{
    internal static readonly ClientControl Control = new("Firebase");
    private static FirebaseApp? s_default;
    private static readonly object s_lock = new();

    /// <summary>What the next dependency checks report (tests).</summary>
    internal static DependencyStatus NextStatus { get; set; } = DependencyStatus.Available;

    private FirebaseApp() { }

    public string AppId => "1:000000000000:desktop:0000000000000000";
    public bool IsDisposed { get; private set; }

    public static FirebaseApp DefaultInstance
    {
        get
        {
            lock (s_lock)
            {
                if (s_default == null || s_default.IsDisposed) s_default = new FirebaseApp();
                return s_default;
            }
        }
    }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Control.Enter(nameof(CheckAndFixDependenciesAsync));
        var status = NextStatus;
        var tcs = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        Control.Raise(() => tcs.SetResult(status));
        return tcs.Task;
    }

    public void Dispose()
    {
        Control.Enter(nameof(Dispose));
        IsDisposed = true;
    }

    internal static bool HasDefault { get { lock (s_lock) return s_default is { IsDisposed: false }; } }

    internal static void ResetState()
    {
        lock (s_lock) s_default = null;
        NextStatus = DependencyStatus.Available;
        FirebaseRemoteConfig.ResetState();
        FirebaseMessaging.ResetState();
    }
}
