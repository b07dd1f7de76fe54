using Engine;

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
