/*
 * Ties a component to its game object and forwards lookups, tags and messages to it. Attach must
 * run first: until then gameObject throws, and so does what goes through it, while name simply
 * reads as empty.
 */
namespace Engine;

public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>
    /// Tests the reference only, so a destroyed game object is still returned, not reported as
    /// unattached.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform transform => gameObject.transform;

    /// <summary>
    /// A component has no name of its own: setting it renames the game object, and its other
    /// components with it.
    /// </summary>
    protected override string NameCore
    {
        get => _gameObject?.name ?? "";
        // This != is EngineObject's operator, so a write after the game object was destroyed is
        // ignored.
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
