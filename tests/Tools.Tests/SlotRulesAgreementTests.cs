/*
 * Feeds the same stops and bets to the Lua scripts and to the C# SlotGame and compares the results
 * as text. ScriptsWithGame prepares a Lua VM with the sample game, and EvalText in Lua and CsText
 * in C# write an outcome in one shared format. The second test uses the same VM to check the
 * scripts' JSON reader.
 */
using System.Text;
using Engine.Scripting;
using GameServer;

namespace Tools.Tests;

/// <summary>The sample scripts and the sample server evaluate spins by the same rules.</summary>
public sealed class SlotRulesAgreementTests
{
    private static string Repo()
    {
        string d = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(d, "SlotHost.slnx"))) d = Path.GetDirectoryName(d)!;
        return d;
    }

    /// <summary>
    /// Leaves Json, SlotMath, the prepared game G and EvalText as globals in the VM, so later calls
    /// only evaluate. The caller disposes the VM.
    /// </summary>
    private static LuaVm ScriptsWithGame(out string gameJson)
    {
        string lua = Path.Combine(Repo(), "content", "Lua");
        var vm = new LuaVm();
        vm.AddLoader((ref string name) =>
        {
            // Maps a module name to a file: "Slot.SlotMath" becomes Slot/SlotMath.lua.bytes. A
            // name without a file gives null.
            string path = Path.Combine(lua, name.Replace('.', '/') + ".lua.bytes");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
        // Taken from the same file that the script requires below, so both sides work from one
        // description.
        gameJson = SlotGame.Unwrap(File.ReadAllText(Path.Combine(lua, "Slot", "FruitPartyGame.lua.bytes")));
        vm.DoString("""
            Json = require("Common.Json")
            SlotMath = require("Slot.SlotMath")
            local desc, err = Json.Decode(require("Slot.FruitPartyGame"))
            assert(desc, err)
            G = assert(SlotMath.Prepare(desc))
            function EvalText(a, b, c, d, e, bet)
                local r = SlotMath.Evaluate(G, { a, b, c, d, e }, bet)
                local parts = { tostring(r.win), tostring(r.scatters), tostring(r.scatterWin), tostring(r.bonus) }
                for _, w in ipairs(r.lineWins) do parts[#parts + 1] = w.line .. ":" .. w.symbol .. "x" .. w.count .. "=" .. w.win end
                return table.concat(parts, " ")
            end
            """);
        return vm;
    }

    /// <summary>
    /// Must match EvalText character by character, for example "40 0 0 false 1:bx3=20 2:bx3=20".
    /// The flag is spelled out because C# would write "False" where Lua writes "false".
    /// </summary>
    private static string CsText(SpinOutcome o)
    {
        var sb = new StringBuilder().Append(o.Win).Append(' ').Append(o.Scatters).Append(' ').Append(o.ScatterWin).Append(' ').Append(o.Bonus ? "true" : "false");
        foreach (var w in o.LineWins) sb.Append(' ').Append(w.Line).Append(':').Append(w.Symbol).Append('x').Append(w.Count).Append('=').Append(w.Win);
        return sb.ToString();
    }

    [Fact]
    public void The_scripts_and_the_server_pay_every_spin_alike()
    {
        using var vm = ScriptsWithGame(out string json);
        var game = SlotGame.Parse(json);
        // A fixed seed, so a mismatch comes back on the next run.
        var random = new Random(11);
        int winning = 0, bonus = 0;
        for (int i = 0; i < 3000; i++)
        {
            int[] stops = game.Reels.Select(r => random.Next(r.Length)).ToArray();
            long bet = game.Bets[i % game.Bets.Length];
            var cs = game.Evaluate(stops, bet);
            // EvalText takes five stops and then the bet, so the game must have five reels. Stops
            // are passed as zero-based 64-bit integers.
            var lua = (string)vm.CallGlobal("EvalText", stops.Select(s => (object?)(long)s).Append(bet).ToArray())[0]!;
            Assert.Equal(CsText(cs), lua);
            if (cs.Win > 0) winning++;
            if (cs.Bonus) bonus++;
        }
        // The sample covers both kinds of outcome.
        Assert.InRange(winning, 300, 2700);
        Assert.True(bonus > 0);
    }

    /// <summary>
    /// A null member is simply absent from a Lua table, but a null in a list would leave a hole, so
    /// it is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":[1,2,{\"b\":\"x\\u0041\\n\"}],\"c\":true,\"d\":null,\"e\":-1.5e2}", "ok")]
    [InlineData("{\"a\":1,}", "key expected")]
    [InlineData("[1,2", "expected")]
    [InlineData("\"open", "unterminated")]
    [InlineData("{\"a\":1} x", "text after")]
    [InlineData("[1,null,2]", "null in a list")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "too deep")]
    public void The_script_json_reader_reads_values_and_names_what_is_wrong(string text, string expected)
    {
        using var vm = ScriptsWithGame(out _);
        // Passed as a global, so the text needs no quoting inside the Lua source.
        vm.SetGlobal("T", text);
        var r = vm.DoString("""
            local v, err = Json.Decode(T)
            if v == nil then return err end
            assert(v.a[3].b == "xA\n" and v.c == true and v.d == nil and v.e == -150)
            assert(Json.Decode(Json.Encode(v)).a[2] == 2)
            return "ok"
            """);
        Assert.Contains(expected, (string)r[0]!);
    }
}
