/*
 * Checks how modules are loaded through require and how C# calls Lua functions and exchanges
 * values with tables. The constructor registers one loader that serves the in-memory _files, so a
 * test adds its sources there and then requires them by dotted name. The later tests define Lua
 * globals with DoString and reach them by name or through typed delegates from GetCallable. The
 * last ones measure allocation, value types and the release of host objects.
 */
using System.Text;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class LoaderAndCallTests : ScriptTestBase
{
    private readonly Dictionary<string, string> _files = new();
    /// <summary>
    /// Holds names as require passed them, recorded before the loader rewrites them.
    /// </summary>
    private readonly List<string> _asked = new();

    public LoaderAndCallTests()
    {
        // The name comes by ref: 'Common.Main' turns into 'Common/Main.lua', and the VM uses the
        // new text as chunk name. Returning null means this loader lacks the module. _files is
        // read at require time, so tests can fill it after registration.
        Vm.AddLoader((ref string name) =>
        {
            _asked.Add(name);
            name = name.Replace('.', '/') + ".lua";
            return _files.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        });
    }

    [Fact]
    public void Require_uses_the_rewritten_name_as_chunk_name_and_errors_carry_its_line()
    {
        _files["Common/Main.lua"] = "local M = {}\nM.src = debug.getinfo(1, 'S').source\nfunction M.fail() error('bad state') end\nreturn M";
        Assert.Equal("@Common/Main.lua", Eval("return require('Common.Main').src"));
        // One entry, with the dotted name: the loader was asked once and saw the name before its
        // own rewriting.
        Assert.Equal(new[] { "Common.Main" }, _asked);

        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("require('Common.Main').fail()"));
        // fail is defined on the third line of the module, and error puts that position in front
        // of its message.
        Assert.StartsWith("Common/Main.lua:3: bad state", ex.Message);
        Assert.Contains("Common/Main.lua:3", ex.LuaTraceback);
    }

    [Fact]
    public void Require_runs_a_module_once_until_it_is_unloaded()
    {
        _files["Global/Config.lua"] = "runs = (runs or 0) + 1\nConfig = { n = runs }\nreturn Config";
        Vm.DoString("require('Global.Config') require('Global.Config')");
        Assert.Equal(1L, Vm.GetGlobal("runs"));
        // require keeps results in package.loaded under the dotted name. Clearing the entry makes
        // the next require run the source again, so runs goes from 1 to 2.
        Vm.DoString("package.loaded['Global.Config'] = nil");
        Vm.DoString("require('Global.Config')");
        Assert.Equal(2L, Vm.GetGlobal("runs"));
    }

    [Fact]
    public void A_module_no_loader_has_fails_inside_require_and_later_loaders_are_asked()
    {
        var second = new List<string>();
        Vm.AddLoader((ref string name) =>
        {
            second.Add(name);
            // The first loader has already changed its ref name to 'Extra.lua' before giving up.
            // This comparison works only if each loader starts from the name given to require.
            return name == "Extra" ? "return 'from second'"u8.ToArray() : null;
        });
        Assert.Equal("from second", Eval("return require('Extra')"));
        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("require('Missing.Module')"));
        Assert.Contains("module 'Missing.Module' not found", ex.Message);
        Assert.Contains("no module 'Missing.Module' in the script bundle", ex.Message);
        // Both names got here because the first loader had neither; a module it can serve would
        // not be passed on.
        Assert.Equal(new[] { "Extra", "Missing.Module" }, second);
    }

    /// <summary>
    /// The first row is text with a syntax error, and its message gives both the module name and
    /// the rewritten file name. The second begins with the escape character and "Lua" that mark
    /// precompiled chunks, which are refused because modules must be text.
    /// </summary>
    [Theory]
    [InlineData("local x = = 1", "error loading module 'Broken' from 'Broken.lua'")]
    [InlineData("\u001bLuaT\0\u0019\u0093\r\n\u001a\n", "attempt to load a binary chunk")]
    public void A_module_that_does_not_compile_as_text_is_refused(string source, string expected)
    {
        _files["Broken.lua"] = source;
        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("require('Broken')"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_loader_that_throws_reaches_require_with_its_message()
    {
        // Runs after the constructor's loader has returned null for this name. The IOException
        // must surface as a ScriptException that keeps its message.
        Vm.AddLoader((ref string name) => throw new IOException("disk on fire"));
        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("require('Nowhere')"));
        Assert.Contains("disk on fire", ex.Message);
    }

    [Fact]
    public void Globals_functions_and_methods_are_called_with_values()
    {
        Vm.DoString("""
            function Concat(a, b) return a .. b, select('#', a, b) end
            Obj = { k = 10 }
            function Obj:Scale(n) return self.k * n end
            Inst = { GetInstance = function(cls) return cls.one end, one = { got = {} } }
            function Inst.one:OnResponseOk(url, n) self.got = { url, n } end
            """, "defs");
        // The quotes and brackets would break a call built as source text, so this shows that
        // arguments travel as values. The array holds both Lua results: the joined string and the
        // argument count 2.
        Assert.Equal(new object?[] { "x]]'\"y", 2L }, Vm.CallGlobal("Concat", new object?[] { "x]]'", "\"y" }));
        // Obj is passed as self, so Scale computes 10 * 3; the int goes in and comes back as a
        // long.
        Assert.Equal(new object?[] { 30L }, Vm.CallMethod("Obj", "Scale", new object?[] { 3 }));
        // Fetches the instance first by calling GetInstance with Inst itself as cls, then calls
        // the method on the returned table. That is why the values end up in Inst.one.got.
        Assert.True(Vm.CallInstanceMethod("Inst", "OnResponseOk", new object?[] { "a'b]]c", 7 }));
        Assert.Equal("a'b]]c", Eval("return Inst.one.got[1]"));
        Assert.Equal(7L, Eval("return Inst.one.got[2]"));
        // A missing global is answered with false, while an existing one that lacks the method
        // throws, as the next call shows.
        Assert.False(Vm.CallInstanceMethod("NoSuchManager", "OnResponseOk", new object?[] { "u" }));
        var ex = Assert.Throws<ScriptException>(() => Vm.CallInstanceMethod("Inst", "Nope"));
        Assert.Contains("method 'Nope'", ex.Message);
        Assert.Throws<ScriptException>(() => Vm.CallGlobal("Undefined"));
    }

    [Fact]
    public void Typed_callables_receive_the_frame_times()
    {
        Vm.DoString("function Update(dt, udt) last = { dt, udt, math.type(dt) } end function LateUpdate() late = (late or 0) + 1 end");
        var update = Vm.GetCallable<Action<float, float>>("Update")!;
        var late = Vm.GetCallable<Action>("LateUpdate")!;
        // A function that is not defined gives null instead of an exception, so callers can treat
        // such a hook as optional.
        Assert.Null(Vm.GetCallable<Action<float>>("FixedUpdate"));
        update(0.25f, 0.5f);
        late();
        late();
        // 0.25 and 0.5 have exact binary forms, so the step from float to Lua's double leaves them
        // equal.
        Assert.Equal(0.25, Eval("return last[1]"));
        Assert.Equal(0.5, Eval("return last[2]"));
        Assert.Equal("float", Eval("return last[3]"));
        Assert.Equal(2L, Vm.GetGlobal("late"));

        Vm.DoString("function Twice(n) return n * 2 end");
        Assert.Equal(42, Vm.GetCallable<Func<int, int>>("Twice")!(21));
    }

    [Fact]
    public void Typed_callables_push_their_arguments_without_allocating()
    {
        Vm.DoString("function Update(dt, udt) t = dt + udt end function Late() end function Pick(n, x, on) if on then t = n + x end end");
        var update = Vm.GetCallable<Action<float, float>>("Update")!;
        var late = Vm.GetCallable<Action>("Late")!;
        var pick = Vm.GetCallable<Action<int, double, bool>>("Pick")!;
        void Frame()
        {
            update(0.016f, 0.017f);
            late();
            pick(3, 0.5, true);
        }
        // Warms up first, so that one-time costs such as JIT compilation and first-call setup fall
        // outside the measured 1,000 frames.
        for (int i = 0; i < 200; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // pick runs last in each frame and stores 3 + 0.5, which proves that its int, double and
        // bool all arrived.
        Assert.Equal(3.5, Vm.GetGlobal("t"));
    }

    [Fact]
    public void Values_written_into_a_table_keep_their_type_and_text()
    {
        Vm.DoString("Config = {}");
        // Contains a quote, a closing long bracket and a comment mark. Spliced into source it
        // would end the string and run as code; written as a value it must read back unchanged.
        string tricky = "10.0.0.1\"]] .. os.exit() --[[";
        Vm.SetField("Config", "TestServerIP", tricky);
        Vm.SetField("Config", "TestServerPort", 9001);
        Vm.SetField("Config", "Debug", false);
        Assert.Equal(tricky, Vm.GetField("Config", "TestServerIP"));
        // A C# int has to become a Lua integer, not a float, or the port would print as 9001.0.
        Assert.Equal("integer", Eval("return math.type(Config.TestServerPort)"));
        Assert.Equal(false, Eval("return Config.Debug"));
        // Writing to a table that does not exist fails with InvalidOperationException; no table is
        // created for it.
        Assert.Throws<InvalidOperationException>(() => Vm.SetField("Missing", "x", 1));
    }

    [Fact]
    public void Garbage_collection_releases_host_objects_scripts_dropped()
    {
        // The object is created in a separate method so that no local here refers to it. The order
        // below matters: clear the Lua global, collect in Lua, let Tick run, and then collect in
        // .NET. While the VM still held the object, the weak reference would stay alive.
        var weak = Hold();
        Vm.DoString("held = nil");
        Vm.FullGc();
        Vm.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.True(Vm.MemoryKb > 0);
    }

    private WeakReference Hold()
    {
        var c = new ScriptFixtures.Counter(3);
        Vm.SetGlobal("held", c);
        // Proves that Lua really held the object, so its later disappearance means something.
        Assert.Equal(3L, Eval("return held.Value"));
        return new WeakReference(c);
    }
}
