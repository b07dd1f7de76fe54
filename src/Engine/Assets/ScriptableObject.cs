/*
 * Creates, copies and tears down configuration objects, whose subclasses hook in through empty
 * virtual methods. CreateInstance and CloneObject build the object by reflection and finish with
 * RunLoaded; OnDestroyInternal runs the closing hooks. An exception from a hook is logged and goes
 * no further.
 */
namespace Engine;

/// <summary>
/// Base of configuration objects: plain data classes whose fields come from a bundle's JSON. Awake and OnEnable
/// run once the fields are set (after loading or after <see cref="CreateInstance(Type)"/>).
/// </summary>
public abstract class ScriptableObject : EngineObject, IInstantiable
{
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunLoaded()
    {
        // Each hook has its own try, so OnEnable still runs after Awake has thrown.
        try { Awake(); } catch (Exception e) { Debug.LogException(e); }
        try { OnEnable(); } catch (Exception e) { Debug.LogException(e); }
    }

    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a configuration type.");
        // Passing true admits a non-public parameterless constructor; a type with no parameterless
        // constructor throws here.
        var o = (ScriptableObject)Activator.CreateInstance(type, true)!;
        o.RunLoaded();
        return o;
    }

    public static ScriptableObject? CreateInstance(string typeName)
    {
        var t = ComponentTypes.Resolve(typeName);
        // An unresolved, unrelated or abstract type gives null here, where the Type overload would
        // throw.
        return t != null && typeof(ScriptableObject).IsAssignableFrom(t) && !t.IsAbstract ? CreateInstance(t) : null;
    }

    /// <summary>A field-for-field copy (lists, arrays and dictionaries are copied, objects they hold are shared).</summary>
    public EngineObject CloneObject()
    {
        var copy = (ScriptableObject)Activator.CreateInstance(GetType(), true)!;
        copy.name = name;
        foreach (var f in ObjectFields.Of(GetType()))
        {
            var v = f.GetValue(this);
            v = ShallowCopy(v);
            f.SetValue(copy, v);
        }
        // Runs after the fields are set, so the copy's hooks see the copied values and may change
        // them again.
        copy.RunLoaded();
        return copy;
    }

    private static object? ShallowCopy(object? v)
    {
        switch (v)
        {
            // Arrays come first because they also implement IList but have no parameterless
            // constructor, so they would otherwise end up shared.
            case Array a: return a.Clone();
            case System.Collections.IDictionary d when v.GetType().GetConstructor(Type.EmptyTypes) != null:
                var nd = (System.Collections.IDictionary)Activator.CreateInstance(v.GetType())!;
                foreach (System.Collections.DictionaryEntry e in d) nd[e.Key] = e.Value;
                return nd;
            // A list holding a and b becomes a new list with the same a and b. A collection
            // without a public parameterless constructor falls to the default case and stays
            // shared with the source.
            case System.Collections.IList l when v.GetType().GetConstructor(Type.EmptyTypes) != null:
                var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in l) nl.Add(item);
                return nl;
            default: return v;
        }
    }

    internal override void OnDestroyInternal()
    {
        try { OnDisable(); } catch (Exception e) { Debug.LogException(e); }
        try { OnDestroy(); } catch (Exception e) { Debug.LogException(e); }
    }
}
