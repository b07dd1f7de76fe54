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
