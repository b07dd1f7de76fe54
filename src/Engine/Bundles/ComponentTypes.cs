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
        string plain = name.Replace('+', '.');
        Type? found = null;
        foreach (var a in s_assemblies)
            foreach (var t in TypesOf(a))
            {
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

    private static Type[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
