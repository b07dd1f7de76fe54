using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine;

/// <summary>A glyph rasterised at one pixel size, placed in an atlas page.</summary>
internal struct GlyphRaster
{
    public Texture2D page;
    public float u0, v0, u1, v1;

    /// <summary>Bitmap box relative to the pen on the baseline, in pixels of the raster size, y down.</summary>
    public int x0, y0, x1, y1;
}

/// <summary>
/// One TrueType face, shared by every text using the font: metrics for layout (exact at any size) and
/// glyph bitmaps packed into atlas pages on demand. Layout never depends on the raster size, so it is the
/// same with and without a window.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int InitialPageSize = 512;
    private const int MaxPageSize = 4096;
    private const int Padding = 1;
    private static readonly ConditionalWeakTable<Font, FontFace> s_faces = new();
    private static FontFace? s_fallback;

    private readonly stbtt_fontinfo _info = new();
    private byte* _data;
    private readonly Dictionary<int, (int glyph, int advance)> _glyphs = new();
    private readonly Dictionary<long, int> _kerning = new();
    private readonly Dictionary<long, GlyphRaster> _rasters = new();
    private Texture2D? _page;
    private int _pageSize;
    private int _shelfX, _shelfY, _shelfH;
    private readonly bool _hasKerning;

    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public bool Valid { get; }
    /// <summary>The atlas all glyphs of this face live in.</summary>
    public Texture2D? Page => _page;

    /// <summary>Bumped when the atlas was rebuilt; glyph coordinates from before are void.</summary>
    public int Generation { get; private set; }

    private FontFace(byte[] ttf, string name)
    {
        // The rasteriser reads without bounds checks: it only ever sees a copy that passed the validator.
        var copy = (byte[])ttf.Clone();
        var verdict = FontValidator.Check(copy);
        if (!verdict.Ok)
        {
            Refusal = verdict.Refusal;
            return;
        }
        _data = (byte*)NativeMemory.Alloc((nuint)copy.Length);
        Marshal.Copy(copy, 0, (IntPtr)_data, copy.Length);
        try
        {
            if (stbtt_InitFont(_info, _data, 0) == 0) { Refusal = "the rasteriser cannot read it"; return; }
        }
        catch (Exception) { Refusal = "the rasteriser cannot read it"; return; }
        if (!verdict.GposUsable && _info.gpos != 0)
        {
            _info.gpos = 0;
            Debug.LogWarning("[Font] " + name + ": its GPOS table is malformed; kerning comes from the kern table if any");
        }
        if (!verdict.KernUsable && _info.kern != 0)
        {
            _info.kern = 0;
            Debug.LogWarning("[Font] " + name + ": its kern table is malformed and is not used");
        }
        _numGlyphs = _info.numGlyphs;
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        Ascent = a; Descent = d; LineGap = g;
        Valid = a - d > 0;
        if (!Valid) Refusal = "its ascent is not above its descent";
        _hasKerning = _info.kern != 0 || _info.gpos != 0;
    }

    private readonly int _numGlyphs;

    /// <summary>Why the font was not taken, or null.</summary>
    public string? Refusal { get; }

    ~FontFace() => Free();
    public void Dispose() { Free(); GC.SuppressFinalize(this); }

    private void Free()
    {
        if (_data != null) { NativeMemory.Free(_data); _data = null; }
    }

    /// <summary>The face of a font; fonts without usable data fall back to the engine's default font.</summary>
    public static FontFace For(Font? font)
    {
        if (font is not null && !font.IsDestroyed && s_faces.TryGetValue(font, out var f)) return f;
        var fallback = s_fallback ??= new FontFace(Font.Default.data, Font.DefaultFontName);
        if (font is not null && !font.IsDestroyed && font.data.Length > 0)
        {
            var face = new FontFace(font.data, font.name);
            if (face.Valid) { s_faces.AddOrUpdate(font, face); return face; }
            face.Dispose();
            // Remembered, so a refused font is checked and logged once.
            Debug.LogWarning("[Font] " + font.name + " refused (" + face.Refusal + "); its texts use the default font");
            s_faces.AddOrUpdate(font, fallback);
        }
        return fallback;
    }

    /// <summary>Scale from font units to pixels for a given size (ascent minus descent equals the size).</summary>
    public float Scale(float size) => size / (Ascent - Descent);

    public float LineHeight(float size) => (Ascent - Descent + LineGap) * Scale(size);
    public float AscentAt(float size) => Ascent * Scale(size);

    /// <summary>Advance of a code point in font units; missing glyphs give the missing-glyph box's advance.</summary>
    public int Advance(int codepoint, out int glyph)
    {
        if (!_glyphs.TryGetValue(codepoint, out var e))
        {
            int gi = stbtt_FindGlyphIndex(_info, codepoint);
            if (gi < 0 || gi >= _numGlyphs) gi = 0; // a map may name glyphs the font does not have
            int adv, lsb;
            stbtt_GetGlyphHMetrics(_info, gi, &adv, &lsb);
            e = (gi, adv);
            _glyphs[codepoint] = e;
        }
        glyph = e.glyph;
        return e.advance;
    }

    public int Kerning(int glyphA, int glyphB)
    {
        if (!_hasKerning || glyphA == 0 || glyphB == 0) return 0;
        long key = ((long)glyphA << 32) | (uint)glyphB;
        if (!_kerning.TryGetValue(key, out int k))
        {
            k = stbtt_GetGlyphKernAdvance(_info, glyphA, glyphB);
            _kerning[key] = k;
        }
        return k;
    }

    /// <summary>The glyph bitmap at a pixel size, rasterised and packed the first time it is asked for.</summary>
    public GlyphRaster Raster(int codepoint, int pixelSize)
    {
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        if (_rasters.TryGetValue(key, out var r)) return r;
        Advance(codepoint, out int glyph);
        float scale = Scale(pixelSize);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        r = new GlyphRaster { x0 = x0, y0 = y0, x1 = x1, y1 = y1 };
        int px = 0, py = 0;
        var page = w > 0 && h > 0 ? Place(w, h, out px, out py) : null;
        if (page != null)
        {
            var bitmap = new byte[w * h];
            fixed (byte* b = bitmap) stbtt_MakeGlyphBitmap(_info, b, w, h, w, scale, scale, glyph);
            // Page rows are stored top row first; (px, py) is the top-left of the slot in that order.
            var pixels = page.pixels;
            for (int y = 0; y < h; y++)
            {
                int row = ((py + y) * _pageSize + px) * 4;
                for (int x = 0; x < w; x++) pixels[row + x * 4 + 3] = bitmap[y * w + x];
            }
            page.Apply();
            r.page = page;
            r.u0 = px / (float)_pageSize;
            r.u1 = (px + w) / (float)_pageSize;
            r.v1 = 1f - py / (float)_pageSize;
            r.v0 = 1f - (py + h) / (float)_pageSize;
        }
        _rasters[key] = r;
        return r;
    }

    private Texture2D? Place(int w, int h, out int px, out int py)
    {
        px = py = 0;
        if (_page == null) NewPage(InitialPageSize);
        if (_shelfX + w + Padding > _pageSize) { _shelfY += _shelfH + Padding; _shelfX = Padding; _shelfH = 0; }
        if (_shelfY + h + Padding > _pageSize)
        {
            // Full: start over on a larger page (or a fresh one at the largest size); texts see the new
            // generation and lay themselves out again.
            NewPage(Math.Min(_pageSize * 2, MaxPageSize));
            if (w + 2 * Padding > _pageSize || h + 2 * Padding > _pageSize) return null;
        }
        px = _shelfX; py = _shelfY;
        _shelfX += w + Padding;
        _shelfH = Math.Max(_shelfH, h);
        return _page;
    }

    private void NewPage(int size)
    {
        _pageSize = size;
        // The atlas belongs to the face, which the font keeps without a reference the unused-asset pass could follow.
        if (_page == null) _page = new Texture2D(size, size) { name = "GlyphAtlas", hideFlags = HideFlags.DontUnloadUnusedAsset };
        else _page.Reinitialize(size, size);
        var p = _page.pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = 255; p[i + 1] = 255; p[i + 2] = 255; p[i + 3] = 0; }
        _page.Apply();
        _rasters.Clear();
        Generation++;
        _shelfX = Padding; _shelfY = Padding; _shelfH = 0;
    }
}
