/*
 * Checks the Lua module tv_struct, which packs values into binary strings and reads them back, by
 * running small scripts that load it with require. The tests cover round trips, the size of fixed
 * formats, reading straight from host byte arrays and the error texts for bad input.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class TvStructTests : ScriptTestBase
{
    [Theory]
    [InlineData(">I4", "305419896")]
    [InlineData("<i2", "-2")]
    [InlineData(">i8", "-9007199254740993")]
    [InlineData("z", "'zeroless'")]
    [InlineData("s2", "'with\\0nul'")]
    [InlineData("d", "0.1")]
    [InlineData(">I2Bs1", "513, 7, 'ab'")]
    public void Pack_and_unpack_round_trip(string format, string values)
    {
        // unpack returns the values and then the next position, so back holds one entry more than
        // vals and the last equals #bin + 1. For '>I2Bs1' the length is 2 + 1 + (1 + 2) = 6 bytes
        // and the next position 7. size goes through pcall so that a format it refuses does not
        // end the script; only the first result is asserted.
        string script = $$"""
            local tv = require('tv_struct')
            local vals = table.pack({{values}})
            local bin = tv.pack('{{format}}', table.unpack(vals, 1, vals.n))
            local back = table.pack(tv.unpack('{{format}}', bin))
            local ok = back.n == vals.n + 1 and back[back.n] == #bin + 1
            for i = 1, vals.n do ok = ok and back[i] == vals[i] end
            return ok, #bin, tv.size and pcall(tv.size, '{{format}}')
            """;
        var r = Vm.DoString(script);
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void Size_is_the_packed_length_of_fixed_formats()
    {
        Assert.Equal(true, Eval("local tv = require('tv_struct') return tv.size('>I4I2B') == 7 and #tv.pack('>I4I2B', 1, 2, 3) == 7"));
    }

    [Fact]
    public void Unpack_reads_a_host_byte_array_with_and_without_a_start()
    {
        // Positions count from 1: '>I4' reads 5 and leaves nextPos at 5, 'c2' reads 'hi', and
        // '<i2' at 7 reads FF FE as 0xFEFF, which is -257. The segment starts at offset 2 with
        // length 2, so only 0, 7 may be seen, giving 7.
        Vm.SetGlobal("payload", new byte[] { 0, 0, 0, 5, 0x68, 0x69, 0xFF, 0xFE });
        Vm.SetGlobal("segment", new ArraySegment<byte>(new byte[] { 9, 9, 0, 7, 9 }, 2, 2));
        var r = Vm.DoString("""
            local tv = require('tv_struct')
            local len, nextPos = tv.unpack('>I4', payload)
            local text = tv.unpack('c2', payload, nextPos)
            local tail = tv.unpack('<i2', payload, 7)
            return len, nextPos, text, tail, tv.unpack('>I2', segment), #tv.tostring(payload)
            """);
        Assert.Equal(new object?[] { 5L, 5L, "hi", -257L, 7L, 8L }, r);
    }

    [Theory]
    [InlineData("tv.unpack('>I4', 42)", "bad argument #2 to 'unpack' (string or byte[] expected, got number)")]
    [InlineData("tv.unpack('>I4', '\\0')", "data string too short")]
    [InlineData("tv.pack('>I4', 'x')", "number expected")]
    public void Bad_input_is_a_script_error(string call, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => Vm.DoString("local tv = require('tv_struct')\n" + call, "=tv"));
        Assert.Contains(expected, ex.Message);
        Assert.Contains("tv:2:", ex.LuaTraceback);
    }
}
