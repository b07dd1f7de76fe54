/*
 * Tests small engine and data helpers: hierarchy paths, Unix time, query texts, byte copies, a
 * countdown timer, typed binary writes and rectangle geometry. xUnit builds a new instance of the
 * class for each test case, so each case starts with its own TestWorld and disposes it at the end.
 * Box builds the rectangles for the geometry tests, and Writes feeds pairs of a write action and
 * its expected bytes to one theory. Apart from the world, the tests share no state and can run in
 * any order.
 */
using System.Text;
using Engine;
using Tavro;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class ExtensionHelperTests : IDisposable
{
    private readonly TestWorld _w = new("ext");

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Hierarchy_paths_run_from_the_top_down_and_prepend_into_a_given_builder()
    {
        var top = new GameObject("Top");
        var mid = new GameObject("Mid"); mid.transform.SetParent(top.transform);
        var leaf = new GameObject("Leaf"); leaf.transform.SetParent(mid.transform);
        foreach (var (t, path) in new[] { (top.transform, "Top"), (mid.transform, "Top/Mid"), (leaf.transform, "Top/Mid/Leaf") })
            Assert.Equal(path, DebugUtility.GetHierarchyPath(t));
        // A null transform gives an empty text instead of an exception.
        Assert.Equal("", DebugUtility.GetHierarchyPath(null));

        // The builder form puts a slash after every name, the last one included, so "Top/" and
        // "Mid/" go in front of "tail". The string form has no slash at the end.
        var sb = new StringBuilder("tail");
        DebugUtility.GetHierarchyPath(mid.transform, sb);
        Assert.Equal("Top/Mid/tail", sb.ToString());
    }

    /// <summary>
    /// A tick is 100 ns, so 10,000 ticks make one millisecond: 9,000 ticks give 0 and 10,000 give
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(9_000L, 0L)]           // 0.9 ms after the epoch truncates
    [InlineData(10_000L, 1L)]
    [InlineData(16_725_225_600_000_000L, 1_672_522_560_000L)]
    public void Unix_milliseconds_truncate_and_ignore_the_zone_marker(long ticksAfterEpoch, long ms)
    {
        var epoch = new DateTime(1970, 1, 1);
        // The same tick count goes in under each kind. Converting a Local value to UTC first would
        // shift the result on a machine whose zone is not UTC.
        foreach (var kind in new[] { DateTimeKind.Unspecified, DateTimeKind.Utc, DateTimeKind.Local })
            Assert.Equal(ms, DateTimeUtilities.DateTimeToUnixMs(new DateTime(epoch.Ticks + ticksAfterEpoch, kind)));
        var back = DateTimeUtilities.UnixMsToDateTime(ms);
        // Only whole milliseconds come back: for 9,000 ticks ms is 0, so the result is the epoch
        // itself and not the input.
        Assert.Equal(epoch.AddMilliseconds(ms), back);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Unspecified, back.Kind);
    }

    [Fact]
    public void Unix_milliseconds_refuse_a_time_before_the_epoch_and_count_now_in_utc()
    {
        // One tick too early must already be refused, although dividing -1 by 10,000 would
        // truncate to a harmless-looking 0.
        var ex = Assert.Throws<ArgumentException>(() => DateTimeUtilities.DateTimeToUnixMs(new DateTime(new DateTime(1970, 1, 1).Ticks - 1)));
        Assert.Equal("dateTime", ex.ParamName);
        Assert.Equal("DateTime value may not be before the epoch (Parameter 'dateTime')", ex.Message);

        // The value is bracketed by two UTC readings. The range is inclusive because all three may
        // fall in the same millisecond.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = DateTimeUtilities.CurrentUnixMs();
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// In the first row a=2 loses to the key already present and b has no equals sign. In the
    /// second, x ends at its second equals sign, %41 stays undecoded, and an empty key or value is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("a=1&a=2&b", "a:1")]
    [InlineData("x=1=2&y=%41&=e&z=", "x:1|y:%41|:e|z:")]
    [InlineData("&&", "")]
    public void Query_texts_keep_the_first_value_of_a_key_and_skip_pieces_without_equals(string info, string expected)
    {
        // Joining the pairs also pins their order to that of first appearance. For "&&" the table
        // is empty but not null.
        var table = DataUtils.HttpGetInfo(info)!;
        Assert.Equal(expected, string.Join("|", table.Select(p => p.Key + ":" + p.Value)));
    }

    [Fact]
    public void Query_texts_empty_give_none_and_byte_helpers_copy_and_trim()
    {
        Assert.Null(DataUtils.HttpGetInfo(""));
        Assert.Null(DataUtils.HttpGetInfo(null));
        var to = new byte[5];
        // Three bytes from source index 1 land at target index 1, so both ends of the target stay
        // zero.
        DataUtils.CopyBytes(to, 1, new byte[] { 9, 8, 7, 6 }, 1, 3);
        Assert.Equal(new byte[] { 0, 8, 7, 6, 0 }, to);
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, DataUtils.StringToBytes("é"));
        Assert.Equal(DataUtils.StringToBytes("中"), DataUtils.StringToUTFBytes("中"));
        Assert.Equal("a b", DataUtils.BytesToString(Encoding.UTF8.GetBytes(" \ta b\n ")));
    }

    /// <summary>
    /// A tick of 2.5 on an interval of 1 fires once and drops the overshoot, leaving a full 1.
    /// Three ticks of 0.5 fire on the second and end at 0.5. The one-shot timer fires at 1.2 and
    /// ignores the later 5. An interval of 0 does not fire.
    /// </summary>
    [Theory]
    // interval, repeat, ticks, expected calls, expected remain
    [InlineData(1f, true, new[] { 2.5f }, 1, 1f)]
    [InlineData(1f, true, new[] { 0.5f, 0.5f, 0.5f }, 1, 0.5f)]
    [InlineData(1f, false, new[] { 0.6f, 0.6f, 5f }, 1, 0f)]
    [InlineData(0f, true, new[] { 1f }, 0, 0f)]
    public void Timers_fire_once_per_reached_countdown_and_restart_at_the_full_interval(float interval, bool repeat, float[] ticks, int calls, float remain)
    {
        int n = 0;
        var timer = new TimerManager(interval, repeat, () => n++);
        foreach (var dt in ticks) timer.Tick(dt);
        Assert.Equal(calls, n);
        Assert.Equal(remain, timer._remain, 5);
    }

    [Fact]
    public void A_stopped_one_shot_timer_runs_again_after_reset_and_a_new_interval_waits_for_the_next_start()
    {
        int n = 0;
        var timer = new TimerManager(1f, false, () => n++);
        timer.Tick(1f);
        // The first tick used up the countdown, and a new interval leaves it at 0. Reset loads the
        // 3, so 2.9 is not enough and the next 0.1 fires the second call.
        timer.SetInterval(3f);
        Assert.Equal(0f, timer._remain);
        timer.Reset();
        timer.Tick(2.9f);
        Assert.Equal(1, n);
        timer.Tick(0.1f);
        Assert.Equal(2, n);
        new TimerManager(1f, true, null).Tick(5f); // no callback: nothing to call
    }

    /// <summary>
    /// Strings carry a length prefix of seven bits per byte, counted in bytes: 200 becomes C8 01,
    /// and "é" has length 2. Numbers are little-endian, so the short -2 is FEFF. The decimal -1.5
    /// is stored as 15 (0F), then scale 1 and the sign bit at the end. Chars are UTF-8 without a
    /// length.
    /// </summary>
    public static IEnumerable<object[]> Writes() => new[]
    {
        new object[] { (Action<BinaryWriter>)(w => w.WriteString("")), "00" },
        new object[] { (Action<BinaryWriter>)(w => w.WriteString(new string('a', 200))), "C801" + string.Concat(Enumerable.Repeat("61", 200)) },
        new object[] { (Action<BinaryWriter>)(w => w.WriteString("é")), "02C3A9" },
        new object[] { (Action<BinaryWriter>)(w => { w.WriteBool(true); w.WriteBool(false); w.WriteByte(0xFE); w.WriteSbyte(-2); }), "0100FEFE" },
        new object[] { (Action<BinaryWriter>)(w => { w.WriteShort(-2); w.WriteUShort(0x1234); w.WriteInt(0x01020304); w.WriteUInt(0xFFFFFFFE); }), "FEFF341204030201FEFFFFFF" },
        new object[] { (Action<BinaryWriter>)(w => { w.WriteLong(1); w.WriteULong(0x0102030405060708); }), "01000000000000000807060504030201" },
        new object[] { (Action<BinaryWriter>)(w => { w.WriteFloat(1f); w.WriteDouble(-2.0); }), "0000803F00000000000000C0" },
        new object[] { (Action<BinaryWriter>)(w => w.WriteDecimal(-1.5m)), "0F000000000000000000000000000180" },
        new object[] { (Action<BinaryWriter>)(w => { w.WriteChar('A'); w.WriteChar('中'); w.WriteChars(new[] { 'x', 'y', 'z' }, 1, 2); w.WriteChars(new[] { 'q' }); }), "41E4B8AD797A71" },
        new object[] { (Action<BinaryWriter>)(w => { w.WriteBuffer(new byte[] { 1, 2 }); w.WriteBuffer(new byte[] { 3, 4, 5 }, 1, 1); }), "010204" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Typed_writes_produce_the_bytes_the_scripts_rely_on(Action<BinaryWriter> write, string hex)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken; leaveOpen leaves closing the
        // stream to the outer using.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) write(w);
        Assert.Equal(hex, Convert.ToHexString(ms.ToArray()));
    }

    [Fact]
    public void Written_strings_and_numbers_read_back_with_a_binary_reader()
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // 300 letters of two bytes each make 600 bytes, which needs a two-byte length prefix.
        string long300 = new('ü', 300);
        w.WriteString(""); w.WriteString(long300); w.WriteInt(-7); w.WriteDecimal(12.34m); w.WriteString("end");
        w.Flush();
        ms.Position = 0;
        var r = new BinaryReader(ms);
        // The stream holds no type marks, so the reads must follow the order of the writes.
        Assert.Equal("", r.ReadString());
        Assert.Equal(long300, r.ReadString());
        Assert.Equal(-7, r.ReadInt32());
        Assert.Equal(12.34m, r.ReadDecimal());
        Assert.Equal("end", r.ReadString());
    }

    /// <summary>
    /// With the pivot at zero, x and y place the lower left corner. The parent is set before size
    /// and position, and with false, so these count in the parent's space.
    /// </summary>
    private static RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Box a spans 0 to 100 on both axes. An offset of 99.5 leaves half a unit in common, 100 only
    /// a shared edge, 101 a gap.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, false)]   // shares the right edge
    [InlineData(0f, 100f, false)]   // shares the top edge
    [InlineData(99.5f, 99.5f, true)]
    [InlineData(-50f, 20f, true)]
    [InlineData(101f, 0f, false)]
    public void Overlaps_is_strict_about_touching_edges(float bx, float by, bool overlaps)
    {
        var a = Box("a", 0, 0, 100, 100);
        var b = Box("b", bx, by, 100, 100);
        Assert.Equal(overlaps, a.Overlaps(b));
        Assert.Equal(overlaps, b.Overlaps(a));
        Assert.Equal(overlaps, a.rectOverlaps(b));
    }

    [Fact]
    public void World_rects_follow_scale_and_inverse_rects_overlap_only_when_allowed()
    {
        var parent = new GameObject("p").transform;
        parent.localScale = new Vector3(2, 3, 1);
        parent.position = new Vector3(10, 20, 0);
        var a = Box("a", 5, 5, 10, 10, parent);
        // The parent's scale and position apply to the corner: 10 + 2*5 = 20 and 20 + 3*5 = 35.
        // The size 10 by 10 becomes 20 by 30.
        Assert.Equal(new Rect(20, 35, 20, 30), a.WorldRect());

        var b = Box("b", 0, 0, 100, 100);
        var flipped = Box("f", 150, 150, 100, 100);
        flipped.localScale = new Vector3(-1, -1, 1);  // world rectangle runs backwards over (50..150)
        // The two areas share 50 to 100, yet a rectangle of negative size counts only when the
        // flag is true; leaving it out equals false.
        Assert.False(b.Overlaps(flipped));
        Assert.True(b.Overlaps(flipped, true));
        Assert.False(b.Overlaps(flipped, false));
    }

    [Fact]
    public void Reset_and_is_null_cover_plain_and_rect_transforms()
    {
        var plain = new GameObject("p").transform;
        plain.localPosition = new Vector3(1, 2, 3); plain.localScale = new Vector3(2, 2, 2); plain.localEulerAngles = new Vector3(0, 0, 30);
        plain.Reset();
        Assert.Equal((Vector3.zero, Vector3.one, Quaternion.identity), (plain.localPosition, plain.localScale, plain.localRotation));
        var rt = Box("r", 7, 8, 10, 10);
        rt.Reset();
        Assert.Equal(Vector2.zero, rt.anchoredPosition);

        Assert.True(((EngineObject?)null).IsNull());
        var go = new GameObject("gone");
        Assert.False(go.IsNull());
        EngineObject.Destroy(go);
        // Destruction is checked after a world step. The variable still holds a reference, so
        // IsNull must look at the engine's state and not just at the reference.
        _w.Step();
        Assert.True(go.IsNull());
    }
}
