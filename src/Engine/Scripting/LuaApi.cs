/*
 * Binds the Lua C API to C# and adds small helpers that carry strings, bytes and table fields
 * between the two. The class holds no state of its own: values live on the Lua stack behind L, so
 * what an index means depends on the pushes and pops before it. Positive indices count from the
 * bottom of the current call's frame, negative ones from the top. A script runs by LoadBuffer,
 * which leaves a function on the stack, then pushes of its arguments, then lua_pcallk, which
 * replaces them with results or one error value.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The Lua 5.4 C API as the native library shipped with KeraLua exports it. Only what the VM wrapper needs.
/// Nothing here may be called in a way that raises a Lua error outside a protected call: a longjmp over
/// managed frames corrupts the runtime (the next collection hangs), so C# callbacks report errors by
/// returning values and the Lua side raises them.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index: it lies below the range of real stack positions and selects the registry
    /// table, so it stays valid however the stack moves.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int RidxGlobals = 2;
    /// <summary>
    /// Passed as nresults, it keeps whatever number of results the function returns; the caller
    /// finds the count by comparing lua_gettop before and after.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// TNone marks an index with no value at all, while TNil is a slot that holds nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// GcCount answers in whole kilobytes and GcCountB gives the remaining bytes, so the total is
    /// GcCount * 1024 + GcCountB.
    /// </summary>
    public const int GcCollect = 2, GcCount = 3, GcCountB = 4, GcStep = 5;

    /// <summary>
    /// Upvalues of the running C function sit just below the registry index: upvalue 1 is -1001001,
    /// upvalue 2 is -1001002.
    /// </summary>
    public static int UpValueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Passing zero for ctx and k gives a plain protected call without a continuation. A nonzero
    /// return is an error status, with the error value left on top in place of the results.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Runs without protection: an error passes through to the nearest enclosing protected call, so
    /// this belongs only where no managed frame lies between.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_callk(IntPtr L, int nargs, int nresults, IntPtr ctx, IntPtr k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int a, int b);
    /// <summary>
    /// SuppressGCTransition skips the runtime's switch out of managed mode. It suits only short
    /// calls that never block or call back into C#; imports that may allocate in Lua, and so run
    /// its collector and __gc handlers, go without it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);

    /// <summary>
    /// 8, the mask bit that makes lua_sethook fire after each count instructions.
    /// </summary>
    public const int MaskCount = 1 << 3;
    /// <summary>
    /// Pushes do not grow the stack themselves, so reserve room before pushing many values; zero
    /// means the stack could not grow.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true in Lua.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and leave the key unconverted between steps or the walk loses its place.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Pops the top value and stores it in table t under an integer key, which keeps it alive until
    /// luaL_unref gives the key back.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>
    /// A negative top is relative: n = 1 sets the top to -2, which drops one value, and n = 0 gives
    /// -1, which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    /// <summary>
    /// Moves the top value down to idx and shifts the ones above it up: a b c with idx -3 becomes c
    /// a b.
    /// </summary>
    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    public static void NewTable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, fn, 0);
    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);

    public static void PushString(IntPtr L, string s)
    {
        // This is an upper bound, not the exact size: 84 chars give 255 and use the stack buffer,
        // 85 give 258 and rent an array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 256)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes, so the buffer may die on return. The explicit length keeps
            // embedded zero characters.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            // The rented array may be longer than asked for, so n, not its length, sets the size.
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer, which Lua accepts with length 0 and turns into an
        // empty string.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (only call on a value of string type: numbers would be converted in place).</summary>
    public static string ToStr(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // The text is decoded into a managed copy because the pointer is good only while Lua keeps
        // the value. A value that is neither string nor number gives "", and a length beyond int
        // throws.
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// Copies the raw bytes unchanged, where ToStr would replace invalid UTF-8. It shares ToStr's
    /// in-place conversion of numbers, so call it on strings only.
    /// </summary>
    public static byte[] ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? Array.Empty<byte>() : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// With no isnum pointer a failed conversion is just 0, the same as a real zero; check lua_type
    /// first where that matters.
    /// </summary>
    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);
    /// <summary>
    /// Floats convert only when they hold a whole number: 3.0 gives 3, while 3.5 gives 0.
    /// </summary>
    public static long ToInteger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    /// <summary>Raw field read from the table at idx; pushes the value and returns its type.</summary>
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        // Made absolute before the push, since a relative index would shift: -1 would then name
        // the key instead of the table.
        idx = lua_absindex(L, idx);
        PushString(L, key);
        // Replaces the key with the value, so the stack ends one higher, with nil for a missing
        // key. No __index metamethod runs.
        return lua_rawget(L, idx);
    }

    /// <summary>
    /// Takes the value from the top of the stack and pops it, leaving the table in place;
    /// __newindex is not consulted.
    /// </summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        // value on top
        idx = lua_absindex(L, idx);
        PushString(L, key);
        // lua_rawset expects the key below the value, so the key just pushed is swapped under it.
        Insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// Compiles without running: status 0 leaves the function on the stack, any other leaves an
    /// error message. The mode says which chunks are accepted: "t" text, "b" binary, "bt" both.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name, string mode)
    {
        // Name and mode are read as C strings and need the ending zero, while the chunk travels
        // with its length.
        byte[] n = Encoding.UTF8.GetBytes(name + "\0");
        byte[] m = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* c = chunk)
        fixed (byte* np = n)
        fixed (byte* mp = m)
            return luaL_loadbufferx(L, c, (nuint)chunk.Length, np, mp);
    }
}
