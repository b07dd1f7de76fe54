using System.Reflection;

namespace Engine.Scripting;

internal enum MemberKind { None, Field, Property, Event, Methods, Nested }

/// <summary>What a name on a type resolved to; slot 0 of every member list is the "nothing" entry.</summary>
internal sealed class Member
{
    public MemberKind Kind;
    public string Name = "";
    public FieldInfo? Field;
    public PropertyInfo? Property;
    public EventInfo? Event;
    public MethodGroup? Group;
    public Type? Nested;
    // Compiled typed access, built once the member is used often enough; none where reflection stays.
    public MemberReader? Reader;
    public MemberWriter? Writer;
    public bool ReaderBuilt, WriterBuilt;
    public int ReaderUses, WriterUses;
}

/// <summary>
/// The members of a type looked up so far, by name and by id. The Lua side keeps the name-to-id table
/// (<see cref="MembersRef"/>), so a repeated access passes the id and skips the name lookup.
/// </summary>
internal abstract class BoundMembers
{
    public required Type Type;
    public int MembersRef;
    public readonly List<Member> Members = new() { new Member() };
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public int Misses;
}

/// <summary>What instances of a type expose: their metatable, the method cache, indexers, a delegate's Invoke.</summary>
internal sealed class TypeBinding : BoundMembers
{
    public int MetaRef, MethodsRef;
    public bool Opaque;
    public PropertyInfo[]? Indexers;
    public MethodGroup? Invoke;
}

/// <summary>What a class table exposes: statics, nested classes and constructors.</summary>
internal sealed class ClassBinding : BoundMembers
{
    public int Id, TableRef;
    public MethodGroup? Constructors;
}

/// <summary>The classes scripts can name through CS: the public, unhidden, non-nested types of the registered assemblies.</summary>
internal sealed class ScriptClassIndex
{
    private readonly List<Assembly> _assemblies = new();
    private Dictionary<string, Type>? _typeByName;
    private HashSet<string>? _namespaces;

    public void Add(Assembly assembly)
    {
        if (_assemblies.Contains(assembly)) return;
        _assemblies.Add(assembly);
        _typeByName = null;
        _namespaces = null;
    }

    public bool Covers(Assembly assembly) => _assemblies.Contains(assembly);

    public bool TryFind(string fullName, out Type type)
    {
        EnsureIndex();
        return _typeByName!.TryGetValue(fullName, out type!);
    }

    public bool IsNamespace(string name)
    {
        EnsureIndex();
        return _namespaces!.Contains(name);
    }

    private void EnsureIndex()
    {
        if (_typeByName != null) return;
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in _assemblies)
        {
            Type[] types;
            try { types = asm.GetExportedTypes(); }
            catch (Exception e) { Debug.LogWarning(LuaVm.LogTag + "cannot list the classes of " + asm.GetName().Name + ": " + e.Message); continue; }
            foreach (var t in types)
            {
                if (t.IsNested || t.IsGenericTypeDefinition || ScriptVisibility.HiddenType(t) || t.FullName == null) continue;
                byName.TryAdd(t.FullName, t);
                for (string? ns = t.Namespace; !string.IsNullOrEmpty(ns); ns = ns.LastIndexOf('.') is var i && i > 0 ? ns[..i] : null)
                    namespaces.Add(ns);
            }
        }
        _typeByName = byName;
        _namespaces = namespaces;
    }
}
