/*
 * Serves Lua's reads, writes and other operations on host objects and classes. An entry point such
 * as NGet passes its Impl method to Run; the Impl finds the TypeBinding of the object's runtime
 * type, or the ClassBinding of a class id, and MemberAt turns the key into a member id, calling
 * Resolve for a new name. ReadMember and WriteMember then do the access for both sides, while
 * instances fall back to array elements and indexers when no member matches. Bindings hold
 * registry references to Lua tables, so BindingOf or ClassOf must build them first. Script
 * handlers stay in _events until RemoveHandler or DetachEvents removes them.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.LuaApi;
using static Engine.Scripting.ScriptVisibility;

namespace Engine.Scripting;

// Member binding: what a class (CS.Ns.Class) and an instance expose to Lua, resolved by name once and then
// reached by id; member reads and writes, indexers, events and the instance metamethods.
public sealed unsafe partial class LuaVm
{
    /// <summary>
    /// Besides finding classes by name, it decides in Resolve which assemblies may supply static
    /// members.
    /// </summary>
    private readonly ScriptClassIndex _classIndex = new();
    /// <summary>
    /// Keyed by the exact runtime type, so a derived class gets its own binding and its own member
    /// ids.
    /// </summary>
    private readonly Dictionary<Type, TypeBinding> _types = new();
    /// <summary>
    /// Indexed by class id. The null in slot 0 makes real ids start at 1, which lets ClassTableType
    /// treat 0 as no class.
    /// </summary>
    private readonly List<ClassBinding> _classes = new() { null! };
    private readonly Dictionary<Type, int> _classIds = new();
    /// <summary>
    /// Keyed by method name; ExtensionsOnly narrows a list to the methods whose first parameter
    /// accepts the type at hand.
    /// </summary>
    private readonly Dictionary<string, List<MethodInfo>> _extensions = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the delegate made for each subscription, because the event can only be detached with
    /// that delegate, not with the script function.
    /// </summary>
    private readonly List<(object? target, EventInfo info, ScriptFunction fn, Delegate handler)> _events = new();

    /// <summary>Lets scripts reach the public classes of an assembly through CS.</summary>
    [ScriptHidden]
    public void AddScriptAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        _classIndex.Add(assembly);
    }

    /// <summary>Makes the extension methods of a static class callable with method syntax on the types they extend.</summary>
    [ScriptHidden]
    public void AddExtensionMethods(Type staticClass)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Open generic methods are left out because they cannot be invoked without type
            // arguments.
            if (!m.IsDefined(typeof(ExtensionAttribute), false) || m.IsGenericMethodDefinition || !Usable(m) || Hidden(m)) continue;
            if (!_extensions.TryGetValue(m.Name, out var list)) _extensions[m.Name] = list = new List<MethodInfo>();
            // Registering the same class twice must not add a second copy of an overload.
            if (!list.Contains(m)) list.Add(m);
        }
        // Names already looked up (and found missing) must be looked up again.
        if (_closed) return;
        using var scope = Enter(0);
        foreach (var tb in _types.Values)
        {
            // Only the name lookups are dropped. The Members list stays, so ids already given out
            // still index the same member, and a name resolved again gets a new id at the end.
            tb.ByName.Clear();
            tb.Misses = 0;
            // The Lua copy of the name-to-id map must go together with ByName, or a remembered 0
            // would still hide the new method.
            ClearTable(scope.L, tb.MembersRef);
        }
    }

    /// <summary>
    /// Empties the table in place instead of replacing it, since the metatable function was handed
    /// this same table in BindingOf.
    /// </summary>
    private static void ClearTable(IntPtr L, int reference)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, reference);
        lua_pushnil(L);
        // The table sits at top + 1 and the current key above it. Each round drops the value, then
        // sets a copy of the key to nil, leaving the key itself for lua_next. Lua allows clearing
        // existing fields during a traversal, but not adding new ones.
        while (lua_next(L, top + 1) != 0)
        {
            Pop(L, 1);
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, top + 1);
        }
        lua_settop(L, top);
    }

    private void DetachEvents()
    {
        foreach (var (target, info, _, handler) in _events)
        {
            // One event that throws on removal is logged and passed over, so the remaining
            // handlers are still detached.
            try { info.RemoveEventHandler(target, handler); }
            catch (Exception e) { Debug.LogWarning(LogTag + "could not detach a script handler from " + info.Name + ": " + e.Message); }
        }
        _events.Clear();
    }

    // ---- bindings per type ----

    private TypeBinding BindingOf(IntPtr L, Type t)
    {
        if (_types.TryGetValue(t, out var tb)) return tb;
        // A hidden type may pass through scripts (the VM itself, through GetLuaEnv) but shows them nothing.
        tb = new TypeBinding { Type = t, Opaque = IsOpaque(t) || HiddenType(t) };
        // A delegate type gets a method group for Invoke alone; a non-null tb.Invoke is also how
        // GetImpl and SetImpl recognise delegates.
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke && Usable(invoke))
            tb.Invoke = _groups.Add("Invoke", t, true, false, new MethodBase[] { invoke });
        // Only indexers with one parameter are kept, because a Lua index operation carries a
        // single key. Whether the getter or setter is public is checked at each use.
        if (!tb.Opaque && !typeof(Delegate).IsAssignableFrom(t))
            tb.Indexers = t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 1 && !Hidden(p)).ToArray();
        lua_checkstack(L, 6);
        NewTable(L);
        NewTable(L);
        // The methods table was created first and lies below the members table. Copies are pushed
        // for luaL_ref, which pops what it stores, so both tables remain on the stack as
        // arguments.
        lua_pushvalue(L, -2);
        tb.MethodsRef = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, -1);
        tb.MembersRef = luaL_ref(L, RegistryIndex);
        lua_rawgeti(L, RegistryIndex, _mkmetaRef);
        // Moves the function below the two tables, giving the call order function, methods table,
        // members table, type name. The one result becomes the metatable.
        Insert(L, -3);
        PushString(L, t.FullName ?? t.Name);
        lua_callk(L, 3, 1, 0, 0);
        tb.MetaRef = luaL_ref(L, RegistryIndex);
        // Stored only after the three registry references are set, so a lookup in _types finds a
        // finished binding.
        _types[t] = tb;
        return tb;
    }

    /// <summary>How many member names of a type this machine remembers (found or missing).</summary>
    internal int RememberedNames(Type t) => _types.TryGetValue(t, out var tb) ? tb.ByName.Count : 0;

    /// <summary>False for types whose members scripts never see (reflection, files, processes, threads, delegates, hidden types).</summary>
    public static bool ExposesMembers(Type type) =>
        !IsOpaque(type) && !HiddenType(type) && !typeof(Delegate).IsAssignableFrom(type);

    /// <summary>
    /// Tries the type's own methods, then extension methods for instances, then a field, property
    /// or event, then a nested class for statics. The first match wins; a member of kind None means
    /// the name is not exposed.
    /// </summary>
    private Member Resolve(Type t, string name, bool isStatic, bool opaque)
    {
        var none = new Member { Name = name };
        // An opaque type offers no statics, and its instances offer only registered extension
        // methods.
        if (opaque) return isStatic ? none : ExtensionsOnly(t, name) ?? none;
        if (name == "GetType" || name == "MemberwiseClone" || name == "Finalize") return none;
        // FlattenHierarchy is needed for inherited public statics, which reflection otherwise
        // omits.
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        // Members inherited from a hidden base type are dropped as well, even when the type asked
        // about is visible.
        var found = t.GetMember(name, flags).Where(m => !Hidden(m) && !(m.DeclaringType != null && HiddenType(m.DeclaringType) && m.DeclaringType != t)
            // Statics come only from the script assemblies' own classes, never from a runtime base (Delegate.CreateDelegate).
            && (!isStatic || m.DeclaringType != null && _classIndex.Covers(m.DeclaringType.Assembly))).ToArray();
        // Special names are accessors and operators such as get_Count, so they cannot be called as
        // ordinary methods.
        var methods = found.OfType<MethodInfo>().Where(m => !m.IsSpecialName && Usable(m)).Cast<MethodBase>().ToList();
        // An own method hides an extension of the same name, but an extension hides a field,
        // property or event, because this test comes before they are considered.
        if (!isStatic && methods.Count == 0 && ExtensionsOnly(t, name) is { } extension) return extension;
        if (methods.Count > 0)
            return new Member { Kind = MemberKind.Methods, Name = name, Group = _groups.Add(name, t, !isStatic, false, methods) };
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
    /// Returns null, not a None member, when nothing fits, so that Resolve can go on to its later
    /// choices.
    /// </summary>
    private Member? ExtensionsOnly(Type t, string name)
    {
        if (!_extensions.TryGetValue(name, out var ext)) return null;
        var extra = ext.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(t)).ToList();
        return extra.Count == 0 ? null : new Member { Kind = MemberKind.Methods, Name = name, Group = _groups.Add(name, t, true, true, extra) };
    }

    /// <summary>
    /// Settles several candidates of one name, as when a derived class redeclares a base property
    /// with new. Walking up from t finds the derived declaration first. The first candidate is used
    /// if no declaring type lies on that chain.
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

    // Names a script asks for that a type lacks are remembered up to this many, so made-up names cannot grow the caches.
    internal const int MaxRememberedMisses = 256;

    private int MemberId(IntPtr L, BoundMembers b, string name, bool isStatic, bool opaque)
    {
        if (b.ByName.TryGetValue(name, out int id)) return id;
        var m = Resolve(b.Type, name, isStatic, opaque);
        if (m.Kind == MemberKind.None)
        {
            // Once 256 misses are remembered, further unknown names are resolved again on each
            // request and still give 0.
            if (b.Misses >= MaxRememberedMisses) return 0;
            b.Misses++;
            id = 0;
        }
        else
        {
            // The id is the index in Members. Callers read 0 as missing, so slot 0 must never hold
            // a real member.
            id = b.Members.Count;
            b.Members.Add(m);
        }
        b.ByName[name] = id;
        // Misses are written to the Lua table too, as 0. Method ids are not, because PushMethod
        // stores the callable itself under its name.
        if (m.Kind != MemberKind.Methods)
        {
            lua_rawgeti(L, RegistryIndex, b.MembersRef);
            lua_pushinteger(L, id);
            RawSetField(L, -2, name);
            Pop(L, 1);
        }
        return id;
    }

    /// <summary>The member the key at 2 names: the id the Lua side cached at 3, else looked up by name; 0 for none.</summary>
    private int MemberAt(IntPtr L, BoundMembers b, bool isStatic, bool opaque)
    {
        // The number is used as an index without another lookup, so it must come from the members
        // table of this same binding.
        if (lua_type(L, 3) == TNumber) return (int)ToInteger(L, 3);
        // A key that is not a string gives 0, which sends instance access on to arrays and
        // indexers.
        return lua_type(L, 2) == TString ? MemberId(L, b, ToStr(L, 2), isStatic, opaque) : 0;
    }

    // ---- member access ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NGet(IntPtr L) => Run(L, &GetImpl);

    private static int GetImpl(LuaVm vm, IntPtr L)
    {
        if (!vm.TryObjectAt(L, 1, out var obj)) return RaiseRequest(L, "attempt to index a released host object");
        var tb = vm.BindingOf(L, obj!.GetType());
        if (tb.Opaque || tb.Invoke != null)
        {
            // Reflection, files, processes and delegates' internals stay out of reach; a delegate can only be invoked.
            // Extension methods the host registered for such a type (typed writes on a binary writer) are reachable.
            if (tb.Invoke != null && lua_type(L, 2) == TString && ToStr(L, 2) == "Invoke") vm.PushMethod(L, tb.Invoke, tb.MethodsRef, "Invoke");
            else if (tb.Invoke == null && lua_type(L, 2) == TString && vm.MemberAt(L, tb, false, true) is int ext and not 0)
                return vm.ReadMember(L, tb.Members[ext], obj, tb.Type, tb.MethodsRef);
            else lua_pushnil(L);
            return 1;
        }
        int id = vm.MemberAt(L, tb, false, false);
        // Members come before indexers: on a string-keyed dictionary, the key "Count" reads the
        // Count property, not the entry stored under that key.
        if (id == 0) return vm.IndexGet(L, tb, obj);
        return vm.ReadMember(L, tb.Members[id], obj, tb.Type, tb.MethodsRef);
    }

    /// <summary>Pushes a member's value (target null for statics); methods are cached in the given table.</summary>
    private int ReadMember(IntPtr L, Member m, object? target, Type owner, int methodCacheRef)
    {
        switch (m.Kind)
        {
            // ReaderOf returns null for the first CompileAfterUses reads, so with the default of
            // 128 the 129th read is the first that may be compiled. Members it cannot compile stay
            // on reflection.
            case MemberKind.Field:
                if (ReaderOf(m) is { } readField) readField(this, L, target);
                else Push(L, m.Field!.GetValue(target));
                return 1;
            case MemberKind.Property:
                // A property can be public through its setter alone, so the getter needs its own
                // check.
                if (m.Property!.GetMethod is not { IsPublic: true }) return RaiseRequest(L, "property '" + m.Name + "' of " + owner.Name + " cannot be read");
                if (ReaderOf(m) is { } readProperty) readProperty(this, L, target);
                else Push(L, m.Property.GetValue(target));
                return 1;
            // Each read makes a new ScriptEvent bound to this target, so it works only as a
            // handle; the subscriptions themselves are recorded in _events.
            case MemberKind.Event: Push(L, new ScriptEvent(this, target, m.Event!)); return 1;
            case MemberKind.Methods: PushMethod(L, m.Group!, methodCacheRef, m.Name); return 1;
            case MemberKind.Nested: PushClass(L, m.Nested!); return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    private int IndexGet(IntPtr L, TypeBinding tb, object obj)
    {
        int kt = lua_type(L, 2);
        // The key is used as a host index without shifting, so the first element is 0 and not 1 as
        // in Lua tables. An index outside the array throws.
        if (obj is Array array && kt == TNumber)
        {
            Push(L, array.GetValue(checked((int)ToIndex(L, 2))));
            return 1;
        }
        if (tb.Indexers is { Length: > 0 } indexers && kt != TNil)
        {
            // Takes the first indexer whose getter is public and whose key type scores above zero;
            // scores are not compared with each other.
            foreach (var p in indexers)
            {
                var pt = p.GetIndexParameters()[0].ParameterType;
                if (p.GetMethod is not { IsPublic: true } || Score(L, 2, pt) == 0) continue;
                Push(L, p.GetValue(obj, new[] { Convert(L, 2, pt, 0) }));
                return 1;
            }
        }
        // Reading an unknown key gives nil, while writing one raises an error in SetImpl.
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Accepts floats with a whole value: 2.0 gives 2, while 2.5 throws, as does NaN because it
    /// never equals itself. Callers narrow the result to int with a checked cast.
    /// </summary>
    private static long ToIndex(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return ToInteger(L, idx);
        double d = ToNumber(L, idx);
        if (d != Math.Floor(d)) throw new ArgumentException("array index must be a whole number");
        return (long)d;
    }

    private void PushMethod(IntPtr L, MethodGroup g, int cacheRef, string name)
    {
        lua_checkstack(L, 5);
        lua_rawgeti(L, RegistryIndex, _wrapRef);
        lua_pushinteger(L, g.Id);
        // The group id becomes the closure's upvalue, which tells NInvoke what to call. The wrap
        // function then takes the closure, and its result is what the script receives.
        lua_pushcclosure(L, &NInvoke, 1);
        lua_callk(L, 1, 1, 0, 0);
        lua_rawgeti(L, RegistryIndex, cacheRef);
        // A copy goes into the cache table, so the function itself is left on top as the caller's
        // return value.
        lua_pushvalue(L, -2);
        RawSetField(L, -2, name);
        Pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NSet(IntPtr L) => Run(L, &SetImpl);

    private static int SetImpl(LuaVm vm, IntPtr L)
    {
        if (!vm.TryObjectAt(L, 1, out var obj)) return RaiseRequest(L, "attempt to index a released host object");
        var tb = vm.BindingOf(L, obj!.GetType());
        bool opaque = tb.Opaque || tb.Invoke != null;
        int id = vm.MemberAt(L, tb, false, opaque);
        // For an opaque type the lookup may have found an extension method; dropping the id makes
        // the write end in the "no field or property" error.
        if (opaque) id = 0;
        if (id != 0)
        {
            var m = tb.Members[id];
            // The arguments are object, key, cached id and value, hence 4. A member that refuses
            // the write raises an error without trying indexers, so a dictionary entry named
            // "Count" cannot be set this way.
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
                if (p.SetMethod is not { IsPublic: true } || vm.Score(L, 2, pt) == 0) continue;
                // Both halves are converted: the value to the indexer's property type, the key to
                // its parameter type.
                p.SetValue(obj, vm.Convert(L, 4, p.PropertyType, 0), new[] { vm.Convert(L, 2, pt, 0) });
                return 0;
            }
        }
        string name = kt == TString ? ToStr(L, 2) : TypeName(kt);
        return RaiseRequest(L, tb.Type.Name + " has no field or property '" + name + "'");
    }

    /// <summary>
    /// Returns false without touching the target for read-only fields, constants, properties
    /// lacking a public setter, methods, events and nested classes; the callers word the error.
    /// </summary>
    private bool WriteMember(IntPtr L, Member m, object? target, int valueIdx)
    {
        switch (m.Kind)
        {
            case MemberKind.Field when !m.Field!.IsInitOnly && !m.Field.IsLiteral:
                // Fields of a struct always take the reflection path, since AccessedType declines
                // value-type owners, and SetValue changes the box passed as target.
                if (WriterOf(m) is { } writeField) writeField(this, L, target, valueIdx);
                else m.Field.SetValue(target, Convert(L, valueIdx, m.Field.FieldType, 0));
                return true;
            case MemberKind.Property when m.Property!.SetMethod is { IsPublic: true }:
                if (WriterOf(m) is { } writeProperty) writeProperty(this, L, target, valueIdx);
                else m.Property.SetValue(target, Convert(L, valueIdx, m.Property.PropertyType, 0));
                return true;
        }
        return false;
    }

    // ---- classes ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NFind(IntPtr L) => Run(L, &FindImpl);

    private static int FindImpl(LuaVm vm, IntPtr L)
    {
        if (lua_type(L, 1) != TString) { lua_pushnil(L); return 1; }
        string name = ToStr(L, 1);
        // The result has three forms: a class table, true for a namespace, or nil. A class wins
        // over a namespace of the same name.
        if (vm._classIndex.TryFind(name, out var t)) vm.PushClass(L, t);
        else if (vm._classIndex.IsNamespace(name)) lua_pushboolean(L, 1);
        else lua_pushnil(L);
        return 1;
    }

    private ClassBinding ClassOf(IntPtr L, Type t)
    {
        if (_classIds.TryGetValue(t, out int id)) return _classes[id];
        var cb = new ClassBinding { Type = t, Id = _classes.Count };
        // The id must exist before the Lua call below, which receives the id, the members table
        // and the name and returns the class table.
        _classes.Add(cb);
        _classIds[t] = cb.Id;
        lua_checkstack(L, 5);
        lua_rawgeti(L, RegistryIndex, _mkclassRef);
        lua_pushinteger(L, cb.Id);
        NewTable(L);
        lua_pushvalue(L, -1);
        cb.MembersRef = luaL_ref(L, RegistryIndex);
        PushString(L, t.FullName ?? t.Name);
        lua_callk(L, 3, 1, 0, 0);
        cb.TableRef = luaL_ref(L, RegistryIndex);
        return cb;
    }

    /// <summary>
    /// The same table is pushed each time for a type, so scripts can compare classes with plain
    /// equality.
    /// </summary>
    private void PushClass(IntPtr L, Type t) => lua_rawgeti(L, RegistryIndex, ClassOf(L, t).TableRef);

    private Type? ClassTableType(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early return leaves the stack
        // balanced.
        if (lua_type(L, idx) != TTable || lua_getmetatable(L, idx) == 0) return null;
        int kind = RawGetField(L, -1, "__type");
        long id = kind == TNumber ? ToInteger(L, -1) : 0;
        Pop(L, 2);
        // A table from elsewhere may carry any number in __type, so the id is range-checked; 0 is
        // the empty slot.
        return id > 0 && id < _classes.Count ? _classes[(int)id].Type : null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NStaticGet(IntPtr L) => Run(L, &StaticGetImpl);

    private static int StaticGetImpl(LuaVm vm, IntPtr L)
    {
        // Argument 1 is the class id instead of an object; key, cached id and value keep positions
        // 2 to 4, which lets MemberAt and WriteMember serve both sides.
        var cb = vm._classes[(int)ToInteger(L, 1)];
        int id = vm.MemberAt(L, cb, true, false);
        if (id == 0) { lua_pushnil(L); return 1; }
        // Methods are cached in the class table itself, where Lua finds a raw field before it
        // consults a metamethod.
        return vm.ReadMember(L, cb.Members[id], null, cb.Type, cb.TableRef);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NStaticSet(IntPtr L) => Run(L, &StaticSetImpl);

    private static int StaticSetImpl(LuaVm vm, IntPtr L)
    {
        var cb = vm._classes[(int)ToInteger(L, 1)];
        int id = vm.MemberAt(L, cb, true, false);
        // A missing name, a read-only member and a method all end in the same error below.
        if (id != 0 && vm.WriteMember(L, cb.Members[id], null, 4)) return 0;
        string name = lua_type(L, 2) == TString ? ToStr(L, 2) : TypeName(lua_type(L, 2));
        return RaiseRequest(L, cb.Type.Name + " has no static field or property '" + name + "' that can be assigned");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NTypeOf(IntPtr L) => Run(L, &TypeOfImpl);

    private static int TypeOfImpl(LuaVm vm, IntPtr L)
    {
        // Accepts a class table or a host object that already is a Type; any other instance is
        // refused, not replaced by its type.
        var t = vm.ClassTableType(L, 1) ?? vm.ObjectAt(L, 1) as Type;
        if (t == null) return RaiseRequest(L, "bad argument #1 to 'typeof' (class expected, got " + vm.DescribeArg(L, 1) + ")");
        vm.Push(L, t);
        return 1;
    }

    // ---- instance metamethods ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NToString(IntPtr L) => Run(L, &ToStringImpl);

    private static int ToStringImpl(LuaVm vm, IntPtr L)
    {
        // A released object yields a text instead of an error, so printing one still works.
        PushString(L, vm.TryObjectAt(L, 1, out var o) ? SafeToString(o!) : "released host object");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NEquals(IntPtr L) => Run(L, &EqualsImpl);

    private static int EqualsImpl(LuaVm vm, IntPtr L)
    {
        // Falls back to value equality, so two boxes holding equal structs match. If either object
        // has been released the answer is false.
        bool same = vm.TryObjectAt(L, 1, out var a) && vm.TryObjectAt(L, 2, out var b) && (ReferenceEquals(a, b) || Equals(a, b));
        lua_pushboolean(L, same ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NLength(IntPtr L) => Run(L, &LengthImpl);

    private static int LengthImpl(LuaVm vm, IntPtr L)
    {
        switch (vm.ObjectAt(L, 1))
        {
            case Array a: lua_pushinteger(L, a.Length); return 1;
            // Needs the non-generic ICollection, so a HashSet, which lacks it, ends in the error
            // below.
            case ICollection c when !IsOpaque(c.GetType()): lua_pushinteger(L, c.Count); return 1;
            case string s: lua_pushinteger(L, s.Length); return 1;
        }
        return RaiseRequest(L, "attempt to get length of a " + vm.DescribeArg(L, 1) + " value");
    }

    // ---- events ----

    internal void AddHandler(object? target, EventInfo info, ScriptFunction fn)
    {
        var handler = fn.CreateDelegate(info.EventHandlerType!);
        info.AddEventHandler(target, handler);
        // Recorded after the subscription succeeds, so an event that throws on adding leaves no
        // entry behind.
        _events.Add((target, info, fn, handler));
    }

    internal void RemoveHandler(object? target, EventInfo info, ScriptFunction fn)
    {
        // Searches from the newest entry and removes one match only: a function added twice and
        // removed once stays subscribed once. Without a match nothing happens.
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            var e = _events[i];
            if (!ReferenceEquals(e.target, target) || e.info != info || !SameFunction(e.fn, fn)) continue;
            info.RemoveEventHandler(target, e.handler);
            _events.RemoveAt(i);
            return;
        }
    }

    private bool SameFunction(ScriptFunction a, ScriptFunction b)
    {
        if (a.Reference == 0 || b.Reference == 0) return false;
        IntPtr L = _state;
        lua_checkstack(L, 2);
        lua_rawgeti(L, RegistryIndex, a.Reference);
        lua_rawgeti(L, RegistryIndex, b.Reference);
        // Compares the Lua values and not the reference numbers, since one function can be held
        // under two references.
        bool same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }
}
