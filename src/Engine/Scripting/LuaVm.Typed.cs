using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Engine.Scripting.LuaApi;

namespace Engine.Scripting;

internal delegate void MemberReader(LuaVm vm, IntPtr L, object? target);
internal delegate void MemberWriter(LuaVm vm, IntPtr L, object? target, int valueIdx);
internal delegate int OverloadInvoker(LuaVm vm, IntPtr L, object? target, int first);

// Typed paths for the calls a frame makes most: member reads and writes of common value types compiled once
// per member (no boxing, no reflection argument array), and the small engine structs built straight from
// Lua numbers into boxes that come back when Lua collects their userdata.
public sealed unsafe partial class LuaVm
{
    private const int MaxPooledBoxes = 4096;

    private readonly Dictionary<Type, Stack<object>> _boxPool = new();

    private static bool IsPooledStruct(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color);

    /// <summary>Pushes a small engine struct as a host object, in a reused box when one is free.</summary>
    internal void PushStruct<T>(IntPtr L, T value) where T : struct
    {
        object box;
        if (_boxPool.TryGetValue(typeof(T), out var pool) && pool.Count > 0)
        {
            box = pool.Pop();
            Unsafe.Unbox<T>(box) = value;
        }
        else box = value;
        PushObject(L, box, recyclable: true);
    }

    private void RecycleBox(object box)
    {
        Type t = box.GetType();
        if (!_boxPool.TryGetValue(t, out var pool)) _boxPool[t] = pool = new Stack<object>();
        if (pool.Count < MaxPooledBoxes) pool.Push(box);
    }

    /// <summary>The host object at idx is about to be handed out as a reference: its box is no longer reused.</summary>
    private void Escape(IntPtr L, int idx, object o)
    {
        if (!o.GetType().IsValueType) return;
        int* ud = (int*)lua_touserdata(L, idx);
        _objects.Escape(ud[0]);
    }

    /// <summary>The Lua value at idx as a T; the common value types are read without boxing.</summary>
    internal T ReadArg<T>(IntPtr L, int idx)
    {
        int lt = lua_type(L, idx);
        if (typeof(T) == typeof(float) && lt == TNumber)
        {
            float f = (float)(lua_isinteger(L, idx) != 0 ? ToInteger(L, idx) : ToNumber(L, idx));
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(double) && lt == TNumber)
        {
            double d = lua_isinteger(L, idx) != 0 ? ToInteger(L, idx) : ToNumber(L, idx);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int) && lt == TNumber && lua_isinteger(L, idx) != 0)
        {
            long v = ToInteger(L, idx);
            // Out-of-range values take the general path, which reports them the usual way.
            if (v is >= int.MinValue and <= int.MaxValue)
            {
                int i = (int)v;
                return Unsafe.As<int, T>(ref i);
            }
        }
        if (typeof(T) == typeof(bool) && lt == TBoolean)
        {
            bool b = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        if ((typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Color))
            && lt == TUserData && TryObjectAt(L, idx, out var o) && o is T value)
            return value;
        return (T)Convert(L, idx, typeof(T), 0)!;
    }

    internal void PushTyped<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(Vector2)) PushStruct(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushStruct(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Color)) PushStruct(L, Unsafe.As<T, Color>(ref value));
        else PushValue(L, value);
    }

    // ---- struct constructors ----

    /// <summary>Vector2, Vector3 and Color from numbers only, as their float constructors would build them.</summary>
    private bool TryNewStruct(IntPtr L, Type t, int first, int top)
    {
        int n = top - first + 1;
        for (int i = first; i <= top; i++)
            if (lua_type(L, i) != TNumber) return false;
        if (t == typeof(Vector2) && n == 2)
            PushStruct(L, new Vector2(Float(L, first), Float(L, first + 1)));
        else if (t == typeof(Vector3) && n is 2 or 3)
            PushStruct(L, n == 3 ? new Vector3(Float(L, first), Float(L, first + 1), Float(L, first + 2)) : new Vector3(Float(L, first), Float(L, first + 1)));
        else if (t == typeof(Color) && n is 3 or 4)
            PushStruct(L, n == 4 ? new Color(Float(L, first), Float(L, first + 1), Float(L, first + 2), Float(L, first + 3)) : new Color(Float(L, first), Float(L, first + 1), Float(L, first + 2)));
        else return false;
        return true;
    }

    private static float Float(IntPtr L, int idx) => (float)(lua_isinteger(L, idx) != 0 ? ToInteger(L, idx) : ToNumber(L, idx));

    // ---- compiled member access ----

    private static readonly MethodInfo MakeReaderMethod = typeof(LuaVm).GetMethod(nameof(MakeReader), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MakeWriterMethod = typeof(LuaVm).GetMethod(nameof(MakeWriter), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Uses of a member or overload through reflection before its typed access is compiled. A compile costs far more
    /// than a reflected call, and most members a start-up script touches are touched a few times only, so only the
    /// ones used every frame pay for it.
    /// </summary>
    internal int CompileAfterUses { get; set; } = 128;

    private static int s_compilerWarm;

    /// <summary>
    /// Compiles a reader, a writer and a call on a background thread, once per process, so that the first compile on
    /// the main thread does not also pay for loading and compiling the expression compiler itself.
    /// </summary>
    private static void WarmCompiler()
    {
        if (Interlocked.Exchange(ref s_compilerWarm, 1) != 0) return;
        var thread = new Thread(() =>
        {
            try
            {
                var target = typeof(CompilerWarmTarget);
                MakeReader<float>(new Member { Kind = MemberKind.Field, Name = "F", Field = target.GetField(nameof(CompilerWarmTarget.F)) });
                MakeWriter<string>(new Member { Kind = MemberKind.Property, Name = "S", Property = target.GetProperty(nameof(CompilerWarmTarget.S)) });
                BuildInvoker(Overload.Of(target.GetMethod(nameof(CompilerWarmTarget.Twice))!));
            }
            catch (Exception)
            {
                // Only a head start: the main thread compiles as usual.
            }
        }) { IsBackground = true, Name = "Script compiler warm-up", Priority = System.Threading.ThreadPriority.BelowNormal };
        thread.Start();
    }

    private sealed class CompilerWarmTarget
    {
        public float F = 1;
        public string S { get; set; } = "";
        public static int Twice(int x) => 2 * x;
    }

    /// <summary>The member's compiled reader, or none while it is seldom used or where reflection stays (struct owners, other value types).</summary>
    private MemberReader? ReaderOf(Member m)
    {
        if (m.ReaderBuilt) return m.Reader;
        if (m.ReaderUses++ < CompileAfterUses) return null;
        m.ReaderBuilt = true;
        if (AccessedType(m) is { } t) m.Reader = (MemberReader?)Build(MakeReaderMethod, t, m);
        return m.Reader;
    }

    private MemberWriter? WriterOf(Member m)
    {
        if (m.WriterBuilt) return m.Writer;
        if (m.WriterUses++ < CompileAfterUses) return null;
        m.WriterBuilt = true;
        if (AccessedType(m) is { } t) m.Writer = (MemberWriter?)Build(MakeWriterMethod, t, m);
        return m.Writer;
    }

    // A member the compiler cannot take stays on reflection.
    private static object? Build(MethodInfo maker, Type t, Member m)
    {
        try { return maker.MakeGenericMethod(t).Invoke(null, new object[] { m }); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TargetInvocationException or NotSupportedException) { return null; }
    }

    private static Type? AccessedType(Member m)
    {
        MemberInfo? info = m.Kind == MemberKind.Field ? m.Field : m.Kind == MemberKind.Property ? m.Property : null;
        Type? owner = info?.DeclaringType;
        if (info == null || owner == null || owner.IsValueType || owner.ContainsGenericParameters || m.Field is { IsLiteral: true }) return null;
        Type t = m.Field?.FieldType ?? m.Property!.PropertyType;
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return null;
        bool common = t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || IsPooledStruct(t);
        return common || !t.IsValueType ? t : null;
    }

    private static Expression Access(Member m, ParameterExpression target)
    {
        bool isStatic = m.Field?.IsStatic ?? m.Property!.GetMethod?.IsStatic ?? m.Property!.SetMethod!.IsStatic;
        Type owner = (m.Field?.DeclaringType ?? m.Property!.DeclaringType)!;
        Expression? instance = isStatic ? null : Expression.Convert(target, owner);
        return m.Field != null ? Expression.Field(instance, m.Field) : Expression.Property(instance, m.Property!);
    }

    private static MemberReader MakeReader<T>(Member m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var get = Expression.Lambda<Func<object?, T>>(Access(m, target), target).Compile();
        return (vm, L, o) => vm.PushTyped(L, get(o));
    }

    private static MemberWriter MakeWriter<T>(Member m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(T), "value");
        var set = Expression.Lambda<Action<object?, T>>(Expression.Assign(Access(m, target), value), target, value).Compile();
        return (vm, L, o, idx) => set(o, vm.ReadArg<T>(L, idx));
    }

    // ---- compiled calls ----

    private static readonly MethodInfo ReadArgMethod = typeof(LuaVm).GetMethod(nameof(ReadArg), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo PushTypedMethod = typeof(LuaVm).GetMethod(nameof(PushTyped), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static bool FastType(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters
        && (!t.IsValueType || t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || IsPooledStruct(t));

    /// <summary>
    /// A compiled call for an overload of plain parameters (no defaults, out, ref or params) given exactly its
    /// arguments; none where reflection stays, as for methods on a struct, which must run on the boxed value itself.
    /// </summary>
    private OverloadInvoker? InvokerOf(Overload o)
    {
        if (o.InvokerBuilt) return o.Invoker;
        if (o.Uses++ < CompileAfterUses) return null;
        o.InvokerBuilt = true;
        try { o.Invoker = BuildInvoker(o); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { o.Invoker = null; }
        return o.Invoker;
    }

    private static OverloadInvoker? BuildInvoker(Overload o)
    {
        foreach (var p in o.Params)
            if (p.Mode != ParamMode.In || p.HasDefault || !FastType(p.Type)) return null;
        var method = o.Method;
        Type owner = method.DeclaringType!;
        if (owner.ContainsGenericParameters || method.ContainsGenericParameters) return null;
        if (method is MethodInfo { IsStatic: false } && owner.IsValueType) return null;
        Type ret = method is MethodInfo mi ? mi.ReturnType : owner;
        if (ret != typeof(void) && (ret.IsByRef || ret.IsPointer || ret.IsByRefLike)) return null;

        var vm = Expression.Parameter(typeof(LuaVm), "vm");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        var first = Expression.Parameter(typeof(int), "first");
        var args = new Expression[o.Params.Length];
        for (int i = 0; i < args.Length; i++)
            args[i] = Expression.Call(vm, ReadArgMethod.MakeGenericMethod(o.Params[i].Type), L, Expression.Add(first, Expression.Constant(i)));
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo { IsStatic: true } m => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Expression.Convert(target, owner), m, args),
            _ => throw new NotSupportedException(),
        };
        Expression body = ret == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(Expression.Call(vm, PushTypedMethod.MakeGenericMethod(ret), L, call), Expression.Constant(1));
        return Expression.Lambda<OverloadInvoker>(body, vm, L, target, first).Compile();
    }

    // ---- short strings ----

    private const int ArgStringSlots = 256, MaxCachedStringLength = 40;
    private readonly string?[] _argStrings = new string?[ArgStringSlots];

    /// <summary>
    /// A Lua string as a host argument; short ASCII ones (keys, names, formats passed every frame) come from a
    /// small cache of strings already made, checked byte for byte.
    /// </summary>
    private string ArgString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return "";
        if (len == 0) return "";
        if (len > MaxCachedStringLength) return System.Text.Encoding.UTF8.GetString(p, (int)len);
        int n = (int)len;
        uint hash = 2166136261;
        for (int i = 0; i < n; i++)
        {
            if (p[i] >= 0x80) return System.Text.Encoding.UTF8.GetString(p, n);
            hash = (hash ^ p[i]) * 16777619;
        }
        ref string? slot = ref _argStrings[hash % ArgStringSlots];
        if (slot is { } cached && cached.Length == n)
        {
            int i = 0;
            while (i < n && cached[i] == p[i]) i++;
            if (i == n) return cached;
        }
        return slot = System.Text.Encoding.ASCII.GetString(p, n);
    }
}
