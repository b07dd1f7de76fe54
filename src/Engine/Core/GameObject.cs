/*
 * Ties a set of components to one transform, an active flag and a scene. Construction attaches the
 * transform, puts it first in the component list and registers the object with the current world;
 * later components go through AttachComponent, which also registers them and wakes them if the
 * object is active. Lookups read the same list and skip entries marked destroyed, since those can
 * still be in it. Whether an object counts as active, and which scene it is in, is worked out
 * through the parent chain at each call. Creating objects, adding components and changing the
 * active flag are checked to be on the main thread.
 */
namespace Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);

    // Goes up whenever a component is added, replaced or removed, so a kind of component found missing is known
    // missing until then; the layout keeps what it found (kinds as bits) with the count it found it at.
    internal int _componentsVersion;
    internal int _layoutKindsVersion = -1;
    internal int _layoutKinds;
    internal Transform _transform;
    internal Scene? _scene;
    internal bool _activeSelf = true;
    internal bool _dontDestroy;
    internal bool _awakened;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, false) { }

    /// <summary>
    /// The transform's kind is settled before the body runs: a RectTransform anywhere in the list
    /// gives the object one from the start, and the loop then passes over transform types. With
    /// RectTransform and one script type, only the script is added here.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, components.Any(t => typeof(RectTransform).IsAssignableFrom(t)))
    {
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    internal GameObject(string name, bool rect, Scene? scene = null, bool inactive = false)
    {
        this.name = name;
        _activeSelf = !inactive;
        _transform = rect ? new RectTransform() : new Transform();
        _transform.Attach(this);
        // Added straight to the list, so the transform holds index 0 and does not raise the
        // components version.
        _components.Add(_transform);
        var world = World.Current;
        world.CheckMainThread();
        _scene = scene ?? world.ActiveSceneForNewObjects;
        _scene?.AddRoot(this);
        world.Register(this);
        _awakened = true; // a bare object has nothing to wake
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    /// <summary>
    /// Only the root's scene field counts; a child's own field is not consulted, and a root without
    /// one falls back to the active scene.
    /// </summary>
    public Scene scene => _transform.root.gameObject._scene ?? World.Current.ActiveScene;
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Recurses up the parents, so one ancestor that is switched off or destroyed makes the whole
    /// branch below it inactive.
    /// </summary>
    public bool activeInHierarchy => !_destroyed && _activeSelf && (_transform.parent is null || _transform.parent.gameObject.activeInHierarchy);
    public bool isDontDestroy => _dontDestroy;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        World.Current.CheckMainThread();
        // Read before and after the flag changes, because the world is told only when the
        // effective state differs. Under an inactive parent the flag flips without a notification,
        // and takes effect once the parent is active.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.Current.OnActiveChanged(this, nowActive);
    }

    internal void MarkDontDestroy() => _dontDestroy = true;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        World.Current.CheckMainThread();
        if (_destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        // An object has exactly one transform, so asking for one returns the present one. The
        // single exception is a RectTransform requested on a plain transform, which swaps it in
        // place.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && _transform is not RectTransform) { ReplaceTransform(new RectTransform()); return _transform; }
            return _transform;
        }
        // Passing true lets component types with a non-public parameterless constructor be
        // created.
        var c = (Component)Activator.CreateInstance(type, true)!;
        AttachComponent(c, wake: true);
        return c;
    }

    internal void AttachComponent(Component c, bool wake)
    {
        c.Attach(this);
        _components.Add(c);
        _componentsVersion++;
        World.Current.Register(c);
        // ObjectCloner passes false for wake, because its components must have their fields copied
        // before they wake.
        if (wake && activeInHierarchy) World.Current.Wake(c);
    }

    internal void ReplaceTransform(Transform t)
    {
        var old = _transform;
        t.Attach(this);
        // The values are taken over while the old transform is still the object's current one; the
        // new one then gets the same list slot, so component order holds. Marking the old one
        // destroyed tells holders of a stale reference.
        t.CopyFrom(old);
        int i = _components.IndexOf(old);
        _components[i] = t;
        _componentsVersion++;
        _transform = t;
        old._destroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins, and T may be an interface as well as a component
        // class.
        foreach (var c in _components) if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        // Compares the exact runtime type's short name, so a base class name or a
        // namespace-qualified name does not match.
        foreach (var c in _components) if (!c._destroyed && c.GetType().Name == typeName) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (!c._destroyed && c is T t) r.Add(t);
        return r.ToArray();
    }

    public Component[] GetComponents(Type type) => _components.Where(c => !c._destroyed && type.IsInstanceOfType(c)).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren(typeof(T), includeInactive) as T;

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        FindInChildren(type, includeInactive) as Component;

    // Depth first, own components before the children's, in child order; an explicit stack, so depth costs no call frames.
    private object? FindInChildren(Type type, bool includeInactive)
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            foreach (var c in go._components) if (!c._destroyed && type.IsInstanceOfType(c)) return c;
            var children = go._transform._children;
            // Pushed last to first because the stack reverses them: children A and B go on as B,
            // A, so A and its whole subtree are searched before B.
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].gameObject;
                // The start object was already found active in the hierarchy, so each child's own
                // flag is enough to know its effective state.
                if (includeInactive || child._activeSelf && !child._destroyed) stack.Push(child);
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (_destroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in _components) if (!c._destroyed && c is T t) list.Add(t);
        // Iterates over a copy of the child list, and each call tests its own object again before
        // collecting from it.
        foreach (var child in _transform._children.ToArray()) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself, then climbs to the root; inactive objects are searched
        // too.
        for (var t = _transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Calls a method by name on every behaviour of this object that has one (one optional argument).</summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false)
    {
        bool found = false;
        // A called method may add or remove components, which would break a loop over the live
        // list. Those added meanwhile do not get the message, and those destroyed meanwhile are
        // skipped by the check below.
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed || c is not Behaviour b) continue;
            if (Messaging.Invoke(b, methodName, value)) found = true;
        }
        if (!found && requireReceiver) Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    // ---- finding ----

    /// <summary>Finds an active object by name, or by a path of names from a root ("UIRoot/Layers/LaunchTop").</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    internal override void OnDestroyInternal()
    {
        _scene?.RemoveRoot(this);
        _scene = null;
    }
}
