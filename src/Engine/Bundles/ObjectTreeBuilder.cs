/*
 * Turns a JSON tree into live GameObjects in two passes. CreateNode walks the nodes recursively,
 * creating objects and components, noting ids in _ids and putting each component's JSON fields
 * aside in _pending. SetFields then hands those to JsonValues.Populate with this builder as the
 * resolver, which calls back into ResolveRef and ResolveAsset. References are looked up in _ids
 * and _roots, so both must be filled before SetFields runs. These collections are not reset
 * between builds, so use one builder for one document.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds engine objects from a template or scene tree. Objects and components are created first, then fields are
/// set, so references may point anywhere in the tree. Templates are built into a scene that is never loaded and are
/// not woken; scenes are built inside the scene load, which wakes them once the whole tree stands.
/// </summary>
internal sealed class ObjectTreeBuilder : IReferenceResolver
{
    /// <summary>
    /// May be null; asset references then resolve to null.
    /// </summary>
    private readonly AssetBundle? _owner;
    private readonly string _where;
    /// <summary>
    /// Objects and components share this table, and ids are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The elements point into their JsonDocument, which must not be disposed before SetFields has
    /// run.
    /// </summary>
    private readonly List<(Component c, JsonElement fields, string where)> _pending = new();
    /// <summary>
    /// Roots only, in document order; FindPath starts from them.
    /// </summary>
    private readonly List<GameObject> _roots = new();

    public ObjectTreeBuilder(AssetBundle? owner, string where)
    {
        _owner = owner;
        _where = where;
    }

    /// <summary>Builds a template: a root object outside every loaded scene, with components that never woke.</summary>
    public GameObject? BuildTemplate(JsonElement doc)
    {
        if (!doc.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"[Bundle] {_where}: a template needs a \"root\" object");
            return null;
        }
        var go = CreateNode(root, null, AssetBundle.TemplateScene, wake: false);
        // Must come before SetFields, or path references would find no root.
        _roots.Add(go);
        SetFields();
        return go;
    }

    /// <summary>Builds a scene's roots into <paramref name="scene"/> (called inside the scene load).</summary>
    public void BuildScene(JsonElement doc, Scene scene)
    {
        if (!doc.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"[Bundle] {_where}: a scene needs a \"roots\" array");
            return;
        }
        // Creation and field setting share one deferral, so that components wake with their fields
        // and references already in place.
        World.Current.DeferWakes(() =>
        {
            foreach (var n in roots.EnumerateArray())
                if (n.ValueKind == JsonValueKind.Object) _roots.Add(CreateNode(n, null, scene, wake: true));
            SetFields();
        });
    }

    /// <summary>
    /// A missing key and a value that is not a text both give null, without a warning.
    /// </summary>
    private static string? Str(JsonElement n, string key) => n.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A missing key gives the default silently, a bad value gives it with a warning from
    /// TryConvert. A JSON null counts as a value and gives the type's own default, so "active":
    /// null is false. No resolver is passed, as these settings hold no references.
    /// </summary>
    private T Val<T>(JsonElement n, string key, T dflt, string where) =>
        n.TryGetProperty(key, out var v) && JsonValues.TryConvert(v, typeof(T), null, where + "." + key, out var r) && r is T t ? t : dflt;

    /// <summary>
    /// Creates one node with its components, then its children. Fields are only queued, because a
    /// reference may name a node that does not exist yet.
    /// </summary>
    private GameObject CreateNode(JsonElement n, Transform? parent, Scene scene, bool wake)
    {
        string name = Str(n, "name") ?? "GameObject";
        string where = _where + ":" + name;
        bool active = Val(n, "active", true, where);
        bool rect = n.TryGetProperty("rect", out var rv) && rv.ValueKind == JsonValueKind.Object;
        var go = new GameObject(name, rect, scene, inactive: !active);
        if (Str(n, "tag") is { } tag) go.tag = tag;
        go.layer = Val(n, "layer", 0, where);
        // Parented before the placement below, with false so that local values are kept and not
        // recalculated from world ones.
        if (parent != null) go.transform.SetParent(parent, false);

        if (rect && go.transform is RectTransform rt)
        {
            // Each setting defaults to its current value, so a partial "rect" changes only what it
            // names. If a node has both, "rect" is used and "transform" is ignored.
            rt.anchorMin = Val(rv, "anchorMin", rt.anchorMin, where);
            rt.anchorMax = Val(rv, "anchorMax", rt.anchorMax, where);
            rt.pivot = Val(rv, "pivot", rt.pivot, where);
            rt.sizeDelta = Val(rv, "sizeDelta", rt.sizeDelta, where);
            rt.anchoredPosition3D = Val(rv, "anchoredPosition", rt.anchoredPosition3D, where);
            rt.localRotation = Val(rv, "rotation", rt.localRotation, where);
            rt.localScale = Val(rv, "scale", rt.localScale, where);
        }
        else if (n.TryGetProperty("transform", out var tv) && tv.ValueKind == JsonValueKind.Object)
        {
            var t = go.transform;
            // Two numbers suffice for a position, with z 0, and a rotation may be three angles in
            // degrees, such as [0, 90, 0].
            t.localPosition = Val(tv, "position", t.localPosition, where);
            t.localRotation = Val(tv, "rotation", t.localRotation, where);
            t.localScale = Val(tv, "scale", t.localScale, where);
        }
        if (Str(n, "id") is { } id) Remember(id, go, where);

        if (n.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) continue;
                string? typeName = Str(c, "type");
                var type = ComponentTypes.ResolveComponent(typeName);
                if (type == null)
                {
                    Debug.LogWarning($"[Bundle] {where}: unknown component type '{typeName}', skipped");
                    continue;
                }
                if (typeof(Transform).IsAssignableFrom(type)) continue; // the node's "rect" or "transform" says it
                Component comp;
                try { comp = (Component)Activator.CreateInstance(type, true)!; }
                catch (Exception e)
                {
                    Debug.LogWarning($"[Bundle] {where}: cannot create {type.Name}: {(e.InnerException ?? e).Message}");
                    continue;
                }
                // Done before AttachComponent, so the component is already disabled when it joins
                // the object. Only a literal false counts.
                if (comp is Behaviour b && c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) b._enabled = false;
                go.AttachComponent(comp, wake);
                if (Str(c, "id") is { } cid) Remember(cid, comp, where);
                // The location names object and component, as in "level:Door/Hinge", so a warning
                // can be traced to its node.
                if (c.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object) _pending.Add((comp, f, where + "/" + type.Name));
            }
        }

        if (n.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Object) CreateNode(k, go.transform, scene, wake);
        return go;
    }

    /// <summary>
    /// "First" means creation order: an object before its components, and a parent before its
    /// children.
    /// </summary>
    private void Remember(string id, EngineObject o, string where)
    {
        if (!_ids.TryAdd(id, o)) Debug.LogWarning($"[Bundle] {where}: id '{id}' is used twice; the first stays");
    }

    private void SetFields()
    {
        foreach (var (c, fields, where) in _pending)
        {
            // The catch is per component, so a failure in one does not stop the others from
            // getting their fields.
            try { JsonValues.Populate(c, fields, this, where); }
            catch (Exception e) { Debug.LogWarning($"[Bundle] {where}: {e.Message}"); }
        }
        _pending.Clear();
    }

    /// <summary>{"ref": "#id"} or {"ref": "Child/Grandchild"} (from the template root; in a scene from a root's name),
    /// with an optional "component" type name.</summary>
    public object? ResolveRef(JsonElement spec, Type target)
    {
        // A "ref" that is neither text nor null throws here; TryConvert catches that and skips the
        // field.
        string r = spec.GetProperty("ref").GetString() ?? "";
        EngineObject? found = null;
        if (r.StartsWith('#')) _ids.TryGetValue(r[1..], out found);
        else found = FindPath(r);
        if (found == null) return null;
        // Whichever kind was found, this is the object it belongs to, which the steps below search
        // for components.
        var go = found as GameObject ?? (found as Component)?.gameObject;
        if (Str(spec, "component") is { } cn)
        {
            var ct = ComponentTypes.Resolve(cn);
            found = ct == null || go == null ? null : go.GetComponent(ct);
            if (found == null) return null;
        }
        // The found object itself is preferred. Otherwise the reference moves to what the field
        // needs: "#door" naming a GameObject gives its Transform to a Transform field.
        if (target.IsInstanceOfType(found)) return found;
        if (target == typeof(GameObject)) return go;
        if (typeof(Component).IsAssignableFrom(target)) return go?.GetComponent(target);
        return null;
    }

    private GameObject? FindPath(string path)
    {
        path = path.Trim('/');
        if (_roots.Count == 0) return null;
        // An empty path or "." means the first root.
        if (path.Length == 0 || path == ".") return _roots[0];
        // With a single root the path is first tried below it. If that fails, the loop tries it
        // with the root's name in front, so under a root "Car" both "Wheel" and "Car/Wheel" work.
        if (_roots.Count == 1 && _roots[0].transform.Find(path) is { } t) return t.gameObject;
        // In a scene the first name is a root's name.
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        // Roots may share a name; if the rest of the path is missing under one, the next is tried.
        foreach (var root in _roots)
        {
            if (root.name != first) continue;
            if (slash < 0) return root;
            if (root.transform.Find(path[(slash + 1)..]) is { } c) return c.gameObject;
        }
        return null;
    }

    public object? ResolveAsset(string path, string? sub, Type target) => _owner?.ResolveAssetPath(path, sub, target);
}
