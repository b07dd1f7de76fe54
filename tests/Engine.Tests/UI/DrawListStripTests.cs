/*
 * Renders trails, lightning lines and textured quads to a 200 x 200 pixel buffer and checks single
 * pixels and the thickness of what was drawn. The component tests place objects in a test world,
 * step it so that they enter the draw list, and render that list through Frame. The quad test
 * fills a DrawList by hand and needs no world. Coordinates count from the bottom left, as in the
 * scene, and the background is black, so a black pixel means that nothing was drawn there.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Trails, lightning lines and particle quads in the frame's draw list, as the software renderer draws them.</summary>
public class DrawListStripTests
{
    private const int W = 200, H = 200;

    /// <summary>
    /// The buffer starts with the top row, so the row is flipped before the offset is taken, at
    /// four bytes a pixel.
    /// </summary>
    private static Color32 PixelAt(byte[] px, int x, int yFromBottom)
    {
        int o = ((H - 1 - yFromBottom) * W + x) * 4;
        return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    /// <summary>
    /// Renders the list as the last step left it, so a change to the scene shows only after another
    /// Step.
    /// </summary>
    private static byte[] Frame(TestWorld tw) => SoftwareRenderer.Render(UISystem.For(tw.World).DrawList, W, H, new Color32(0, 0, 0, 255));

    // Rows of the column x (from the bottom) that are not black.
    private static int Thickness(byte[] px, int x) => Enumerable.Range(0, H).Count(y => PixelAt(px, x, y).r > 0);

    [Fact]
    public void A_trail_is_drawn_along_the_points_it_recorded_narrowing_to_its_tail_and_goes_with_them()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(W, H, false);
        UIBuilder.CreateCanvas("C", new Vector2(W, H));
        var go = new GameObject("Head");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 1f;
        trail.minVertexDistance = 1f;
        trail.color = Color.red;
        trail.endColor = Color.red;
        trail.startWidth = 30f;
        trail.endWidth = 6f;
        // Nine stops, from 20 to 180, each much further apart than minVertexDistance, must record
        // nine points. They also have to be made within trail.time, or the oldest would already be
        // gone.
        for (int x = 20; x <= 180; x += 20)
        {
            go.transform.position = new Vector3(x, 100, 0);
            tw.Step();
        }
        Assert.Equal(9, trail.positionCount);
        var px = Frame(tw);
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 100, 100));
        // The strip reaches at most 15 above its centre line, so 30 above it must be black.
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 100, 130));
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 10, 100));      // before the oldest point
        // The width runs from 6 at x = 20 to 30 at x = 180, which makes about 7.5 at column 30 and
        // 28.5 at column 170. The ranges leave room for pixel rounding.
        int tail = Thickness(px, 30), head = Thickness(px, 170);
        Assert.InRange(tail, 5, 12);
        Assert.InRange(head, 26, 31);

        // Standing still, the points age out and the strip goes with them; a disabled trail draws nothing.
        tw.Step(40);
        Assert.Equal(0, Thickness(Frame(tw), 100));
        // The two new stops lie on either side of column 100, so the strip between them has to
        // cross it.
        go.transform.position = new Vector3(60, 100, 0);
        tw.Step();
        go.transform.position = new Vector3(140, 100, 0);
        tw.Step();
        Assert.True(Thickness(Frame(tw), 100) > 0);
        // The points are still fresh here, so only the disabled state can make the strip vanish.
        trail.enabled = false;
        tw.Step();
        Assert.Equal(0, Thickness(Frame(tw), 100));
    }

    [Theory]
    [InlineData(4, false)]   // below the canvas: covered by it
    [InlineData(5, true)]    // the same order: after the canvas
    [InlineData(6, true)]
    public void A_lightning_line_is_drawn_between_its_ends_in_sorting_order_with_the_canvases(int order, bool onTop)
    {
        using var tw = new TestWorld();
        Screen.SetResolution(W, H, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H), 0, sortingOrder: 5);
        // The cover is centred 60 below the middle, at y = 40, and is 80 high, so it fills rows 0
        // to 80. The line runs from 10 to 190, which makes y = 40 the spot where order decides and
        // y = 150 one where the line stands alone.
        UIBuilder.CreateImage("Cover", canvas.transform, new Vector2(0, -60), new Vector2(W, 80), Color.blue);
        var line = new GameObject("Bolt").AddComponent<AnimatedLightningLine>();
        // Without jitter the line is straight, so with a width of 6 it covers only about x = 97 to
        // 103 and column 110 stays black.
        line.jitter = 0f;
        line.width = 6f;
        line.color = Color.red;
        line.sortingOrder = order;
        line.StartPosition = new Vector3(100, 10, 0);
        line.EndPosition = new Vector3(100, 190, 0);
        line.Rebuild();
        tw.Step();
        var px = Frame(tw);
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 100, 150));   // above the cover
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 110, 150));
        Assert.Equal(onTop ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), PixelAt(px, 100, 40));
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 100, 195));     // past its end
    }

    [Fact]
    public void A_jagged_line_keeps_its_ends_and_its_width_across_each_kink()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(W, H, false);
        UIBuilder.CreateCanvas("C", new Vector2(W, H));
        var line = new GameObject("Bolt").AddComponent<AnimatedLightningLine>();
        line.jitter = 0.1f;
        line.width = 4f;
        line.color = Color.red;
        line.StartPosition = new Vector3(20, 100, 0);
        line.EndPosition = new Vector3(180, 100, 0);
        line.Rebuild();
        tw.Step();
        var px = Frame(tw);
        var pts = line.points.ToArray();
        Assert.Equal(new Vector3(20, 100, 0), pts[0]);
        Assert.Equal(new Vector3(180, 100, 0), pts[^1]);
        // Makes sure there are kinks at all; on a straight line the thickness check below would
        // prove nothing about them.
        Assert.Contains(pts, p => MathF.Abs(p.y - 100) > 2f);   // it is jagged
        // Every column along it is covered, a few pixels thick, around where the line crosses it.
        for (int x = 25; x < 176; x += 5)
        {
            // A column cuts a sloping piece at an angle, so the 4-wide line can measure more than
            // 4 there. Below 2 it would have pinched at a kink, and above 16 it would have spiked.
            // The columns stop 5 short of each end.
            int t = Thickness(px, x);
            Assert.True(t >= 2 && t <= 16, $"column {x}: {t} pixels");
        }
    }

    [Fact]
    public void Textured_quads_for_particles_show_their_part_of_the_texture_turned_about_their_centre()
    {
        // Four texels: red bottom-left, green bottom-right, blue top-left, white top-right.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.green);
        tex.SetPixel(0, 1, Color.blue);
        tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        var dl = new DrawList();
        // The first quad spans 30 to 70 both ways, so each texel fills 20 x 20 pixels and (40, 40)
        // falls in the bottom-left one. The second has the same size but is turned by 90 degrees,
        // and the third takes only the upper right quarter of the texture.
        dl.AddQuad(tex, new Vector2(50, 50), new Vector2(40, 40), 0f, new Color32(255, 255, 255, 255), new Rect(0, 0, 1, 1));
        dl.AddQuad(tex, new Vector2(150, 50), new Vector2(40, 40), 90f, new Color32(255, 255, 255, 255), new Rect(0, 0, 1, 1));
        dl.AddQuad(tex, new Vector2(100, 150), new Vector2(40, 40), 0f, new Color32(255, 255, 255, 128), new Rect(0.5f, 0.5f, 0.5f, 0.5f));
        var px = SoftwareRenderer.Render(dl, W, H, new Color32(0, 0, 0, 255));
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 40, 40));
        Assert.Equal(new Color32(0, 255, 0, 255), PixelAt(px, 60, 40));
        Assert.Equal(new Color32(0, 0, 255, 255), PixelAt(px, 40, 60));
        // A quarter turn counter-clockwise: the bottom-left texel is now at the bottom-right.
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 160, 40));
        // Green, 10 right of and 10 below the centre, turns to 10 right and 10 above it, which is
        // (160, 60).
        Assert.Equal(new Color32(0, 255, 0, 255), PixelAt(px, 160, 60));
        Assert.Equal(new Color32(0, 0, 0, 255), PixelAt(px, 175, 50));
        // Only the top-right texel, at half alpha.
        Assert.Equal(new Color32(128, 128, 128, 255), PixelAt(px, 90, 140));
        // White at alpha 128 over black gives 128. Opposite corners of the quad agree, so the one
        // texel fills all of it.
        Assert.Equal(new Color32(128, 128, 128, 255), PixelAt(px, 110, 160));
    }
}
