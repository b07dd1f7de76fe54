namespace Engine;

public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal void Attach(GameObject go) => _gameObject = go;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform transform => gameObject.transform;

    protected override string NameCore
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);

    /// <summary>Called by the cloner after every field of a copied tree was set and references were remapped.</summary>
    protected internal virtual void OnCloned() { }
}

/// <summary>Invokes named methods on behaviours (the native plugin message path and timed invokes).</summary>
internal static class Messaging
{
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> s_cache = new();

    public static bool Invoke(Behaviour b, string methodName, object? value)
    {
        System.Reflection.MethodInfo? m;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((b.GetType(), methodName), out m))
            {
                const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                m = null;
                for (var t = b.GetType(); t != null && m == null; t = t.BaseType)
                    m = t.GetMethods(F | System.Reflection.BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == methodName && x.GetParameters().Length <= 1);
                s_cache[(b.GetType(), methodName)] = m;
            }
        }
        if (m == null) return false;
        try
        {
            var ps = m.GetParameters();
            m.Invoke(b, ps.Length == 0 ? null : new[] { value });
        }
        catch (System.Reflection.TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        return true;
    }
}
