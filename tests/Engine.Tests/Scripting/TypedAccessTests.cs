/*
 * Checks that values keep their type and content on the way between Lua and host members:
 * properties, engine structs, method arguments and strings. Each test runs a chunk on a VM of its
 * own through Eval, which puts a prefix with the names E and Mover in front. The constructor sets
 * CompileAfterUses before any script runs, and the derived class at the end inherits the tests and
 * repeats them with another threshold. Several tests aim at storage that is used again between
 * calls, where a stale value would show up as a wrong answer.
 */
using Engine.Scripting;
using ScriptFixtures;

namespace Engine.Tests.Scripting;

// The typed member paths, the engine structs built from numbers into reused boxes and the kept argument arrays,
// compiled at first use here and on reflection in the class below, so both paths must give the same answers.
public class TypedAccessTests : IDisposable
{
    private const string Prefix = "local E, Mover = CS.Engine, CS.ScriptFixtures.Mover\n";
    /// <summary>
    /// Two assemblies are passed, one with the fixtures and one with the engine's types, because
    /// the prefix reaches into both through CS.
    /// </summary>
    private readonly LuaVm _vm = new(new[] { typeof(Mover).Assembly, typeof(Vector2).Assembly });

    public TypedAccessTests() : this(0) { }

    /// <summary>
    /// Takes the threshold from a derived class; the public constructor passes 0.
    /// </summary>
    protected TypedAccessTests(int compileAfterUses) { _vm.CompileAfterUses = compileAfterUses; }

    public void Dispose() => _vm.Dispose();

    private object? Eval(string chunk) => _vm.DoString(Prefix + chunk, "test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// The expected types matter as much as the numbers: integer members come back as long, and
    /// Single members as double, so 3 written to Speed reads 3.0. A fraction is cut, not rounded,
    /// so 7.9 becomes 7. Omitted parts get defaults: Vector3(1, 2) has z = 0 and sums to 3, and a
    /// three-part Color has alpha 1, so a + g is 1.25.
    /// </summary>
    [Theory]
    [InlineData("m.Speed = 2.5; return m.Speed", 2.5)]
    [InlineData("m.Speed = 3; return m.Speed", 3.0)]
    [InlineData("m.Steps = 7; return m.Steps", 7L)]
    [InlineData("m.Steps = 7.9; return m.Steps", 7L)]
    [InlineData("m.Count = -4; return m.Count", -4L)]
    [InlineData("m.Active = true; return m.Active", true)]
    [InlineData("m.Ratio = 0.1; return m.Ratio", 0.1)]
    [InlineData("m.Label = 'x'; return m.Label", "x")]
    [InlineData("m.Offset = E.Vector2(1, 2); return m.Offset.x + m.Offset.y", 3.0)]
    [InlineData("m.Position = E.Vector2(3, 4); return m.Position.y", 4.0)]
    [InlineData("m.Scale = E.Vector3(1, 2); return m.Scale.x + m.Scale.y + m.Scale.z", 3.0)]
    [InlineData("m.Scale = E.Vector3(1, 2, 3); return m.Scale.z", 3.0)]
    [InlineData("m.Tint = E.Color(0.5, 0.25, 1); return m.Tint.a + m.Tint.g", 1.25)]
    [InlineData("m.Tint = E.Color(1, 1, 1, 0.5); return m.Tint.a", 0.5)]
    [InlineData("local v = E.Vector2(1, 2); v:Set(5, 6); m.Position = v; return m.Position.x", 5.0)]
    [InlineData("return E.Vector2.Lerp(E.Vector2(0, 0), E.Vector2(2, 4), 0.5).y", 2.0)]
    [InlineData("local a = E.Vector2(1, 2) + E.Vector2(3, 4); return a.x * 10 + a.y", 46.0)]
    [InlineData("return tostring(E.Vector2(1, 2) == E.Vector2(1, 2))", "true")]
    public void Members_of_common_value_types_read_back_what_was_written(string chunk, object expected)
    {
        Assert.Equal(expected, Eval("local m = Mover()\n" + chunk));
    }

    /// <summary>
    /// Nothing is coerced quietly: 2^40 overflows Int32, the number 1 is no Boolean although Lua
    /// treats it as true, and a Color is no Vector2.
    /// </summary>
    [Theory]
    [InlineData("m.Steps = 2^40", "Value was either too large or too small for an Int32.")]
    [InlineData("m.Count = 'x'", "cannot convert a string to Int32")]
    [InlineData("m.Speed = 'fast'", "cannot convert a string to Single")]
    [InlineData("m.Active = 1", "cannot convert a number to Boolean")]
    [InlineData("m.Position = nil", "cannot convert a nil to Vector2")]
    [InlineData("m.Position = E.Color(1, 1, 1)", "cannot convert a Color to Vector2")]
    [InlineData("m.Label = {}", "cannot convert a table to String")]
    public void Values_that_do_not_fit_are_refused_with_the_usual_message(string chunk, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Eval("local m = Mover()\n" + chunk));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_vector_the_host_keeps_is_never_reused_for_a_new_one()
    {
        var m = new Mover();
        _vm.SetGlobal("m", m);
        // Held and Keep leave vectors with the host, while kept and out stay alive in Lua.
        // Dropping shifted and collecting twice lets Lua finalize unused objects and then free
        // them, and 180 new vectors and colours follow. If a box still in use were handed out
        // again, one of the values checked below would have changed.
        var r = _vm.DoString(Prefix + """
            m.Held = E.Vector2(1, 2)
            m:Keep(E.Vector2(3, 4))
            local shifted = E.Vector2(5, 6)
            local out = Mover.Shift(shifted)
            shifted = nil
            local kept = E.Color(0.5, 0.5, 0.5)
            for round = 1, 3 do
                collectgarbage()
                collectgarbage()
                for i = 1, 60 do m.Position = E.Vector2(i, -i); local c = E.Color(i, i, i) end
            end
            return kept.r, out.x
            """, "test");
        Assert.Equal((0.5, 15.0), ((double)r[0]!, (double)r[1]!));
        Assert.Equal(new Vector2(1, 2), m.Held);
        Assert.Equal(new Vector2(3, 4), m.Kept[0]);
        Assert.Equal(new Vector2(60, -60), m.Position);
    }

    [Theory]
    [InlineData("Nest")]
    [InlineData("NestFast")]
    public void A_call_that_comes_back_into_its_own_overload_keeps_its_arguments(string method)
    {
        // Each level calls the same method again before the outer call has finished: 3 leads to 2,
        // 1 and 0, and the result nests as a3(t22(t11(t00()))). At d = 1 a call with a table in
        // place of the string goes first, under pcall, and must not spoil the arguments of the
        // next. The final call with 0 shows that the outermost level is intact too.
        var r = Eval($$"""
            local function inner(d)
                if d == 1 then pcall(Mover.{{method}}, d, {}, inner) end
                return Mover.{{method}}(d, "t" .. d, inner)
            end
            return Mover.{{method}}(3, "a", inner) .. Mover.{{method}}(0, "b", inner)
            """);
        Assert.Equal("a3(t22(t11(t00())))b0()", r);
    }

    [Fact]
    public void Strings_passed_to_the_host_arrive_whole_whatever_they_share_a_cache_slot_with()
    {
        // The 2007 strings include an empty one, one with an embedded zero, a non-ASCII one, a
        // 120-character one and a pair that differs only in case. The second round repeats strings
        // that have been passed before. The first mismatch is returned, so a failure names the
        // string.
        var r = Eval("""
            local Counter = CS.ScriptFixtures.Counter
            local cases = { "", "a", "\0b", "caf\u{E9}", string.rep("long", 30), "K1", "k1" }
            for i = 1, 2000 do cases[#cases + 1] = "k" .. i end
            for round = 1, 2 do
                for _, s in ipairs(cases) do
                    if Counter.Greet(s) ~= "hi " .. s then return s end
                end
            end
            return "all"
            """);
        Assert.Equal("all", r);
    }

    [Fact]
    public void Members_give_the_same_answers_before_and_after_they_are_compiled()
    {
        // With a threshold of 3 and eight passes, the switch falls inside the loop, and each line
        // of output must look the same on either side of it.
        _vm.CompileAfterUses = 3;
        var r = Eval("""
            local m, out = Mover(), {}
            for i = 1, 8 do
                m.Speed = i / 2; m.Count = i; m.Position = E.Vector2(i, 0); m.Label = "n" .. i
                out[#out + 1] = string.format("%g %d %g %s %s", m.Speed, m.Count, m.Position.x, m.Label, Mover.NestFast(0, "c", nil))
            end
            return table.concat(out, ",")
            """);
        // For i = 1 the expected piece is '0.5 1 1 n1 c0()'. The invariant culture keeps the
        // decimal point that Lua's %g writes.
        Assert.Equal(string.Join(",", Enumerable.Range(1, 8).Select(i => (i / 2.0).ToString(System.Globalization.CultureInfo.InvariantCulture) + $" {i} {i} n{i} c0()")), r);
    }
}

// The same cases on the reflection path that seldom-used members keep.
public sealed class ReflectedAccessTests : TypedAccessTests
{
    /// <summary>
    /// The threshold lies far beyond the number of uses a test makes, so no member gets there.
    /// </summary>
    public ReflectedAccessTests() : base(int.MaxValue) { }
}
