/*
 * Pins down what a script can see of Lua's standard library, of .NET and of the host objects given
 * to it. Most checks are Lua expressions run through Eval, which must come back as true, so a
 * library or binding change that exposes one of the listed names turns a row red. The last test
 * follows print to the engine log.
 */
using Engine.Scripting;
using ScriptFixtures;

namespace Engine.Tests.Scripting;

public class SandboxTests : ScriptTestBase
{
    [Theory]
    [InlineData("io == nil and package.loaded.io == nil")]
    [InlineData("os.execute == nil and os.remove == nil and os.rename == nil and os.exit == nil and os.getenv == nil and os.tmpname == nil")]
    [InlineData("type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('!%Y')) == 'string'")]
    [InlineData("dofile == nil and loadfile == nil and string.dump == nil")]
    [InlineData("import == nil and luanet == nil and CLRPackage == nil")]
    [InlineData("CS.System == nil and CS.Microsoft == nil and CS.NLua == nil and CS.KeraLua == nil")]
    [InlineData("package.path == '' and package.cpath == '' and #package.searchers == 2 and package.loadlib == nil and package.searchpath == nil")]
    [InlineData("debug.getregistry == nil and debug.getupvalue == nil and debug.sethook == nil and debug.setmetatable == nil and type(debug.traceback) == 'function'")]
    [InlineData("package.loaded.debug == debug and require('debug') == debug")]
    [InlineData("load('return 1 + 1')() == 2 and load('return x', 'c', 'b', { x = 5 })() == 5")]
    [InlineData("select(2, load(string.char(27) .. 'Lua')):find('binary chunk', 1, true) ~= nil")]
    [InlineData("not pcall(require, 'io') and not pcall(require, 'os.nothing')")]
    public void The_script_environment_is_trimmed(string condition)
    {
        // The condition must yield the boolean true itself; a value that is merely truthy in Lua
        // fails the comparison.
        Assert.Equal(true, Eval("return " + condition));
    }

    [Theory]
    [InlineData("return CS.System.IO.File.ReadAllText('/etc/passwd')")]
    [InlineData("return c.Kind.Assembly:GetType('System.IO.File')")]
    [InlineData("return c:GetType()")]
    [InlineData("local d = c.Finish; return d.Method")]
    [InlineData("return CS.Engine.AtomicFile.WriteAllText('/tmp/x', 'y')")]
    [InlineData("return CS.Engine.World.Current")]
    public void Scripts_cannot_reach_files_or_reflection(string script)
    {
        Vm.SetGlobal("c", new Counter());
        var ex = Record.Exception(() => Vm.DoString(script));
        // Two outcomes pass: a ScriptException, or a nil result, as when a hidden member simply
        // reads as absent. A script that did not throw is run a second time, through Eval, to look
        // at its first result. An exception of another type fails the test.
        if (ex == null) Assert.Null(Eval(script));
        else Assert.IsType<ScriptException>(ex);
    }

    [Fact]
    public void Host_objects_and_reflection_objects_keep_their_metatables_and_members_to_themselves()
    {
        Vm.SetGlobal("c", new Counter());
        // Lua's getmetatable returns the __metatable field where one is set, so false here means
        // that the script gets that value and not the table.
        Assert.Equal(true, Eval("return getmetatable(c) == false and getmetatable(CS.ScriptFixtures.Counter) == false"));
        Assert.Equal(true, Eval("local t = c.Kind return t.Assembly == nil and t.GetMethods == nil and t.FullName == nil"));
        Assert.Equal("ScriptFixtures.Counter", Eval("return tostring(c.Kind)"));
    }

    [Fact]
    public void The_script_cannot_widen_the_allow_list_through_the_vm_object()
    {
        // The VM is passed in as an ordinary host object, and its own methods must read as nil.
        // The closing vm ~= nil shows that the object did arrive.
        Vm.SetGlobal("vm", Vm);
        Assert.Equal(true, Eval("return vm.AddScriptAssembly == nil and vm.AddLoader == nil and CS.Engine.Scripting.LuaVm == nil"));
        Assert.Equal(true, Eval("return vm.DoString == nil and vm.Dispose == nil and vm.CallGlobal == nil and vm.SetGlobal == nil and vm ~= nil"));
    }

    [Fact]
    public void Print_goes_to_the_engine_log()
    {
        Vm.DoString("print('hello', 1, nil, true)");
        // Arguments are joined by tabs, and a nil in the middle neither ends the list nor drops
        // out.
        Assert.True(World.Log.Contains("hello\t1\tnil\ttrue"));
    }
}
