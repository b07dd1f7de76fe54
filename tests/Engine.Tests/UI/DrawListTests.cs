/*
 * Tests masking, draw order, group alpha, sliced sprites and filled images by the pixels they
 * produce. A test builds a scene in its own TestWorld, calls Step, then hands the UI system's draw
 * list to SoftwareRenderer and samples the returned bytes through PixelAt or by counting. Canvas
 * size equals screen resolution throughout, so one canvas unit is one pixel and expected
 * coordinates can be worked out by hand. Scene changes made after a Step are followed by another
 * Step before the draw list is rendered again.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

public class DrawListTests
{
    private static Color32 PixelAt(byte[] px, int w, int h, int x, int yFromBottom)
    {
        // The buffer holds four bytes per pixel with the top row first, while the tests count y
        // from the bottom, so the row is flipped. For 400x300 and the point (240, 150) this gives
        // (149 * 400 + 240) * 4 = 239360.
        int o = ((h - 1 - yFromBottom) * w + x) * 4;
        return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MaskClipsItsChildren(bool rectMask)
    {
        using var tw = new TestWorld();
        Screen.SetResolution(400, 300, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(400, 300));
        var mask = UIBuilder.CreateImage("Mask", canvas.transform, Vector2.zero, new Vector2(100, 100), new Color(0, 0, 1, 1));
        if (rectMask) mask.gameObject.AddComponent<RectMask2D>();
        else mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // The mask covers x 150..250 and the child x 200..300, so x 240 falls on the visible half
        // of the child and x 260 on the half cut away.
        var child = UIBuilder.CreateImage("Child", mask.transform, new Vector2(50, 0), new Vector2(100, 40), Color.red);
        var outside = UIBuilder.CreateImage("Sibling", canvas.transform, new Vector2(0, 100), new Vector2(40, 40), Color.green);
        tw.Step();
        var dl = UISystem.For(tw.World).DrawList;
        var clipped = dl.Commands.ToArray().Where(c => c.clipped).ToList();
        Assert.Single(clipped);
        Assert.Equal(Rect.MinMaxRect(150, 100, 250, 200), clipped[0].clip);

        var px = SoftwareRenderer.Render(dl, 400, 300, new Color32(0, 0, 0, 255));
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 400, 300, 240, 150));   // child inside the mask
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 400, 300, 260, 150));     // child outside the mask
        Assert.Equal(new Color32(0, 255, 0, 255), PixelAt(px, 400, 300, 200, 250));   // unmasked sibling
        // This point lies inside the mask but left of and below the child, so it shows the mask's
        // own graphic: blue under RectMask2D, background black under a Mask whose graphic is
        // hidden.
        var maskPixel = PixelAt(px, 400, 300, 160, 110);
        Assert.Equal(rectMask ? new Color32(0, 0, 255, 255) : new Color32(0, 0, 0, 255), maskPixel);

        // A raycast outside the mask does not hit the clipped child.
        var hits = new List<RaycastResult>();
        UISystem.For(tw.World).Raycast(new Vector2(260, 150), hits);
        Assert.DoesNotContain(hits, h => h.gameObject == child.gameObject);
        // Emptied so that hits[0] below can come from the second raycast alone.
        hits.Clear();
        UISystem.For(tw.World).Raycast(new Vector2(240, 150), hits);
        Assert.Equal(child.gameObject, hits[0].gameObject);
    }

    [Fact]
    public void Sort_order_canvas_group_alpha_and_sliced_sprites()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(200, 200, false);
        // The names run against the drawing order: "Back" has sorting order 5 and therefore covers
        // "Front", which has 1.
        var back = UIBuilder.CreateCanvas("Back", new Vector2(200, 200), 0, sortingOrder: 5);
        var front = UIBuilder.CreateCanvas("Front", new Vector2(200, 200), 0, sortingOrder: 1);
        UIBuilder.CreateImage("B", back.transform, Vector2.zero, new Vector2(200, 200), Color.red);
        var f = UIBuilder.CreateImage("F", front.transform, Vector2.zero, new Vector2(200, 200), Color.blue);
        tw.Step();
        var px = SoftwareRenderer.Render(UISystem.For(tw.World).DrawList, 200, 200, new Color32(0, 0, 0, 255));
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 200, 200, 100, 100)); // higher sort order drawn last

        back.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        tw.Step();
        px = SoftwareRenderer.Render(UISystem.For(tw.World).DrawList, 200, 200, new Color32(0, 0, 0, 255));
        var c = PixelAt(px, 200, 200, 100, 100);
        // Half of red over opaque blue gives 127.5 in both channels; the range leaves room for
        // rounding.
        Assert.InRange((int)c.r, 126, 129);
        Assert.InRange((int)c.b, 126, 129);

        // A 4x4 sprite with a 1-pixel border: corners keep their size, the middle stretches.
        var tex = new Texture2D(4, 4);
        tex.Fill(Color.white);
        for (int i = 0; i < 4; i++) { tex.SetPixel(0, i, Color.black); tex.SetPixel(3, i, Color.black); }
        tex.Apply();
        // The border is one texel on all four sides. Stretched plainly over 200 pixels, a texel
        // would be 50 pixels wide and x 2 would be black; sliced, the black column stays narrow
        // and x 2 is already white.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(1, 1, 1, 1));
        // The red canvas would otherwise still tint the sliced image beneath it.
        back.enabled = false;
        f.sprite = sprite;
        f.type = Image.Type.Sliced;
        f.color = Color.white;
        tw.Step();
        // The background is neither black nor white, so a pixel the sprite fails to cover cannot
        // pass for its border or its middle.
        px = SoftwareRenderer.Render(UISystem.For(tw.World).DrawList, 200, 200, new Color32(9, 9, 9, 255));
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 200, 200, 0, 100));
        Assert.Equal(new Color32(255, 255, 255, 255), PixelAt(px, 200, 200, 2, 100));
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 200, 200, 199, 100));
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.25f, 0, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 0.5f, 1, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.5f, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 0.25f, 0, 0.125f)]   // 45 degrees from the bottom centre: a corner triangle
    public void FilledImagesCoverTheirFillAmount(Image.FillMethod method, float amount, int origin, float coverage)
    {
        using var tw = new TestWorld();
        Screen.SetResolution(100, 100, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(100, 100));
        var img = UIBuilder.CreateImage("I", canvas.transform, Vector2.zero, new Vector2(100, 100), Color.white);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        tw.Step();
        var px = SoftwareRenderer.Render(UISystem.For(tw.World).DrawList, 100, 100, new Color32(0, 0, 0, 255));
        int lit = 0;
        // The image is white on black, so the red byte is enough to tell a lit pixel from an unlit
        // one.
        for (int i = 0; i < px.Length; i += 4) if (px[i] > 128) lit++;
        // The image fills all 10000 pixels of the screen, and the tolerance of 0.02 allows 200 of
        // them for jagged edges: a quarter fill may light 2300 to 2700.
        Assert.InRange(lit / 10000f, coverage - 0.02f, coverage + 0.02f);
    }
}
