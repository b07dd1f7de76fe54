/*
 * Setup builds three script machines: a LuaVm with its default limits, a LuaVm with BudgetHook
 * off, and an NLua state. It loads the Lua functions into them and looks each one up once, keeping
 * the handles in fields, so the measured methods only make calls. The host loops reach C# through
 * the one shared BenchHost.Instance, and Setup runs each loop against it before anything is
 * measured. Categories pair every row with its own baseline, and Cleanup disposes all three
 * machines.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Scripting;

namespace Bench;

/// <summary>A host class the benchmark scripts call.</summary>
public sealed class BenchHost
{
    public static BenchHost Instance { get; } = new();
    /// <summary>
    /// Shared by all machines and not reset, so only the difference across a loop means anything.
    /// </summary>
    public int Total;
    public int Add(int n) => Total += n;
    public Engine.Vector2 Position { get; set; }
}

/// <summary>
/// The per-frame relay (Update, LateUpdate, FixedUpdate) and a host method call from Lua, each through the
/// engine's LuaVm and through NLua used directly (plain import and LuaFunction.Call) as the baseline; the struct
/// row builds an engine Vector2 and writes it to a host property, the reels' per-frame pattern.
/// </summary>
// Baseline: NLua used directly (import and LuaFunction.Call). Goal: LuaVm no slower than NLua on each row.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptingBench
{
    private const string Relay = "t = 0 function Update(dt, udt) t = t + dt end function LateUpdate() end function FixedUpdate(dt) end";
    /// <summary>
    /// Passed to the loops as n and given as OperationsPerInvoke, so a reported time is for one
    /// iteration, not one Call. Both uses must stay equal or the per-operation figures are wrong.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// h and V are locals, so the lookups through CS happen once per call of StructLoop and not in
    /// each iteration.
    /// </summary>
    private const string StructLoopVm = "function StructLoop(n) local h, V = CS.Bench.BenchHost.Instance, CS.Engine.Vector2 for i = 1, n do h.Position = V(i + 0.5, 0) end end";
    private const string StructLoopNLua = "function StructLoop(n) local h = BenchHost.Instance for i = 1, n do h.Position = Vector2(i + 0.5, 0) end end";

    private LuaVm _vm = null!;
    private Action<float, float> _update = null!;
    private Action _late = null!;
    private Action<float> _fixed = null!;
    private ScriptFunction _vmLoop = null!;
    private ScriptFunction _vmStructLoop = null!;

    // The same machine without the budget's count hook, so the hook's cost reads off one pair of rows.
    private LuaVm _plain = null!;
    private Action<float, float> _pUpdate = null!;
    private Action _pLate = null!;
    private Action<float> _pFixed = null!;
    private ScriptFunction _pLoop = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nUpdate = null!, _nLate = null!, _nFixed = null!, _nLoop = null!, _nStructLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The second assembly is listed because StructLoop names CS.Engine.Vector2; the plain
        // machine below runs no struct loop.
        _vm = new LuaVm(new[] { typeof(BenchHost).Assembly, typeof(Engine.Vector2).Assembly });
        _vm.DoString(Relay);
        _vm.DoString("function Loop(n) local h = CS.Bench.BenchHost.Instance for i = 1, n do h:Add(1) end end");
        _update = _vm.GetCallable<Action<float, float>>("Update")!;
        _late = _vm.GetCallable<Action>("LateUpdate")!;
        _fixed = _vm.GetCallable<Action<float>>("FixedUpdate")!;
        _vmLoop = _vm.GetFunction("Loop")!;
        _vm.DoString(StructLoopVm);
        _vmStructLoop = _vm.GetFunction("StructLoop")!;

        _plain = new LuaVm(new[] { typeof(BenchHost).Assembly }, new ScriptLimits { BudgetHook = false });
        _plain.DoString(Relay);
        _plain.DoString("function Loop(n) local h = CS.Bench.BenchHost.Instance for i = 1, n do h:Add(1) end end");
        _pUpdate = _plain.GetCallable<Action<float, float>>("Update")!;
        _pLate = _plain.GetCallable<Action>("LateUpdate")!;
        _pFixed = _plain.GetCallable<Action<float>>("FixedUpdate")!;
        _pLoop = _plain.GetFunction("Loop")!;

        _nlua = new NLua.Lua();
        // Must come before the scripts that use import, which this call defines.
        _nlua.LoadCLRPackage();
        _nlua.DoString(Relay);
        _nlua.DoString("import('Bench', 'Bench') function Loop(n) local h = BenchHost.Instance for i = 1, n do h:Add(1) end end");
        _nUpdate = _nlua.GetFunction("Update");
        _nLate = _nlua.GetFunction("LateUpdate");
        _nFixed = _nlua.GetFunction("FixedUpdate");
        _nLoop = _nlua.GetFunction("Loop");
        // The import makes Vector2 a global that StructLoop reads when it runs.
        _nlua.DoString("import('SlotHost.Engine', 'Engine') " + StructLoopNLua);
        _nStructLoop = _nlua.GetFunction("StructLoop");

        // Every host-call row must really reach the host, or it measures a failed lookup.
        foreach (var (name, loop) in new (string, Action)[] { ("LuaVm", () => _vmLoop.Call(3)), ("plain LuaVm", () => _pLoop.Call(3)), ("NLua", () => _nLoop.Call(3)) })
        {
            // Total carries over from the earlier loops, so the check compares a difference: three
            // calls of Add(1) must raise it by exactly 3.
            int before = BenchHost.Instance.Total;
            loop();
            if (BenchHost.Instance.Total != before + 3) throw new InvalidOperationException(name + " host call did not reach BenchHost");
        }
        foreach (var (name, loop) in new (string, Action)[] { ("LuaVm", () => _vmStructLoop.Call(3)), ("NLua", () => _nStructLoop.Call(3)) })
        {
            // Clears the value the previous machine left; without this the NLua check would pass
            // on LuaVm's write.
            BenchHost.Instance.Position = default;
            loop();
            // The last iteration has i = 3 and writes 3 + 0.5 = 3.5, which a float holds exactly,
            // so an exact comparison works.
            if (BenchHost.Instance.Position.x != 3.5f) throw new InvalidOperationException(name + " struct write did not reach BenchHost");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _plain.Dispose();
        _nlua.Dispose();
    }

    [BenchmarkCategory("RelayFrame"), Benchmark(Baseline = true)]
    public void NLuaRelayFrame()
    {
        // LuaFunction.Call takes object parameters, so the floats are boxed and an argument array
        // is built on each call; this is part of the baseline's cost.
        _nUpdate.Call(0.016f, 0.016f);
        _nLate.Call();
        _nFixed.Call(0.02f);
    }

    [BenchmarkCategory("RelayFrame"), Benchmark]
    public void LuaVmRelayFrame()
    {
        _update(0.016f, 0.016f);
        _late();
        _fixed(0.02f);
    }

    [BenchmarkCategory("HostCall"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLuaImportHostCall() => _nLoop.Call(Calls);

    [BenchmarkCategory("HostCall"), Benchmark(OperationsPerInvoke = Calls)]
    public void LuaVmCsHostCall() => _vmLoop.Call(Calls);

    [BenchmarkCategory("StructSet"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLuaStructSet() => _nStructLoop.Call(Calls);

    [BenchmarkCategory("StructSet"), Benchmark(OperationsPerInvoke = Calls)]
    public void LuaVmStructSet() => _vmStructLoop.Call(Calls);

    [BenchmarkCategory("BudgetRelayFrame"), Benchmark(Baseline = true)]
    public void RelayFrameWithoutBudgetHook()
    {
        _pUpdate(0.016f, 0.016f);
        _pLate();
        _pFixed(0.02f);
    }

    /// <summary>
    /// Repeats the LuaVm relay row in a second category, so that its ratio is taken against the
    /// machine without the hook instead of against NLua.
    /// </summary>
    [BenchmarkCategory("BudgetRelayFrame"), Benchmark]
    public void RelayFrameWithBudgetHook() => LuaVmRelayFrame();

    [BenchmarkCategory("BudgetHostCall"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void CsHostCallWithoutBudgetHook() => _pLoop.Call(Calls);

    /// <summary>
    /// Same loop as LuaVmCsHostCall, compared here with _pLoop.
    /// </summary>
    [BenchmarkCategory("BudgetHostCall"), Benchmark(OperationsPerInvoke = Calls)]
    public void CsHostCallWithBudgetHook() => _vmLoop.Call(Calls);
}
