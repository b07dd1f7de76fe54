namespace Engine;

/// <summary>Shared listener list: listeners added while invoking run from the next invoke; a throwing listener is logged.</summary>
public abstract class UnityEventBase
{
    // Listeners added in code belong to this object only; a copied template starts without them.
    [NonSerialized] private protected readonly List<Delegate> _listeners = new();
    [NonSerialized] private protected Delegate[] _snapshot = Array.Empty<Delegate>();
    [NonSerialized] private bool _dirty;

    public int GetPersistentEventCount() => 0;
    public int ListenerCount => _listeners.Count;

    private protected void Add(Delegate d) { _listeners.Add(d); _dirty = true; }
    private protected void Remove(Delegate d) { if (_listeners.Remove(d)) _dirty = true; }

    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    private protected Delegate[] Snapshot()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        return _snapshot;
    }
}
