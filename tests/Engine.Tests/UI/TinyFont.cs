using System.Buffers.Binary;

namespace Engine.Tests.UI;

/// <summary>
/// A four-glyph TrueType font built in code, small enough that every mutation of it lands in a table the
/// rasteriser reads: two character maps (formats 4 and 12), simple glyphs with repeated and short flags, a
/// composite glyph, short and long metrics, a kern table and (optionally) a GPOS table with both pair formats.
/// </summary>
internal static class TinyFont
{
    private sealed class Be
    {
        private readonly List<byte> _b = new();
        public int Length => _b.Count;
        public Be U8(int v) { _b.Add((byte)v); return this; }
        public Be U16(int v) { _b.Add((byte)(v >> 8)); _b.Add((byte)v); return this; }
        public Be U32(long v) { U16((int)(v >> 16)); return U16((int)v); }
        public Be Bytes(byte[] b) { _b.AddRange(b); return this; }
        public Be Pad(int align) { while (_b.Count % align != 0) _b.Add(0); return this; }
        public byte[] ToArray() => _b.ToArray();
    }

    public static byte[] Build(bool withGpos)
    {
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["head"] = new Be().U32(0x00010000).U32(0x00010000).U32(0).U32(0x5F0F3CF5).U16(0).U16(1000)
                .U32(0).U32(0).U32(0).U32(0).U16(0).U16(-200 & 0xFFFF).U16(700).U16(800).U16(0).U16(8).U16(2).U16(0).U16(0).ToArray(),
            ["hhea"] = new Be().U32(0x00010000).U16(800).U16(-200 & 0xFFFF).U16(0).U16(700).U16(0).U16(0).U16(700).U16(1).U16(0).U16(0)
                .U16(0).U16(0).U16(0).U16(0).U16(0).U16(2).ToArray(),
            ["hmtx"] = new Be().U16(500).U16(0).U16(600).U16(100).U16(50).U16(20).ToArray(),
            ["maxp"] = new Be().U32(0x00005000).U16(4).ToArray(),
            ["kern"] = new Be().U16(0).U16(1).U16(0).U16(6 + 8 + 12).U16(1).U16(2).U16(12).U16(1).U16(0)
                .U16(1).U16(2).U16(-50 & 0xFFFF).U16(2).U16(1).U16(-30 & 0xFFFF).ToArray(),
        };
        var (glyf, loca) = Glyphs();
        tables["glyf"] = glyf;
        tables["loca"] = loca;
        if (withGpos) tables["GPOS"] = Gpos();

        var file = new Be().U32(0x00010000).U16(tables.Count).U16(0).U16(0).U16(0);
        int offset = 12 + 16 * tables.Count;
        var body = new Be();
        foreach (var (tag, data) in tables)
        {
            file.U8(tag[0]).U8(tag[1]).U8(tag[2]).U8(tag[3]).U32(0).U32(offset + body.Length).U32(data.Length);
            body.Bytes(data).Pad(4);
        }
        return file.Bytes(body.ToArray()).ToArray();
    }

    private static byte[] Cmap()
    {
        // Format 4: 'A'..'C' by delta, 'a' through the glyph array, and the closing segment.
        var f4 = new Be().U16(4).U16(0).U16(0).U16(6).U16(4).U16(1).U16(2)
            .U16('C').U16('a').U16(0xFFFF).U16(0)
            .U16('A').U16('a').U16(0xFFFF)
            .U16((1 - 'A') & 0xFFFF).U16(0).U16(1)
            .U16(0).U16(4).U16(0)
            .U16(3).ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(2), (ushort)f4.Length);
        var f12 = new Be().U16(12).U16(0).U32(16 + 24).U32(0).U32(2).U32('A').U32('C').U32(1).U32(0x1F600).U32(0x1F600).U32(3).ToArray();
        return new Be().U16(0).U16(2).U16(3).U16(1).U32(4 + 16).U16(3).U16(10).U32(4 + 16 + f4.Length).Bytes(f4).Bytes(f12).ToArray();
    }

    private static (byte[] Glyf, byte[] Loca) Glyphs()
    {
        var glyphs = new[]
        {
            Array.Empty<byte>(),
            // A square: one contour of four on-curve points with word coordinates.
            new Be().U16(1).U16(100).U16(0).U16(500).U16(700).U16(3).U16(0).U8(1).U8(1).U8(1).U8(1)
                .U16(100).U16(400).U16(0).U16(-400 & 0xFFFF).U16(0).U16(0).U16(700).U16(0).ToArray(),
            // Two triangles: a repeated flag, then short positive coordinates.
            new Be().U16(2).U16(0).U16(0).U16(600).U16(600).U16(2).U16(5).U16(0).U8(1 | 8).U8(2).U8(1 | 2 | 4 | 16 | 32).U8(1 | 2 | 4 | 16 | 32).U8(1 | 2 | 4 | 16 | 32)
                .U16(0).U16(300).U16(300).U8(10).U8(20).U8(5)
                .U16(0).U16(600).U16(-600 & 0xFFFF).U8(10).U8(5).U8(20).ToArray(),
            // The two above, the second scaled to half.
            new Be().U16(-1 & 0xFFFF).U16(0).U16(0).U16(700).U16(700)
                .U16(1 | 2 | 0x20).U16(1).U16(10).U16(20)
                .U16(2 | 8).U16(2).U8(5).U8(5).U16(0x2000).ToArray(),
        };
        var glyf = new Be();
        var loca = new Be();
        foreach (var g in glyphs)
        {
            loca.U16(glyf.Length / 2);
            glyf.Bytes(g).Pad(2);
        }
        loca.U16(glyf.Length / 2);
        return (glyf.ToArray(), loca.ToArray());
    }

    private static byte[] Gpos()
    {
        // Lookup 1: pair format 1 (glyph 1 then 2). Lookup 2: pair format 2 by classes.
        var pair1 = new Be().U16(1).U16(12).U16(4).U16(0).U16(1).U16(18)
            .U16(1).U16(1).U16(1) // coverage at 12: format 1, one glyph
            .U16(1).U16(2).U16(-40 & 0xFFFF).ToArray(); // pair set at 18
        var pair2 = new Be().U16(2).U16(24).U16(4).U16(0).U16(34).U16(44).U16(2).U16(2)
            .U16(0).U16(-10 & 0xFFFF).U16(0).U16(-20 & 0xFFFF) // class records at 16
            .U16(2).U16(1).U16(2).U16(3).U16(0) // coverage at 24: one range
            .U16(2).U16(1).U16(2).U16(3).U16(1) // class definition 1 at 34
            .U16(1).U16(1).U16(3).U16(1).U16(0).U16(1).ToArray(); // class definition 2 at 44
        var lookup1 = new Be().U16(2).U16(0).U16(1).U16(8).Bytes(pair1).ToArray();
        var lookup2 = new Be().U16(2).U16(0).U16(1).U16(8).Bytes(pair2).ToArray();
        var list = new Be().U16(2).U16(6).U16(6 + lookup1.Length).Bytes(lookup1).Bytes(lookup2).ToArray();
        return new Be().U16(1).U16(0).U16(10).U16(10).U16(10).Bytes(list).ToArray();
    }
}
