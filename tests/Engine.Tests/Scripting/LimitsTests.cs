/*
 * Checks that scripts which loop, hoard memory or misbehave while closing cannot hang or exhaust
 * the host, and that the VM stays usable afterwards. The constructor gives each test a new LuaVm
 * with the limits in Small and points the static VmHook at it. Most tests provoke one limit,
 * expect a ScriptException, then run a harmless script to show that the failure did not carry
 * over. The rest cover finalizers, deferred work and what the binding remembers or offers.
 */
using Engine.Scripting;
using ScriptFixtures;
using TestSupport;

namespace Engine.Tests.Scripting;

/// <summary>Budgets, the memory limit, closing and the binding's bounds, with small limits so runaway scripts end quickly.</summary>
public class LimitsTests : IDisposable
{
    /// <summary>
    /// The time budget is far above what two million instructions need, so the instruction count
    /// normally ends a loop first. 64L &lt;&lt; 20 is 67,108,864 bytes.
    /// </summary>
    private static readonly ScriptLimits Small = new() { InstructionBudget = 2_000_000, TimeBudget = TimeSpan.FromSeconds(30), MemoryLimitBytes = 64L << 20 };

    private readonly TestWorld _world = new("limits");
    private readonly LuaVm _vm;

    public LimitsTests()
    {
        _vm = new LuaVm(new[] { typeof(Counter).Assembly }, Small);
        // VmHook is static and would otherwise still hold the VM and notes of an earlier test.
        VmHook.Vm = _vm;
        VmHook.Seen.Clear();
    }

    public void Dispose()
    {
        // Closes the VM while the world still exists, since closing can run finalizers. One test
        // has already disposed the VM by then, so a second Dispose must do no harm.
        _vm.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The rows try to swallow the budget error with pcall, a coroutine, a message handler that
    /// loops itself, or a __close handler. Catching it must not buy more time: the outer DoString
    /// still has to fail.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local function f() return f() end while true do pcall(f) end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.create(function() while true do end end) assert(coroutine.resume(co)) while true do end")]
    [InlineData("local step = coroutine.wrap(function() while true do end end) step()")]
    [InlineData("local t = {} local n = 0 while true do n = n + 1 t[n % 100] = n end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) while true do end end) end")]
    [InlineData("xpcall(error, function(e) while true do end end) while true do end")]
    [InlineData("local x <close> = setmetatable({}, { __close = function() while true do end end }) while true do end")]
    public void A_runaway_call_ends_with_a_script_error_and_the_next_call_runs(string script)
    {
        var ex = Assert.Throws<ScriptException>(() => _vm.DoString(script, "=hostile"));
        Assert.Contains("script ran too long", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        // The loop has 100,000 rounds, so it passes only if this call starts with a fresh budget
        // and not with what the last one left.
        Assert.Equal(3L, _vm.DoString("local n = 0 for i = 1, 100000 do n = n + 1 end return 1 + 2")[0]);
    }

    [Fact]
    public void The_wall_deadline_ends_a_call_that_stays_under_the_instruction_budget()
    {
        // With long.MaxValue instructions allowed, the 50 ms deadline is what can stop this loop.
        using var vm = new LuaVm(null, new ScriptLimits { InstructionBudget = long.MaxValue, TimeBudget = TimeSpan.FromMilliseconds(50) });
        var ex = Assert.Throws<ScriptException>(() => vm.DoString("while true do end"));
        Assert.Contains("script ran too long", ex.Message);
    }

    [Fact]
    public void A_relay_callable_over_its_budget_fails_that_call_only()
    {
        // n goes up before the loop starts, so the call that is cut off still counts and the third
        // call leaves n at 3.
        _vm.DoString("n = 0 function Update(dt, udt) n = n + 1 if n == 2 then while true do end end end");
        var update = _vm.GetCallable<Action<float, float>>("Update")!;
        update(0.1f, 0.1f);
        Assert.Throws<ScriptException>(() => update(0.1f, 0.1f));
        update(0.1f, 0.1f);
        Assert.Equal(3L, _vm.GetGlobal("n"));
    }

    /// <summary>
    /// The rows hit the limit in different ways: many strings of about 4 KB, one string that
    /// doubles each round, and a single request for 1 &lt;&lt; 30 bytes, sixteen times the limit.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("return string.rep('x', 1 << 30)")]
    public void Past_the_memory_limit_allocations_fail_as_not_enough_memory(string script)
    {
        var ex = Assert.Throws<ScriptException>(() => _vm.DoString(script));
        Assert.Contains("not enough memory", ex.Message);
        // Collects what the failed script left behind, so that the memory reading covers live data
        // and the next script has room.
        _vm.FullGc();
        Assert.True(_vm.MemoryBytes < Small.MemoryLimitBytes);
        Assert.Equal("ok", _vm.DoString("return 'o' .. 'k'")[0]);
    }

    [Fact]
    public void Finalizers_are_budgeted_and_cannot_reach_the_host_once_closing_starts()
    {
        var c = new Counter();
        _vm.SetGlobal("c", c);
        // The global keep holds these tables, so their finalizers wait until Dispose closes the
        // state. They loop, call the host, subscribe to an event and dispose the VM a second time
        // from within.
        _vm.DoString("""
            keep = {
              setmetatable({}, { __gc = function() while true do end end }),
              setmetatable({}, { __gc = function() CS.ScriptFixtures.VmHook.Note('gc ran') end }),
              setmetatable({}, { __gc = function() c.Changed:Add(function() print('late handler') end) end }),
              setmetatable({}, { __gc = function() CS.ScriptFixtures.VmHook.DisposeVm() end }),
            }
            c.Changed:Add(function() print('live handler') end)
            """);
        _vm.Dispose();
        Assert.True(_vm.IsDisposed);
        Assert.Empty(VmHook.Seen);
        // The event outlives the VM. Neither the handler added while it was live nor the late one
        // may run now, so nothing containing "handler" is logged.
        c.Fire(1);
        Assert.DoesNotContain(_world.Log.Messages, m => m.Contains("handler", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finalizer_loop_during_a_collection_ends_too()
    {
        // Nothing refers to this table, so FullGc finds it dead and runs its looping finalizer,
        // which must be cut off for FullGc to return.
        _vm.DoString("setmetatable({}, { __gc = function() while true do end end })");
        _vm.FullGc();
        Assert.Equal(2L, _vm.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Deferred_work_that_queues_itself_runs_iteratively()
    {
        int runs = 0;
        void Again()
        {
            // Queues itself from inside the queued work. If each run were nested in the one
            // before, 100,000 levels could overflow the stack.
            if (++runs < 100_000) _vm.RunWhenIdle(Again);
        }
        _vm.SetGlobal("later", (Action)(() => _vm.RunWhenIdle(Again)));
        _vm.DoString("later()");
        // Gives the VM up to 200 more calls to work off the queue, so it need not run all of it
        // after a single one.
        for (int i = 0; i < 200 && runs < 100_000; i++) _vm.DoString("return 1");
        Assert.Equal(100_000, runs);
    }

    [Fact]
    public void Made_up_member_names_do_not_grow_the_binding_without_bound()
    {
        _vm.SetGlobal("c", new Counter());
        _vm.DoString("for i = 1, 20000 do local _ = c['nothing' .. i] end local _ = c.Value");
        // Looking up 20,000 different missing names must leave no more than the cap for misses,
        // plus 8 for real names such as Value.
        Assert.InRange(_vm.RememberedNames(typeof(Counter)), 1, LuaVm.MaxRememberedMisses + 8);
        Assert.Equal(0L, _vm.DoString("return c.Value")[0]);
    }

    [Theory]
    [InlineData("return CS.Engine.UnityAction.CreateDelegate")]
    [InlineData("return CS.Engine.UnityAction.Combine")]
    [InlineData("return CS.ScriptFixtures.Counter.ReferenceEquals")]
    [InlineData("return CS.ScriptFixtures.Suit.GetValues")]
    public void Statics_inherited_from_runtime_base_types_are_not_offered(string script)
    {
        // DoString may give null, an empty array or a first result of nil; all three count as not
        // offered.
        Assert.Null(_vm.DoString(script) is { Length: > 0 } r ? r[0] : null);
        Assert.Equal("hi x", _vm.DoString("return CS.ScriptFixtures.Counter.Greet('x')")[0]);
    }
}
