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
            TypeEntry next;
            if (j >= byName.Count || (i < byFull.Count && byFull[i].Order <= byName[j].Order))
            {
                next = byFull[i++];
                if (j < byName.Count && byName[j].Order == next.Order) j++;
            }
            else next = byName[j++];
            var t = next.Assembly.GetType(next.FullName, false);
            if (t == null) continue;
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
    // once per set of assemblies from the assemblies' metadata, so no type is loaded for it.
    private readonly record struct TypeEntry(int Order, Assembly Assembly, string FullName);

    private sealed record TypeIndex(Dictionary<string, List<TypeEntry>> ByName, Dictionary<string, List<TypeEntry>> ByPlainFullName);

    private static TypeIndex? s_index;
    private static readonly List<TypeEntry> s_none = new();

    private static TypeIndex BuildIndex()
    {
        var byName = new Dictionary<string, List<TypeEntry>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, List<TypeEntry>>(StringComparer.Ordinal);
        int order = 0;
        foreach (var a in s_assemblies)
        {
            if (!TypeNamesFromMetadata(a, (name, fullName) => Add(name, fullName)))
                foreach (var t in TypesOf(a))
                    if (t.FullName != null) Add(t.Name, t.FullName);

            void Add(string name, string fullName)
            {
                var e = new TypeEntry(order++, a, fullName);
                Put(byName, name, e);
                Put(byFull, fullName.Replace('+', '.'), e);
            }
        }
        return new TypeIndex(byName, byFull);

        static void Put(Dictionary<string, List<TypeEntry>> d, string key, TypeEntry e)
        {
            if (!d.TryGetValue(key, out var list)) d[key] = list = new List<TypeEntry>(1);
            list.Add(e);
        }
    }

    /// <summary>
    /// Every type the assembly defines, by name and full name (nested ones as Outer+Inner), in definition order,
    /// as <see cref="Assembly.GetTypes"/> lists them; false when the assembly has no readable metadata.
    /// </summary>
    private static unsafe bool TypeNamesFromMetadata(Assembly a, Action<string, string> add)
    {
        if (a.IsDynamic || !System.Reflection.Metadata.AssemblyExtensions.TryGetRawMetadata(a, out byte* blob, out int length)) return false;
        var reader = new System.Reflection.Metadata.MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(handle);
            string name = reader.GetString(def.Name);
            if (name == "<Module>") continue;
            string full = name;
            var td = def;
            while (td.GetDeclaringType() is { IsNil: false } outer)
            {
                td = reader.GetTypeDefinition(outer);
                full = reader.GetString(td.Name) + "+" + full;
            }
            string ns = reader.GetString(td.Namespace);
            add(name, ns.Length == 0 ? full : ns + "." + full);
        }
        return true;
    }

    private static Type[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
