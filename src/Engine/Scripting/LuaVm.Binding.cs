/*
 * Binds host objects, classes, methods and events to Lua through reflection. A host object reaches
 * Lua as a small userdata holding an index into _objects, and a class as a table made by a Lua
 * helper. Apart from the finalizer, the native callbacks go through Run to a matching Impl method,
 * which resolves the member, converts arguments with Convert and returns results with Push.
 * Resolved members, classes and method groups sit in lists whose positions are the ids Lua passes
 * back, so entries must keep their place. Calls end in CallGroup, which scores the overloads,
 * builds the arguments and invokes the best fit.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.LuaApi;

namespace Engine.Scripting;

public sealed unsafe partial class LuaVm
{
    /// <summary>
    /// Second int of each userdata made by PushObject. TryObjectAt checks it before it uses the
    /// slot number, because another library's userdata could also be 8 bytes long, and NGc zeroes
    /// it to mark the userdata as released.
    /// </summary>
    private const int Magic = 0x5C0B1EC7;
    /// <summary>
    /// Convert throws only when the depth is greater than this. The outermost table has depth 0, so
    /// one at depth 32 still converts and one at depth 33 does not.
    /// </summary>
    private const int MaxTableDepth = 32;

    // Host objects held by Lua: the userdata carries an index into this list.
    private readonly List<object?> _objects = new();
    /// <summary>
    /// Slots given back by NGc, whose entries in _objects are null. PushObject takes from here
    /// before it lets the list grow.
    /// </summary>
    private readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// Compares by reference, so two distinct objects that are Equal get separate slots. Value
    /// types are not entered, because boxing makes a new object each time.
    /// </summary>
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<Type, TypeBinding> _types = new();
    /// <summary>
    /// Position 0 is a filler, so real class ids start at 1 and ClassTableType can read 0 as "not a
    /// class".
    /// </summary>
    private readonly List<ClassBinding> _classes = new() { null! };
    private readonly Dictionary<Type, int> _classIds = new();
    /// <summary>
    /// Position 0 is a filler here too. The position of a group is the number its Lua closure
    /// carries as an upvalue, so a group must not move while Lua can still call it.
    /// </summary>
    private readonly List<MethodGroup> _groups = new() { null! };
    /// <summary>
    /// A null value records that the type has no such operator, which saves repeating the
    /// reflection search.
    /// </summary>
    private readonly Dictionary<(Type, string), MethodGroup?> _operators = new();

    private readonly List<Assembly> _assemblies = new();
    /// <summary>
    /// Null means "not built yet". EnsureTypeIndex fills this and _namespaces together on the next
    /// class lookup.
    /// </summary>
    private Dictionary<string, Type>? _typeByName;
    private HashSet<string>? _namespaces;
    private readonly Dictionary<string, List<MethodInfo>> _extensions = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the exact delegate passed to AddEventHandler, because that delegate is what later has
    /// to be passed to RemoveEventHandler.
    /// </summary>
    private readonly List<(object? target, EventInfo info, ScriptFunction fn, Delegate handler)> _events = new();

    /// <summary>Lets scripts reach the public classes of an assembly through CS.</summary>
    [ScriptHidden]
    public void AddScriptAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (_assemblies.Contains(assembly)) return;
        _assemblies.Add(assembly);
        // Drops the index so that the next lookup includes the new assembly. Classes already bound
        // keep their ids and tables.
        _typeByName = null;
        _namespaces = null;
    }

    /// <summary>Makes the extension methods of a static class callable with method syntax on the types they extend.</summary>
    [ScriptHidden]
    public void AddExtensionMethods(Type staticClass)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Generic methods are left out because nothing here works out type arguments from Lua
            // values.
            if (!m.IsDefined(typeof(ExtensionAttribute), false) || m.IsGenericMethodDefinition || !Usable(m) || Hidden(m)) continue;
            if (!_extensions.TryGetValue(m.Name, out var list)) _extensions[m.Name] = list = new List<MethodInfo>();
            if (!list.Contains(m)) list.Add(m);
        }
        // Names already looked up (and found missing) must be looked up again.
        if (_closed) return;
        // Leave is called from the finally block, so Enter is balanced even if clearing a table
        // throws.
        IntPtr L = Enter();
        try
        {
            foreach (var tb in _types.Values)
            {
                // ByName also remembers names that were not found, as id 0, and the Lua-side table
                // mirrors it. Both have to be emptied, or a name looked up earlier would go on
                // hiding the new extension method. Members is kept, so ids already handed out
                // still lead to the same entries.
                tb.ByName.Clear();
                ClearTable(L, tb.MembersRef);
            }
        }
        finally { Leave(); }
    }

    /// <summary>
    /// Empties the table in place instead of replacing it, because the metatable helper was given
    /// this same table and would go on using the old one.
    /// </summary>
    private static void ClearTable(IntPtr L, int reference)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, reference);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            // After lua_next the stack holds key and value. The value is dropped and the key
            // copied, since lua_rawset consumes one copy and the next lua_next needs the other.
            // Lua allows setting existing fields to nil during a traversal, but not adding new
            // ones.
            Pop(L, 1);
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, top + 1);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Forgets the host side of the binding but keeps assemblies, extension methods and the type
    /// index. It empties _events without unsubscribing, so DetachEvents must run first if handlers
    /// are to be removed from their events.
    /// </summary>
    private void ClearBinding()
    {
        _objects.Clear();
        _freeSlots.Clear();
        _slotOf.Clear();
        _types.Clear();
        _classes.Clear();
        _classIds.Clear();
        _groups.Clear();
        _operators.Clear();
        _events.Clear();
    }

    /// <summary>
    /// Each removal has its own try block, so an event whose remove accessor throws is logged and
    /// the remaining handlers are still detached.
    /// </summary>
    private void DetachEvents()
    {
        foreach (var (target, info, _, handler) in _events)
        {
            try { info.RemoveEventHandler(target, handler); }
            catch (Exception e) { Debug.LogWarning(LogTag + "could not detach a script handler from " + info.Name + ": " + e.Message); }
        }
        _events.Clear();
    }

    // ---- bindings per type ----

    private enum MemberKind { None, Field, Property, Event, Methods, Nested }

    /// <summary>
    /// The result of resolving one name. Kind tells which of the nullable fields is set; with None
    /// they are all null.
    /// </summary>
    private sealed class Member
    {
        public MemberKind Kind;
        public string Name = "";
        public FieldInfo? Field;
        public PropertyInfo? Property;
        public EventInfo? Event;
        public MethodGroup? Group;
        public Type? Nested;
    }

    /// <summary>
    /// What is known about one runtime type, seen from an instance. It is built once by BindingOf
    /// and shared by all userdata of that exact type; a derived type gets a binding of its own.
    /// </summary>
    private sealed class TypeBinding
    {
        public required Type Type;
        /// <summary>
        /// Registry references: the metatable set on the userdata, the table caching wrapped
        /// methods by name, and the table mapping other names to member ids.
        /// </summary>
        public int MetaRef, MethodsRef, MembersRef;
        /// <summary>
        /// The dummy at position 0 makes the first real member id 1, which leaves 0 to mean "no
        /// such member".
        /// </summary>
        public readonly List<Member> Members = new() { new Member() };
        public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
        public bool Opaque;
        public PropertyInfo[]? Indexers;
        /// <summary>
        /// Set only for delegate types whose Invoke signature can be called from Lua. Other code
        /// tests it for null to decide whether an object is callable.
        /// </summary>
        public MethodGroup? Invoke;
    }

    /// <summary>
    /// The static counterpart of TypeBinding. It has no separate table for methods: their wrappers
    /// are stored straight in the class table behind TableRef.
    /// </summary>
    private sealed class ClassBinding
    {
        public required Type Type;
        public int Id, TableRef, MembersRef;
        public readonly List<Member> Members = new() { new Member() };
        public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
        /// <summary>
        /// Stays null until the first attempt to create an instance, then holds the usable public
        /// constructors, possibly none.
        /// </summary>
        public MethodGroup? Constructors;
    }

    /// <summary>
    /// Out consumes no Lua argument and is returned; Ref consumes one and is returned as well;
    /// Params takes all arguments that are left.
    /// </summary>
    private enum ParamMode { In, Out, Ref, Params }

    /// <summary>
    /// One parameter prepared for scoring and conversion. Type is already stripped of by-ref, and
    /// Element is set only in Params mode.
    /// </summary>
    private sealed class Param
    {
        public required Type Type;
        public ParamMode Mode;
        public bool HasDefault;
        public object? Default;
        public Type? Element;
    }

    private sealed class Overload
    {
        public required MethodBase Method;
        public required Param[] Params;
        public bool ReturnsValue;
        public bool HasOutputs;
    }

    /// <summary>
    /// The overloads sharing one name. For extension methods both Instance and Extension are true:
    /// Lua calls them with a self, which then becomes argument 0 of a static method.
    /// </summary>
    private sealed class MethodGroup
    {
        public int Id;
        public required string Name;
        public required Type Owner;
        public bool Instance;
        public bool Extension;
        public required Overload[] Overloads;
    }

    /// <summary>
    /// Returns the cached binding, or makes the Lua tables and metatable for a type seen for the
    /// first time. The Lua stack is left as high as it was.
    /// </summary>
    private TypeBinding BindingOf(IntPtr L, Type t)
    {
        if (_types.TryGetValue(t, out var tb)) return tb;
        tb = new TypeBinding { Type = t, Opaque = IsOpaque(t) };
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke && Usable(invoke))
            tb.Invoke = NewGroup("Invoke", t, true, false, new MethodBase[] { invoke });
        // Only indexers with a single parameter are kept, since Lua indexes with one key.
        if (!tb.Opaque && !typeof(Delegate).IsAssignableFrom(t))
            tb.Indexers = t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 1 && !Hidden(p)).ToArray();
        lua_checkstack(L, 6);
        // The methods table is pushed first, the members table second. luaL_ref pops what it
        // stores, so each is duplicated before it is referenced and the originals remain as call
        // arguments.
        NewTable(L);
        NewTable(L);
        lua_pushvalue(L, -2);
        tb.MethodsRef = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, -1);
        tb.MembersRef = luaL_ref(L, RegistryIndex);
        lua_rawgeti(L, RegistryIndex, _mkmetaRef);
        // Moves the helper function below the two tables. With the type name pushed last, the
        // stack reads function, methods, members, name, as the call with three arguments needs.
        Insert(L, -3);
        PushString(L, t.FullName ?? t.Name);
        lua_callk(L, 3, 1, 0, 0);
        tb.MetaRef = luaL_ref(L, RegistryIndex);
        _types[t] = tb;
        return tb;
    }

    /// <summary>False for types whose members scripts never see (reflection, files, processes, threads, delegates, hidden types).</summary>
    public static bool ExposesMembers(Type type) =>
        !IsOpaque(type) && !HiddenType(type) && !typeof(Delegate).IsAssignableFrom(type);

    /// <summary>
    /// Reflection types are tested by inheritance first, because Type itself lives in the System
    /// namespace and the namespace list would miss it. The list then matches whole name parts:
    /// "System.IO" covers System.IO and System.IO.Pipes, but would not cover a namespace called
    /// System.IOx.
    /// </summary>
    private static bool IsOpaque(Type t)
    {
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)
            || typeof(ParameterInfo).IsAssignableFrom(t) || t == typeof(AppDomain))
            return true;
        string ns = t.Namespace ?? "";
        foreach (var p in OpaqueNamespaces)
            if (ns == p || ns.StartsWith(p + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    // Objects of these namespaces may pass through scripts but expose no members to them.
    private static readonly string[] OpaqueNamespaces =
    {
        "System.Reflection", "System.IO", "System.Diagnostics", "System.Runtime", "System.Security", "System.Net",
        "System.Threading", "System.Linq.Expressions", "Microsoft.Win32", "NLua", "KeraLua",
    };

    private static bool Hidden(MemberInfo m) => m.IsDefined(typeof(ScriptHiddenAttribute), false);

    /// <summary>
    /// Walks outward through the declaring types, so a class nested in a hidden class is hidden
    /// too.
    /// </summary>
    private static bool HiddenType(Type t)
    {
        for (Type? x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(ScriptHiddenAttribute), false)) return true;
        return false;
    }

    /// <summary>
    /// Rejects types that cannot be boxed into an object or that still have open type parameters.
    /// For a by-ref type the type behind the reference decides.
    /// </summary>
    private static bool UsableType(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.IsGenericParameter && !t.ContainsGenericParameters && t != typeof(TypedReference);
    }

    /// <summary>
    /// A method is offered to scripts only if its return type and every parameter can pass through
    /// reflection as boxed values. Methods that return by reference are refused.
    /// </summary>
    private static bool Usable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !UsableType(mi.ReturnType) && mi.ReturnType != typeof(void))) return false;
        foreach (var p in m.GetParameters()) if (!UsableType(p.ParameterType)) return false;
        return true;
    }

    /// <summary>
    /// Prepares the overloads once, so that calls need not inspect parameters by reflection again,
    /// and registers the group under a new id.
    /// </summary>
    private MethodGroup NewGroup(string name, Type owner, bool instance, bool extension, IEnumerable<MethodBase> methods)
    {
        // The stable sort by parameter count settles ties, because CallGroup replaces its choice
        // only for a higher score. For one integer, f(int) and f(int, int = 0) both score 4, and
        // the shorter one, seen first, wins.
        var overloads = methods.Select(m =>
        {
            var ps = m.GetParameters();
            var specs = new Param[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                var p = ps[i];
                var spec = new Param { Type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType };
                // Only a pure out parameter skips its Lua argument. A ref or in parameter is read
                // from Lua and also pushed back after the call.
                if (p.ParameterType.IsByRef) spec.Mode = p.IsOut && !p.IsIn ? ParamMode.Out : ParamMode.Ref;
                else if (i == ps.Length - 1 && p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
                {
                    spec.Mode = ParamMode.Params;
                    spec.Element = p.ParameterType.GetElementType();
                }
                if (p.HasDefaultValue)
                {
                    spec.HasDefault = true;
                    // Reflection reports the default of a struct parameter such as "DateTime d =
                    // default" as null, which would not do as an argument value, so a zeroed
                    // instance is made. A null default for a nullable or reference type stays
                    // null.
                    spec.Default = p.DefaultValue is DBNull || p.DefaultValue == null && spec.Type.IsValueType && Nullable.GetUnderlyingType(spec.Type) == null
                        ? (spec.Type.IsValueType ? Activator.CreateInstance(spec.Type) : null)
                        : p.DefaultValue;
                }
                specs[i] = spec;
            }
            return new Overload
            {
                Method = m,
                Params = specs,
                ReturnsValue = m is ConstructorInfo || m is MethodInfo mi && mi.ReturnType != typeof(void),
                HasOutputs = specs.Any(s => s.Mode is ParamMode.Out or ParamMode.Ref),
            };
        }).OrderBy(o => o.Params.Length).ToArray();
        // The id must equal the position the group is about to take, so nothing may be added to
        // _groups between these two statements.
        var g = new MethodGroup { Id = _groups.Count, Name = name, Owner = owner, Instance = instance, Extension = extension, Overloads = overloads };
        _groups.Add(g);
        return g;
    }

    /// <summary>
    /// Finds what a name means on a type. The order decides conflicts: the type's own methods, then
    /// extension methods, then fields, properties and events, and last, for static access, nested
    /// classes. A name that matches nothing gives a Member of kind None.
    /// </summary>
    private Member Resolve(Type t, string name, bool isStatic, bool opaque)
    {
        var none = new Member { Name = name };
        if (opaque) return none;
        // These names count as missing even on a class that declares a public member of its own
        // under one of them.
        if (name == "GetType" || name == "MemberwiseClone" || name == "Finalize") return none;
        // FlattenHierarchy is needed to find public static members inherited from base classes.
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        // Drops members marked hidden, and members inherited from a hidden base class. Members
        // declared by t itself are not judged by the second test.
        var found = t.GetMember(name, flags).Where(m => !Hidden(m) && !(m.DeclaringType != null && HiddenType(m.DeclaringType) && m.DeclaringType != t)).ToArray();
        // Special names are property and event accessors and operators. Scripts reach those
        // through the property or event itself, or through ArithImpl.
        var methods = found.OfType<MethodInfo>().Where(m => !m.IsSpecialName && Usable(m)).Cast<MethodBase>().ToList();
        if (!isStatic && _extensions.TryGetValue(name, out var ext))
        {
            // The first parameter of an extension method is its self, so t must be assignable to
            // it.
            var extra = ext.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(t)).ToList();
            if (methods.Count == 0 && extra.Count > 0)
                return new Member { Kind = MemberKind.Methods, Name = name, Group = NewGroup(name, t, true, true, extra) };
        }
        if (methods.Count > 0)
            return new Member { Kind = MemberKind.Methods, Name = name, Group = NewGroup(name, t, !isStatic, false, methods) };
        // Several candidates remain when a derived class redeclares an inherited member with
        // "new". Indexers are left out, as IndexGet and SetImpl handle them.
        MemberInfo? pick = MostDerived(t, found.Where(m => m is FieldInfo or EventInfo || m is PropertyInfo p && p.GetIndexParameters().Length == 0 && UsableType(p.PropertyType)));
        switch (pick)
        {
            case FieldInfo f when UsableType(f.FieldType):
                return new Member { Kind = MemberKind.Field, Name = name, Field = f };
            case PropertyInfo p:
                return new Member { Kind = MemberKind.Property, Name = name, Property = p };
            case EventInfo e:
                return new Member { Kind = MemberKind.Event, Name = name, Event = e };
        }
        if (isStatic && found.OfType<Type>().FirstOrDefault(n => n.IsNestedPublic && !n.IsGenericTypeDefinition && !HiddenType(n)) is { } nested)
            return new Member { Kind = MemberKind.Nested, Name = name, Nested = nested };
        return none;
    }

    /// <summary>
    /// Walks from t towards its base classes and returns the first candidate declared on the way,
    /// so a redeclared member wins over the one it hides. The first candidate is the fallback when
    /// no declaring type lies on that path.
    /// </summary>
    private static MemberInfo? MostDerived(Type t, IEnumerable<MemberInfo> candidates)
    {
        var list = candidates.ToList();
        if (list.Count <= 1) return list.FirstOrDefault();
        for (Type? x = t; x != null; x = x.BaseType)
            foreach (var m in list)
                if (m.DeclaringType == x) return m;
        return list[0];
    }

    /// <summary>
    /// Turns a name into an index into members, resolving it on first use and caching the answer on
    /// both sides. Missing names are cached as 0, so they are not searched by reflection again.
    /// </summary>
    private int MemberId(IntPtr L, List<Member> members, Dictionary<string, int> byName, int membersRef, Type t, string name, bool isStatic, bool opaque)
    {
        if (byName.TryGetValue(name, out int id)) return id;
        var m = Resolve(t, name, isStatic, opaque);
        if (m.Kind == MemberKind.None) id = 0;
        else
        {
            id = members.Count;
            members.Add(m);
        }
        byName[name] = id;
        // Methods are kept out of the id table because PushMethod caches the finished wrapper
        // under the name instead.
        if (m.Kind != MemberKind.Methods)
        {
            lua_rawgeti(L, RegistryIndex, membersRef);
            lua_pushinteger(L, id);
            RawSetField(L, -2, name);
            Pop(L, 1);
        }
        return id;
    }

    // ---- host objects in Lua ----

    internal void Push(IntPtr L, object? o)
    {
        // The patterns match the exact boxed type, so a boxed enum matches none of the integer
        // cases and travels as a userdata that keeps its type. A char becomes its code: 'A' is
        // pushed as 65.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case float f: lua_pushnumber(L, f); return;
            case double d: lua_pushnumber(L, d); return;
            case short s16: lua_pushinteger(L, s16); return;
            case byte u8: lua_pushinteger(L, u8); return;
            case sbyte s8: lua_pushinteger(L, s8); return;
            case ushort u16: lua_pushinteger(L, u16); return;
            case uint u32: lua_pushinteger(L, u32); return;
            // Lua integers are signed 64-bit, so values above long.MaxValue wrap around:
            // ulong.MaxValue arrives as -1.
            case ulong u64: lua_pushinteger(L, unchecked((long)u64)); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            // A handle that belongs to this VM goes back as the Lua value it stands for. One from
            // another VM, or with reference 0, fails the guard and is pushed as an ordinary host
            // object.
            case ScriptFunction fn when fn.Vm == this && fn.Reference != 0: lua_rawgeti(L, RegistryIndex, fn.Reference); return;
            case ScriptTable tab when tab.Vm == this && tab.Reference != 0: lua_rawgeti(L, RegistryIndex, tab.Reference); return;
            // Unwraps a delegate made from a script function, so Lua gets its own function back
            // and not a userdata around the delegate.
            case Delegate del when del.Target is ScriptFunction fn2 && fn2.Vm == this && fn2.Reference != 0: lua_rawgeti(L, RegistryIndex, fn2.Reference); return;
        }
        PushObject(L, o);
    }

    /// <summary>
    /// Pushes one userdata for o. A reference object gets its existing userdata back while Lua
    /// still has it, so it stays raw-equal to itself and works as a table key. A value type gets a
    /// new slot and userdata on every push.
    /// </summary>
    private void PushObject(IntPtr L, object o)
    {
        Type t = o.GetType();
        bool identity = !t.IsValueType;
        lua_checkstack(L, 4);
        if (identity && _slotOf.TryGetValue(o, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            // The entry can be missing although _slotOf still knows the object. In that case a new
            // slot is taken below and _slotOf is pointed at it.
            if (lua_rawgeti(L, -1, slot) != TNil)
            {
                // Swaps the lookup table and the userdata, so that the pop removes the table and
                // leaves the userdata on top.
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }
            Pop(L, 2);
        }
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
            _objects[slot] = o;
        }
        else
        {
            slot = _objects.Count;
            _objects.Add(o);
        }
        if (identity) _slotOf[o] = slot;
        var tb = BindingOf(L, t);
        // Two ints: the slot and the marker. Both are written before the metatable is attached, so
        // its handlers find the block filled in.
        int* ud = (int*)lua_newuserdatauv(L, 8, 0);
        ud[0] = slot;
        ud[1] = Magic;
        lua_rawgeti(L, RegistryIndex, tb.MetaRef);
        lua_setmetatable(L, -2);
        if (identity)
        {
            // Records the userdata under its slot, where the lookup at the start of this method
            // finds it the next time the object is pushed.
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// The type and the size are checked before the memory is read, then the marker and the range
    /// of the slot. Returns false for a foreign userdata and for one that has been finalized.
    /// </summary>
    private bool TryObjectAt(IntPtr L, int idx, out object? o)
    {
        o = null;
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != 8) return false;
        int* ud = (int*)lua_touserdata(L, idx);
        if (ud[1] != Magic || ud[0] < 0 || ud[0] >= _objects.Count) return false;
        o = _objects[ud[0]];
        return o != null;
    }

    internal object? ObjectAt(IntPtr L, int idx) => TryObjectAt(L, idx, out var o) ? o : null;

    /// <summary>
    /// Finalizer for host userdata: clears the slot so the host object can be collected, and offers
    /// the slot for reuse.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NGc(IntPtr L)
    {
        try
        {
            var vm = VmOf(L);
            if (lua_type(L, 1) != TUserData || lua_rawlen(L, 1) != 8) return 0;
            int* ud = (int*)lua_touserdata(L, 1);
            if (ud[1] != Magic) return 0;
            int slot = ud[0];
            // After this a second finalizer call, or a use of the same userdata during shutdown,
            // fails the marker test. Otherwise it could free or read a slot that already belongs
            // to another object.
            ud[1] = 0;
            if (slot < 0 || slot >= vm._objects.Count) return 0;
            object? o = vm._objects[slot];
            vm._objects[slot] = null;
            vm._freeSlots.Push(slot);
            // The object may have been pushed again under a newer slot before this old userdata
            // was finalized. The entry is then no longer ours, and removing it would break the
            // identity of the newer userdata.
            if (o != null && vm._slotOf.TryGetValue(o, out int current) && current == slot) vm._slotOf.Remove(o);
        }
        catch
        {
            // a finalizer must not fail
        }
        return 0;
    }

    // ---- member access ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NGet(IntPtr L) => Run(L, &GetImpl);

    /// <summary>
    /// Stack on entry: 1 is the object, 2 the key, and 3 the member id if Lua already has it
    /// cached. With a number at 3, the name lookup is skipped.
    /// </summary>
    private static int GetImpl(LuaVm vm, IntPtr L)
    {
        if (!vm.TryObjectAt(L, 1, out var obj)) return RaiseRequest(L, "attempt to index a released host object");
        var tb = vm.BindingOf(L, obj!.GetType());
        if (tb.Opaque || tb.Invoke != null)
        {
            // Reflection, files, processes and delegates' internals stay out of reach; a delegate can only be invoked.
            if (tb.Invoke != null && lua_type(L, 2) == TString && ToStr(L, 2) == "Invoke") vm.PushMethod(L, tb.Invoke, tb.MethodsRef, "Invoke");
            else lua_pushnil(L);
            return 1;
        }
        int id;
        if (lua_type(L, 3) == TNumber) id = (int)ToInteger(L, 3);
        else if (lua_type(L, 2) == TString) id = vm.MemberId(L, tb.Members, tb.ByName, tb.MembersRef, tb.Type, ToStr(L, 2), false, false);
        else return vm.IndexGet(L, tb, obj);
        // Id 0 means the key names no member, but it may still be a valid key for an indexer, such
        // as a string key of a dictionary.
        if (id == 0) return vm.IndexGet(L, tb, obj);
        var m = tb.Members[id];
        switch (m.Kind)
        {
            case MemberKind.Field: vm.Push(L, m.Field!.GetValue(obj)); return 1;
            case MemberKind.Property:
                if (m.Property!.GetMethod is not { IsPublic: true }) return RaiseRequest(L, "property '" + m.Name + "' of " + tb.Type.Name + " cannot be read");
                vm.Push(L, m.Property.GetValue(obj));
                return 1;
            case MemberKind.Event: vm.Push(L, new ScriptEvent(vm, obj, m.Event!)); return 1;
            case MemberKind.Methods: vm.PushMethod(L, m.Group!, tb.MethodsRef, m.Name); return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Reads by key: first as an array position, then through an indexer. Gives nil when neither
    /// applies, which is also what a script sees for an unknown member name.
    /// </summary>
    private int IndexGet(IntPtr L, TypeBinding tb, object obj)
    {
        int kt = lua_type(L, 2);
        if (obj is Array array && kt == TNumber)
        {
            // Array positions are passed on unchanged, so they start at 0 as in the host. GetValue
            // throws when the position is out of range, and the checked cast throws when it does
            // not fit an int.
            Push(L, array.GetValue(checked((int)ToIndex(L, 2))));
            return 1;
        }
        if (tb.Indexers is { Length: > 0 } indexers && kt != TNil)
        {
            foreach (var p in indexers)
            {
                var pt = p.GetIndexParameters()[0].ParameterType;
                // Takes the first readable indexer that accepts the key at all, not the one with
                // the best score.
                if (p.GetMethod is not { IsPublic: true } || Score(L, 2, pt) == 0) continue;
                Push(L, p.GetValue(obj, new[] { Convert(L, 2, pt, 0) }));
                return 1;
            }
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Accepts a float that holds a whole number: 2.0 gives 2, while 2.5 throws. NaN throws too,
    /// because it is unequal to itself.
    /// </summary>
    private static long ToIndex(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return ToInteger(L, idx);
        double d = ToNumber(L, idx);
        if (d != Math.Floor(d)) throw new ArgumentException("array index must be a whole number");
        return (long)d;
    }

    /// <summary>
    /// Leaves a callable for the group on the stack and stores it under name in the table behind
    /// cacheRef. For a class, that is the class table itself, so later reads find the method as a
    /// plain field without calling the host.
    /// </summary>
    private void PushMethod(IntPtr L, MethodGroup g, int cacheRef, string name)
    {
        lua_checkstack(L, 5);
        lua_rawgeti(L, RegistryIndex, _wrapRef);
        lua_pushinteger(L, g.Id);
        // The group id becomes upvalue 1 of the closure, where InvokeImpl reads it. One native
        // function thus serves all methods.
        lua_pushcclosure(L, &NInvoke, 1);
        lua_callk(L, 1, 1, 0, 0);
        lua_rawgeti(L, RegistryIndex, cacheRef);
        lua_pushvalue(L, -2);
        RawSetField(L, -2, name);
        Pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NSet(IntPtr L) => Run(L, &SetImpl);

    /// <summary>
    /// Stack on entry: 1 is the object, 2 the key, 3 the cached member id if there is one, and 4
    /// the new value.
    /// </summary>
    private static int SetImpl(LuaVm vm, IntPtr L)
    {
        if (!vm.TryObjectAt(L, 1, out var obj)) return RaiseRequest(L, "attempt to index a released host object");
        var tb = vm.BindingOf(L, obj!.GetType());
        bool opaque = tb.Opaque || tb.Invoke != null;
        int id = 0;
        string? name = null;
        if (lua_type(L, 3) == TNumber) id = (int)ToInteger(L, 3);
        else if (lua_type(L, 2) == TString) id = vm.MemberId(L, tb.Members, tb.ByName, tb.MembersRef, tb.Type, name = ToStr(L, 2), false, opaque);
        if (opaque) id = 0;
        if (id != 0)
        {
            // Once the key names a member, indexers are not tried. On a Dictionary<string, int>,
            // the key "Count" therefore means the read-only property, and assigning to it raises
            // this error.
            var m = tb.Members[id];
            if (vm.WriteMember(L, m, obj, 4)) return 0;
            return RaiseRequest(L, "cannot assign to '" + m.Name + "' of " + tb.Type.Name);
        }
        int kt = lua_type(L, 2);
        if (!opaque && obj is Array array && kt == TNumber)
        {
            array.SetValue(vm.Convert(L, 4, array.GetType().GetElementType()!, 0), checked((int)ToIndex(L, 2)));
            return 0;
        }
        if (!opaque && tb.Indexers is { Length: > 0 } indexers && kt != TNil)
        {
            foreach (var p in indexers)
            {
                var pt = p.GetIndexParameters()[0].ParameterType;
                // As in IndexGet, the first writable indexer that accepts the key is used.
                if (p.SetMethod is not { IsPublic: true } || vm.Score(L, 2, pt) == 0) continue;
                p.SetValue(obj, vm.Convert(L, 4, p.PropertyType, 0), new[] { vm.Convert(L, 2, pt, 0) });
                return 0;
            }
        }
        name ??= kt == TString ? ToStr(L, 2) : TypeName(kt);
        return RaiseRequest(L, tb.Type.Name + " has no field or property '" + name + "'");
    }

    /// <summary>
    /// Returns false, without converting the value, for readonly and const fields, properties
    /// lacking a public setter, and other kinds of member; the caller then raises the error. For a
    /// struct, target is the boxed copy held in _objects, so the change stays in that userdata and
    /// does not reach the place the struct was read from.
    /// </summary>
    private bool WriteMember(IntPtr L, Member m, object? target, int valueIdx)
    {
        switch (m.Kind)
        {
            case MemberKind.Field when !m.Field!.IsInitOnly && !m.Field.IsLiteral:
                m.Field.SetValue(target, Convert(L, valueIdx, m.Field.FieldType, 0));
                return true;
            case MemberKind.Property when m.Property!.SetMethod is { IsPublic: true }:
                m.Property.SetValue(target, Convert(L, valueIdx, m.Property.PropertyType, 0));
                return true;
        }
        return false;
    }

    // ---- classes ----

    private void EnsureTypeIndex()
    {
        if (_typeByName != null) return;
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in _assemblies)
        {
            Type[] types;
            // GetExportedTypes throws when a dependency cannot be loaded. That assembly is then
            // left out of the index and the others are still listed.
            try { types = asm.GetExportedTypes(); }
            catch (Exception e) { Debug.LogWarning(LogTag + "cannot list the classes of " + asm.GetName().Name + ": " + e.Message); continue; }
            foreach (var t in types)
            {
                // Nested classes are left out because scripts reach them as members of their outer
                // class.
                if (t.IsNested || t.IsGenericTypeDefinition || HiddenType(t) || t.FullName == null) continue;
                // If two assemblies export the same full name, the one added first wins.
                byName.TryAdd(t.FullName, t);
                // Adds the namespace and each of its parents: "A.B.C" yields "A.B.C", "A.B" and
                // "A". Scripts can then step down one part at a time.
                for (string? ns = t.Namespace; !string.IsNullOrEmpty(ns); ns = ns.LastIndexOf('.') is var i && i > 0 ? ns[..i] : null)
                    namespaces.Add(ns);
            }
        }
        _typeByName = byName;
        _namespaces = namespaces;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NFind(IntPtr L) => Run(L, &FindImpl);

    /// <summary>
    /// Answers with one of three values: the class table, true when the name is a namespace that
    /// can be walked further, or nil when it is neither.
    /// </summary>
    private static int FindImpl(LuaVm vm, IntPtr L)
    {
        if (lua_type(L, 1) != TString) { lua_pushnil(L); return 1; }
        string name = ToStr(L, 1);
        vm.EnsureTypeIndex();
        if (vm._typeByName!.TryGetValue(name, out var t)) vm.PushClass(L, t);
        else if (vm._namespaces!.Contains(name)) lua_pushboolean(L, 1);
        else lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Makes the class table on first use and returns the cached binding afterwards.
    /// </summary>
    private ClassBinding ClassOf(IntPtr L, Type t)
    {
        if (_classIds.TryGetValue(t, out int id)) return _classes[id];
        var cb = new ClassBinding { Type = t, Id = _classes.Count };
        // Registered before the helper runs, so the id passed to it already leads to this binding.
        _classes.Add(cb);
        _classIds[t] = cb.Id;
        lua_checkstack(L, 5);
        lua_rawgeti(L, RegistryIndex, _mkclassRef);
        lua_pushinteger(L, cb.Id);
        NewTable(L);
        // luaL_ref pops its value, so a copy is referenced and the original stays as the helper's
        // second argument.
        lua_pushvalue(L, -1);
        cb.MembersRef = luaL_ref(L, RegistryIndex);
        PushString(L, t.FullName ?? t.Name);
        lua_callk(L, 3, 1, 0, 0);
        cb.TableRef = luaL_ref(L, RegistryIndex);
        return cb;
    }

    private void PushClass(IntPtr L, Type t) => lua_rawgeti(L, RegistryIndex, ClassOf(L, t).TableRef);

    /// <summary>
    /// Tells class tables from ordinary tables by a numeric __type field in the metatable. Returns
    /// null for everything else and leaves the stack unchanged; lua_getmetatable pushes nothing
    /// when it returns 0, so the early return needs no pop.
    /// </summary>
    private Type? ClassTableType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTable || lua_getmetatable(L, idx) == 0) return null;
        int kind = RawGetField(L, -1, "__type");
        long id = kind == TNumber ? ToInteger(L, -1) : 0;
        Pop(L, 2);
        return id > 0 && id < _classes.Count ? _classes[(int)id].Type : null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NStaticGet(IntPtr L) => Run(L, &StaticGetImpl);

    /// <summary>
    /// Stack on entry: 1 is the class id, 2 the key, and 3 the cached member id if there is one.
    /// Unlike instance access there is no indexer to fall back on, so an unknown key gives nil.
    /// </summary>
    private static int StaticGetImpl(LuaVm vm, IntPtr L)
    {
        var cb = vm._classes[(int)ToInteger(L, 1)];
        int id;
        if (lua_type(L, 3) == TNumber) id = (int)ToInteger(L, 3);
        else if (lua_type(L, 2) == TString) id = vm.MemberId(L, cb.Members, cb.ByName, cb.MembersRef, cb.Type, ToStr(L, 2), true, false);
        else id = 0;
        if (id == 0) { lua_pushnil(L); return 1; }
        var m = cb.Members[id];
        switch (m.Kind)
        {
            case MemberKind.Field: vm.Push(L, m.Field!.GetValue(null)); return 1;
            case MemberKind.Property:
                if (m.Property!.GetMethod is not { IsPublic: true }) return RaiseRequest(L, "property '" + m.Name + "' of " + cb.Type.Name + " cannot be read");
                vm.Push(L, m.Property.GetValue(null));
                return 1;
            case MemberKind.Event: vm.Push(L, new ScriptEvent(vm, null, m.Event!)); return 1;
            case MemberKind.Methods: vm.PushMethod(L, m.Group!, cb.TableRef, m.Name); return 1;
            case MemberKind.Nested: vm.PushClass(L, m.Nested!); return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NStaticSet(IntPtr L) => Run(L, &StaticSetImpl);

    /// <summary>
    /// Same stack as StaticGetImpl, with the new value at 4. A missing name and one that cannot be
    /// written end in the same error.
    /// </summary>
    private static int StaticSetImpl(LuaVm vm, IntPtr L)
    {
        var cb = vm._classes[(int)ToInteger(L, 1)];
        int id = 0;
        if (lua_type(L, 3) == TNumber) id = (int)ToInteger(L, 3);
        else if (lua_type(L, 2) == TString) id = vm.MemberId(L, cb.Members, cb.ByName, cb.MembersRef, cb.Type, ToStr(L, 2), true, false);
        if (id != 0 && vm.WriteMember(L, cb.Members[id], null, 4)) return 0;
        string name = lua_type(L, 2) == TString ? ToStr(L, 2) : TypeName(lua_type(L, 2));
        return RaiseRequest(L, cb.Type.Name + " has no static field or property '" + name + "' that can be assigned");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NNew(IntPtr L) => Run(L, &NewImpl);

    /// <summary>
    /// Stack on entry: 1 is the class id, and the constructor arguments start at 2.
    /// </summary>
    private static int NewImpl(LuaVm vm, IntPtr L)
    {
        var cb = vm._classes[(int)ToInteger(L, 1)];
        Type t = cb.Type;
        int top = lua_gettop(L);
        if (t.IsEnum)
        {
            if (top != 2) return RaiseRequest(L, t.Name + "(value) takes one number or name");
            // Accepts a number or a name. The result is pushed as a userdata, so it keeps its enum
            // type when passed back to the host.
            vm.Push(L, vm.Convert(L, 2, t, 0));
            return 1;
        }
        // IsAbstract also covers interfaces and static classes.
        if (t.IsAbstract || typeof(Delegate).IsAssignableFrom(t)) return RaiseRequest(L, "cannot create an instance of " + t.Name);
        cb.Constructors ??= vm.NewGroup(".ctor", t, false, false,
            t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(c => !Hidden(c) && Usable(c)));
        // GetConstructors does not list the implicit parameterless constructor of a struct.
        // Calling such a type without arguments gives the zeroed value here, since no overload
        // would match.
        if (t.IsValueType && top == 1 && !cb.Constructors.Overloads.Any(o => o.Params.Length == 0))
        {
            vm.Push(L, Activator.CreateInstance(t));
            return 1;
        }
        return vm.CallGroup(L, cb.Constructors, null, 2, top);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NTypeOf(IntPtr L) => Run(L, &TypeOfImpl);

    private static int TypeOfImpl(LuaVm vm, IntPtr L)
    {
        // Accepts a class table, or a userdata that already holds a Type.
        var t = vm.ClassTableType(L, 1) ?? vm.ObjectAt(L, 1) as Type;
        if (t == null) return RaiseRequest(L, "bad argument #1 to 'typeof' (class expected, got " + vm.DescribeArg(L, 1) + ")");
        vm.Push(L, t);
        return 1;
    }

    // ---- calls ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NInvoke(IntPtr L) => Run(L, &InvokeImpl);

    /// <summary>
    /// Static methods take their arguments from index 1. Instance methods find self at 1 and the
    /// arguments from 2.
    /// </summary>
    private static int InvokeImpl(LuaVm vm, IntPtr L)
    {
        var g = vm._groups[(int)ToInteger(L, UpValueIndex(1))];
        int top = lua_gettop(L);
        if (!g.Instance) return vm.CallGroup(L, g, null, 1, top);
        // A script can pass anything as the first argument, as in a.Method(b), so the type of self
        // is checked before reflection uses it as the target.
        if (!vm.TryObjectAt(L, 1, out var self) || !g.Owner.IsInstanceOfType(self))
            return RaiseRequest(L, "bad self for method '" + g.Name + "' of " + g.Owner.Name + " (call it with ':', got " + vm.DescribeArg(L, 1) + ")");
        return vm.CallGroup(L, g, self, 2, top);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NCall(IntPtr L) => Run(L, &CallImpl);

    /// <summary>
    /// Only a delegate can be called directly. Its arguments start at 2, after the delegate itself.
    /// </summary>
    private static int CallImpl(LuaVm vm, IntPtr L)
    {
        if (!vm.TryObjectAt(L, 1, out var obj)) return RaiseRequest(L, "attempt to call a released host object");
        var tb = vm.BindingOf(L, obj!.GetType());
        if (tb.Invoke == null) return RaiseRequest(L, "attempt to call a " + tb.Type.Name + " value");
        return vm.CallGroup(L, tb.Invoke, obj, 2, lua_gettop(L));
    }

    /// <summary>
    /// Picks an overload, converts the arguments at first to top, invokes it and returns how many
    /// results it pushed.
    /// </summary>
    private int CallGroup(IntPtr L, MethodGroup g, object? target, int first, int top)
    {
        Overload? best = null;
        // A score of 0 means "does not fit", so starting at 0 with a strict comparison leaves best
        // null when nothing matches, and keeps the earlier overload on a tie.
        int bestScore = 0;
        foreach (var o in g.Overloads)
        {
            // For an extension method, parameter 0 is filled with self and not from the Lua
            // arguments, so scoring starts at parameter 1.
            int s = ScoreOverload(L, o, g.Extension ? 1 : 0, first, top);
            if (s > bestScore) { best = o; bestScore = s; }
        }
        if (best == null)
            return RaiseRequest(L, "no overload of " + g.Owner.Name + "." + (g.Name == ".ctor" ? "new" : g.Name) + " takes (" + DescribeArgs(L, first, top) + ")");
        object?[] args = BuildArgs(L, best, g.Extension ? target : null, first, top);
        // A constructor has to be invoked through ConstructorInfo to create a new object. An
        // extension method is static, so its target is null and self is already in args[0].
        object? result = best.Method is ConstructorInfo ctor ? ctor.Invoke(args) : best.Method.Invoke(g.Extension ? null : target, args);
        // The return value comes first, then out and ref parameters in declared order, which
        // reflection has written back into args. A method such as "bool TryGet(string key, out int
        // value)" thus gives Lua two results, the bool and the int.
        int n = 0;
        lua_checkstack(L, best.Params.Length + 3);
        if (best.ReturnsValue) { Push(L, result); n++; }
        if (best.HasOutputs)
        {
            for (int i = 0; i < best.Params.Length; i++)
                if (best.Params[i].Mode is ParamMode.Out or ParamMode.Ref) { Push(L, args[i]); n++; }
        }
        return n;
    }

    /// <summary>
    /// Adds up how well each argument fits; 0 rejects the overload. The sum starts at 1, so a
    /// method without parameters called without arguments scores 1 and not 0. For example,
    /// f(string, int) called with ("a", 2) scores 1 + 3 + 3 = 7.
    /// </summary>
    private int ScoreOverload(IntPtr L, Overload o, int skip, int first, int top)
    {
        int score = 1;
        int idx = first;
        for (int i = skip; i < o.Params.Length; i++)
        {
            var p = o.Params[i];
            if (p.Mode == ParamMode.Out) continue;
            if (p.Mode == ParamMode.Params)
            {
                // A single table in the last place stands for the whole params array, unless it
                // fits the element type well by itself. With params object[] a table scores just 1
                // as an element and is unpacked; with params ScriptTable[] it scores 3 and is
                // passed as one element.
                if (idx == top && lua_type(L, idx) == TTable && ClassTableType(L, idx) == null && Score(L, idx, p.Element!) < 2)
                {
                    score += 2;
                    idx++;
                    break;
                }
                for (; idx <= top; idx++)
                {
                    int s = Score(L, idx, p.Element!);
                    if (s == 0) return 0;
                    score += s;
                }
                break;
            }
            if (idx > top)
            {
                // A missing argument is acceptable only if the parameter has a default, and adds
                // nothing to the score.
                if (!p.HasDefault) return 0;
                continue;
            }
            int sc = Score(L, idx, p.Type);
            // An explicit nil can stand in for a parameter with a default even where its type does
            // not accept null.
            if (sc == 0 && p.HasDefault && lua_type(L, idx) == TNil) sc = 1;
            if (sc == 0) return 0;
            score += sc;
            idx++;
        }
        // Arguments left over after the last parameter rule the overload out.
        return idx > top ? score : 0;
    }

    /// <summary>
    /// Must consume arguments in the same way as ScoreOverload. If the two disagree, a call that
    /// was accepted there would get shifted or unconvertible arguments here.
    /// </summary>
    private object?[] BuildArgs(IntPtr L, Overload o, object? self, int first, int top)
    {
        var args = new object?[o.Params.Length];
        int idx = first;
        int start = 0;
        // CallGroup passes self only for extension methods; an instance method gets its target
        // separately.
        if (self != null) { args[0] = self; start = 1; }
        for (int i = start; i < o.Params.Length; i++)
        {
            var p = o.Params[i];
            switch (p.Mode)
            {
                case ParamMode.Out:
                    // Only a placeholder of the right type, which the invoked method overwrites.
                    args[i] = p.Type.IsValueType ? Activator.CreateInstance(p.Type) : null;
                    continue;
                case ParamMode.Params:
                    // A table here is converted element by element; it never reaches the runtime as the array itself.
                    if (idx == top && lua_type(L, idx) == TTable && ClassTableType(L, idx) == null && Score(L, idx, p.Element!) < 2)
                    {
                        args[i] = Convert(L, idx, p.Type, 0);
                        idx++;
                        continue;
                    }
                    // With idx 3 and top 5 the array gets 3 elements. Omitted defaults before it
                    // also advance idx: for f(int a = 0, params int[] r) called with first 2 and
                    // top 1, idx is 3 here and the length would be -1, so Max turns it into 0.
                    var rest = Array.CreateInstance(p.Element!, Math.Max(0, top - idx + 1));
                    for (int k = 0; idx <= top; idx++, k++) rest.SetValue(Convert(L, idx, p.Element!, 0), k);
                    args[i] = rest;
                    continue;
            }
            // The default replaces a missing argument, and also a nil given for a value type,
            // nullable ones included. A nil given for a reference type is passed as null even if
            // the parameter has another default.
            if (idx > top || p.HasDefault && lua_type(L, idx) == TNil && p.Type.IsValueType) { args[i] = p.Default; idx++; continue; }
            args[i] = Convert(L, idx, p.Type, 0);
            idx++;
        }
        return args;
    }

    // ---- other metamethods ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NToString(IntPtr L) => Run(L, &ToStringImpl);

    private static int ToStringImpl(LuaVm vm, IntPtr L)
    {
        PushString(L, vm.TryObjectAt(L, 1, out var o) ? SafeToString(o!) : "released host object");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NEquals(IntPtr L) => Run(L, &EqualsImpl);

    private static int EqualsImpl(LuaVm vm, IntPtr L)
    {
        // Falls back to Equals because value types get a new userdata on each push, so two equal
        // structs are different references.
        bool same = vm.TryObjectAt(L, 1, out var a) && vm.TryObjectAt(L, 2, out var b) && (ReferenceEquals(a, b) || Equals(a, b));
        lua_pushboolean(L, same ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NLength(IntPtr L) => Run(L, &LengthImpl);

    /// <summary>
    /// The ICollection case is the non-generic interface, so a type that implements only
    /// ICollection&lt;T&gt;, such as HashSet&lt;T&gt;, ends in the error.
    /// </summary>
    private static int LengthImpl(LuaVm vm, IntPtr L)
    {
        switch (vm.ObjectAt(L, 1))
        {
            case Array a: lua_pushinteger(L, a.Length); return 1;
            case ICollection c when !IsOpaque(c.GetType()): lua_pushinteger(L, c.Count); return 1;
            case string s: lua_pushinteger(L, s.Length); return 1;
        }
        return RaiseRequest(L, "attempt to get length of a " + vm.DescribeArg(L, 1) + " value");
    }

    /// <summary>
    /// The position is the operator number that Lua passes as argument 1, so the order must match
    /// the Lua side. Position 0 is unused.
    /// </summary>
    private static readonly string[] OperatorNames =
        { "", "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_Modulus", "op_UnaryNegation", "op_LessThan", "op_LessThanOrEqual" };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NArith(IntPtr L) => Run(L, &ArithImpl);

    /// <summary>
    /// Stack on entry: 1 is the operator number, 2 the left operand and 3 the right one.
    /// </summary>
    private static int ArithImpl(LuaVm vm, IntPtr L)
    {
        int op = (int)ToInteger(L, 1);
        string name = OperatorNames[op];
        // Lua calls the metamethod of unary minus with a second dummy operand. Cutting the stack
        // to 2 leaves one operand, so an op_UnaryNegation overload with one parameter can match.
        int top = op == 6 ? 2 : 3;
        lua_settop(L, top);
        Type? owner = (vm.ObjectAt(L, 2) ?? vm.ObjectAt(L, 3))?.GetType();
        // The right operand's type is tried as well, so 2 * v finds an operator declared by the
        // type of v.
        foreach (var candidate in new[] { vm.ObjectAt(L, 2)?.GetType(), vm.ObjectAt(L, 3)?.GetType() })
        {
            if (candidate == null || IsOpaque(candidate)) continue;
            var g = vm.OperatorGroup(candidate, name);
            if (g == null) continue;
            // Checks for a fitting overload first, because CallGroup raises an error when it finds
            // none and the other operand's type would not get its turn.
            foreach (var o in g.Overloads)
                if (vm.ScoreOverload(L, o, 0, 2, top) > 0) return vm.CallGroup(L, g, null, 2, top);
        }
        return RaiseRequest(L, "attempt to perform arithmetic (" + name + ") on a " + (owner?.Name ?? vm.DescribeArg(L, 2)) + " value");
    }

    private MethodGroup? OperatorGroup(Type t, string name)
    {
        if (_operators.TryGetValue((t, name), out var g)) return g;
        // Finds only operators declared by t itself, as inherited static methods are not returned
        // with these flags.
        var methods = t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == name && m.IsSpecialName && Usable(m)).ToArray();
        g = methods.Length == 0 ? null : NewGroup(name, t, false, false, methods);
        _operators[(t, name)] = g;
        return g;
    }

    // ---- events ----

    internal void AddHandler(object? target, EventInfo info, ScriptFunction fn)
    {
        var handler = fn.CreateDelegate(info.EventHandlerType!);
        info.AddEventHandler(target, handler);
        // Recorded only after subscribing succeeded, so an event that refuses the handler leaves
        // no entry behind.
        _events.Add((target, info, fn, handler));
    }

    internal void RemoveHandler(object? target, EventInfo info, ScriptFunction fn)
    {
        // Searches from the newest entry and removes one match per call, so a function added twice
        // has to be removed twice.
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            var e = _events[i];
            // The functions are compared in Lua because each conversion makes a new ScriptFunction
            // with its own reference, even for the same Lua function.
            if (!ReferenceEquals(e.target, target) || e.info != info || !SameFunction(e.fn, fn)) continue;
            info.RemoveEventHandler(target, e.handler);
            _events.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Pushes both referenced values and compares them raw. A handle with reference 0 equals
    /// nothing, not even itself.
    /// </summary>
    private bool SameFunction(ScriptFunction a, ScriptFunction b)
    {
        if (a.Reference == 0 || b.Reference == 0) return false;
        IntPtr L = _state;
        lua_checkstack(L, 2);
        lua_rawgeti(L, RegistryIndex, a.Reference);
        lua_rawgeti(L, RegistryIndex, b.Reference);
        bool same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }

    // ---- conversions ----

    private string DescribeArg(IntPtr L, int idx)
    {
        // Names the host type or class where there is one. A released userdata falls through to
        // its plain Lua type name.
        int t = lua_type(L, idx);
        if (t == TUserData && ObjectAt(L, idx) is { } o) return o.GetType().Name;
        if (t == TTable && ClassTableType(L, idx) is { } c) return "class " + c.Name;
        return TypeName(t);
    }

    private string DescribeArgs(IntPtr L, int first, int top)
    {
        var parts = new List<string>();
        for (int i = first; i <= top; i++) parts.Add(DescribeArg(L, i));
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Also true for enums, because GetTypeCode gives the code of the underlying type. A Lua
    /// integer therefore fits an enum parameter with 3, the same as an int one, and Convert has to
    /// test IsEnum before it calls ChangeType.
    /// </summary>
    private static bool IsIntegral(Type t) => Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    private static bool IsFloating(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Returns the element type if a Lua table may be converted to t as a list, otherwise null.
    /// Arrays with more than one dimension are refused, since a table gives one flat sequence.
    /// </summary>
    private static Type? ListElement(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType)
        {
            var d = t.GetGenericTypeDefinition();
            if (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(ICollection<>) || d == typeof(IEnumerable<>)
                || d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>))
                return t.GetGenericArguments()[0];
        }
        if (t == typeof(IList) || t == typeof(ICollection) || t == typeof(IEnumerable) || t == typeof(ArrayList)) return typeof(object);
        return null;
    }

    /// <summary>
    /// The counterpart of ListElement for key and value targets. Convert asks ListElement first, so
    /// this decides only for types that are not lists.
    /// </summary>
    private static (Type key, Type value)? MapTypes(Type t)
    {
        if (t.IsGenericType)
        {
            var d = t.GetGenericTypeDefinition();
            if (d == typeof(Dictionary<,>) || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>))
            {
                var a = t.GetGenericArguments();
                return (a[0], a[1]);
            }
        }
        if (t == typeof(IDictionary) || t == typeof(Hashtable)) return (typeof(object), typeof(object));
        return null;
    }

    /// <summary>How well the Lua value at idx fits a parameter of type t: 0 not at all, 1 loosely, 2 well, 3 exactly.</summary>
    private int Score(IntPtr L, int idx, Type t)
    {
        int lt = lua_type(L, idx);
        // An object parameter takes nearly any value but scores just 1, so a typed overload wins:
        // for a string, f(object) totals 2 and f(string) totals 4.
        if (t == typeof(object))
            return lt is TNil or TNone or TBoolean or TNumber or TString or TTable or TFunction ? 1 : lt == TUserData && TryObjectAt(L, idx, out _) ? 1 : 0;
        if (Nullable.GetUnderlyingType(t) is { } under)
            return lt is TNil or TNone ? 2 : Score(L, idx, under);
        switch (lt)
        {
            case TNil:
            case TNone:
                return t.IsValueType ? 0 : 2;
            case TBoolean:
                return t == typeof(bool) ? 3 : 0;
            case TNumber:
            {
                // Lua keeps integers and floats apart, and the score follows that. Between f(int)
                // and f(double), 3 picks int with 3 against 2, while 3.5 picks double with 3
                // against 1.
                bool integer = lua_isinteger(L, idx) != 0;
                if (IsIntegral(t)) return integer ? 3 : 1;
                if (IsFloating(t)) return integer ? 2 : 3;
                if (t.IsEnum || t == typeof(char) || t == typeof(string)) return 1;
                return 0;
            }
            case TString:
                if (t == typeof(string)) return 3;
                if (t == typeof(byte[])) return 2;
                // The length is in bytes, so a character that takes more than one byte in the Lua
                // string does not count as a char.
                if (t == typeof(char)) return lua_rawlen(L, idx) == 1 ? 2 : 0;
                if (t.IsEnum) return 1;
                return 0;
            case TTable:
                // A class table stands for its Type and is not treated as a list or map.
                if (ClassTableType(L, idx) != null) return t == typeof(Type) ? 3 : 0;
                if (t == typeof(ScriptTable)) return 3;
                return ListElement(t) != null || MapTypes(t) != null ? 2 : 0;
            case TFunction:
                if (t == typeof(ScriptFunction)) return 3;
                // Delegate and MulticastDelegate are abstract and have no signature a handler
                // could be built for.
                return typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) ? 2 : 0;
            case TUserData:
            {
                if (!TryObjectAt(L, idx, out var o)) return 0;
                // An exact type beats a base class or interface, so the most specific overload is
                // preferred.
                if (t.IsInstanceOfType(o)) return o!.GetType() == t ? 3 : 2;
                if (o is Enum && IsIntegral(t)) return 1;
                return 0;
            }
        }
        return 0;
    }

    /// <summary>The Lua value at idx as a value of type t; throws when it does not convert.</summary>
    internal object? Convert(IntPtr L, int idx, Type t, int depth)
    {
        // Cases that cannot convert break out of the switch and reach the throw at the end. The
        // forms accepted here should stay in step with Score, or overloads are chosen whose
        // arguments then fail.
        int lt = lua_type(L, idx);
        if (t == typeof(object)) return ToObject(L, idx);
        if (Nullable.GetUnderlyingType(t) is { } under) return lt is TNil or TNone ? null : Convert(L, idx, under, depth);
        switch (lt)
        {
            case TNil:
            case TNone:
                if (!t.IsValueType) return null;
                break;
            case TBoolean:
                if (t == typeof(bool)) return lua_toboolean(L, idx) != 0;
                break;
            case TNumber:
            {
                bool integer = lua_isinteger(L, idx) != 0;
                if (IsIntegral(t) || t.IsEnum)
                {
                    // Floats are cut towards zero: 3.7 gives 3 and -3.7 gives -3. NaN and values
                    // beyond long throw, and ChangeType throws when the result does not fit the
                    // target, such as 300 for a byte.
                    long v = integer ? ToInteger(L, idx) : checked((long)Math.Truncate(ToNumber(L, idx)));
                    // ToObject does not check that the number is a defined member of the enum.
                    if (t.IsEnum) return Enum.ToObject(t, v);
                    return System.Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
                }
                // The common type of both branches is double, so an integer is boxed as a double.
                // Boxed as a long, it could not be unboxed as the double the caller asked for.
                if (t == typeof(double)) return integer ? ToInteger(L, idx) : ToNumber(L, idx);
                if (t == typeof(float)) return (float)(integer ? ToInteger(L, idx) : ToNumber(L, idx));
                if (t == typeof(decimal)) return (decimal)(integer ? ToInteger(L, idx) : ToNumber(L, idx));
                if (t == typeof(char)) return checked((char)ToInteger(L, idx));
                if (t == typeof(string))
                    return integer ? ToInteger(L, idx).ToString(CultureInfo.InvariantCulture) : ToNumber(L, idx).ToString("R", CultureInfo.InvariantCulture);
                break;
            }
            case TString:
                if (t == typeof(string)) return ToStr(L, idx);
                if (t == typeof(byte[])) return ToBytes(L, idx);
                if (t == typeof(char) && lua_rawlen(L, idx) == 1) return ToStr(L, idx)[0];
                // The name must match in case. Score accepts any string for an enum, so an unknown
                // name shows up only here, as an exception.
                if (t.IsEnum) return Enum.Parse(t, ToStr(L, idx), ignoreCase: false);
                break;
            case TTable:
            {
                if (ClassTableType(L, idx) is { } classType)
                {
                    if (t == typeof(Type)) return classType;
                    break;
                }
                if (t == typeof(ScriptTable)) return NewTableRef(L, idx);
                if (depth > MaxTableDepth) throw new ArgumentException("table nested too deeply");
                if (ListElement(t) is { } element) return TableToList(L, idx, t, element, depth);
                if (MapTypes(t) is { } kv) return TableToMap(L, idx, t, kv.key, kv.value, depth);
                break;
            }
            case TFunction:
            {
                if (t == typeof(ScriptFunction)) return NewFunctionRef(L, idx);
                // Takes a new registry reference on each conversion, so converting the same
                // function twice gives two separate delegates.
                if (typeof(Delegate).IsAssignableFrom(t)) return NewFunctionRef(L, idx).CreateDelegate(t);
                break;
            }
            case TUserData:
            {
                if (!TryObjectAt(L, idx, out var o)) throw new ArgumentException("a released host object cannot be used");
                if (t.IsInstanceOfType(o)) return o;
                if (o is Enum && IsIntegral(t)) return System.Convert.ChangeType(o, t, CultureInfo.InvariantCulture);
                break;
            }
        }
        throw new ArgumentException("cannot convert a " + DescribeArg(L, idx) + " to " + t.Name);
    }

    /// <summary>
    /// Copies positions 1 to n into a new array or List; other keys are ignored. Later changes on
    /// either side are not seen by the other.
    /// </summary>
    private object TableToList(IntPtr L, int idx, Type t, Type element, int depth)
    {
        // A relative index such as -1 would point elsewhere once elements are pushed, so it is
        // made absolute first.
        idx = lua_absindex(L, idx);
        int n = checked((int)lua_rawlen(L, idx));
        lua_checkstack(L, 3);
        if (t.IsArray)
        {
            var array = Array.CreateInstance(element, n);
            for (int i = 0; i < n; i++)
            {
                // Lua positions start at 1, so position i + 1 fills host index i. A hole reads as
                // nil, which becomes null for a reference type and throws for an int.
                lua_rawgeti(L, idx, i + 1);
                // The element is popped even when its conversion throws, so the stack height is
                // kept for whoever handles the exception.
                try { array.SetValue(Convert(L, -1, element, depth + 1), i); }
                finally { Pop(L, 1); }
            }
            return array;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n)!;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { list.Add(Convert(L, -1, element, depth + 1)); }
            finally { Pop(L, 1); }
        }
        return list;
    }

    /// <summary>
    /// Copies all pairs of the table into a new Dictionary, in the unspecified order of lua_next.
    /// </summary>
    private object TableToMap(IntPtr L, int idx, Type t, Type key, Type value, int depth)
    {
        idx = lua_absindex(L, idx);
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))!;
        lua_checkstack(L, 4);
        // Restoring this height at the end also removes the key and value left behind when a
        // conversion throws in the middle of the loop.
        int top = lua_gettop(L);
        try
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // The key stays on the stack for the next lua_next and must not change. Reading a
                // numeric key as a Lua string would convert it in place and confuse the traversal;
                // Convert formats numbers on the host side instead.
                object? k = Convert(L, -2, key, depth + 1) ?? throw new ArgumentException("a map key cannot be nil");
                // Different Lua keys can become equal after conversion, such as 1 and "1" with
                // string keys. The later one then overwrites the earlier.
                map[k] = Convert(L, -1, value, depth + 1);
                Pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return map;
    }

    /// <summary>The natural host value of a Lua value: integers as long, numbers as double, tables and functions as handles.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean: return lua_toboolean(L, idx) != 0;
            // Without the cast to object both branches would become double, and integers would
            // lose their type.
            case TNumber: return lua_isinteger(L, idx) != 0 ? (object)ToInteger(L, idx) : ToNumber(L, idx);
            case TString: return ToStr(L, idx);
            case TTable: return ClassTableType(L, idx) ?? (object)NewTableRef(L, idx);
            case TFunction: return NewFunctionRef(L, idx);
            // A released host object gives null here, whereas Convert with a specific target type
            // throws.
            case TUserData: return ObjectAt(L, idx);
        }
        return null;
    }

    /// <summary>
    /// luaL_ref pops the value it stores, so a copy is pushed and the value at idx stays where it
    /// was. The new handle owns a registry reference of its own.
    /// </summary>
    private ScriptFunction NewFunctionRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new ScriptFunction(this, luaL_ref(L, RegistryIndex));
    }

    private ScriptTable NewTableRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new ScriptTable(this, luaL_ref(L, RegistryIndex));
    }

    // ---- typed pushes and reads for callables (no boxing for the common value types) ----

    internal void PushValue<T>(IntPtr L, T value)
    {
        // For a value type T the JIT treats these comparisons as constants and keeps just the
        // matching branch. Unsafe.As reinterprets the value without boxing, which is valid because
        // each branch runs only when T is exactly that type.
        if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else Push(L, value);
    }

    internal T ReadValue<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(object)) return (T)ToObject(L, idx)!;
        // Nil becomes null for reference and nullable types. For a type such as int, default(T) is
        // not null, so nil goes on to Convert, which throws.
        if (lua_type(L, idx) is TNil or TNone && default(T) == null) return default!;
        return (T)Convert(L, idx, typeof(T), 0)!;
    }
}
