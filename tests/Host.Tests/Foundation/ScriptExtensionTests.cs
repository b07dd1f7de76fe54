/*
 * Checks the helper methods that Lua scripts call with method syntax on engine objects, tweenable
 * components and a stream buffer's writer. Each test puts objects into the script machine as
 * globals or creates them in Lua, runs a chunk, steps the test world where time matters, and then
 * reads the result from C# or from a second chunk. The machine is the one owned by XLuaManager, so
 * the constructor resets the host state before building the world and fetching it.
 */
using CustomDataStruct;
using Engine;
using Engine.Scripting;
using TestSupport;

namespace Host.Tests.Foundation;

/// <summary>The helpers scripts call with method syntax, through the script host's own machine.</summary>
public sealed class ScriptExtensionTests : IDisposable
{
    private readonly TestWorld _w;
    private readonly LuaVm _vm;

    public ScriptExtensionTests()
    {
        HostState.Reset();
        _w = new TestWorld("luaext");
        _vm = XLuaManager.Instance.GetLuaEnv()!;
    }

    public void Dispose()
    {
        HostState.Reset();
        _w.Dispose();
    }

    [Fact]
    public void Scripts_ask_any_engine_object_whether_it_is_gone()
    {
        // go and before are Lua globals, so the second chunk can still read them. The first pair
        // is taken before Destroy, which makes it a record of the live state.
        _vm.DoString("""
            go = CS.Engine.GameObject("x")
            before = { go:IsNull(), go.transform:IsNull() }
            CS.Engine.EngineObject.Destroy(go)
            """);
        _w.Step();
        var r = _vm.DoString("return before[1], before[2], go:IsNull(), go.transform:IsNull()");
        Assert.Equal(new object?[] { false, false, true, true }, r);
    }

    [Fact]
    public void Scripts_fade_a_skeleton_graphic_and_tween_a_text_to_a_percentage()
    {
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(200, 200));
        var sg = new GameObject("spine", typeof(RectTransform)).AddComponent<SkeletonGraphic>();
        sg.transform.SetParent(canvas.transform, false);
        sg.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var text = UIBuilder.CreateText("pct", canvas.transform, Vector2.zero, new Vector2(100, 30), "0%", 14, Color.white);
        var effect = sg.gameObject.AddComponent<UIEffect>();
        effect.effectFactor = 0f;
        _vm.SetGlobal("sg", sg);
        _vm.SetGlobal("txt", text);
        _vm.SetGlobal("fx", effect);
        _vm.DoString("""
            sg:DOFade(0, 1, CS.Engine.Ease.Linear)
            txt:DOValue(75, 1)
            fx:DOGreyFade(1, 1)
            fx:DOColorFade(CS.Engine.Color(1, 0, 0, 1), 1)
            """);
        // Two steps of 0.25 s reach half of the one-second linear fade, so alpha goes from 1 to
        // 0.5 while red, green and blue keep their values.
        _w.Step(2, 0.25);
        Assert.Equal(0.5f, sg.color.a, 4);
        Assert.Equal((0.2f, 0.4f, 0.6f), (sg.color.r, sg.color.g, sg.color.b));
        _w.Step(2, 0.25);
        Assert.Equal(0f, sg.color.a);
        Assert.Equal("75%", text.text);
        Assert.Equal(1f, effect.effectFactor);
        Assert.Equal(new Color(1, 0, 0, 1), effect.effectColor);
    }

    [Fact]
    public void Scripts_write_typed_values_on_a_stream_buffers_writer()
    {
        var sb = StreamBufferPool.GetStream(64, true, true);
        _vm.SetGlobal("sb", sb);
        _vm.DoString("""
            local w = sb.binaryWriter
            w:WriteInt(258)
            w:WriteBool(true)
            w:WriteString("hé")
            w:WriteUShort(65535)
            w:WriteFloat(1.5)
            """);
        // Cutting at Position drops the unused tail of the pooled buffer. The 15 bytes are
        // little-endian: 258 is 0x0102 and gives 02010000, the string has length prefix 03 because
        // é takes two UTF-8 bytes, and 1.5 gives 0000C03F.
        var bytes = sb.GetBuffer()[..(int)sb.Position()];
        Assert.Equal("02010000" + "01" + "0368C3A9" + "FFFF" + "0000C03F", Convert.ToHexString(bytes));
        var r = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal((258, true, "hé", (ushort)65535, 1.5f), (r.ReadInt32(), r.ReadBoolean(), r.ReadString(), r.ReadUInt16(), r.ReadSingle()));

        // Only the registered helpers open up a writer: its own members stay out of reach.
        Assert.Equal(new object?[] { null, null }, _vm.DoString("local w = sb.binaryWriter return w.BaseStream, w.Flush"));
        StreamBufferPool.RecycleStream(sb);
    }
}
