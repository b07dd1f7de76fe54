using System.Collections.Concurrent;
using System.Reflection;
using static Engine.Scripting.LuaApi;

namespace Engine.Scripting;

/// <summary>
/// A Lua function held by the host. The typed Call/CallFunc forms push their arguments without boxing the
/// common value types, so a relayed frame allocates nothing. Once its VM is disposed every call is a no-op
/// that logs once. Errors come back as <see cref="ScriptException"/>.
/// </summary>
[ScriptHidden]
public sealed unsafe class ScriptFunction : IDisposable
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?> s_bridges = new();
    private bool _warned;

    internal ScriptFunction(LuaVm vm, int reference)
    {
        Vm = vm;
        Reference = reference;
    }

    [ScriptHidden]
    public LuaVm Vm { get; }
    internal int Reference { get; private set; }

    /// <summary>False once released or once its VM is disposed.</summary>
    public bool IsAlive => Reference != 0 && !Vm.IsDisposed;

    /// <summary>Calls with any argument values; returns all results.</summary>
    public object?[] Invoke(object?[]? args)
    {
        if (!Begin(out IntPtr L, out int top)) return Array.Empty<object?>();
        try
        {
            int n = 0;
            if (args != null)
            {
                lua_checkstack(L, args.Length + 2);
                foreach (var a in args) Vm.Push(L, a);
                n = args.Length;
            }
            Vm.PCall(L, n, MultRet, top + 1);
            int count = lua_gettop(L) - top - 1;
            if (count <= 0) return Array.Empty<object?>();
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = Vm.ToObject(L, top + 2 + i);
            return results;
        }
        finally { End(L, top); }
    }

    public void Call()
    {
        if (!Begin(out IntPtr L, out int top)) return;
        try { Vm.PCall(L, 0, 0, top + 1); }
        finally { End(L, top); }
    }

    public void Call<T1>(T1 a)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        try
        {
            Vm.PushValue(L, a);
            Vm.PCall(L, 1, 0, top + 1);
        }
        finally { End(L, top); }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        try
        {
            Vm.PushValue(L, a);
            Vm.PushValue(L, b);
            Vm.PCall(L, 2, 0, top + 1);
        }
        finally { End(L, top); }
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        try
        {
            Vm.PushValue(L, a);
            Vm.PushValue(L, b);
            Vm.PushValue(L, c);
            Vm.PCall(L, 3, 0, top + 1);
        }
        finally { End(L, top); }
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        try
        {
            Vm.PushValue(L, a);
            Vm.PushValue(L, b);
            Vm.PushValue(L, c);
            Vm.PushValue(L, d);
            Vm.PCall(L, 4, 0, top + 1);
        }
        finally { End(L, top); }
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        if (!Begin(out IntPtr L, out int top)) return;
        try
        {
            Vm.PushValue(L, a);
            Vm.PushValue(L, b);
            Vm.PushValue(L, c);
            Vm.PushValue(L, d);
            Vm.PushValue(L, e);
            Vm.PCall(L, 5, 0, top + 1);
        }
        finally { End(L, top); }
    }

    public TResult CallFunc<TResult>()
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        try
        {
            Vm.PCall(L, 0, 1, top + 1);
            return Vm.ReadValue<TResult>(L, -1);
        }
        finally { End(L, top); }
    }

    public TResult CallFunc<T1, TResult>(T1 a)
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        try
        {
            Vm.PushValue(L, a);
            Vm.PCall(L, 1, 1, top + 1);
            return Vm.ReadValue<TResult>(L, -1);
        }
        finally { End(L, top); }
    }

    public TResult CallFunc<T1, T2, TResult>(T1 a, T2 b)
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        try
        {
            Vm.PushValue(L, a);
            Vm.PushValue(L, b);
            Vm.PCall(L, 2, 1, top + 1);
            return Vm.ReadValue<TResult>(L, -1);
        }
        finally { End(L, top); }
    }

    public TResult CallFunc<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        try
        {
            Vm.PushValue(L, a);
            Vm.PushValue(L, b);
            Vm.PushValue(L, c);
            Vm.PCall(L, 3, 1, top + 1);
            return Vm.ReadValue<TResult>(L, -1);
        }
        finally { End(L, top); }
    }

    public TResult CallFunc<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(out IntPtr L, out int top)) return default!;
        try
        {
            Vm.PushValue(L, a);
            Vm.PushValue(L, b);
            Vm.PushValue(L, c);
            Vm.PushValue(L, d);
            Vm.PCall(L, 4, 1, top + 1);
            return Vm.ReadValue<TResult>(L, -1);
        }
        finally { End(L, top); }
    }

    public T ToDelegate<T>() where T : Delegate => (T)CreateDelegate(typeof(T));

    /// <summary>A delegate of the given type that calls this function (up to five parameters, none by reference).</summary>
    public Delegate CreateDelegate(Type delegateType)
    {
        var bridge = s_bridges.GetOrAdd(delegateType, Bridge);
        if (bridge == null)
            throw new NotSupportedException("a script function cannot stand for " + delegateType.Name + " (by-reference parameters or more than five)");
        return Delegate.CreateDelegate(delegateType, this, bridge);
    }

    private static MethodInfo? Bridge(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke) return null;
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)) return null;
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike || invoke.ReturnType.IsPointer) return null;
        bool isVoid = invoke.ReturnType == typeof(void);
        var types = ps.Select(p => p.ParameterType).ToList();
        if (!isVoid) types.Add(invoke.ReturnType);
        if (ps.Length > (isVoid ? 5 : 4)) return null;
        string name = isVoid ? nameof(Call) : nameof(CallFunc);
        var method = typeof(ScriptFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == name && m.GetGenericArguments().Length == types.Count && m.GetParameters().Length == ps.Length);
        if (method == null) return null;
        return types.Count == 0 ? method : method.MakeGenericMethod(types.ToArray());
    }

    private bool Begin(out IntPtr L, out int top)
    {
        if (Reference == 0 || Vm.IsDisposed)
        {
            if (!_warned)
            {
                _warned = true;
                Debug.LogWarning(LuaVm.LogTag + "call into a disposed script VM ignored");
            }
            L = IntPtr.Zero;
            top = 0;
            return false;
        }
        L = Vm.Enter();
        top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 12);
            Vm.PushCallee(L, Reference);
        }
        catch
        {
            End(L, top);
            throw;
        }
        return true;
    }

    private void End(IntPtr L, int top)
    {
        if (!Vm.IsDisposed) lua_settop(L, top);
        Vm.Leave();
    }

    public void Dispose()
    {
        int r = Reference;
        Reference = 0;
        if (r != 0) Vm.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~ScriptFunction()
    {
        if (Reference != 0) Vm.ReleaseRef(Reference);
    }
}

/// <summary>A Lua table held by the host; fields are read and written raw.</summary>
[ScriptHidden]
public sealed class ScriptTable : IDisposable
{
    internal ScriptTable(LuaVm vm, int reference)
    {
        Vm = vm;
        Reference = reference;
    }

    [ScriptHidden]
    public LuaVm Vm { get; }
    internal int Reference { get; private set; }

    public object? this[string key]
    {
        get => Vm.TableGet(this, key);
        set => Vm.TableSet(this, key, value);
    }

    public void Dispose()
    {
        int r = Reference;
        Reference = 0;
        if (r != 0) Vm.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~ScriptTable()
    {
        if (Reference != 0) Vm.ReleaseRef(Reference);
    }
}

/// <summary>What a script sees for a host event: <c>obj.Clicked:Add(fn)</c> and <c>obj.Clicked:Remove(fn)</c>.</summary>
[ScriptHidden]
public sealed class ScriptEvent
{
    private readonly LuaVm _vm;
    private readonly object? _target;
    private readonly EventInfo _info;

    internal ScriptEvent(LuaVm vm, object? target, EventInfo info)
    {
        _vm = vm;
        _target = target;
        _info = info;
    }

    public void Add(ScriptFunction handler) => _vm.AddHandler(_target, _info, handler);

    public void Remove(ScriptFunction handler) => _vm.RemoveHandler(_target, _info, handler);

    public override string ToString() => "event " + _info.Name;
}
