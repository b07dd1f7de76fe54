using System.Collections.Concurrent;

namespace Clients;

/// <summary>One recorded call into a stand-in client.</summary>
internal readonly record struct ClientCall(string Name, object?[] Args);

/// <summary>
/// The control side of one stand-in client: the calls it received, failures to inject, and its own
/// callback thread. Held internally so that only tests and the player reach it.
/// </summary>
internal sealed class ClientControl
{
    private readonly ConcurrentQueue<ClientCall> _calls = new();
    private readonly ConcurrentDictionary<string, string> _throwOn = new(StringComparer.Ordinal);
    private ClientThread? _thread;
    private readonly object _threadLock = new();

    public ClientControl(string name) { Name = name; }

    public string Name { get; }

    public IReadOnlyList<ClientCall> Calls => _calls.ToArray();
    public IEnumerable<string> CallNames => _calls.Select(c => c.Name);
    public int Count(string name) => _calls.Count(c => c.Name == name);
    public ClientCall? Last(string name) => _calls.Where(c => c.Name == name).Select(c => (ClientCall?)c).LastOrDefault();

    /// <summary>Makes every later call of <paramref name="name"/> throw <see cref="ClientFailureException"/>.</summary>
    public void ThrowOn(string name, string message = "stand-in failure") => _throwOn[name] = message;

    /// <summary>Records the call and throws when a failure was injected for it.</summary>
    public void Enter(string name, params object?[] args)
    {
        _calls.Enqueue(new ClientCall(name, args));
        if (_throwOn.TryGetValue(name, out var message)) throw new ClientFailureException(Name + "." + name + ": " + message);
    }

    /// <summary>Runs <paramref name="action"/> on this client's own thread, as the real library raises its callbacks.</summary>
    public void Raise(Action action)
    {
        ClientThread t;
        lock (_threadLock) t = _thread ??= new ClientThread(Name);
        t.Post(action);
    }

    /// <summary>Waits (bounded) until the client's thread has run everything raised so far.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        ClientThread? t;
        lock (_threadLock) t = _thread;
        return t == null || t.WaitIdle(timeout);
    }

    public int? CallbackThreadId
    {
        get { lock (_threadLock) return _thread?.ManagedThreadId; }
    }

    public void Reset()
    {
        WaitIdle(TimeSpan.FromSeconds(5));
        _calls.Clear();
        _throwOn.Clear();
    }
}
