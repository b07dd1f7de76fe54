/*
 * Exercises how the script VM fails and shuts down: disposal in the middle of a call, use after
 * disposal, Lua and host errors, calls from another thread and, in the second class, host calls
 * made inside coroutines. The tests run Lua chunks against the VM that the base class builds, then
 * check either the exception that reaches C# or the state left behind. Host objects such as
 * Counter are handed over as globals, so errors and callbacks cross the Lua boundary in both
 * directions.
 */
using Engine.Scripting;
using ScriptFixtures;

namespace Engine.Tests.Scripting;

public class RobustnessTests : ScriptTestBase
{
    [Fact]
    public void Dispose_requested_during_a_call_happens_after_the_outermost_call_returns()
    {
        // DisposeVm is asked for two Lua frames deep, yet both notes after it must still be
        // recorded. The callback queued with Later comes last, as 'idle:a', once the outer chunk
        // has returned.
        Vm.DoString("function Inner() CS.ScriptFixtures.VmHook.DisposeVm() CS.ScriptFixtures.VmHook.Note('after inner') end");
        Vm.DoString("""
            local hook = CS.ScriptFixtures.VmHook
            hook.Later('a')
            Inner()
            hook.Note('still running')
            """);
        Assert.Equal(new[] { "after inner", "still running", "idle:a" }, VmHook.Seen);
        Assert.True(Vm.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => Vm.DoString("return 1"));
        // With the VM gone, DoString throws, but a second Dispose and a Tick must pass quietly.
        Vm.Dispose();
        Vm.Tick();
    }

    [Fact]
    public void Delegates_and_callables_of_a_disposed_vm_are_no_ops_that_log_once()
    {
        var c = new Counter();
        Vm.SetGlobal("c", c);
        Vm.DoString("c.OnDone = function(s) print('done ' .. s) end c.Transform = function(x) return x end function Update(dt, udt) end");
        var update = Vm.GetCallable<Action<float, float>>("Update")!;
        Vm.DoString("c.Changed:Add(function() end)");
        Vm.Dispose();

        // None of these five calls may reach Lua. Apply gives 0, the default int, where the live
        // Transform would have returned 5, and the two Finish calls share one OnDone delegate. The
        // log must end with three messages in total, not one per call.
        c.Finish("a");
        c.Finish("b");
        update(1, 1);
        Assert.Equal(0, c.Apply(5));
        c.Fire(1);
        Assert.DoesNotContain(World.Log.Messages, m => m.StartsWith("done", StringComparison.Ordinal));
        Assert.Equal(3, World.Log.Messages.Count(m => m.Contains("call into a disposed script VM ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lua_errors_carry_message_and_traceback()
    {
        // A chunk name that starts with '=' is shown by Lua as it stands, hence 'game:1:'. A plain
        // name is wrapped as [string "chunk"], which the syntax error below relies on.
        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("local function deep() error('went wrong') end\nlocal function mid() deep() end\nmid()", "=game"));
        Assert.Equal("game:1: went wrong", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("in local 'mid'", ex.LuaTraceback);
        Assert.Equal(ex.LuaTraceback, ex.StackTrace);

        var syntax = Assert.Throws<ScriptException>(() => Vm.DoString("x = = 1", "chunk"));
        Assert.StartsWith("[string \"chunk\"]:1:", syntax.Message);
    }

    [Fact]
    public void Host_exceptions_reach_scripts_and_the_host_with_their_own_message()
    {
        Vm.SetGlobal("c", new Counter());
        Assert.Equal("[string \"test\"]:1: not allowed now", Eval("local ok, e = pcall(function() c:Throw('not allowed now') end) return e"));

        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("\nc:Throw('the reel is jammed')", "=spin"));
        Assert.Equal("spin:2: the reel is jammed", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        Assert.DoesNotContain("exception occured", ex.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Errors_raised_through_the_binding_do_not_disturb_the_runtime()
    {
        Vm.SetGlobal("c", new Counter());
        for (int round = 0; round < 3; round++)
        {
            // Each round raises 500 host errors through pcall, 1500 in all, and the collection
            // between rounds runs the finalizers of whatever they left behind.
            Assert.Equal(500L, Eval("local n = 0 for i = 1, 500 do if not pcall(c.Throw, c, 'x') then n = n + 1 end end return n"));
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // select('#') counts results, so Add must still hand back exactly one value after all
        // those errors.
        Assert.Equal(1L, Eval("return select('#', c:Add(1))"));
    }

    [Fact]
    public void Errors_inside_callables_come_back_as_script_exceptions_and_the_next_call_works()
    {
        // n rises before the error is raised, so the failed call counts too and n is 2 after the
        // second. Update takes one parameter while the delegate passes two; Lua drops the extra
        // one.
        Vm.DoString("n = 0 function Update(dt) n = n + 1 if n == 1 then error('first frame fails') end end");
        var update = Vm.GetCallable<Action<float, float>>("Update")!;
        var ex = Assert.Throws<ScriptException>(() => update(0.1f, 0.1f));
        Assert.Contains("first frame fails", ex.Message);
        update(0.1f, 0.1f);
        Assert.Equal(2L, Vm.GetGlobal("n"));
        Assert.False(Vm.IsRunning);
    }

    [Fact]
    public void The_vm_refuses_other_threads()
    {
        Exception? seen = null;
        // The exception is captured on the worker itself, because an unhandled one there would end
        // the test process. Join must come before seen is read, and its time limit turns a hang
        // into a failure.
        var t = new Thread(() => seen = Record.Exception(() => Vm.DoString("return 1")));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(seen);
    }
}

public class CoroutineTests : ScriptTestBase
{
    [Fact]
    public void Host_calls_and_host_errors_work_inside_coroutines()
    {
        // The first co(5) adds 5 and yields Value, 5. The second resumes with b = 10, catches the
        // host error, lets Finish call back into Lua from within the coroutine to set Name, and
        // returns 10 + 5 = 15.
        Vm.SetGlobal("c", new Counter());
        var r = Vm.DoString("""
            local co = coroutine.wrap(function(a)
              c:Add(a)
              local b = coroutine.yield(c.Value)
              local ok, e = pcall(c.Throw, c, 'inside')
              c.OnDone = function(s) c.Name = s end
              c:Finish('set in coroutine')
              return b + c.Value, e
            end)
            local first = co(5)
            local second, err = co(10)
            return first, second, err, c.Name
            """);
        Assert.Equal(5L, r[0]);
        Assert.Equal(15L, r[1]);
        Assert.Contains("inside", (string)r[2]!);
        Assert.Equal("set in coroutine", r[3]);
    }
}
