using System.Collections.Concurrent;

namespace Clients.Analytics;

/// <summary>
/// Stand-in for the remote configuration. A fetch completes on the client's own thread; offline (a desktop)
/// it fetches nothing and the active values stay empty. Tests set the server's values.
/// </summary>
public sealed class FirebaseRemoteConfig
{
    private static FirebaseRemoteConfig? s_default;
    private static readonly object s_lock = new();
    private static volatile IReadOnlyDictionary<string, string>? s_server;
    private readonly ConcurrentDictionary<string, string> _active = new(StringComparer.Ordinal);

    private FirebaseRemoteConfig() { }

    public static FirebaseRemoteConfig DefaultInstance
    {
        get { lock (s_lock) return s_default ??= new FirebaseRemoteConfig(); }
    }

    public static FirebaseRemoteConfig GetInstance(FirebaseApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        FirebaseApp.Control.Enter("RemoteConfig.GetInstance");
        return DefaultInstance;
    }

    /// <summary>The server's values that the next fetches find; none means offline (tests).</summary>
    internal static void SetServerValues(IReadOnlyDictionary<string, string>? values) => s_server = values;

    /// <summary>Fetches and activates; true when new values were activated.</summary>
    public Task<bool> FetchAndActivateAsync()
    {
        FirebaseApp.Control.Enter("RemoteConfig.FetchAndActivateAsync");
        var server = s_server;
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        FirebaseApp.Control.Raise(() =>
        {
            if (server == null) { tcs.SetException(new InvalidOperationException("Remote configuration needs a network connection")); return; }
            foreach (var (k, v) in server) _active[k] = v;
            tcs.SetResult(server.Count > 0);
        });
        return tcs.Task;
    }

    public ConfigValue GetValue(string key) => new(_active.TryGetValue(key ?? "", out var v) ? v : null);

    public IEnumerable<string> Keys => _active.Keys.ToArray();

    internal static void ResetState()
    {
        lock (s_lock) s_default = null;
        s_server = null;
    }
}
