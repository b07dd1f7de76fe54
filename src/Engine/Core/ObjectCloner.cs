/*
 * Copies a game object and everything below it in separate passes inside one deferred-wake block.
 * CopyObjects first builds all objects and components and records each source with its copy in a
 * map; CopyFields then fills the components, using that map to redirect references; OnCloned runs
 * on every copied component, and only then is the tree woken. The order matters: a reference can
 * point to an object anywhere in the tree, so all copies must exist before the first field is
 * written, and waking code must see finished fields.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies an object tree the way templates are instantiated: every component is copied field by field
/// (fields marked [NonSerialized] are skipped), and references into the copied tree are pointed at the copies.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Weak keys let the cache forget a type that is unloaded.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> s_fields = new();

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetValue(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Stops at the engine's base classes, whose fields tie a component to its own object;
        // copying those would link the copy to the source's object.
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(MonoBehaviour)
             && x != typeof(EngineObject) && x != typeof(Transform); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly && f.FieldType.IsAssignableTo(typeof(Delegate))) continue;
                if (f.FieldType.IsAssignableTo(typeof(Delegate))) continue; // events and callbacks are not part of a template
                // Readonly fields are listed too, so a readonly list is replaced by a copy of the
                // source's list.
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    public static GameObject CloneTree(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var world = World.Current;
        world.CheckMainThread();
        // Compares by reference, so no equality defined on engine objects can merge two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy = null!;
        world.DeferWakes(() =>
        {
            copy = CopyObjects(original, parent, map, worldPositionStays);
            // Transforms are left out because CopyObjects has already set their values.
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc && dst is Component dc && src is not Transform) CopyFields(sc, dc, map);
            // Exceptions are caught per component, so one failing OnCloned does not keep the
            // others from running.
            foreach (var dst in map.Values)
                if (dst is Component c) { try { c.OnCloned(); } catch (Exception e) { Debug.LogException(e); } }
            world.WakeTree(copy);
        });
        return copy;
    }

    private static GameObject CopyObjects(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, bool worldPositionStays)
    {
        var go = new GameObject(src.name, src.transform is RectTransform, null, inactive: !src._activeSelf)
        {
            tag = src.tag,
            layer = src.layer,
        };
        map[src] = go;
        map[src.transform] = go.transform;
        var st = src.transform;
        if (go.transform is RectTransform rt && st is RectTransform srt)
        {
            // Anchored values are copied rather than localPosition, which would be resolved
            // against a parent rectangle the copy does not have yet.
            rt.anchorMin = srt.anchorMin; rt.anchorMax = srt.anchorMax; rt.pivot = srt.pivot;
            rt.sizeDelta = srt.sizeDelta; rt.anchoredPosition3D = srt.anchoredPosition3D;
        }
        else go.transform.localPosition = st.localPosition;
        go.transform.localRotation = st.localRotation;
        go.transform.localScale = st.localScale;
        if (parent != null) go.transform.SetParent(parent, worldPositionStays && false);
        // The world pose is written after parenting because it depends on the parent. It concerns
        // only the top object: the recursive call passes false, so children keep their local
        // values.
        if (worldPositionStays && parent != null)
        {
            go.transform.position = st.position;
            go.transform.rotation = st.rotation;
        }
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            // Allocates first and runs the constructor separately, so a component type without a
            // parameterless constructor still gets an instance, only without its initialisers.
            var nc = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            RunFieldInitialisers(nc);
            go.AttachComponent(nc, wake: false);
            // FieldsOf stops before Behaviour, so the enabled flag has to be carried over here.
            if (c is Behaviour sb && nc is Behaviour nb) nb._enabled = sb._enabled;
            map[c] = nc;
        }
        foreach (var child in st._children.ToArray())
            if (!child._destroyed) CopyObjects(child.gameObject, go.transform, map, false);
        return go;
    }

    private static void RunFieldInitialisers(Component c)
    {
        // Run the parameterless constructor so engine-side lists and defaults exist, then copy over them.
        var ctor = c.GetType().GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        ctor?.Invoke(c, null);
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            object? v = f.GetValue(src);
            f.SetValue(dst, CopyValue(v, f.FieldType, map, 0));
        }
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            // A reference into the copied tree becomes its copy; one to anything outside, such as
            // a shared asset, stays as it is.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
        }
        var t = v.GetType();
        // The depth limit ends cycles among plain objects: a serializable node that points to
        // itself is copied at depths 0 to 8, and the ninth copy then refers to the source node.
        if (t.IsPrimitive || t.IsEnum || depth > 8) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), et, map, depth + 1), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, list.Count)!;
            var et = t.GetGenericArguments()[0];
            foreach (var item in list) nl.Add(CopyValue(item, et, map, depth + 1));
            return nl;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var d = (IDictionary)v;
            var nd = (IDictionary)Activator.CreateInstance(t)!;
            // Keys are carried over unchanged; only the values are copied.
            foreach (DictionaryEntry e in d) nd[e.Key] = CopyValue(e.Value, t.GetGenericArguments()[1], map, depth + 1);
            return nd;
        }
        if (t.IsValueType)
        {
            // A struct holding only value-type fields, such as a few floats, needs no deep copy.
            if (!HasReferenceFields(t)) return v;
            // Kept as object so that SetValue writes into this one box instead of a temporary
            // copy.
            object boxed = v;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CopyValue(f.GetValue(boxed), f.FieldType, map, depth + 1));
            return boxed;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var n = Activator.CreateInstance(t)!;
            // Walks the base types one by one because reflection on a derived type does not return
            // private fields of its bases.
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.FieldType.IsAssignableTo(typeof(Delegate)))
                        f.SetValue(n, CopyValue(f.GetValue(v), f.FieldType, map, depth + 1));
            return n;
        }
        // Whatever matched no case above is shared between source and copy.
        return v;
    }

    /// <summary>
    /// The table takes only reference types as values, hence the boxed bool.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, object> s_hasRefs = new();
    private static bool HasReferenceFields(Type t) => (bool)s_hasRefs.GetValue(t, static type =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || f.FieldType == typeof(string)));
}
