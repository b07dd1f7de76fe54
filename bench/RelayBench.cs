using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scripting;
using TestSupport;

namespace Bench;

/// <summary>Runs the relay's three per-frame calls without the rest of the frame loop.</summary>
public sealed class BenchUpdater : LuaUpdater
{
    public void Frame()
    {
        Update();
        LateUpdate();
        FixedUpdate();
    }
}

/// <summary>
/// One relayed frame (Update, LateUpdate, FixedUpdate through <see cref="LuaUpdater"/>, reading the frame
/// times and guarding each call) against the same three calls made directly through the VM's typed callables.
/// </summary>
// Baseline: the three calls made directly through the typed callables. Goal: the relayed frame at most 1.5x.
[MemoryDiagnoser]
public class RelayBench
{
    private const string Relay = "t = 0 function Update(dt, udt) t = t + dt end function LateUpdate() end function FixedUpdate(dt) t = t - dt end";

    private TestWorld _world = null!;
    private LuaVm _vm = null!;
    private BenchUpdater _updater = null!;
    private LuaVm _plainVm = null!;
    private BenchUpdater _plainUpdater = null!;
    private Action<float, float> _update = null!;
    private Action _late = null!;
    private Action<float> _fixed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("relaybench");
        _vm = new LuaVm(XLuaManager.ScriptAssemblies);
        _vm.DoString(Relay);
        _updater = new GameObject("relay").AddComponent<BenchUpdater>();
        _updater.Restart(_vm);
        _update = _vm.GetCallable<Action<float, float>>("Update")!;
        _late = _vm.GetCallable<Action>("LateUpdate")!;
        _fixed = _vm.GetCallable<Action<float>>("FixedUpdate")!;
        _plainVm = new LuaVm(XLuaManager.ScriptAssemblies, new ScriptLimits { BudgetHook = false });
        _plainVm.DoString(Relay);
        _plainUpdater = new GameObject("relay-plain").AddComponent<BenchUpdater>();
        _plainUpdater.Restart(_plainVm);
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _plainVm.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectCallables()
    {
        _update(0.016f, 0.016f);
        _late();
        _fixed(0.02f);
    }

    [Benchmark]
    public void RelayedFrame() => _updater.Frame();

    /// <summary>The relayed frame on a machine without the budget's count hook (the hook's cost is the gap to the row above).</summary>
    [Benchmark]
    public void RelayedFrameWithoutBudgetHook() => _plainUpdater.Frame();
}
