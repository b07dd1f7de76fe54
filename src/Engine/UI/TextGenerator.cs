/*
 * Turns a string into glyph quads in three steps that share one set of buffers. Prepare strips
 * tags and fills the code points and colours, Layout measures them and cuts them into lines, and
 * Populate places the lines in the box and adds the quads. Best fit runs Layout at trial sizes
 * before the final pass. Each measuring or populating call starts with Prepare and overwrites what
 * the last one left, so an instance serves one call at a time.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Lays out text with a TrueType face: lines, word wrap, alignment, truncation and best fit, then emits one quad
/// per visible glyph. Layout uses exact font metrics, so the result does not depend on the raster size.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Code points left after tags and carriage returns are taken out. _cols runs parallel to it,
    /// and only the first _count entries belong to the current text.
    /// </summary>
    private int[] _cps = new int[64];
    private Color32[] _cols = new Color32[64];
    private int _count;
    /// <summary>
    /// Each line covers _cps from start up to but not including end, with its width in text units;
    /// entries past _lineCount are stale.
    /// </summary>
    private (int start, int end, float width)[] _lines = new (int, int, float)[8];
    private int _lineCount;
    /// <summary>
    /// Set when Layout had to cut inside a word; best fit treats such a size as too large.
    /// </summary>
    private bool _brokeWord;
    private readonly Stack<Color32> _colorStack = new();

    /// <summary>Takes over what a build by <paramref name="other"/> left to read: size used, lines and visible characters.</summary>
    internal void TakeResults(TextGenerator other)
    {
        fontSizeUsedForBestFit = other.fontSizeUsedForBestFit;
        _lineCount = other._lineCount;
        characterCountVisible = other.characterCountVisible;
    }

    public int fontSizeUsedForBestFit { get; private set; }
    public int lineCount => _lineCount;
    public int characterCountVisible { get; private set; }

    /// <summary>Width the text needs on one line per paragraph, in the text's own units.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings s)
    {
        var face = FontFace.For(s.font);
        Prepare(text, s);
        float size = s.fontSize;
        Layout(face, size, float.PositiveInfinity);
        float w = 0;
        for (int i = 0; i < _lineCount; i++) w = MathF.Max(w, _lines[i].width);
        return w;
    }

    /// <summary>Height the text needs when wrapped to the settings' width.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings s)
    {
        var face = FontFace.For(s.font);
        Prepare(text, s);
        float size = BestFits(s) ? BestFitSize(face, s) : s.fontSize;
        float maxW = s.horizontalOverflow == HorizontalWrapMode.Wrap ? s.generationExtents.x : float.PositiveInfinity;
        Layout(face, size, maxW);
        return TextHeight(face, size, s.lineSpacing, _lineCount);
    }

    /// <summary>
    /// The first line takes its full height and later ones add a spaced step: line height 20,
    /// spacing 1.5 and 3 lines give 20 + 2 * 30 = 80.
    /// </summary>
    private static float TextHeight(FontFace face, float size, float spacing, int lines) =>
        lines <= 0 ? 0f : face.LineHeight(size) + (lines - 1) * face.LineHeight(size) * spacing;

    /// <summary>Lays the text out in the settings' box and writes the glyph quads (local space, pivot-relative) into <paramref name="vh"/>.</summary>
    public void Populate(string? text, TextGenerationSettings s, VertexHelper vh) => Populate(text, s, vh, FontFace.For(s.font));

    /// <summary>As above, with the face of the settings' font already looked up by the caller.</summary>
    internal void Populate(string? text, in TextGenerationSettings s, VertexHelper vh, FontFace face)
    {
        characterCountVisible = 0;
        Prepare(text, s);
        float size = s.fontSize;
        if (BestFits(s)) size = BestFitSize(face, s);
        fontSizeUsedForBestFit = (int)size;
        if (size <= 0 || _count == 0) { _lineCount = 0; return; }
        var ext = s.generationExtents;
        float maxW = s.horizontalOverflow == HorizontalWrapMode.Wrap ? ext.x : float.PositiveInfinity;
        Layout(face, size, maxW);

        float lineH = face.LineHeight(size);
        float step = lineH * s.lineSpacing;
        int shown = _lineCount;
        // Counts the lines that fit whole: with line height 20, spacing 1 and a box 50 high, 20
        // and 40 pass but 60 doesn't, so two are shown. Best fit cuts too, since even its minimum
        // size may be too big.
        if (s.verticalOverflow == VerticalWrapMode.Truncate || BestFits(s))
        {
            shown = 0;
            while (shown < _lineCount && lineH + shown * step <= ext.y + 0.001f) shown++;
        }
        float totalH = TextHeight(face, size, s.lineSpacing, shown);
        int anchor = (int)s.textAnchor;
        // Relies on the anchor values running row by row from the top left: 4 gives h = 1 and v =
        // 1, centred both ways.
        int h = anchor % 3, v = anchor / 3;
        float left = -s.pivot.x * ext.x, bottom = -s.pivot.y * ext.y;
        float top = bottom + ext.y;
        // When centred, a box of 100 and text of 40 put the first line's top 70 above the bottom,
        // leaving 30 on either side.
        float startTop = v == 0 ? top : v == 1 ? bottom + (ext.y + totalH) * 0.5f : bottom + totalH;
        float scale = face.Scale(size);
        float sf = s.scaleFactor > 0 ? s.scaleFactor : 1f;
        // Glyphs are rastered at the scaled size and k brings their boxes back to text units: size
        // 14 at scale 1.5 rasters at 21, with k = 14 / 21. The clamp therefore doesn't change the
        // layout.
        int pixelSize = Math.Clamp((int)MathF.Round(size * sf), 1, 512);
        float k = size / pixelSize;
        float ascent = face.AscentAt(size);

        for (int li = 0; li < shown; li++)
        {
            var (start, end, width) = _lines[li];
            float x = h == 0 ? left : h == 1 ? left + (ext.x - width) * 0.5f : left + ext.x - width;
            float baseline = startTop - ascent - li * step;
            int prevGlyph = 0;
            for (int i = start; i < end; i++)
            {
                int cp = _cps[i];
                // Kerning and advance are summed as in Layout; if the two differed, glyphs would
                // drift from the widths used for wrapping and alignment.
                int adv = face.Advance(cp, out int glyph);
                x += face.Kerning(prevGlyph, glyph) * scale;
                prevGlyph = glyph;
                if (cp != ' ' && cp != '\t' && cp != 0x3000 && cp != '\n')
                {
                    var g = face.Raster(cp, pixelSize);
                    if (g.page != null)
                    {
                        vh.AddQuad(x + g.x0 * k, baseline - g.y1 * k, x + g.x1 * k, baseline - g.y0 * k, _cols[i], g.u0, g.v0, g.u1, g.v1);
                        characterCountVisible++;
                    }
                }
                x += adv * scale;
            }
        }
        // Makes lineCount report the drawn lines, without those truncated away.
        _lineCount = shown;
    }

    // A static font's glyphs come in its set size only: best fit leaves it to the text's own size.
    private static bool BestFits(in TextGenerationSettings s) => s.resizeTextForBestFit && (s.font?.dynamic ?? true);

    /// <summary>
    /// Finds the largest whole size that fits by bisection, taking it that sizes below a fitting
    /// one also fit. The trials overwrite _lines, so the caller must run Layout again at the
    /// returned size.
    /// </summary>
    private int BestFitSize(FontFace face, in TextGenerationSettings s)
    {
        // A minimum above the maximum collapses to the maximum, and neither limit goes below 1.
        int lo = Math.Max(1, Math.Min(s.resizeTextMinSize, s.resizeTextMaxSize));
        int hi = Math.Max(lo, s.resizeTextMaxSize);
        if (Fits(face, hi, s)) return hi;
        if (!Fits(face, lo, s)) return lo;
        // Here lo fits and hi doesn't, and each step keeps it so. From 10 and 40 with 23 as the
        // largest fit, it tries 25, 17, 21, 23 and 24, then returns 23.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(face, mid, s)) lo = mid; else hi = mid;
        }
        return lo;
    }

    private bool Fits(FontFace face, float size, in TextGenerationSettings s)
    {
        var ext = s.generationExtents;
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        Layout(face, size, wrap ? ext.x : float.PositiveInfinity);
        if (_brokeWord) return false;
        // Catches lines that wrapping didn't shorten: overflow mode has no limit, and a single
        // character may be wider than the box.
        for (int i = 0; i < _lineCount; i++) if (_lines[i].width > ext.x + 0.001f) return false;
        return TextHeight(face, size, s.lineSpacing, _lineCount) <= ext.y + 0.001f;
    }

    /// <summary>Breaks the prepared text into lines no wider than <paramref name="maxWidth"/> (words first, then characters).</summary>
    private void Layout(FontFace face, float size, float maxWidth)
    {
        _lineCount = 0;
        _brokeWord = false;
        if (_count == 0) return;
        float scale = face.Scale(size);
        int lineStart = 0;
        int i = 0;
        // Runs once more when the text ends in a newline, so an "a" followed by a newline gives
        // two lines, the second empty.
        while (i <= _count)
        {
            float width = 0f;
            int lastSpace = -1;
            float widthAtSpace = 0f;
            int prevGlyph = 0;
            int j = lineStart;
            int breakAt = -1, next = -1;
            float lineWidth = 0f;
            for (; j < _count; j++)
            {
                int cp = _cps[j];
                if (cp == '\n') { breakAt = j; next = j + 1; lineWidth = width; break; }
                int adv = face.Advance(cp, out int glyph);
                float w = width + (face.Kerning(prevGlyph, glyph) + adv) * scale;
                prevGlyph = glyph;
                bool space = cp == ' ' || cp == '\t' || cp == 0x3000;
                // Spaces may hang past the edge without breaking, and a line's first character
                // stays however wide it is, so each pass makes progress.
                if (!space && w > maxWidth + 0.001f && j > lineStart)
                {
                    // Prefers the last space, which then belongs to neither line; without one the
                    // word is cut before character j.
                    if (lastSpace >= lineStart) { breakAt = lastSpace; next = lastSpace + 1; lineWidth = widthAtSpace; }
                    else { breakAt = j; next = j; lineWidth = width; _brokeWord = true; }
                    break;
                }
                if (space) { lastSpace = j; widthAtSpace = width; }
                width = w;
            }
            // No break was found, so the rest is the last line, and next goes past _count to end
            // the outer loop.
            if (breakAt < 0) { breakAt = _count; next = _count + 1; lineWidth = TrimTrailing(face, scale, lineStart, _count, width); }
            AddLine(lineStart, breakAt, lineWidth);
            lineStart = next;
            i = next;
            if (next > _count) break;
        }
    }

    private float TrimTrailing(FontFace face, float scale, int start, int end, float width)
    {
        while (end > start && (_cps[end - 1] == ' ' || _cps[end - 1] == '\t'))
        {
            width -= face.Advance(_cps[end - 1], out _) * scale;
            end--;
        }
        return width;
    }

    private void AddLine(int start, int end, float width)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = (start, end, width);
    }

    /// <summary>Turns the text into code points and per-character colours, taking out rich-text tags.</summary>
    private void Prepare(string? text, in TextGenerationSettings s)
    {
        _count = 0;
        if (string.IsNullOrEmpty(text)) return;
        // Code points can't outnumber UTF-16 units, so the loop needs no bounds check. Old
        // contents needn't be copied because _count is already 0.
        if (_cps.Length < text.Length) { _cps = new int[text.Length * 2]; _cols = new Color32[text.Length * 2]; }
        Color32 color = s.color;
        // Drops colours left by unclosed tags in the previous text.
        _colorStack.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A tag that isn't accepted stays as visible text. For an accepted one, i lands on its
            // closing bracket and the loop steps past it.
            if (s.richText && c == '<' && TryTag(text, i, ref color, out int tagEnd)) { i = tagEnd; continue; }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); i++; }
            if (cp == '\r') continue;
            _cps[_count] = cp;
            _cols[_count] = color;
            _count++;
        }
    }

    /// <summary>
    /// Returns true when the tag is to be removed and false when it stays as text; the colour
    /// changes only on success. Apart from color, the known tags are dropped without any effect on
    /// size or style.
    /// </summary>
    private bool TryTag(string text, int at, ref Color32 color, out int end)
    {
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        bool closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        int eq = body.IndexOf('=');
        var nameSpan = eq >= 0 ? body[..eq] : body;
        string name = nameSpan.ToString().ToLowerInvariant();
        switch (name)
        {
            case "b": case "i": case "size": case "material": case "quad": break;
            case "color":
                // Restores the colour in force before the matching opening tag, so blue nested in
                // red returns to red. A closing tag without a partner is removed and changes
                // nothing.
                if (closing) { if (_colorStack.Count > 0) color = _colorStack.Pop(); break; }
                if (eq < 0) return false;
                var value = body[(eq + 1)..].Trim().Trim('"').ToString();
                if (!ParseColor(value, out var c)) return false;
                _colorStack.Push(color);
                color = c;
                break;
            default: return false;
        }
        // The number must parse even though it isn't used: size=20 is removed, size=big stays
        // visible.
        if (!closing && name == "size" && (eq < 0 || !float.TryParse(body[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out _))) return false;
        return true;
    }

    private static bool ParseColor(string v, out Color32 c)
    {
        c = default;
        if (v.StartsWith('#')) { if (!Color.TryParseHtmlString(v, out var col)) return false; c = col; return true; }
        Color? named = v.ToLowerInvariant() switch
        {
            "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => Color.green, "blue" => Color.blue,
            "yellow" => Color.yellow, "grey" or "gray" => Color.gray, "orange" => new Color(1f, 0.647f, 0f), _ => null,
        };
        if (named is not Color n) return false;
        c = n;
        return true;
    }
}
