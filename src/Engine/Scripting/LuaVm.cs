using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.LuaApi;

namespace Engine.Scripting;

/// <summary>
/// One Lua 5.4 virtual machine and the binding through which its scripts reach host classes (the global
/// table <c>CS</c>). All use of Lua goes through here. Main thread only; every entry checks it.
/// </summary>
[ScriptHidden]
public sealed unsafe partial class LuaVm : IDisposable
{
    /// <summary>A module source consulted by <c>require</c>: may rewrite the name (which then names the chunk) and returns the chunk's bytes, or null to let the next loader try.</summary>
    public delegate byte[]? ModuleLoader(ref string moduleName);

    internal const string LogTag = "[Lua] ";

    // The marker a C# callback returns first to ask the Lua side to raise its second value as an error.
    private static readonly IntPtr ErrorMark = 0x5C1E7;

    private readonly IntPtr _main;
    private IntPtr _state;
    private GCHandle _self;
    private readonly int _ownerThread;
    private int _depth;
    private bool _disposeRequested;
    private bool _closing;
    private bool _closed;
    private readonly List<Action> _whenIdle = new();
    private readonly List<ModuleLoader> _loaders = new();
    private readonly ConcurrentQueue<int> _deadRefs = new();
    private string _lastTraceback = "";
    private Exception? _lastHostException;
    private readonly int _wrapRef, _mkmetaRef, _mkclassRef, _callMethodRef, _callInstanceRef, _objectsRef, _skipRef, _rearmRef;

    // Budget of the outermost host call in progress: instructions counted by the hook, and a wall deadline.
    private const int HookInterval = 10_000;
    private readonly long _instructionBudget;
    private readonly long _timeBudgetTicks;
    private long _instructionsUsed;
    private long _deadline;
    private bool _budgetTripped;
    private AllocState* _alloc;

    // A count hook slows every instruction, so it is armed only once a call has run for a while: a watchdog timer
    // sets it from its own thread (Lua allows setting a hook asynchronously) and each outermost call clears it.
    private const int WatchPeriodMs = 10;
    private readonly IntPtr _hookFn;
    private readonly long _armAfterTicks;
    private readonly Timer? _watch;
    private long _callStart;
    private int _watchBusy;
    private volatile bool _stopWatch;

    public LuaVm() : this(null) { }

    /// <param name="scriptAssemblies">Assemblies whose public classes scripts may reach through CS; the engine's is always one.</param>
    /// <param name="limits">Per-call budget and memory limit; <see cref="ScriptLimits.Default"/> when none.</param>
    public LuaVm(IEnumerable<Assembly>? scriptAssemblies, ScriptLimits? limits = null)
    {
        limits ??= ScriptLimits.Default;
        WarmCompiler();
        _ownerThread = Environment.CurrentManagedThreadId;
        _instructionBudget = Math.Max(1, limits.InstructionBudget);
        _timeBudgetTicks = (long)Math.Min(long.MaxValue / 4, Math.Max(0.001, limits.TimeBudget.TotalSeconds) * Stopwatch.Frequency);
        _alloc = (AllocState*)NativeMemory.AllocZeroed((nuint)sizeof(AllocState));
        _alloc->Limit = limits.MemoryLimitBytes > 0 ? limits.MemoryLimitBytes : long.MaxValue;
        _main = lua_newstate(&NAlloc, _alloc);
        if (_main == IntPtr.Zero)
        {
            NativeMemory.Free(_alloc);
            throw new InvalidOperationException("could not create a Lua state");
        }
        _state = _main;
        _self = GCHandle.Alloc(this);
        *(IntPtr*)(_main - IntPtr.Size) = GCHandle.ToIntPtr(_self);
        AddScriptAssembly(typeof(LuaVm).Assembly);
        if (scriptAssemblies != null) foreach (var a in scriptAssemblies) AddScriptAssembly(a);

        IntPtr L = _main;
        luaL_openlibs(L);
        if (LoadBuffer(L, Prelude.Bytes, "=[host]", "t") != 0) throw new InvalidOperationException("host prelude: " + ToStr(L, -1));
        lua_pushlightuserdata(L, ErrorMark);
        PushNatives(L);
        lua_pushinteger(L, limits.BudgetHook ? HookInterval : 0);
        lua_callk(L, 3, 1, 0, 0);
        // The prelude registered the Lua hook for the main thread; keep the native hook and leave it disarmed.
        _hookFn = lua_gethook(L);
        lua_sethook(L, IntPtr.Zero, 0, 0);
        _armAfterTicks = Math.Max(1, Math.Min(_timeBudgetTicks / 4, Stopwatch.Frequency / 100));
        int helpers = lua_gettop(L);
        _wrapRef = RefField(L, helpers, "wrap");
        _mkmetaRef = RefField(L, helpers, "mkmeta");
        _mkclassRef = RefField(L, helpers, "mkclass");
        _callMethodRef = RefField(L, helpers, "callmethod");
        _callInstanceRef = RefField(L, helpers, "callinstance");
        _objectsRef = RefField(L, helpers, "objects");
        _skipRef = RefField(L, helpers, "skip");
        _rearmRef = RefField(L, helpers, "rearm");
        lua_settop(L, 0);
        if (limits.BudgetHook && _hookFn != IntPtr.Zero) _watch = new Timer(Watch, null, WatchPeriodMs, WatchPeriodMs);
    }

    private static int RefField(IntPtr L, int table, string key)
    {
        RawGetField(L, table, key);
        return luaL_ref(L, RegistryIndex);
    }

    [ThreadStatic] private static int t_scriptCallDepth;

    /// <summary>
    /// True while host code runs on behalf of a script (called through the binding, directly or through other host
    /// classes). File, process and network operations confine what they touch then.
    /// </summary>
    public static bool InScriptCall => t_scriptCallDepth > 0;

    /// <summary>True while a script call is on the stack.</summary>
    public bool IsRunning => _depth > 0;

    /// <summary>True once the machine is closed (a dispose requested during a call closes it when that call returns).</summary>
    public bool IsDisposed => _closed;

    public bool DisposeRequested => _disposeRequested || _closed;

    /// <summary>Bytes the Lua heap holds now (what the memory limit counts).</summary>
    public long MemoryBytes => _alloc == null ? 0 : _alloc->Used;

    /// <summary>Lua heap in use, in kilobytes.</summary>
    public double MemoryKb
    {
        get
        {
            using var scope = Enter(0);
            return lua_gc(scope.L, GcCount, 0, 0) + lua_gc(scope.L, GcCountB, 0, 0) / 1024.0;
        }
    }

    // ---- host entry points ----

    /// <summary>Adds a module source consulted by <c>require</c> after the preloaded modules.</summary>
    [ScriptHidden]
    public void AddLoader(ModuleLoader loader)
    {
        CheckUsable();
        _loaders.Add(loader ?? throw new ArgumentNullException(nameof(loader)));
    }

    /// <summary>Runs a text as one chunk with the given name; returns the chunk's results. Throws <see cref="ScriptException"/> when the script fails.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        using var scope = Enter(4);
        IntPtr L = scope.L;
        PushFunction(L, &NMessageHandler);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(chunk), chunkName ?? "chunk", "t") != 0)
            throw ErrorAt(L, -1, traceback: "");
        return PCallResults(L, 0, scope.Top);
    }

    /// <summary>Calls the global function <paramref name="name"/> with the given argument values.</summary>
    public object?[] CallGlobal(string name, object?[]? args = null)
    {
        using var scope = Enter((args?.Length ?? 0) + 4);
        IntPtr L = scope.L;
        PushFunction(L, &NMessageHandler);
        PushGlobals(L);
        RawGetField(L, -1, name);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
        if (lua_type(L, -1) == TNil) throw new ScriptException("attempt to call a nil value (global '" + name + "')", "");
        int n = PushArgs(L, args);
        return PCallResults(L, n, scope.Top);
    }

    /// <summary>Calls <c>global:method(args...)</c>: the method of a global table or object, with the global as self.</summary>
    public object?[] CallMethod(string global, string method, object?[]? args = null)
    {
        using var scope = Enter((args?.Length ?? 0) + 6);
        int n = PushMethodCall(scope.L, _callMethodRef, global, method, args);
        return PCallResults(scope.L, n, scope.Top);
    }

    /// <summary>
    /// The scripted method call: <c>global:GetInstance()</c>, then <c>instance:method(args...)</c> with the
    /// argument values. Returns false, calling nothing, when the global is nil.
    /// </summary>
    public bool CallInstanceMethod(string global, string method, object?[]? args = null)
    {
        using var scope = Enter((args?.Length ?? 0) + 6);
        IntPtr L = scope.L;
        int n = PushMethodCall(L, _callInstanceRef, global, method, args);
        PCall(L, n, 1, scope.Handler);
        lua_rawgeti(L, RegistryIndex, _skipRef);
        return lua_rawequal(L, -1, -2) == 0;
    }

    // The message handler, a prelude helper and its arguments: global name, method name, then the values.
    private int PushMethodCall(IntPtr L, int helperRef, string global, string method, object?[]? args)
    {
        PushFunction(L, &NMessageHandler);
        lua_rawgeti(L, RegistryIndex, helperRef);
        PushString(L, global);
        PushString(L, method);
        return PushArgs(L, args) + 2;
    }

    /// <summary>Reads a global (tables as <see cref="ScriptTable"/>, functions as <see cref="ScriptFunction"/>, integers as long).</summary>
    public object? GetGlobal(string name)
    {
        using var scope = Enter(3);
        PushGlobals(scope.L);
        RawGetField(scope.L, -1, name);
        return ToObject(scope.L, -1);
    }

    public void SetGlobal(string name, object? value)
    {
        using var scope = Enter(4);
        PushGlobals(scope.L);
        Push(scope.L, value);
        RawSetField(scope.L, -2, name);
    }

    /// <summary>A global function as a script callable; null when the global is missing or not a function.</summary>
    public ScriptFunction? GetFunction(string name)
    {
        using var scope = Enter(3);
        IntPtr L = scope.L;
        PushGlobals(L);
        RawGetField(L, -1, name);
        if (lua_type(L, -1) != TFunction) return null;
        return new ScriptFunction(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>A global function as a typed callable (for example <c>Action&lt;float, float&gt;</c>); null when missing or not a function.</summary>
    public T? GetCallable<T>(string name) where T : Delegate => GetFunction(name)?.ToDelegate<T>();

    /// <summary>Writes a value into a field of a global table, as a value (integers stay integers).</summary>
    public void SetField(string table, string key, object? value)
    {
        using var scope = Enter(5);
        IntPtr L = scope.L;
        PushGlobals(L);
        if (RawGetField(L, -1, table) != TTable) throw new InvalidOperationException("global '" + table + "' is not a table");
        Push(L, value);
        RawSetField(L, -2, key);
    }

    public void SetField(string table, string key, string value) => SetField(table, key, (object?)value);
    public void SetField(string table, string key, long value) => SetField(table, key, (object?)value);
    public void SetField(string table, string key, double value) => SetField(table, key, (object?)value);
    public void SetField(string table, string key, bool value) => SetField(table, key, (object?)value);

    /// <summary>Reads a field of a global table; null when the table or the field is missing.</summary>
    public object? GetField(string table, string key)
    {
        using var scope = Enter(4);
        IntPtr L = scope.L;
        PushGlobals(L);
        if (RawGetField(L, -1, table) != TTable) return null;
        RawGetField(L, -1, key);
        return ToObject(L, -1);
    }

    /// <summary>The periodic tick: releases what the host dropped and runs one garbage-collection step.</summary>
    public void Tick()
    {
        if (_closed) return;
        using var scope = Enter(0);
        lua_gc(scope.L, GcStep, 0, 0);
    }

    /// <summary>A full garbage collection.</summary>
    public void FullGc()
    {
        if (_closed) return;
        using var scope = Enter(0);
        lua_gc(scope.L, GcCollect, 0, 0);
    }

    /// <summary>Runs the action now when no script call is on the stack, otherwise right after the outermost call returns.</summary>
    public void RunWhenIdle(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckThread();
        if (_closed || _closing) return;
        // While deferred work drains, more work queues behind it instead of nesting (no recursion, no stack overflow).
        if (_depth == 0 && !_draining) action();
        else _whenIdle.Add(action);
    }

    /// <summary>Closes the machine; requested during a script call, it happens when the outermost call returns.</summary>
    public void Dispose()
    {
        if (_closed || _closing) return;
        CheckThread();
        if (_depth > 0) { _disposeRequested = true; return; }
        Close();
    }

    private void Close()
    {
        // From here on the binding refuses every call, so a finalizer run by the close can neither reach the
        // host (a restart, a new handler) nor run unbudgeted: its own coroutine carries the hook.
        _closing = true;
        try
        {
            DetachEvents();
            StopWatch();
            StartBudget();
            lua_close(_main);
        }
        finally
        {
            DetachEvents();
            _closed = true;
            _disposeRequested = false;
            _whenIdle.Clear();
            if (_self.IsAllocated) _self.Free();
            ClearBinding();
            NativeMemory.Free(_alloc);
            _alloc = null;
        }
    }

    // What the binding kept for this machine's Lua side: host objects, bindings, method groups, event handlers.
    private void ClearBinding()
    {
        _objects.Clear();
        _boxPool.Clear();
        _types.Clear();
        _classes.Clear();
        _classIds.Clear();
        _groups.Clear();
        _events.Clear();
    }

    // ---- call plumbing ----

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the Lua VM is used from a thread other than the one that created it");
    }

    private void CheckUsable()
    {
        CheckThread();
        if (_closed || _closing) throw new ObjectDisposedException(nameof(LuaVm));
    }

    /// <summary>
    /// One guarded use of the machine, for a <c>using</c>: entering checks the thread and that the machine is open,
    /// counts the depth and room on the stack; leaving restores the stack, runs what waited for the machine to be
    /// idle and closes it when that was asked during the call. A struct, so a typed call allocates nothing.
    /// </summary>
    internal ref struct Scope
    {
        private readonly LuaVm? _vm;

        /// <summary>The state to work on and its stack top on entry.</summary>
        public readonly IntPtr L;
        public readonly int Top;

        // Enters with room for the given number of slots; with a callee reference, the message handler and that function go on first.
        internal Scope(LuaVm vm, int stack, int callee)
        {
            L = vm.EnterState();
            _vm = vm;
            Top = lua_gettop(L);
            try
            {
                lua_checkstack(L, stack);
                if (callee != 0) vm.PushCallee(L, callee);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        /// <summary>False for the empty scope of a call that was skipped.</summary>
        public readonly bool Active => _vm != null;

        /// <summary>Where the message handler stands when the call pushed one first.</summary>
        public readonly int Handler => Top + 1;

        public readonly void Dispose()
        {
            if (_vm == null) return;
            if (!_vm._closed) lua_settop(L, Top);
            _vm.LeaveState();
        }
    }

    internal Scope Enter(int stack) => new(this, stack, 0);

    /// <summary>Enters for a call of a referenced function: handler and function pushed.</summary>
    internal Scope EnterCall(int reference, int stack) => new(this, stack, reference);

    private IntPtr EnterState()
    {
        CheckUsable();
        if (_depth == 0)
        {
            _lastHostException = null;
            StartBudget();
        }
        _depth++;
        DrainDeadRefs(_state);
        return _state;
    }

    // Each outermost call starts a fresh budget; after a call that ran out, the hook goes back to its normal interval.
    private void StartBudget()
    {
        long now = Stopwatch.GetTimestamp();
        _instructionsUsed = 0;
        _deadline = now + _timeBudgetTicks;
        Volatile.Write(ref _callStart, now);
        if (_budgetTripped)
        {
            _budgetTripped = false;
            lua_checkstack(_main, 2);
            lua_rawgeti(_main, RegistryIndex, _rearmRef);
            lua_callk(_main, 0, 0, 0, 0);
        }
        if (lua_gethook(_main) != IntPtr.Zero) lua_sethook(_main, IntPtr.Zero, 0, 0);
    }

    // Timer thread: arms the count hook on a call that has run longer than a frame's worth.
    private void Watch(object? _)
    {
        if (Interlocked.CompareExchange(ref _watchBusy, 1, 0) != 0) return;
        try
        {
            long start = Volatile.Read(ref _callStart);
            if (!_stopWatch && start != 0 && Stopwatch.GetTimestamp() - start > _armAfterTicks && lua_gethook(_main) == IntPtr.Zero)
                lua_sethook(_main, _hookFn, MaskCount, HookInterval);
        }
        finally { Volatile.Write(ref _watchBusy, 0); }
    }

    // Before the state goes away: no tick may be touching it.
    private void StopWatch()
    {
        _stopWatch = true;
        var spin = new SpinWait();
        while (Volatile.Read(ref _watchBusy) != 0) spin.SpinOnce();
        _watch?.Dispose();
    }

    private const int MaxDeferredPerDrain = 1024;
    private bool _draining;

    private void LeaveState()
    {
        if (--_depth > 0) return;
        Volatile.Write(ref _callStart, 0);
        if (_draining) return;
        _draining = true;
        try
        {
            // Work that queues more work runs in this loop, not nested inside itself; a chain that never ends
            // is cut at a bound and goes on at the next idle point.
            for (int n = 0; n < MaxDeferredPerDrain && _whenIdle.Count > 0 && _depth == 0 && !_closed; n++)
            {
                var action = _whenIdle[0];
                _whenIdle.RemoveAt(0);
                try { action(); }
                catch (Exception e) { Debug.LogError(LogTag + "deferred action failed: " + e.Message); }
            }
        }
        finally { _draining = false; }
        if (_disposeRequested && _depth == 0 && !_closed) Close();
    }

    /// <summary>A handle's Dispose: drops its reference once; the registry slot is freed at the next entry, on the main thread.</summary>
    internal void ReleaseRef(object handle, ref int reference)
    {
        int r = reference;
        reference = 0;
        ReleaseRef(r);
        GC.SuppressFinalize(handle);
    }

    // Also called by finalizers, so it only queues.
    internal void ReleaseRef(int reference)
    {
        if (reference != 0 && !_closed) _deadRefs.Enqueue(reference);
    }

    private void DrainDeadRefs(IntPtr L)
    {
        while (_deadRefs.TryDequeue(out int r)) luaL_unref(L, RegistryIndex, r);
    }

    private int PushArgs(IntPtr L, object?[]? args)
    {
        if (args == null) return 0;
        foreach (var a in args) Push(L, a);
        return args.Length;
    }

    /// <summary>Calls the function below the <paramref name="nargs"/> arguments, with the message handler at <paramref name="handler"/>; throws on error.</summary>
    internal void PCall(IntPtr L, int nargs, int nresults, int handler)
    {
        _lastTraceback = "";
        int enforce = _alloc->Enforce;
        _alloc->Enforce = 1;
        int status;
        try { status = lua_pcallk(L, nargs, nresults, handler, 0, 0); }
        finally { _alloc->Enforce = enforce; }
        if (status != 0) throw ErrorAt(L, -1, _lastTraceback);
    }

    private object?[] PCallResults(IntPtr L, int nargs, int top)
    {
        PCall(L, nargs, MultRet, top + 1);
        int n = lua_gettop(L) - (top + 1);
        if (n <= 0) return Array.Empty<object?>();
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        return results;
    }

    private ScriptException ErrorAt(IntPtr L, int idx, string traceback)
    {
        string message = lua_type(L, idx) switch
        {
            TString => ToStr(L, idx),
            TNumber => lua_isinteger(L, idx) != 0 ? ToInteger(L, idx).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ToNumber(L, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            TNil => "nil",
            TUserData when ObjectAt(L, idx) is { } o => SafeToString(o),
            int t => "(error object is a " + TypeName(t) + " value)",
        };
        Exception? inner = _lastHostException != null && message.Contains(_lastHostException.Message, StringComparison.Ordinal) ? _lastHostException : null;
        _lastHostException = null;
        return new ScriptException(message, traceback, inner);
    }

    private static string SafeToString(object o)
    {
        try { return o.ToString() ?? o.GetType().Name; }
        catch { return o.GetType().Name; }
    }

    internal static string TypeName(int luaType) => luaType switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "no value",
    };

    // ---- native callbacks ----

    private static LuaVm VmOf(IntPtr L) => (LuaVm)GCHandle.FromIntPtr(*(IntPtr*)(L - IntPtr.Size)).Target!;

    /// <summary>Runs a callback body; exceptions never cross into Lua as unwinding, they come back as an error request.</summary>
    private static int Run(IntPtr L, delegate*<LuaVm, IntPtr, int> body)
    {
        LuaVm? vm = null;
        IntPtr previous = IntPtr.Zero;
        int enforce = 0;
        try
        {
            vm = VmOf(L);
            if (vm._closing || vm._closed) return RaiseRequest(L, "the script VM is closing");
            previous = vm._state;
            vm._state = L;
            // Host code's own pushes must not fail half-way (a failed allocation raises); scripts' allocations are limited.
            enforce = vm._alloc->Enforce;
            vm._alloc->Enforce = 0;
            t_scriptCallDepth++;
            try { return body(vm, L); }
            finally { t_scriptCallDepth--; }
        }
        catch (Exception e)
        {
            return Fail(vm, L, e);
        }
        finally
        {
            if (vm != null && vm._alloc != null)
            {
                vm._state = previous;
                vm._alloc->Enforce = enforce;
            }
        }
    }

    private static int Fail(LuaVm? vm, IntPtr L, Exception e)
    {
        try
        {
            while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            if (vm != null) vm._lastHostException = e;
            return RaiseRequest(L, e.Message);
        }
        catch
        {
            return 0;
        }
    }

    private static int RaiseRequest(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ErrorMark);
        PushString(L, message);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NMessageHandler(IntPtr L)
    {
        try
        {
            luaL_traceback(L, L, null, 1);
            VmOf(L)._lastTraceback = ToStr(L, -1);
            Pop(L, 1);
        }
        catch
        {
            // the error object goes on without a traceback
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NLog(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) == TString) Debug.Log(ToStr(L, 1));
        }
        catch
        {
            // logging must not break the script
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NSearch(IntPtr L) => Run(L, &SearchImpl);

    private static int SearchImpl(LuaVm vm, IntPtr L)
    {
        if (lua_type(L, 1) != TString) return RaiseRequest(L, "module name must be a string");
        string original = ToStr(L, 1);
        foreach (var loader in vm._loaders.ToArray())
        {
            string name = original;
            byte[]? bytes = loader(ref name);
            if (bytes == null) continue;
            if (LoadBuffer(L, bytes, "@" + name, "t") != 0)
            {
                string why = lua_type(L, -1) == TString ? ToStr(L, -1) : "?";
                return RaiseRequest(L, "error loading module '" + original + "' from '" + name + "':\n\t" + why);
            }
            PushString(L, name);
            return 2;
        }
        PushString(L, "\n\tno module '" + original + "' in the script bundle");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NBytes(IntPtr L) => Run(L, &BytesImpl);

    private static int BytesImpl(LuaVm vm, IntPtr L)
    {
        switch (vm.ObjectAt(L, 1))
        {
            case byte[] array:
                PushBytes(L, array);
                return 1;
            case ArraySegment<byte> segment:
                PushBytes(L, segment.AsSpan());
                return 1;
            case ReadOnlyMemory<byte> memory:
                PushBytes(L, memory.Span);
                return 1;
            case Memory<byte> memory:
                PushBytes(L, memory.Span);
                return 1;
        }
        return RaiseRequest(L, "bad argument #2 to 'unpack' (string or byte[] expected, got " + vm.DescribeArg(L, 1) + ")");
    }

    private void PushNatives(IntPtr L)
    {
        lua_createtable(L, 0, 24);
        SetNative(L, "get", &NGet);
        SetNative(L, "set", &NSet);
        SetNative(L, "sget", &NStaticGet);
        SetNative(L, "sset", &NStaticSet);
        SetNative(L, "new", &NNew);
        SetNative(L, "call", &NCall);
        SetNative(L, "gc", &NGc);
        SetNative(L, "tostr", &NToString);
        SetNative(L, "eq", &NEquals);
        SetNative(L, "len", &NLength);
        SetNative(L, "arith", &NArith);
        SetNative(L, "find", &NFind);
        SetNative(L, "typeof", &NTypeOf);
        SetNative(L, "bytes", &NBytes);
        SetNative(L, "search", &NSearch);
        SetNative(L, "log", &NLog);
        SetNative(L, "budget", &NBudget);
    }

    // Called by the count hook every HookInterval instructions: true once the call is over its budget.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NBudget(IntPtr L)
    {
        bool over = true;
        try
        {
            var vm = VmOf(L);
            vm._instructionsUsed += HookInterval;
            over = vm._closed || vm._instructionsUsed > vm._instructionBudget || Stopwatch.GetTimestamp() > vm._deadline;
            if (over) vm._budgetTripped = true;
        }
        catch
        {
            // no machine to ask: stop the script
        }
        lua_pushboolean(L, over ? 1 : 0);
        return 1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct AllocState
    {
        public long Used;
        public long Limit;
        public int Enforce;
    }

    // The machine's allocator: counts the heap and refuses growth past the limit while script code runs.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* NAlloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = (AllocState*)ud;
        long old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            s->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && s->Enforce != 0 && s->Used + grow > s->Limit) return null;
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p == null) return null;
        s->Used += grow;
        return p;
    }

    private static void SetNative(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushFunction(L, fn);
        RawSetField(L, -2, name);
    }
}

public sealed unsafe partial class LuaVm
{
    private void PushCallee(IntPtr L, int reference)
    {
        PushFunction(L, &NMessageHandler);
        lua_rawgeti(L, RegistryIndex, reference);
    }

    internal object? TableGet(ScriptTable table, string key)
    {
        if (table.Reference == 0 || _closed) return null;
        using var scope = Enter(3);
        lua_rawgeti(scope.L, RegistryIndex, table.Reference);
        RawGetField(scope.L, -1, key);
        return ToObject(scope.L, -1);
    }

    internal void TableSet(ScriptTable table, string key, object? value)
    {
        if (table.Reference == 0) throw new ObjectDisposedException(nameof(ScriptTable));
        using var scope = Enter(4);
        lua_rawgeti(scope.L, RegistryIndex, table.Reference);
        Push(scope.L, value);
        RawSetField(scope.L, -2, key);
    }
}
