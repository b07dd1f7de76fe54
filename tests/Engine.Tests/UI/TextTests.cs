/*
 * Exercises text layout through the Text component and through TextGenerator directly: best fit,
 * scale independence, wrapping, rich text, and when a mesh is kept or rebuilt. MakeText supplies a
 * canvas with one text anchored to its upper left, and TestWorld.Step runs the frame that lays it
 * out, so generator results, mesh and draw list are read only after a step. Measure bypasses the
 * component's cached layout to give a second opinion on sizes.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

public class TextTests
{
    private static Text MakeText(string s, Vector2 box, int size)
    {
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        var t = UIBuilder.CreateText("T", canvas.transform, Vector2.zero, box, s, size, Color.white, TextAnchor.UpperLeft);
        return t;
    }

    /// <summary>
    /// Asks a separate generator for the preferred size at exactly the given font size. Best fit
    /// has to be off, or the generator could choose a size of its own. An infinite width means no
    /// wrapping, so the returned width is that of the whole text on one line.
    /// </summary>
    private static (float w, float h) Measure(Text t, int size, float width)
    {
        var s = t.GetGenerationSettings(new Vector2(width, 0));
        s.fontSize = size;
        s.resizeTextForBestFit = false;
        var gen = new TextGenerator();
        return (gen.GetPreferredWidth(t.text, s), gen.GetPreferredHeight(t.text, s));
    }

    [Theory]
    [InlineData("Hello", 300f, 60f)]
    [InlineData("Hello world, this wraps onto lines", 200f, 200f)]
    [InlineData("W", 40f, 300f)]
    public void BestFitPicksTheLargestSizeTheBoxAllows(string s, float w, float h)
    {
        using var tw = new TestWorld();
        var t = MakeText(s, new Vector2(w, h), 14);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 200;
        tw.Step();
        int used = t.fontSizeUsed;
        // Keeping both limits, 4 and 200, out of the accepted range shows that the box decided the
        // size, and leaves used + 1 a size that best fit could still have chosen.
        Assert.InRange(used, 5, 199);
        bool Fits(int size)
        {
            // The height is measured with wrapping at the box width, but the width is judged word
            // by word without wrapping. Each word is put into t.text for its measurement and the
            // full text is restored afterwards, so later measurements see the original string.
            var (pw, ph) = Measure(t, size, w);
            var single = Measure(t, size, float.PositiveInfinity);
            // Every word must fit the width: the widest word is at most the box width.
            float widestWord = s.Split(' ').Max(word => { var tt = t.text; t.text = word; var m = Measure(t, size, float.PositiveInfinity).w; t.text = tt; return m; });
            return ph <= h + 0.01f && widestWord <= w + 0.01f;
        }
        // Fitting at the used size and failing one size up together prove it is the largest whole
        // size.
        Assert.True(Fits(used), $"size {used} should fit");
        Assert.False(Fits(used + 1), $"size {used + 1} should not fit");
        Assert.True(t.cachedTextGenerator.characterCountVisible > 0);
    }

    [Fact]
    public void Layout_is_independent_of_the_canvas_scale()
    {
        using var tw = new TestWorld();
        var t = MakeText("Scale me gently", new Vector2(500, 100), 30);
        var s1 = t.GetGenerationSettings(new Vector2(500, 100));
        // The settings are copied before the scale changes, so s1 keeps its own scale for the
        // comparison.
        var s2 = s1; s2.scaleFactor = 2.37f;
        var gen = new TextGenerator();
        Assert.Equal(gen.GetPreferredWidth(t.text, s1), gen.GetPreferredWidth(t.text, s2));
        var vh1 = new VertexHelper(); var vh2 = new VertexHelper();
        gen.Populate(t.text, s1, vh1);
        gen.Populate(t.text, s2, vh2);
        Assert.Equal(vh1.currentVertCount, vh2.currentVertCount);
        // Glyph boxes differ only by the rounding of the raster, never by layout.
        var a = new UIVertex(); var b = new UIVertex();
        // The last vertex carries the advances of all glyphs before it, so any drift in layout
        // would add up and show here. The comparison rounds to whole units.
        vh1.PopulateUIVertex(ref a, vh1.currentVertCount - 1);
        vh2.PopulateUIVertex(ref b, vh2.currentVertCount - 1);
        Assert.Equal(a.position.x, b.position.x, 0);
    }

    [Fact]
    public void Wrap_truncate_and_rich_text_colour()
    {
        using var tw = new TestWorld();
        var t = MakeText("one two three four five six seven", new Vector2(120, 1000), 20);
        tw.Step();
        int lines = t.cachedTextGenerator.lineCount;
        Assert.True(lines >= 3, $"wrapped into {lines} lines");
        // At font size 20 a height of 30 leaves room for one line only, so truncation must drop
        // the rest.
        t.rectTransform.sizeDelta = new Vector2(120, 30);
        tw.Step();
        Assert.Equal(1, t.cachedTextGenerator.lineCount);
        // Both overflow modes are opened so that neither wrapping nor the small box can drop a
        // glyph from the count of 3 * 4 = 12 vertices.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.text = "a<color=#ff0000>b</color>c";
        tw.Step();
        var dl = UISystem.For(tw.World).DrawList;
        var colours = dl.Vertices.ToArray().Select(v => v.color).Distinct().ToList();
        Assert.Contains(new Color32(255, 0, 0, 255), colours);
        Assert.Contains(new Color32(255, 255, 255, 255), colours);
        Assert.Equal(12, dl.VertexCount); // three glyphs, tags stripped
    }

    [Fact]
    public void A_moved_text_keeps_its_mesh_and_draws_at_the_new_place_while_a_resized_one_is_laid_out_again()
    {
        using var tw = new TestWorld();
        var t = MakeText("ab", new Vector2(200, 40), 20);
        tw.Step();
        var dl = UISystem.For(tw.World).DrawList;
        float before = dl.Vertices[0].x;
        var mesh = t._meshVerts;
        var local = mesh[0];

        t.rectTransform.anchoredPosition += new Vector2(30, 0);
        // A move changes only where the mesh is drawn, so it must not mark the vertices dirty.
        // After the step the drawn x is 30 further on while the local vertex is unchanged.
        Assert.False(t._vertsDirty);
        tw.Step();
        Assert.Equal(before + 30, dl.Vertices[0].x, 3);
        Assert.Equal((local.x, local.y), (t._meshVerts[0].x, t._meshVerts[0].y));

        // Wider box, text anchored to its upper left: the glyphs move left in local space, so the mesh is rebuilt.
        t.rectTransform.sizeDelta = new Vector2(300, 40);
        Assert.True(t._vertsDirty);
        tw.Step();
        // The rectangle grows from its centre, so its left edge goes from -100 to -150 and the
        // first glyph follows by -50.
        Assert.Equal(local.x - 50, t._meshVerts[0].x, 3);
    }

    [Fact]
    public void A_shadow_or_a_layout_group_added_after_a_text_was_built_takes_effect_on_its_next_change()
    {
        using var tw = new TestWorld();
        var t = MakeText("a", new Vector2(200, 40), 20);
        var parent = (RectTransform)t.transform.parent!;
        tw.Step();
        t.text = "b";
        tw.Step();
        // This text has been built and rebuilt with neither component present, so an answer
        // remembered from then would fail the checks that follow the additions.
        Assert.Equal(4, t._meshVertCount);
        Assert.False(tw.World.UI.LayoutPending.ContainsKey(parent));

        t.gameObject.AddComponent<Shadow>();
        parent.gameObject.AddComponent<HorizontalLayoutGroup>();
        tw.Step();
        t.text = "c";
        Assert.True(tw.World.UI.LayoutPending.ContainsKey(parent));
        tw.Step();
        // A plain glyph is a quad of 4 vertices; with the shadow, two copies of two triangles each
        // make 2 * 6 = 12.
        Assert.Equal(12, t._meshVertCount); // the glyph and its shadow, as two triangle lists
    }
}
