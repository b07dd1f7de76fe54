using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Everything reachable from the static fields of the engine and of the code built on it (which includes the
/// current world with its scenes and queued work, the open bundles and every singleton), through object fields,
/// arrays and delegates. Destroyed engine objects are reached but not walked into: what only they refer to is unused.
/// Weak references are not followed. Reflection metadata and strings hold nothing of interest and are not walked.
/// </summary>
internal static class ReachableObjects
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_instanceFields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();
    private static readonly MethodInfo s_containsReferences =
        typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    public static HashSet<object> Find(IEnumerable<object> extraRoots)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        void Reach(object? o)
        {
            if (o is null || o is string || o is MemberInfo || o is Assembly || o is Module || o is ParameterInfo) return;
            if (seen.Add(o)) pending.Push(o);
        }

        foreach (var f in StaticFields()) Reach(Read(f, null));
        foreach (var o in extraRoots) Reach(o);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            if (o is EngineObject { _destroyed: true }) continue;
            if (o is Array a)
            {
                if (HoldsReferences(a.GetType().GetElementType()!))
                    foreach (var e in a) Reach(e);
                continue;
            }
            foreach (var f in InstanceFields(o.GetType())) Reach(Read(f, o));
        }
        return seen;
    }

    private static object? Read(FieldInfo f, object? target)
    {
        try { return f.GetValue(target); }
        catch (Exception) { return null; } // a field reflection cannot read holds nothing we could see
    }

    private static IEnumerable<FieldInfo> StaticFields()
    {
        var engine = typeof(World).Assembly;
        string engineName = engine.GetName().Name!;
        var types = new HashSet<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type?[] all;
            try { all = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { all = e.Types; }
            foreach (var t in all)
            {
                // Closed generic bases (singleton patterns) keep their statics per closed type.
                for (var b = t; b != null && b != typeof(object); b = b.BaseType)
                    if (!b.ContainsGenericParameters) types.Add(b);
            }
        }
        foreach (var t in types)
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && HoldsReferences(f.FieldType)) yield return f;
    }

    private static FieldInfo[] InstanceFields(Type type) => s_instanceFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null; c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (HoldsReferences(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    /// <summary>Whether a value of the type can lead to another object.</summary>
    private static bool HoldsReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsFunctionPointer || t.IsByRef || t == typeof(string) || t == typeof(IntPtr) || t == typeof(UIntPtr)) return false;
        if (!t.IsValueType) return true;
        return s_holdsReferences.GetOrAdd(t, static v =>
        {
            try { return (bool)s_containsReferences.MakeGenericMethod(v).Invoke(null, null)!; }
            catch (Exception) { return true; }
        });
    }
}
