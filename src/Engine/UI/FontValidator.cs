/*
 * Decides whether a font's bytes may be used and whether its kerning tables may be read. Check
 * locates the tables through Directory, then runs the character map, glyph and kerning checks in
 * that order, since each relies on table bounds settled before it. A failed check throws the
 * private Bad exception; Check turns it into a refusal, while GposOk catches its own so that only
 * kerning is lost. Bounds are mostly compared relative to a table's start, and the table's file
 * offset is added only when reading. CheckMap writes into the array, so the same array must go on
 * to the rasteriser.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Checks a TrueType file against its own bounds before the rasteriser sees it. The rasteriser trusts every offset
/// and count it reads, so each table and glyph it reads is walked here the way it will read it: the table
/// directory, head, hhea, maxp, hmtx, the Unicode character maps, loca, every glyph outline (composites acyclic and
/// bounded), and the kern and GPOS tables. A font that fails is refused; kerning tables that fail are only dropped.
/// The binary-search fields of a format-4 character map are rewritten from its segment count, as the rasteriser
/// steps by them unchecked.
/// </summary>
internal static class FontValidator
{
    /// <summary>
    /// A null Refusal means the font is accepted. The kerning flags are also true when the table is
    /// absent, so they mean "nothing bad found", not "present"; on a refusal both are false.
    /// </summary>
    public readonly record struct Verdict(string? Refusal, bool KernUsable, bool GposUsable)
    {
        public bool Ok => Refusal == null;
    }

    /// <summary>
    /// Bounds the recursion of Vertices: the glyph the walk starts from is at depth 0, and an
    /// uncounted part reached at depth 17 is refused.
    /// </summary>
    private const int MaxCompositeDepth = 16;
    private const long MaxGlyphVertices = 1 << 20;

    private sealed class Bad(string reason) : Exception(reason);

    /// <summary>Checks (and where noted mends) <paramref name="d"/>, the copy the rasteriser will read.</summary>
    public static Verdict Check(byte[] d)
    {
        try
        {
            var tables = Directory(d);
            // The minimum lengths cover the highest fixed field read from each table, such as the
            // two bytes at hhea + 34, which need 36. Tables asked for with 0 have sizes that
            // depend on the glyph count or on offsets and are checked once those are known.
            var (head, headLen) = Need(tables, "head", 54);
            var (hhea, _) = Need(tables, "hhea", 36);
            var (maxp, _) = Need(tables, "maxp", 6);
            var (hmtx, hmtxLen) = Need(tables, "hmtx", 0);
            var (cmap, cmapLen) = Need(tables, "cmap", 4);
            // Tested before loca so that a font without these outlines gets this reason and not a
            // missing loca table.
            if (!tables.ContainsKey("glyf")) throw new Bad("no TrueType outlines (CFF fonts are not supported)");
            var (loca, locaLen) = Need(tables, "loca", 0);
            var (glyf, glyfLen) = Need(tables, "glyf", 0);
            _ = headLen;

            int numGlyphs = U16(d, maxp + 4);
            if (numGlyphs == 0) throw new Bad("no glyphs");
            int longMetrics = U16(d, hhea + 34);
            if (longMetrics == 0) throw new Bad("no horizontal metrics");
            // A full metric takes 4 bytes and each glyph after the last full one takes 2. With 100
            // glyphs and 40 full metrics that is 160 + 120 = 280 bytes; surplus full metrics are
            // not required to be there.
            long metricsNeed = longMetrics >= numGlyphs ? 4L * numGlyphs : 4L * longMetrics + 2L * (numGlyphs - longMetrics);
            if (metricsNeed > hmtxLen) throw new Bad("hmtx is shorter than its glyphs need");

            CheckCmap(d, cmap, cmapLen);
            CheckGlyphs(d, U16(d, head + 50), loca, locaLen, glyf, glyfLen, numGlyphs);

            // An absent table counts as usable. A bad one only clears its flag, because neither
            // call lets a Bad escape.
            bool kern = !tables.TryGetValue("kern", out var k) || KernOk(d, k.Offset, k.Length);
            bool gpos = !tables.TryGetValue("GPOS", out var g) || GposOk(d, g.Offset, g.Length);
            return new Verdict(null, kern, gpos);
        }
        catch (Bad e)
        {
            return new Verdict(e.Message, false, false);
        }
    }

    /// <summary>
    /// These readers take file offsets, as long so that sums of file values do not wrap before the
    /// cast. Callers must check bounds first: a read outside the array throws something other than
    /// Bad, which Check does not catch.
    /// </summary>
    private static int U16(byte[] d, long o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)o, 2));
    private static short S16(byte[] d, long o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan((int)o, 2));
    private static uint U32(byte[] d, long o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)o, 4));

    // The text is only put together for a refusal: these checks run for every point of every glyph.
    private static void Within(long need, long length, string what, int glyph = -1)
    {
        // The need is an exclusive end, so need == length still fits. A glyph number of 0 or more
        // is added to the text, giving for example "glyph 7 runs past its bounds".
        if (need < 0 || need > length) throw new Bad(what + (glyph >= 0 ? " " + glyph : "") + " runs past its bounds");
    }

    private static Dictionary<string, (long Offset, long Length)> Directory(byte[] d)
    {
        if (d.Length < 12) throw new Bad("shorter than a table directory");
        uint version = U32(d, 0);
        if (version == 0x74746366) throw new Bad("font collections are not supported");
        if (version == 0x4F54544F) throw new Bad("CFF fonts are not supported");
        if (version != 0x00010000 && version != 0x74727565) throw new Bad("not a TrueType file");
        int n = U16(d, 4);
        if (n == 0) throw new Bad("no tables");
        // The header takes 12 bytes and each record 16, so 10 tables need 172 bytes. This must
        // pass before the loop reads any record.
        Within(12 + 16L * n, d.Length, "the table directory");
        // The rasteriser takes the first table of a tag, as this does.
        var tables = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            long rec = 12 + 16L * i;
            // Each byte becomes one character, so any four bytes make a valid key, and the ordinal
            // comparer matches them exactly.
            string tag = string.Create(4, (d, rec), static (s, a) => { for (int j = 0; j < 4; j++) s[j] = (char)a.d[a.rec + j]; });
            long off = U32(d, rec + 8), len = U32(d, rec + 12);
            // Both values are unsigned 32-bit numbers held as long, so the sum cannot wrap. Each
            // record is checked, even a repeated or unknown tag, so one bad record refuses the
            // whole font.
            Within(off + len, d.Length, "table " + tag);
            tables.TryAdd(tag, (off, len));
        }
        return tables;
    }

    private static (long Offset, long Length) Need(Dictionary<string, (long Offset, long Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new Bad("no " + tag + " table");
        if (t.Length < minLength) throw new Bad(tag + " is too short");
        return t;
    }

    // ---- character maps ----

    private static void CheckCmap(byte[] d, long cmap, long len)
    {
        // Every map that passes the filter below is checked, not just the first, because any of
        // them may be the one picked. An empty list leaves no match and is refused.
        int n = U16(d, cmap + 2);
        Within(4 + 8L * n, len, "the character map list");
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            long rec = cmap + 4 + 8L * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // The maps the rasteriser may pick: Windows Unicode (BMP or full) and the Unicode platform.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            CheckMap(d, cmap, len, U32(d, rec + 4));
            any = true;
        }
        if (!any) throw new Bad("no Unicode character map");
    }

    private static void CheckMap(byte[] d, long cmap, long len, long offset)
    {
        // The offset comes straight from the file, so even the two bytes of the format number are
        // checked before they are read.
        long b = offset, end = len; // relative to the cmap table
        Within(b + 2, end, "a character map");
        int format = U16(d, cmap + b);
        switch (format)
        {
            case 0:
                Within(b + 6, end, "a format 0 map");
                Within(b + Math.Max(6, U16(d, cmap + b + 2)), end, "a format 0 map");
                return;
            case 6:
                Within(b + 10, end, "a format 6 map");
                Within(b + 10 + 2L * U16(d, cmap + b + 8), end, "a format 6 map");
                return;
            case 4:
                Within(b + 14, end, "a format 4 map");
                // The field holds twice the segment count, hence the shift.
                int segments = U16(d, cmap + b + 6) >> 1;
                if (segments == 0) throw new Bad("a format 4 map without segments");
                // A 14-byte header, four arrays of 2 bytes per segment and 2 bytes between the
                // first and second array: 3 segments need 40 bytes. This covers the array reads in
                // the loop below.
                Within(b + 16 + 8L * segments, end, "a format 4 map");
                // The search steps come from the segment count, not from the file.
                int range = 1;
                while (range * 2 <= segments) range *= 2;
                // range is now the largest power of two not above the segment count. For 39
                // segments it is 32, so the three fields become 64, 5 and 14. They lie in the
                // header checked above, and since segments is at most 32767 the largest value,
                // 32768, fits 16 bits.
                int selector = (int)Math.Log2(range);
                long at = cmap + b;
                BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan((int)(at + 8), 2), (ushort)(range * 2));
                BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan((int)(at + 10), 2), (ushort)selector);
                BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan((int)(at + 12), 2), (ushort)((segments - range) * 2));
                for (int i = 0; i < segments; i++)
                {
                    int last = U16(d, at + 14 + 2L * i);
                    int start = U16(d, at + 16 + 2L * segments + 2L * i);
                    // The range offset counts from its own position in the file, so that position
                    // is kept, relative to the cmap table, as the base for the check.
                    long rangeAt = b + 16 + 6L * segments + 2L * i;
                    int rangeOffset = U16(d, cmap + rangeAt);
                    // Without a range offset no glyph array is consulted, and a segment whose
                    // start is above its end holds no characters.
                    if (rangeOffset == 0 || start > last) continue;
                    // Reaches the entry of the segment's last character: with last - start = 9
                    // there are 10 entries, 2 * 9 + 2 = 20 bytes.
                    Within(rangeAt + rangeOffset + 2L * (last - start) + 2, end, "a format 4 glyph array");
                }
                return;
            case 12:
            case 13:
                Within(b + 16, end, "a format 12 map");
                // Both formats have a 16-byte header and 12-byte groups. The count is a full
                // 32-bit number, so the product is taken as long.
                Within(b + 16 + 12L * U32(d, cmap + b + 12), end, "a format 12 map");
                return;
            default:
                throw new Bad("character map format " + format + " is not supported");
        }
    }

    // ---- outlines ----

    private static void CheckGlyphs(byte[] d, int locFormat, long loca, long locaLen, long glyf, long glyfLen, int numGlyphs)
    {
        if (locFormat is not (0 or 1)) throw new Bad("unknown glyph location format");
        int entry = locFormat == 0 ? 2 : 4;
        // One entry more than there are glyphs, because a glyph ends where the next one starts.
        Within((numGlyphs + 1L) * entry, locaLen, "loca");
        // The short form stores half the offset, so an entry of 50 means byte 100; the long form
        // stores it whole.
        long Loc(int i) => locFormat == 0 ? 2L * U16(d, loca + 2L * i) : U32(d, loca + 4L * i);
        var starts = new long[numGlyphs];
        var ends = new long[numGlyphs];
        var vertices = new long[numGlyphs]; // 0: not yet counted, -1: being counted
        for (int g = 0; g < numGlyphs; g++)
        {
            long s = Loc(g), e = Loc(g + 1);
            // Equal offsets mean an empty glyph. Its count of 1 marks it as done, so Vertices
            // returns before it could use the -1 offsets.
            if (s == e) { starts[g] = ends[g] = -1; vertices[g] = 1; continue; }
            // The 10 bytes are the glyph header, which lets Vertices read the contour count
            // without another check.
            if (e < s || e > glyfLen || e - s < 10) throw new Bad("glyph " + g + " lies outside glyf");
            starts[g] = glyf + s;
            ends[g] = glyf + e;
        }
        // Runs only after the first loop has checked the offsets of all glyphs, because a
        // composite may name a part with a higher index.
        for (int g = 0; g < numGlyphs; g++) Vertices(d, g, 0, starts, ends, vertices, numGlyphs);
    }

    private static long Vertices(byte[] d, int g, int depth, long[] starts, long[] ends, long[] memo, int numGlyphs)
    {
        if (g >= numGlyphs) return 0; // the rasteriser draws nothing for these
        // A positive memo is a finished count, so a part shared by many composites is walked once.
        // A negative one means the walk has come back to a glyph still being counted, which is a
        // cycle.
        if (memo[g] > 0) return memo[g];
        if (memo[g] < 0) throw new Bad("composite glyph " + g + " contains itself");
        if (depth > MaxCompositeDepth) throw new Bad("composite glyphs nest too deeply");
        long p = starts[g], end = ends[g];
        int contours = S16(d, p);
        long count;
        if (contours >= 0)
        {
            count = SimpleGlyph(d, g, p, end, contours);
        }
        else
        {
            // Set before any part is visited so that a cycle is seen. It need not be cleared on
            // failure, as the exception ends the whole check.
            memo[g] = -1;
            count = 0;
            long at = p + 10;
            bool more = true;
            while (more)
            {
                Within(at + 4, end, "composite glyph", g);
                int flags = U16(d, at), child = U16(d, at + 2);
                if ((flags & 2) == 0) throw new Bad("composite glyph " + g + " places parts by point numbers");
                // Four bytes of flags and part index, then two offsets of 2 bytes each or 1 byte
                // each, then a scale of 2, 4, 8 or no bytes. Flags 0x23 make an 8-byte record with
                // another one after it.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                Within(at, end, "composite glyph", g);
                count += Vertices(d, child, depth + 1, starts, ends, memo, numGlyphs);
                // Tested after each part, so nested reuse cannot multiply without limit: two parts
                // of 600,000 vertices each already exceed the 1,048,576 allowed.
                if (count > MaxGlyphVertices) throw new Bad("composite glyph " + g + " expands too far");
                more = (flags & 0x20) != 0;
            }
        }
        // A composite whose parts all lie beyond the glyph count adds up to 0, which would read as
        // not yet counted, so at least 1 is stored.
        memo[g] = Math.Max(1, count);
        return memo[g];
    }

    private static long SimpleGlyph(byte[] d, int g, long p, long end, int contours)
    {
        if (contours == 0) return 1;
        long ends = p + 10;
        Within(ends + 2L * contours + 2, end, "glyph", g);
        int last = -1;
        for (int i = 0; i < contours; i++)
        {
            int v = U16(d, ends + 2L * i);
            // Contour ends must strictly rise; starting from -1 lets the first contour end at
            // point 0. The last end then gives the point count: ends 3 and 7 mean 8 points.
            if (v <= last) throw new Bad("glyph " + g + " has contours out of order");
            last = v;
        }
        int points = last + 1;
        long q = ends + 2L * contours;
        // Skips the instructions by their stored length. q may now lie past the glyph, but there
        // is at least one point, so the loop's first check catches that.
        q += 2 + U16(d, q);
        long xBytes = 0, yBytes = 0;
        for (int i = 0; i < points;)
        {
            Within(q + 1, end, "glyph", g);
            int flags = d[q++];
            int repeat = 1;
            if ((flags & 8) != 0)
            {
                Within(q + 1, end, "glyph", g);
                repeat += d[q++];
            }
            // One flag byte may stand for up to 256 points. Repeats beyond the last point are
            // ignored, so they add no coordinate bytes.
            for (int r = 0; r < repeat && i < points; r++, i++)
            {
                // A coordinate takes 1 byte in short form, none when its other flag is set, and
                // otherwise 2. Only the totals matter, as the x and y bytes follow the flags in
                // one run.
                xBytes += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                yBytes += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
            }
        }
        Within(q + xBytes + yBytes, end, "glyph", g);
        // Allows two vertices per contour on top of its points: 8 points in 2 contours count as
        // 12.
        return points + 2L * contours;
    }

    // ---- kerning ----

    private static bool KernOk(byte[] d, long k, long len)
    {
        if (len < 4) return false;
        // The early true results are for tables where nothing further is read; they do not say
        // that the table has kerning. Otherwise 10 pairs need 18 + 60 = 78 bytes.
        if (U16(d, k + 2) < 1) return true; // read no further
        if (len < 12) return false;
        if (U16(d, k + 8) != 1) return true;
        return 18 + 6L * U16(d, k + 10) <= len;
    }

    private static bool GposOk(byte[] d, long t, long len)
    {
        try
        {
            Within(4, len, "GPOS");
            if (U16(d, t) != 1 || U16(d, t + 2) != 0) return true; // a version the rasteriser reads no further
            Within(10, len, "GPOS");
            long list = U16(d, t + 8);
            Within(list + 2, len, "GPOS lookups");
            int lookups = U16(d, t + list);
            Within(list + 2 + 2L * lookups, len, "GPOS lookups");
            for (int i = 0; i < lookups; i++)
            {
                // Offsets nest: the list counts from the table, a lookup from the list and a
                // subtable from its lookup. All are kept relative to the table for the bounds
                // checks.
                long lookup = list + U16(d, t + list + 2 + 2L * i);
                Within(lookup + 6, len, "a GPOS lookup");
                int type = U16(d, t + lookup), subtables = U16(d, t + lookup + 4);
                // Only pair lookups are walked further; for other types just the 6-byte header has
                // to fit.
                if (type != 2) continue;
                Within(lookup + 6 + 2L * subtables, len, "a GPOS lookup");
                for (int s = 0; s < subtables; s++)
                    PairSubtable(d, t, len, lookup + U16(d, t + lookup + 6 + 2L * s));
            }
            return true;
        }
        catch (Bad)
        {
            return false;
        }
    }

    private static void PairSubtable(byte[] d, long t, long len, long sub)
    {
        Within(sub + 4, len, "a GPOS pair table");
        int format = U16(d, t + sub);
        long maxIndex = Coverage(d, t, len, sub + U16(d, t + sub + 2));
        if (maxIndex < 0) return; // no glyph is ever covered
        if (format == 1)
        {
            Within(sub + 10 + 2 * (maxIndex + 1), len, "a GPOS pair table");
            // Only with these two value formats is a pair record 4 bytes long and its array
            // checked. For others only the pair count of each set must fit.
            bool read = U16(d, t + sub + 4) == 4 && U16(d, t + sub + 6) == 0;
            // The coverage index selects a pair set, so the count must be above the largest index.
            if (U16(d, t + sub + 8) <= maxIndex) throw new Bad("a GPOS pair table with too few pair sets");
            for (long i = 0; i <= maxIndex; i++)
            {
                long set = sub + U16(d, t + sub + 10 + 2 * i);
                Within(set + 2, len, "a GPOS pair set");
                if (read) Within(set + 2 + 4L * U16(d, t + set), len, "a GPOS pair set");
            }
        }
        else if (format == 2)
        {
            Within(sub + 16, len, "a GPOS class table");
            int class1 = ClassDef(d, t, len, sub + U16(d, t + sub + 8));
            int class2 = ClassDef(d, t, len, sub + U16(d, t + sub + 10));
            int count1 = U16(d, t + sub + 12), count2 = U16(d, t + sub + 14);
            // Classes are the row and column of the value matrix, so each must be below its count.
            // A 3 by 5 matrix takes 30 bytes after the 16-byte header.
            if (class1 >= count1 || class2 >= count2) throw new Bad("a GPOS class outside its counts");
            if (U16(d, t + sub + 4) == 4 && U16(d, t + sub + 6) == 0) Within(sub + 16 + 2L * count1 * count2, len, "a GPOS class table");
        }
    }

    /// <summary>The largest coverage index the table can give, -1 when it covers nothing.</summary>
    private static long Coverage(byte[] d, long t, long len, long c)
    {
        Within(c + 4, len, "a GPOS coverage");
        int format = U16(d, t + c), count = U16(d, t + c + 2);
        if (format == 1)
        {
            Within(c + 4 + 2L * count, len, "a GPOS coverage");
            // Indices follow list order, so the last is count - 1; an empty list gives -1, as
            // documented.
            return count - 1;
        }
        if (format != 2) throw new Bad("GPOS coverage format " + format);
        Within(c + 4 + 6L * count, len, "a GPOS coverage");
        long max = -1;
        for (int i = 0; i < count; i++)
        {
            long r = t + c + 4 + 6L * i;
            int start = U16(d, r), last = U16(d, r + 2), first = U16(d, r + 4);
            // A range numbers its glyphs upwards from its first index: glyphs 10 to 14 starting at
            // index 3 reach 7. Reversed ranges cover nothing and are skipped.
            if (last >= start) max = Math.Max(max, first + (long)(last - start));
        }
        return max;
    }

    /// <summary>The largest class the table gives (0 for glyphs it does not list).</summary>
    private static int ClassDef(byte[] d, long t, long len, long c)
    {
        Within(c + 2, len, "a GPOS class definition");
        int format = U16(d, t + c), max = 0;
        if (format == 1)
        {
            Within(c + 6, len, "a GPOS class definition");
            int count = U16(d, t + c + 4);
            Within(c + 6 + 2L * count, len, "a GPOS class definition");
            for (int i = 0; i < count; i++) max = Math.Max(max, U16(d, t + c + 6 + 2L * i));
            return max;
        }
        if (format != 2) throw new Bad("GPOS class definition format " + format);
        Within(c + 4, len, "a GPOS class definition");
        int ranges = U16(d, t + c + 2);
        Within(c + 4 + 6L * ranges, len, "a GPOS class definition");
        // The class is the last of three 2-byte fields in a range record, hence the extra 4.
        for (int i = 0; i < ranges; i++) max = Math.Max(max, U16(d, t + c + 4 + 6L * i + 4));
        return max;
    }
}
