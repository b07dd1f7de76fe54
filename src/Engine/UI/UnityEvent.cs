namespace Engine;

public delegate void UnityAction();
public delegate void UnityAction<T0>(T0 arg0);
public delegate void UnityAction<T0, T1>(T0 arg0, T1 arg1);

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

[Serializable]
public class UnityEvent : UnityEventBase
{
    public void AddListener(UnityAction call) { if (call != null) Add(call); }
    public void RemoveListener(UnityAction call) => Remove(call);

    public void Invoke()
    {
        foreach (var d in Snapshot())
        {
            try { ((UnityAction)d)(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

[Serializable]
public class UnityEvent<T0> : UnityEventBase
{
    public void AddListener(UnityAction<T0> call) { if (call != null) Add(call); }
    public void RemoveListener(UnityAction<T0> call) => Remove(call);

    public void Invoke(T0 arg0)
    {
        foreach (var d in Snapshot())
        {
            try { ((UnityAction<T0>)d)(arg0); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

[Serializable]
public class UnityEvent<T0, T1> : UnityEventBase
{
    public void AddListener(UnityAction<T0, T1> call) { if (call != null) Add(call); }
    public void RemoveListener(UnityAction<T0, T1> call) => Remove(call);

    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (var d in Snapshot())
        {
            try { ((UnityAction<T0, T1>)d)(arg0, arg1); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
