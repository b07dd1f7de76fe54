/*
 * Wraps Lua functions, tables and host events as C# objects that reach the VM through an integer
 * reference. A function call opens a scope with Begin, pushes its arguments, runs PCall and reads
 * any results before the scope closes. The typed Call and CallFunc forms carry arguments in small
 * structs, while Invoke takes an object array. CreateDelegate binds those same typed methods to a
 * delegate type by reflection, so their names, arity and public visibility matter. Functions and
 * tables hand their reference back to the VM on Dispose or from a finalizer.
 */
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
public sealed class ScriptFunction : IDisposable
{
    /// <summary>
    /// Shared by all VMs and keyed by delegate type. A null value records that the type has no
    /// matching call form, so the reflection search isn't repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo?> s_bridges = new();
    /// <summary>
    /// Kept per function object, so each dead function that is still being called logs its own
    /// single warning.
    /// </summary>
    private bool _warned;
    /// <summary>
    /// Zero means no reference is held; IsAlive and Begin both test for it.
    /// </summary>
    private int _reference;

    internal ScriptFunction(LuaVm vm, int reference)
    {
        Vm = vm;
        _reference = reference;
    }

    [ScriptHidden]
    public LuaVm Vm { get; }
    internal int Reference => _reference;

    /// <summary>False once released or once its VM is disposed.</summary>
    public bool IsAlive => Reference != 0 && !Vm.IsDisposed;

    /// <summary>Calls with any argument values; returns all results.</summary>
    public object?[] Invoke(object?[]? args)
    {
        using var call = Begin();
        if (!call.Active) return Array.Empty<object?>();
        IntPtr L = call.L;
        int n = 0;
        if (args != null)
        {
            // Lua does not grow its stack on push, so room is requested for an array of any length
            // before the loop.
            lua_checkstack(L, args.Length + 2);
            foreach (var a in args) Vm.Push(L, a);
            n = args.Length;
        }
        Vm.PCall(L, n, MultRet, call.Handler);
        // The handler sits below the function, and PCall replaces the function and its arguments
        // with the results, so everything above the handler is a result. With the handler at index
        // 3 and the top at 5, there are two results, at 4 and 5.
        int count = lua_gettop(L) - call.Handler;
        if (count <= 0) return Array.Empty<object?>();
        var results = new object?[count];
        // Results are converted while the scope is still open, since their stack slots belong to
        // this call.
        for (int i = 0; i < count; i++) results[i] = Vm.ToObject(L, call.Handler + 1 + i);
        return results;
    }

    public void Call() => Run(new NoArgs());
    public void Call<T1>(T1 a) => Run(new Args<T1>(a));
    public void Call<T1, T2>(T1 a, T2 b) => Run(new Args<T1, T2>(a, b));
    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c) => Run(new Args<T1, T2, T3>(a, b, c));
    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Run(new Args<T1, T2, T3, T4>(a, b, c, d));
    public void Call<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Run(new Args<T1, T2, T3, T4, T5>(a, b, c, d, e));

    public TResult CallFunc<TResult>() => Run<NoArgs, TResult>(new NoArgs());
    public TResult CallFunc<T1, TResult>(T1 a) => Run<Args<T1>, TResult>(new Args<T1>(a));
    public TResult CallFunc<T1, T2, TResult>(T1 a, T2 b) => Run<Args<T1, T2>, TResult>(new Args<T1, T2>(a, b));
    public TResult CallFunc<T1, T2, T3, TResult>(T1 a, T2 b, T3 c) => Run<Args<T1, T2, T3>, TResult>(new Args<T1, T2, T3>(a, b, c));
    public TResult CallFunc<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d) => Run<Args<T1, T2, T3, T4>, TResult>(new Args<T1, T2, T3, T4>(a, b, c, d));

    /// <summary>
    /// The cast holds because CreateDelegate builds an instance of exactly typeof(T).
    /// </summary>
    public T ToDelegate<T>() where T : Delegate => (T)CreateDelegate(typeof(T));

    /// <summary>A delegate of the given type that calls this function (up to five parameters, none by reference).</summary>
    public Delegate CreateDelegate(Type delegateType)
    {
        var bridge = s_bridges.GetOrAdd(delegateType, Bridge);
        if (bridge == null)
            throw new NotSupportedException("a script function cannot stand for " + delegateType.Name + " (by-reference parameters or more than five)");
        // The delegate has this object as its target, so holding the delegate also keeps the
        // function from being finalized. Disposing the function still turns later delegate calls
        // into no-ops.
        return Delegate.CreateDelegate(delegateType, this, bridge);
    }

    /// <summary>
    /// Finds the Call or CallFunc form whose shape fits the delegate and closes it over the
    /// delegate's types. Func&lt;int, string, bool&gt; has two parameters and gives the types int,
    /// string, bool, so it selects CallFunc&lt;T1, T2, TResult&gt;. Returns null when nothing fits,
    /// which CreateDelegate reports as NotSupportedException.
    /// </summary>
    private static MethodInfo? Bridge(Type delegateType)
    {
        // The abstract Delegate and MulticastDelegate types declare no Invoke, so they are
        // rejected here too.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke) return null;
        var ps = invoke.GetParameters();
        // By-ref-like types such as spans cannot be used as type arguments of the generic call
        // forms, nor can pointers or references.
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)) return null;
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike || invoke.ReturnType.IsPointer) return null;
        bool isVoid = invoke.ReturnType == typeof(void);
        var types = ps.Select(p => p.ParameterType).ToList();
        // The return type goes last because TResult is the last type parameter of every CallFunc
        // form.
        if (!isVoid) types.Add(invoke.ReturnType);
        // Call goes up to five arguments but CallFunc only to four, so a delegate that returns a
        // value has the lower limit.
        if (ps.Length > (isVoid ? 5 : 4)) return null;
        string name = isVoid ? nameof(Call) : nameof(CallFunc);
        var method = typeof(ScriptFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == name && m.GetGenericArguments().Length == types.Count && m.GetParameters().Length == ps.Length);
        if (method == null) return null;
        // A delegate with no parameters and no result maps to the plain Call(), which is not
        // generic and would make MakeGenericMethod throw.
        return types.Count == 0 ? method : method.MakeGenericMethod(types.ToArray());
    }

    // The typed calls: arguments travel in a struct and are pushed through a constrained call, so nothing is boxed.
    private void Run<TArgs>(in TArgs args) where TArgs : struct, IArgs
    {
        using var call = Begin();
        // The arguments are pushed while PCall's own argument list is evaluated, so they are on
        // the stack, and counted, before the call starts. Zero results are requested, so whatever
        // the script returns is dropped.
        if (call.Active) Vm.PCall(call.L, args.Push(Vm, call.L), 0, call.Handler);
    }

    private TResult Run<TArgs, TResult>(in TArgs args) where TArgs : struct, IArgs
    {
        using var call = Begin();
        // With no VM to ask, the caller gets the default of TResult: null for a reference type, 0
        // or false for simple values.
        if (!call.Active) return default!;
        Vm.PCall(call.L, args.Push(Vm, call.L), 1, call.Handler);
        // Exactly one result was requested and Lua pads a missing one with nil, so index -1 holds
        // a result even when the script returned nothing.
        return Vm.ReadValue<TResult>(call.L, -1);
    }

    /// <summary>Enters the VM with this function and the message handler pushed; an empty scope (and one warning) once the VM is gone.</summary>
    private LuaVm.Scope Begin()
    {
        // Callers must check Active before using the scope, and they dispose the empty one as
        // well.
        if (Reference != 0 && !Vm.IsDisposed) return Vm.EnterCall(Reference, 12);
        if (!_warned)
        {
            _warned = true;
            Debug.LogWarning(LuaVm.LogTag + "call into a disposed script VM ignored");
        }
        return default;
    }

    /// <summary>
    /// The field is passed by reference so the VM can update it along with the release.
    /// </summary>
    public void Dispose() => Vm.ReleaseRef(this, ref _reference);

    /// <summary>
    /// Runs on the runtime's finalizer thread rather than a thread that uses the VM, and passes
    /// just the reference number, not this object.
    /// </summary>
    ~ScriptFunction() => Vm.ReleaseRef(_reference);

    /// <summary>
    /// The count returned must equal the number of values pushed, in parameter order, because PCall
    /// uses it to locate the function beneath them.
    /// </summary>
    private interface IArgs
    {
        /// <summary>Pushes the arguments; returns how many.</summary>
        int Push(LuaVm vm, IntPtr L);
    }

    private readonly struct NoArgs : IArgs
    {
        public int Push(LuaVm vm, IntPtr L) => 0;
    }

    private readonly struct Args<T1>(T1 a) : IArgs
    {
        public int Push(LuaVm vm, IntPtr L)
        {
            vm.PushValue(L, a);
            return 1;
        }
    }

    private readonly struct Args<T1, T2>(T1 a, T2 b) : IArgs
    {
        public int Push(LuaVm vm, IntPtr L)
        {
            vm.PushValue(L, a);
            vm.PushValue(L, b);
            return 2;
        }
    }

    private readonly struct Args<T1, T2, T3>(T1 a, T2 b, T3 c) : IArgs
    {
        public int Push(LuaVm vm, IntPtr L)
        {
            // The shorter struct pushes the leading arguments first, which keeps them in order;
            // its count is ignored and this struct returns the full total.
            new Args<T1, T2>(a, b).Push(vm, L);
            vm.PushValue(L, c);
            return 3;
        }
    }

    private readonly struct Args<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) : IArgs
    {
        public int Push(LuaVm vm, IntPtr L)
        {
            new Args<T1, T2, T3>(a, b, c).Push(vm, L);
            vm.PushValue(L, d);
            return 4;
        }
    }

    private readonly struct Args<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) : IArgs
    {
        public int Push(LuaVm vm, IntPtr L)
        {
            new Args<T1, T2, T3, T4>(a, b, c, d).Push(vm, L);
            vm.PushValue(L, e);
            return 5;
        }
    }
}

/// <summary>A Lua table held by the host; fields are read and written raw.</summary>
[ScriptHidden]
public sealed class ScriptTable : IDisposable
{
    /// <summary>
    /// Plays the same part as the reference in ScriptFunction and is released in the same two ways.
    /// </summary>
    private int _reference;

    internal ScriptTable(LuaVm vm, int reference)
    {
        Vm = vm;
        _reference = reference;
    }

    [ScriptHidden]
    public LuaVm Vm { get; }
    internal int Reference => _reference;

    /// <summary>
    /// Takes string keys only, and the VM does the access, so the table's own metamethods are not
    /// consulted.
    /// </summary>
    public object? this[string key]
    {
        get => Vm.TableGet(this, key);
        set => Vm.TableSet(this, key, value);
    }

    public void Dispose() => Vm.ReleaseRef(this, ref _reference);

    ~ScriptTable() => Vm.ReleaseRef(_reference);
}

/// <summary>What a script sees for a host event: <c>obj.Clicked:Add(fn)</c> and <c>obj.Clicked:Remove(fn)</c>.</summary>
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

    /// <summary>
    /// Add and Remove pass the same target and event to the VM, which does the subscribing; this
    /// object keeps no list of handlers.
    /// </summary>
    public void Add(ScriptFunction handler) => _vm.AddHandler(_target, _info, handler);

    public void Remove(ScriptFunction handler) => _vm.RemoveHandler(_target, _info, handler);

    public override string ToString() => "event " + _info.Name;
}
