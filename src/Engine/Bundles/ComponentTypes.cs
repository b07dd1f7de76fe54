using System.Reflection;

namespace Engine;

/// <summary>
/// Resolves the type names written in templates, scenes and configuration objects. The engine's own assembly is
/// known from the start; the host registers its assembly. Full names are tried first, then plain class names.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly List<Assembly> s_assemblies = new() { typeof(ComponentTypes).Assembly };
    private static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
            s_cache.Clear();
            s_index = null;
        }
    }

    public static IReadOnlyList<Assembly> Assemblies { get { lock (s_lock) return s_assemblies.ToArray(); } }

    /// <summary>The type of that name in a registered assembly, or none.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(name, out var hit)) return hit;
            var t = Find(name);
            s_cache[name] = t;
            return t;
        }
    }

    /// <summary>A concrete component type of that name, or none.</summary>
    public static Type? ResolveComponent(string? name)
    {
        var t = Resolve(name);
        return t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    // Only public, unhidden types: names come from bundles and from scripts, and neither may reach internals.
    private static bool Offered(Type t) => t.IsVisible && !Scripting.ScriptVisibility.HiddenType(t);

    private static Type? Find(string name)
    {
        foreach (var a in s_assemblies)
        {
            var t = a.GetType(name, false);
            if (t != null) return Offered(t) ? t : null;
        }
        var index = s_index ??= BuildIndex();
        string plain = name.Replace('+', '.');
        var byFull = index.ByPlainFullName.GetValueOrDefault(plain) ?? s_none;
        var byName = index.ByName.GetValueOrDefault(name) ?? s_none;
        // The candidates in the registered assemblies' type order, so the first full-name match and the
        // ambiguity test see the types as a walk over all of them would.
        Type? found = null;
        int i = 0, j = 0;
        while (i < byFull.Count || j < byName.Count)
        {
            (int order, Type t) next;
            if (j >= byName.Count || (i < byFull.Count && byFull[i].order <= byName[j].order))
            {
                next = byFull[i++];
                if (j < byName.Count && byName[j].order == next.order) j++;
            }
            else next = byName[j++];
            var t = next.t;
            if (!Offered(t)) continue;
            if (t.FullName != null && t.FullName.Replace('+', '.') == plain) return t;
            if (t.Name != name) continue;
            if (found != null && found != t)
            {
                // A plain name that two classes share would pick one by accident.
                Debug.LogError("Type name '" + name + "' is ambiguous (" + found.FullName + ", " + t.FullName + "); write the full name.");
                return null;
            }
            found = t;
        }
        return found;
    }

    // Names that the exact lookup misses (plain class names, '.' for nested types) go through this index, built
    // once per set of assemblies instead of walking every type for each new name.
    private sealed record TypeIndex(Dictionary<string, List<(int order, Type t)>> ByName, Dictionary<string, List<(int order, Type t)>> ByPlainFullName);

    private static TypeIndex? s_index;
    private static readonly List<(int order, Type t)> s_none = new();

    private static TypeIndex BuildIndex()
    {
        var byName = new Dictionary<string, List<(int, Type)>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, List<(int, Type)>>(StringComparer.Ordinal);
        int order = 0;
        foreach (var a in s_assemblies)
            foreach (var t in TypesOf(a))
            {
                Add(byName, t.Name, order, t);
                if (t.FullName != null) Add(byFull, t.FullName.Replace('+', '.'), order, t);
                order++;
            }
        return new TypeIndex(byName, byFull);

        static void Add(Dictionary<string, List<(int, Type)>> d, string key, int order, Type t)
        {
            if (!d.TryGetValue(key, out var list)) d[key] = list = new List<(int, Type)>(1);
            list.Add((order, t));
        }
    }

    private static Type[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
