using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace Plugins.Pellaro;

/// <summary>
/// A counted handle to one loaded thing. It is also a wait step: a step routine that yields it stays
/// suspended while it is not done. The loader's lists own the handle; callers own counts.
/// </summary>
public class Asset : Reference, IEnumerator
{
    private List<EngineObject>? _requires;
    private string? _error;
    private Action<Asset>? _completed;

    // Handles no list advances (error handles) get their completion fired by the loader pass from here.
    private static readonly ConcurrentQueue<Asset> s_unlisted = new();
    private int _unlistedQueued;

    /// <summary>Set once a loader list holds the handle; from then on that list advances it.</summary>
    internal bool listed;

    public Asset()
    {
        asset = null;
        loadState = LoadState.Init;
        loadSubAssets = false;
        OnUnload = OnUnloadDefault;
    }

    public Type? assetType { get; set; }

    /// <summary>The path the handle was asked for: package path, bundle file path, file URL or web URL.</summary>
    public string name { get; set; } = "";

    public LoadState loadState { get; set; }
    public bool loadSubAssets { get; set; }
    public string? text { get; set; }
    public byte[]? bytes { get; set; }
    public EngineObject? asset { get; set; }
    public EngineObject[]? allassets { get; set; }

    /// <summary>Run by <see cref="Unload"/>.</summary>
    public Action<Asset>? OnUnload { get; set; }

    /// <summary>Called once when the handle is done; each subscriber at most once.</summary>
    public event Action<Asset>? completed
    {
        add
        {
            if (value == null) return;
            Action<Asset>? seen, next;
            do
            {
                seen = Volatile.Read(ref _completed);
                next = (Action<Asset>)Delegate.Combine(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref _completed, next, seen), seen));
            if (!listed && Interlocked.Exchange(ref _unlistedQueued, 1) == 0) s_unlisted.Enqueue(this);
        }
        remove
        {
            if (value == null) return;
            Action<Asset>? seen, next;
            do
            {
                seen = Volatile.Read(ref _completed);
                next = (Action<Asset>?)Delegate.Remove(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref _completed, next, seen), seen));
        }
    }

    // ---- wait step ----

    /// <summary>Keep waiting while not done.</summary>
    public bool MoveNext() => !isDone;

    public object? Current => null;

    public void Reset() { }

    // ---- virtual operations ----

    public virtual string GetName() => name;

    public virtual bool isDone => true;

    public virtual float progress => 1f;

    /// <summary>Accumulated error text; none means no error. Writing replaces it without logging.</summary>
    public virtual string? error
    {
        get => _error;
        set => _error = value;
    }

    public virtual void Load() { }

    public virtual void Unload() => RunOnUnload();

    protected void RunOnUnload()
    {
        try { OnUnload?.Invoke(this); }
        catch (Exception e) { Debug.LogError(e); }
    }

    public static void OnUnloadDefault(Asset asset) { }

    // ---- errors ----

    public void SetError(string message) => SetError(message, false);

    /// <summary>Appends a line to the error text and logs the whole text. The flag is accepted and ignored.</summary>
    public void SetError(string message, bool throwException)
    {
        string? old = error;
        error = string.IsNullOrEmpty(old) ? message : old + "\n" + message;
        Debug.LogError(error);
    }

    // ---- counts tied to engine objects ----

    public bool checkRequires => _requires != null;

    /// <summary>Holds one count for as long as <paramref name="obj"/> lives.</summary>
    public void Require(EngineObject? obj)
    {
        if (obj == null) return;
        (_requires ??= new List<EngineObject>()).Add(obj);
        refCount++;
    }

    public void Dequire(EngineObject? obj)
    {
        if (obj == null || _requires == null) return;
        int i = _requires.FindIndex(o => ReferenceEquals(o, obj));
        if (i < 0) return;
        _requires.RemoveAt(i);
        refCount--;
        if (_requires.Count == 0) _requires = null;
    }

    internal void UpdateRequires()
    {
        var list = _requires;
        if (list == null) return;
        for (int i = 0; i < list.Count;)
        {
            if (EngineObject.IsAlive(list[i])) { i++; continue; }
            list.RemoveAt(i);
            refCount--;
        }
        if (list.Count == 0) _requires = null;
    }

    public EngineObject? GetSubAsset(string name)
    {
        var all = allassets;
        if (all == null) return null;
        foreach (var o in all)
            if (o is not null && o.name == name) return o;
        return null;
    }

    // ---- per-frame step ----

    /// <summary>One step of the owner's walk; true while the handle still needs updates.</summary>
    internal bool Update()
    {
        if (_requires != null) UpdateRequires();
        if (!isDone) return true;
        // Taken before the call: a subscriber added from inside a callback waits for the next step.
        if (Volatile.Read(ref _completed) == null) return false;
        var callbacks = Interlocked.Exchange(ref _completed, null);
        if (callbacks == null) return false;
        try { callbacks(this); }
        catch (Exception e)
        {
            Debug.LogException(new Exception(LoaderText.Frame + " [Asset] [Update] Exception=" + e.Message + " name=" + name, e));
        }
        return false;
    }

    /// <summary>Fires the completion of handles that no list advances, once per subscriber.</summary>
    internal static void UpdateUnlisted()
    {
        for (int n = s_unlisted.Count; n > 0 && s_unlisted.TryDequeue(out var h); n--)
        {
            Volatile.Write(ref h._unlistedQueued, 0);
            if (h.listed) continue;
            if (h.Update() && Interlocked.Exchange(ref h._unlistedQueued, 1) == 0) s_unlisted.Enqueue(h);
        }
    }

    internal static void ResetUnlisted() => s_unlisted.Clear();
}
