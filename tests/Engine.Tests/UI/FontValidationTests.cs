/*
 * Tests that FontValidator refuses damaged TrueType data and that text set in a refused font is
 * measured with the default font instead. Malformed supplies functions that each damage a copy of
 * the default font in one place, using Tables, Glyph and FindGlyph to locate the bytes to
 * overwrite. The theory checks the refusal, the fallback width and the log; the last test covers a
 * damaged GPOS table, which costs the font its kerning data but not its use. The helpers assume a
 * well-formed font, so they must run on the bytes before the damage is done.
 */
using System.Buffers.Binary;
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Malformed fonts never reach the rasteriser: they are refused and their texts use the default font.</summary>
public sealed class FontValidationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the message counts below start
    /// from a fresh world.
    /// </summary>
    private readonly TestWorld _w = new("fonts");

    public void Dispose() => _w.Dispose();

    /// <summary>The table directory of a TrueType file: tag to (record position, offset, length).</summary>
    internal static Dictionary<string, (int Record, int Offset, int Length)> Tables(byte[] f)
    {
        var t = new Dictionary<string, (int, int, int)>();
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            // Records follow a 12-byte header and take 16 bytes each: tag, checksum, then offset
            // at +8 and length at +12. Record 3 starts at byte 60.
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            // If a tag occurs twice, the first record wins.
            t.TryAdd(tag, (rec, (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12))));
        }
        return t;
    }

    private static ushort U16(byte[] f, int o) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o));
    /// <summary>
    /// Keeps the low 16 bits of v, so callers can pass plain ints up to 0xFFFF.
    /// </summary>
    private static void Put16(byte[] f, int o, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(o), (ushort)v);

    /// <summary>Start of each glyph in the file (the default font uses long glyph offsets or short; both read).</summary>
    private static (int Start, int End) Glyph(byte[] f, int g)
    {
        var t = Tables(f);
        bool longOffsets = U16(f, t["head"].Offset + 50) == 1;
        int loca = t["loca"].Offset, glyf = t["glyf"].Offset;
        // Short entries store half the byte offset, so 300 means byte 600 of glyf; long entries
        // store it directly. A glyph ends where the next one starts, which makes an empty glyph's
        // Start and End equal.
        int At(int i) => longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * i)) : 2 * U16(f, loca + 2 * i);
        return (glyf + At(g), glyf + At(g + 1));
    }

    /// <summary>
    /// Returns the first glyph after glyph 0 whose contour count satisfies the predicate. The count
    /// is read as signed because a negative value marks a composite glyph. Glyphs shorter than the
    /// 10-byte header are passed over, and finding none throws, so a case cannot run on an
    /// undamaged font.
    /// </summary>
    private static int FindGlyph(byte[] f, Func<short, bool> contours)
    {
        int n = U16(f, Tables(f)["maxp"].Offset + 4);
        for (int g = 1; g < n; g++)
        {
            var (s, e) = Glyph(f, g);
            if (e - s >= 10 && contours((short)U16(f, s))) return g;
        }
        throw new InvalidOperationException("no such glyph");
    }

    public static IEnumerable<object[]> Malformed()
    {
        yield return new object[] { "cut in half", (Func<byte[], byte[]>)(f => f[..(f.Length / 2)]) };
        // The value fits a signed int, but adding a table length of 256 or more to it does not, so
        // the case also exercises the overflow side of a bounds check.
        yield return new object[] { "glyf past the end", (Func<byte[], byte[]>)(f => { BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Tables(f)["glyf"].Record + 8), 0x7FFFFF00); return f; }) };
        yield return new object[] { "no horizontal metrics", (Func<byte[], byte[]>)(f => { Put16(f, Tables(f)["hhea"].Offset + 34, 0); return f; }) };
        yield return new object[] { "a glyph outside glyf", (Func<byte[], byte[]>)(f =>
        {
            var t = Tables(f);
            bool longOffsets = U16(f, t["head"].Offset + 50) == 1;
            // Entry 5 is both the end of glyph 4 and the start of glyph 5, so both ranges are
            // spoilt.
            if (longOffsets) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(t["loca"].Offset + 4 * 5), 0x7FFFFFF0);
            else Put16(f, t["loca"].Offset + 2 * 5, 0xFFFF);
            return f;
        }) };
        yield return new object[] { "a composite glyph containing itself", (Func<byte[], byte[]>)(f =>
        {
            int g = FindGlyph(f, c => c < 0);
            // After the 10-byte header come two bytes of flags and then the component's glyph
            // index. Writing the glyph's own number there would send a reader that follows
            // components round without end.
            Put16(f, Glyph(f, g).Start + 12, g);
            return f;
        }) };
        yield return new object[] { "contours out of order", (Func<byte[], byte[]>)(f =>
        {
            int g = FindGlyph(f, c => c >= 2);
            int s = Glyph(f, g).Start;
            // The end points of the contours start at +10 and must rise. Copying the second over
            // the first turns ends such as 3, 7 into 7, 7.
            Put16(f, s + 10, U16(f, s + 12));
            return f;
        }) };
        yield return new object[] { "a character map pointing past its table", (Func<byte[], byte[]>)(f =>
        {
            var cmap = Tables(f)["cmap"];
            int n = U16(f, cmap.Offset + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = cmap.Offset + 4 + 8 * i;
                int sub = cmap.Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                // The arithmetic below fits format 4 subtables, so other formats are left alone.
                if (U16(f, sub) != 4) continue;
                int segments = U16(f, sub + 6) / 2;
                // Three arrays of two bytes per segment and 16 fixed bytes come before this one:
                // with 4 segments it starts at +40. The value counts bytes from its own position,
                // so it points 65520 bytes further on.
                Put16(f, sub + 16 + 6 * segments, 0xFFF0); // the first segment's glyph array
            }
            return f;
        }) };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_font_is_refused_logged_once_and_its_texts_use_the_default_font(string what, Func<byte[], byte[]> spoil)
    {
        // The damage is done in place, so it works on a clone to keep the default font's bytes
        // intact for other tests.
        var bad = new Font("Spoilt", spoil((byte[])Font.Default.data.Clone()));
        Assert.False(FontValidator.Check((byte[])bad.data.Clone()).Ok, what);

        var settings = new TextGenerationSettings { font = bad, fontSize = 20, lineSpacing = 1, scaleFactor = 1, generationExtents = new Vector2(500, 100) };
        var gen = new TextGenerator();
        float width = gen.GetPreferredWidth("Hello Wörld", settings);
        gen.Populate("Hello Wörld", settings, new VertexHelper());
        settings.font = Font.Default;
        // Equal widths show that the first measurement, made with the refused font, used the
        // default font's metrics.
        Assert.Equal(gen.GetPreferredWidth("Hello Wörld", settings), width);

        // The font was used twice above, for measuring and for populating, yet one message is
        // expected.
        Assert.Single(_w.Log.Messages, m => m.Contains("[Font] Spoilt refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_font_passes_with_its_kerning_and_a_broken_kerning_table_is_dropped_alone()
    {
        var good = FontValidator.Check((byte[])Font.Default.data.Clone());
        Assert.True(good.Ok, good.Refusal);
        Assert.True(good.KernUsable && good.GposUsable);

        var f = (byte[])Font.Default.data.Clone();
        var gpos = Tables(f)["GPOS"];
        Put16(f, gpos.Offset + 8, gpos.Length - 1); // the lookup list starts at the table's last byte
        var broken = FontValidator.Check(f);
        // Kerning is optional: the damage clears GposUsable and leaves the font itself accepted.
        Assert.True(broken.Ok, broken.Refusal);
        Assert.False(broken.GposUsable);

        var font = new Font("NoGpos", f);
        var settings = new TextGenerationSettings { font = font, fontSize = 20, lineSpacing = 1, scaleFactor = 1 };
        Assert.True(new TextGenerator().GetPreferredWidth("AVATAR", settings) > 0);
        Assert.Contains(_w.Log.Messages, m => m.Contains("NoGpos: its GPOS table is malformed", StringComparison.Ordinal));
        Assert.DoesNotContain(_w.Log.Messages, m => m.Contains("NoGpos refused", StringComparison.Ordinal));
    }
}
