/*
 * Checks the binding that lets Lua scripts use host classes through the global CS. Most tests run
 * a short script with Eval, which comes from ScriptTestBase along with Vm, and compare the value
 * it returns with the expected one. The classes in ScriptFixtures supply one member shape per
 * binding rule, such as overloads, ref parameters, params arrays, events and delegates. Host
 * objects are put in with Vm.SetGlobal when a test must also act on them from C#.
 */
using Engine.Scripting;
using ScriptFixtures;

namespace Engine.Tests.Scripting;

public class BindingTests : ScriptTestBase
{
    private const string Prefix = "local Counter, Suit = CS.ScriptFixtures.Counter, CS.ScriptFixtures.Suit\n";

    /// <summary>
    /// Each row returns a string, often several results joined, so one comparison covers more than
    /// one call. For example Count(1, 'x', true), Count() and Count({ 1, 2 }) give 3, 0 and 2,
    /// hence "302". In the Pad row a nil in the middle selects the default width of 4, giving
    /// "---c". Twice returns void, so its ref value 42 becomes the first result. The Instances row
    /// sets the static to 5 first, so objects counted earlier do not matter.
    /// </summary>
    [Theory]
    // statics, constructors, fields and properties
    [InlineData("return Counter.Greet('bob')", "hi bob")]
    [InlineData("return tostring(Counter.Limit)", "99")]
    [InlineData("Counter.Instances = 5; Counter(); return tostring(Counter.Instances)", "6")]
    [InlineData("local c = Counter(5); c:Add(2); return tostring(c.Value)", "7")]
    [InlineData("local c = Counter(); c.Value = 3; c.Name = 'n'; c:Add('!'); return c.Name .. c.Value", "n!3")]
    [InlineData("local c = Counter.Make(4); return tostring(c:Self() == c and rawequal(c:Self(), c))", "true")]
    [InlineData("return Counter.Pad('a') .. Counter.Pad('b', 3) .. Counter.Pad('c', nil, '-')", "...a..b---c")]
    [InlineData("return tostring(CS.ScriptFixtures.Nope == nil and CS.Nowhere == nil and CS.System == nil)", "true")]
    // enums
    [InlineData("local c = Counter(); c.Suit = Suit.Spades; return tostring(c.Suit) .. tostring(c.Suit == Suit.Spades)", "Spadestrue")]
    [InlineData("local c = Counter(); c.Suit = 2; return tostring(c.Suit) .. tostring(Suit(1)) .. tostring(Suit('Spades'))", "SpadesHeartsSpades")]
    // out and ref parameters come back as extra results
    [InlineData("local ok, v = Counter():TryParse('42'); return tostring(ok) .. v", "true42")]
    [InlineData("local ok, v = Counter():TryParse('x'); return tostring(ok) .. v", "false0")]
    [InlineData("return tostring(select(1, Counter():Twice(21)))", "42")]
    // tables where the host takes a list, an array or a map
    [InlineData("return tostring(Counter():Sum({ 1, 2, 3 }))", "6")]
    [InlineData("return tostring(Counter():SumArray({ 4, 5 }))", "9")]
    [InlineData("return Counter():Join({ b = 2, a = 1 })", "a=1,b=2")]
    // params arrays: loose values or one table, converted by the binding
    [InlineData("local c = Counter(); return c:Count(1, 'x', true) .. c:Count() .. c:Count({ 1, 2 })", "302")]
    [InlineData("local c = Counter(); return c:Names('a', 'b') .. '/' .. c:Names({ 'c', 'd' })", "a|b/c|d")]
    // class references stand for System.Type
    [InlineData("local c = Counter(); return c:TypeName(Counter) .. c:TypeName(typeof(Suit)) .. c:TypeName(c.Kind)", "CounterSuitCounter")]
    [InlineData("return Counter.Describe(Counter) .. ', ' .. Counter.Describe(Counter())", "type Counter, object Counter")]
    // delegates from Lua functions, as fields and as arguments
    [InlineData("local c = Counter(); c.Transform = function(x) return x * 10 end; return tostring(c:Apply(4))", "40")]
    [InlineData("local c = Counter(); local got; c.OnDone = function(s) got = s end; c:Finish('done'); return got", "done")]
    [InlineData("local c = Counter(); local d = c.OnDone; c.OnDone = function(s) end; return tostring(d == nil) .. type(c.OnDone)", "truefunction")]
    public void Scripts_reach_host_classes_through_CS(string script, string expected)
    {
        Assert.Equal(expected, Eval(Prefix + script));
    }

    [Fact]
    public void Events_take_Lua_handlers_with_Add_and_Remove()
    {
        var c = new Counter();
        Vm.SetGlobal("c", c);
        // The handler is kept in the global h because Remove needs the same Lua function again; it
        // must lead back to the delegate that Add subscribed.
        Vm.DoString("got = {} h = function(v) got[#got + 1] = v end c.Changed:Add(h)");
        c.Fire(1);
        Vm.DoString("c.Changed:Remove(h)");
        c.Fire(2);
        Vm.DoString("c.Changed:Add(function(v) got[#got + 1] = v * 100 end)");
        c.Fire(3);
        // Fire(1) reaches h, Fire(2) finds no handler left, and Fire(3) reaches the new one, which
        // stores 3 * 100.
        Assert.Equal("1,300", Eval("return table.concat(got, ',')"));
    }

    [Fact]
    public void Extension_methods_work_with_method_syntax_once_registered()
    {
        Vm.SetGlobal("c", new Counter(21));
        // Reading the name before registration makes the binding miss once. That miss must not
        // stick, or the call after AddExtensionMethods would still find nothing.
        Assert.Null(Eval("return c.Doubled"));
        Vm.AddExtensionMethods(typeof(CounterExtensions));
        Assert.Equal(42L, Eval("return c:Doubled()"));
    }

    [Fact]
    public void Engine_classes_are_reachable_by_namespace()
    {
        var go = Eval("local go = CS.Engine.GameObject('hero') go.tag = 'Player' return go") as GameObject;
        Assert.NotNull(go);
        Assert.Equal("hero", go!.name);
        Assert.Equal("Player", go.tag);
        // Same, not Equal: a host object returned to C# must be the very instance, not a wrapper
        // or a copy.
        Assert.Same(go, Eval("return CS.Engine.GameObject.Find('hero')"));
        Assert.Same(go.transform, Eval("return CS.Engine.GameObject.Find('hero').transform"));

        // AddComponent gets the class reference itself while GetComponent gets typeof of it; both
        // have to arrive as the same System.Type.
        var spinner = Eval("""
            local go = CS.Engine.GameObject.Find('hero')
            local s = go:AddComponent(CS.ScriptFixtures.ScriptSpinner)
            s.Speed = 2.5
            return go:GetComponent(typeof(CS.ScriptFixtures.ScriptSpinner))
            """) as ScriptFixtures.ScriptSpinner;
        Assert.NotNull(spinner);
        Assert.Same(go, spinner!.gameObject);
        Assert.Equal(2.5f, spinner.Speed);
    }

    [Theory]
    [InlineData("Counter():Add(1, 2)", "no overload of Counter.Add takes (number, number)")]
    [InlineData("Counter().Add(5)", "call it with ':'")]
    [InlineData("Counter().Nope = 1", "Counter has no field or property 'Nope'")]
    [InlineData("Counter(1, 2, 3)", "no overload of Counter.new takes")]
    [InlineData("Counter():Sum({ 1, 'x' })", "cannot convert a string to Int32")]
    [InlineData("Counter():Throw('the host said no')", "the host said no")]
    public void Misuse_fails_as_a_script_error_at_the_calling_line(string script, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => Vm.DoString(Prefix + "\n" + script, "=bad"));
        Assert.StartsWith("bad:3: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        // Reflection wraps an exception thrown by the called method. The script must see the inner
        // message, as in the Throw row, without that wrapper's name.
        Assert.DoesNotContain("TargetInvocation", ex.Message);
    }

    /// <summary>
    /// Three cases read alike: a name that does not exist, a property marked ScriptHidden, and
    /// GetType, which exists on the object but is not offered to scripts.
    /// </summary>
    [Fact]
    public void Unknown_and_hidden_members_read_as_nil()
    {
        Vm.SetGlobal("c", new Counter());
        Assert.Equal(true, Eval("return c.Missing == nil and c.Secret == nil and c.GetType == nil"));
    }
}
