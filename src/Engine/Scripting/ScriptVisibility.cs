using System.Reflection;

namespace Engine.Scripting;

/// <summary>What scripts may look into and call: the rules the member binding and the call resolution both apply.</summary>
internal static class ScriptVisibility
{
    // Objects of these namespaces may pass through scripts but expose no members to them.
    private static readonly string[] OpaqueNamespaces =
    {
        "System.Reflection", "System.IO", "System.Diagnostics", "System.Runtime", "System.Security", "System.Net",
        "System.Threading", "System.Linq.Expressions", "Microsoft.Win32", "NLua", "KeraLua",
    };

    /// <summary>Reflection, files, processes, threads and the like: passed around, never looked into.</summary>
    public static bool IsOpaque(Type t)
    {
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)
            || typeof(ParameterInfo).IsAssignableFrom(t) || t == typeof(AppDomain))
            return true;
        string ns = t.Namespace ?? "";
        foreach (var p in OpaqueNamespaces)
            if (ns == p || ns.StartsWith(p + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool Hidden(MemberInfo m) => m.IsDefined(typeof(ScriptHiddenAttribute), false);

    /// <summary>Marked hidden itself or nested in a hidden type.</summary>
    public static bool HiddenType(Type t) => s_hiddenTypes.GetOrAdd(t, static t =>
    {
        for (Type? x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(ScriptHiddenAttribute), false)) return true;
        return false;
    });

    // Attribute lookups are slow and asked again for every member and every type scan; a type's answer never changes.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_hiddenTypes = new();

    public static bool UsableType(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.IsGenericParameter && !t.ContainsGenericParameters && t != typeof(TypedReference);
    }

    /// <summary>A method whose parameters and result a Lua value can stand for (no open generics, pointers or by-reference results).</summary>
    public static bool Usable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !UsableType(mi.ReturnType) && mi.ReturnType != typeof(void))) return false;
        foreach (var p in m.GetParameters()) if (!UsableType(p.ParameterType)) return false;
        return true;
    }
}
