using Engine;

/// <summary>
/// Base of the host's component singletons. The first use creates the object (named after the class)
/// under the persistent root "Boot"; one already standing in a scene is used where it stands.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>
{
    protected static T? mInstance;

    public static T Instance
    {
        get
        {
            var world = World.Current;
            if (!world.IsMainThread)
                throw new InvalidOperationException(typeof(T).Name + ".Instance can only be used on the main thread.");
            if (mInstance is not null && mInstance) return mInstance;
            mInstance = EngineObject.FindObjectOfType<T>();
            if (mInstance is null || !mInstance)
            {
                var go = new GameObject(typeof(T).Name);
                mInstance = (T)go.AddComponent(typeof(T));
                var boot = GameObject.Find("Boot");
                if (boot == null)
                {
                    boot = new GameObject("Boot");
                    DontDestroyOnLoad(boot);
                }
                go.transform.SetParent(boot.transform);
            }
            return mInstance;
        }
    }

    /// <summary>True when an instance is registered and its object still exists. Never creates one.</summary>
    public static bool hasInstance => mInstance is not null && mInstance;

    /// <summary>Does nothing: callers write <c>T.Instance.Startup()</c> so that the access creates the singleton.</summary>
    public void Startup() { }

    /// <summary>The creation handler: the first copy registers; every copy survives scene loads and runs Init.</summary>
    protected override void Awake()
    {
        if (mInstance is null || !mInstance) mInstance = (T)this;
        DontDestroyOnLoad(gameObject);
        Init();
    }

    public virtual void Init() { }

    public virtual void Dispose() { }

    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        Destroy(gameObject);
    }
}

/// <summary>Base of plain singletons created on first access.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;

    public static T instance
    {
        get
        {
            if (m_instance == null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    /// <summary>Forgets the instance without disposing it; the next access makes a new one.</summary>
    public static void Release() => m_instance = null;

    public virtual void Init() { }

    public abstract void Dispose();
}

/// <summary>A singleton whose object parents named children that must outlive the scene that made them.</summary>
public class ResidentObject : MonoSingleton<ResidentObject>
{
    public bool dontDestroy = true;

    /// <summary>Replaces the base handler: it neither registers nor runs Init; only Instance registers it.</summary>
    protected override void Awake()
    {
        if (dontDestroy) DontDestroyOnLoad(gameObject);
    }

    public GameObject InstantiateObject(GameObject template, string name, bool destroyOld)
    {
        Transform? existing = null;
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            if (c.gameObject.name == name) { existing = c; break; }
        }
        if (existing != null)
        {
            if (!destroyOld) return existing.gameObject;
            // Gone at once, so the copy below is the only child of that name.
            DestroyImmediate(existing.gameObject);
        }
        var copy = Instantiate(template, transform);
        copy.name = name;
        return copy;
    }
}
