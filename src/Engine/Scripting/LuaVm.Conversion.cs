/*
 * Push turns primitives into plain Lua values and wraps other host objects in an 8-byte userdata
 * that holds a slot of _objects; TryObjectAt reads the slot back and NGc releases it. In the other
 * direction Score rates a fit without converting, while Convert produces the value or throws. Both
 * switch over the same Lua types, so a conversion added to one needs its counterpart in the other.
 * Tables go through TableToList and TableToMap, which call Convert again for their contents and
 * restore the stack even on failure.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.LuaApi;

namespace Engine.Scripting;

// Conversion: host values into Lua (host objects as userdata over the object table) and Lua values into host
// values of a wanted type (tables into arrays, lists and dictionaries, functions into delegates).
public sealed unsafe partial class LuaVm
{
    /// <summary>
    /// Second int of each host userdata, checked before the slot in the first int is used.
    /// </summary>
    private const int Magic = 0x5C0B1EC7;
    /// <summary>
    /// The outermost table has depth 0, so depths 0 to 32 convert and 33 throws.
    /// </summary>
    private const int MaxTableDepth = 32;

    private readonly HostObjectTable _objects = new();

    /// <summary>
    /// Leaves exactly one value on the stack. A boxed enum matches none of the integer cases, so it
    /// travels as a host object and keeps its type.
    /// </summary>
    internal void Push(IntPtr L, object? o)
    {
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
            // Values above long.MaxValue wrap to negative ones: ulong.MaxValue arrives in Lua as
            // -1.
            case ulong u64: lua_pushinteger(L, unchecked((long)u64)); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            // A handle of this VM goes back as the Lua value it refers to. One from another VM, or
            // with reference 0, falls through and is pushed as an ordinary host object.
            case ScriptFunction fn when fn.Vm == this && fn.Reference != 0: lua_rawgeti(L, RegistryIndex, fn.Reference); return;
            case ScriptTable tab when tab.Vm == this && tab.Reference != 0: lua_rawgeti(L, RegistryIndex, tab.Reference); return;
            // A delegate made from a Lua function returns as that function, so Lua does not get a
            // wrapper around its own code.
            case Delegate del when del.Target is ScriptFunction fn2 && fn2.Vm == this && fn2.Reference != 0: lua_rawgeti(L, RegistryIndex, fn2.Reference); return;
        }
        PushObject(L, o);
    }

    /// <summary>
    /// Reference types reuse their existing userdata, so the same object compares equal in Lua. A
    /// boxed value type gets a new slot and userdata on each push.
    /// </summary>
    private void PushObject(IntPtr L, object o, bool recyclable = false)
    {
        Type t = o.GetType();
        bool identity = !t.IsValueType;
        lua_checkstack(L, 4);
        // The object may still have a slot while the table at _objectsRef holds no userdata for
        // it; in that case a new userdata is made below.
        if (identity && _objects.TryGetSlot(o, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            if (lua_rawgeti(L, -1, slot) != TNil)
            {
                // Moves the userdata beneath the lookup table so that popping the table leaves
                // only the userdata.
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }
            Pop(L, 2);
        }
        slot = _objects.Add(o, identity, recyclable);
        var tb = BindingOf(L, t);
        int* ud = (int*)lua_newuserdatauv(L, 8, 0);
        ud[0] = slot;
        ud[1] = Magic;
        lua_rawgeti(L, RegistryIndex, tb.MetaRef);
        lua_setmetatable(L, -2);
        // Recorded under its slot so that the next push of this object finds it.
        if (identity)
        {
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// False covers both a userdata of another kind and one whose host object is gone, so callers
    /// need no separate check for release.
    /// </summary>
    private bool TryObjectAt(IntPtr L, int idx, out object? o)
    {
        o = null;
        // The length must be checked before the magic number is read, since a shorter userdata
        // would be read past its end.
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != 8) return false;
        int* ud = (int*)lua_touserdata(L, idx);
        if (ud[1] != Magic) return false;
        o = _objects.At(ud[0]);
        return o != null;
    }

    internal object? ObjectAt(IntPtr L, int idx) => TryObjectAt(L, idx, out var o) ? o : null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NGc(IntPtr L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, because it cannot unwind
        // through the native Lua frames.
        try
        {
            var vm = VmOf(L);
            if (lua_type(L, 1) != TUserData || lua_rawlen(L, 1) != 8) return 0;
            int* ud = (int*)lua_touserdata(L, 1);
            if (ud[1] != Magic) return 0;
            // Wiping the mark makes later reads of this userdata fail in TryObjectAt, and a second
            // finalizer call return early, so the slot is not released twice.
            ud[1] = 0;
            if (vm._objects.Release(ud[0]) is { } box) vm.RecycleBox(box);
        }
        catch
        {
            // a finalizer must not fail
        }
        return 0;
    }

    // ---- Lua values as host values ----

    private string DescribeArg(IntPtr L, int idx)
    {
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
    /// GetTypeCode reports an enum's underlying type, so enum types count as integral here: an
    /// integer scores 3 for an enum parameter. Char has its own code and does not.
    /// </summary>
    private static bool IsIntegral(Type t) => Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    private static bool IsFloating(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Gives the element type when a table can fill t as a sequence, else null. Generic types match
    /// by exact definition, so a class derived from List&lt;int&gt; is not accepted, nor is a
    /// multidimensional array.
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
    /// The same kind of test for key and value types; ListElement is asked first, so a type known
    /// to both would be treated as a list.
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
        // An object parameter accepts nearly anything but only at 1, so an overload with a closer
        // type wins.
        if (t == typeof(object))
            return lt is TNil or TNone or TBoolean or TNumber or TString or TTable or TFunction ? 1 : lt == TUserData && TryObjectAt(L, idx, out _) ? 1 : 0;
        // Nil scores 2 for a nullable; otherwise int? rates a value just as int does.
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
                // Lua keeps integers and floats apart: 3 scores 3 for int and 2 for double, while
                // 3.0 scores 1 for int and 3 for double.
                bool integer = lua_isinteger(L, idx) != 0;
                if (IsIntegral(t)) return integer ? 3 : 1;
                if (IsFloating(t)) return integer ? 2 : 3;
                if (t.IsEnum || t == typeof(char) || t == typeof(string)) return 1;
                return 0;
            }
            case TString:
                if (t == typeof(string)) return 3;
                if (t == typeof(byte[])) return 2;
                if (t == typeof(char)) return lua_rawlen(L, idx) == 1 ? 2 : 0;
                if (t.IsEnum) return 1;
                return 0;
            case TTable:
                // Must precede the table tests, or a class table would be taken for a ScriptTable
                // or a list.
                if (ClassTableType(L, idx) != null) return t == typeof(Type) ? 3 : 0;
                if (t == typeof(ScriptTable)) return 3;
                return ListElement(t) != null || MapTypes(t) != null ? 2 : 0;
            case TFunction:
                if (t == typeof(ScriptFunction)) return 3;
                // Delegate and MulticastDelegate are abstract and have no signature to bind a
                // function to.
                return typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) ? 2 : 0;
            case TUserData:
            {
                if (!TryObjectAt(L, idx, out var o)) return 0;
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
                    // Fractions are cut toward zero, so 2.9 gives 2 and -2.9 gives -2. The checked
                    // cast throws for NaN and for values outside the range of long.
                    long v = integer ? ToInteger(L, idx) : checked((long)Math.Truncate(ToNumber(L, idx)));
                    // Enums come first because ChangeType cannot produce one. ToObject also
                    // accepts numbers that have no named member.
                    if (t.IsEnum) return Enum.ToObject(t, v);
                    // Throws on overflow instead of wrapping, for example for 300 as a byte.
                    return System.Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
                }
                if (t == typeof(double)) return integer ? ToInteger(L, idx) : ToNumber(L, idx);
                if (t == typeof(float)) return (float)(integer ? ToInteger(L, idx) : ToNumber(L, idx));
                if (t == typeof(decimal)) return (decimal)(integer ? ToInteger(L, idx) : ToNumber(L, idx));
                if (t == typeof(char)) return checked((char)ToInteger(L, idx));
                if (t == typeof(string))
                    return integer ? ToInteger(L, idx).ToString(CultureInfo.InvariantCulture) : ToNumber(L, idx).ToString("R", CultureInfo.InvariantCulture);
                break;
            }
            case TString:
                if (t == typeof(string)) return ArgString(L, idx);
                if (t == typeof(byte[])) return ToBytes(L, idx);
                if (t == typeof(char) && lua_rawlen(L, idx) == 1) return ToStr(L, idx)[0];
                // Score gives any string 1 for an enum, so an unknown name fails only here, after
                // the overload was chosen.
                if (t.IsEnum) return Enum.Parse(t, ToStr(L, idx), ignoreCase: false);
                break;
            case TTable:
            {
                if (ClassTableType(L, idx) is { } classType)
                {
                    if (t == typeof(Type)) return classType;
                    break;
                }
                // Comes before the depth test because a handle only refers to the table and does
                // not walk into it.
                if (t == typeof(ScriptTable)) return NewTableRef(L, idx);
                if (depth > MaxTableDepth) throw new ArgumentException("table nested too deeply");
                if (ListElement(t) is { } element) return TableToList(L, idx, t, element, depth);
                if (MapTypes(t) is { } kv) return TableToMap(L, idx, t, kv.key, kv.value, depth);
                break;
            }
            case TFunction:
            {
                if (t == typeof(ScriptFunction)) return NewFunctionRef(L, idx);
                if (typeof(Delegate).IsAssignableFrom(t)) return NewFunctionRef(L, idx).CreateDelegate(t);
                break;
            }
            case TUserData:
            {
                // Also reached for userdata that is not a host object at all, since TryObjectAt
                // does not tell the two apart.
                if (!TryObjectAt(L, idx, out var o)) throw new ArgumentException("a released host object cannot be used");
                if (t.IsInstanceOfType(o))
                {
                    // Only an exact struct type is copied out of its box by every caller.
                    if (o!.GetType() != t) Escape(L, idx, o);
                    return o;
                }
                if (o is Enum && IsIntegral(t)) return System.Convert.ChangeType(o, t, CultureInfo.InvariantCulture);
                break;
            }
        }
        throw new ArgumentException("cannot convert a " + DescribeArg(L, idx) + " to " + t.Name);
    }

    /// <summary>
    /// Arrays get an exact array and other sequence types a List of the element type, so
    /// IEnumerable&lt;int&gt; receives a List&lt;int&gt;. A nil inside the counted length becomes
    /// null for a reference element and throws for a plain value type.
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
                lua_rawgeti(L, idx, i + 1);
                // The element is popped even when its conversion throws, so a failed call leaves
                // no extra values on the stack.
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
    /// Fills a Dictionary by walking the table with lua_next, whose order is unspecified.
    /// </summary>
    private object TableToMap(IntPtr L, int idx, Type t, Type key, Type value, int depth)
    {
        idx = lua_absindex(L, idx);
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))!;
        lua_checkstack(L, 4);
        int top = lua_gettop(L);
        // A throw can leave both key and value on the stack, so the saved top is restored instead
        // of counting pops.
        try
        {
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // lua_next needs the key slot unchanged. Convert formats a numeric key from its
                // number, because reading it in place as a string would alter the key and break
                // the walk.
                object? k = Convert(L, -2, key, depth + 1) ?? throw new ArgumentException("a map key cannot be nil");
                // The indexer overwrites where Add would throw: with string keys, 1 and "1" both
                // become "1" and the one visited last stays.
                map[k] = Convert(L, -1, value, depth + 1);
                // Drops only the value; the key stays as the starting point for the next lua_next.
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
            case TNumber: return lua_isinteger(L, idx) != 0 ? (object)ToInteger(L, idx) : ToNumber(L, idx);
            case TString: return ArgString(L, idx);
            case TTable: return ClassTableType(L, idx) ?? (object)NewTableRef(L, idx);
            case TFunction: return NewFunctionRef(L, idx);
            case TUserData:
                // A released object gives null here, whereas Convert to a specific type throws.
                if (!TryObjectAt(L, idx, out var o)) return null;
                // The caller gets the very object the userdata refers to, not a copy, so Escape is
                // called before it is handed out.
                Escape(L, idx, o!);
                return o;
        }
        return null;
    }

    /// <summary>
    /// luaL_ref pops what it stores, so a copy is pushed first and the stack ends as it began. The
    /// registry entry keeps the function alive for the handle, and each call makes a new entry.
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
        if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else Push(L, value);
    }

    /// <summary>
    /// Counterpart of PushValue, though value types do pass through a box because Convert returns
    /// object.
    /// </summary>
    internal T ReadValue<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(object)) return (T)ToObject(L, idx)!;
        // Nil becomes default only where T can be null, such as string or int?. For a plain int it
        // goes on to Convert, which throws.
        if (lua_type(L, idx) is TNil or TNone && default(T) == null) return default!;
        return (T)Convert(L, idx, typeof(T), 0)!;
    }
}
