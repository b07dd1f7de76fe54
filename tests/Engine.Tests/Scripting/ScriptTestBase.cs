using Engine.Scripting;
using TestSupport;

namespace Engine.Tests.Scripting;

/// <summary>A fresh world and VM per test, with the test assembly's fixtures reachable through CS.</summary>
public abstract class ScriptTestBase : IDisposable
{
    protected ScriptTestBase()
    {
        World = new TestWorld("lua");
        Vm = new LuaVm(new[] { typeof(ScriptFixtures.Counter).Assembly });
        ScriptFixtures.VmHook.Vm = Vm;
        ScriptFixtures.VmHook.Seen.Clear();
    }

    protected TestWorld World { get; }
    protected LuaVm Vm { get; }

    protected object? Eval(string chunk) => Vm.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    public virtual void Dispose()
    {
        Vm.Dispose();
        World.Dispose();
    }
}
