namespace Engine;

/// <summary>
/// Base of everything that lives in the engine's world. A destroyed object compares equal to null
/// (through the == operator and the bool conversion), which is how callers ask "is it still there".
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int _id = Interlocked.Increment(ref s_nextId);
    internal bool _destroyed;
    internal bool _destroyPending;
    private string _name = "";

    protected EngineObject()
    {
        // Assets made on the main thread can later be found unused; scene parts and bundles go by other means.
        if (AssetRegistry.IsAsset(this) && World.CurrentOrNull is World w && w.IsMainThread) w.Assets.Track(this);
    }

    public string name
    {
        get => NameCore;
        set => NameCore = value ?? "";
    }

    protected virtual string NameCore { get => _name; set => _name = value; }

    public int GetInstanceID() => _id;

    public HideFlags hideFlags { get; set; }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed => _destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => _id;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Marks an object (any object of a tree, not only a root) to survive single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go._destroyed) return;
        go.MarkDontDestroy();
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("The object to instantiate has been destroyed.");
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)ObjectCloner.CloneTree(go, parent, worldPositionStays);
            case Component c:
                var copy = ObjectCloner.CloneTree(c.gameObject, parent, worldPositionStays);
                return (T)(EngineObject)copy.GetComponent(c.GetType())!;
            case IInstantiable inst:
                return (T)inst.CloneObject();
            default:
                throw new ArgumentException($"Cannot instantiate {original.GetType().Name}.");
        }
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var r = Instantiate(original, parent, false);
        var t = r switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null) { t.position = position; t.rotation = rotation; }
        return r;
    }

    /// <summary>The first component of <typeparamref name="T"/> on an active object in any loaded scene.</summary>
    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindObjectOfType(typeof(T)) as T;
    public static Component? FindObjectOfType(Type type) => World.Current.FindObjectOfType(type);
    public static T[] FindObjectsOfType<T>() where T : Component => World.Current.FindObjectsOfType(typeof(T)).Cast<T>().ToArray();

    internal virtual void OnDestroyInternal() { }

    /// <summary>Drops what an unused asset holds (pixels, samples, bytes) once it has been destroyed.</summary>
    internal virtual void DropData() { }
}
