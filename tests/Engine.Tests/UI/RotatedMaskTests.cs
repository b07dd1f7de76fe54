/*
 * Checks that UI masks turned about the z axis clip their children to the turned rectangle, not
 * just to its upright bounds. Each test builds a canvas in a fresh TestWorld, nests images under
 * masks made by AddMask, steps once so the draw list is built, then inspects the clipped commands.
 * The same draw list is then rendered in software, and two of the tests compare the pixels with
 * Square, an independent geometric model of the clip region. The screen and canvas share one size,
 * so canvas units and pixels coincide.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

public class RotatedMaskTests
{
    private const int W = 400, H = 300;
    private static readonly Vector2 Centre = new(W / 2f, H / 2f);

    /// <summary>A square of <paramref name="half"/> half-size turned by <paramref name="degrees"/> about its centre, on screen.</summary>
    private readonly record struct Square(Vector2 centre, float half, float degrees)
    {
        // Distance of the pixel centre from the square's edge: positive inside.
        public float Depth(float x, float y)
        {
            // Turns the offset back by the square's angle, so that the square is upright in the
            // local frame. The larger of the two absolute coordinates then decides: with half 50,
            // a local offset of (30, 45) gives 5 inside, and (60, 0) gives -10 outside.
            float r = -degrees * MathF.PI / 180f, dx = x - centre.x, dy = y - centre.y;
            float lx = dx * MathF.Cos(r) - dy * MathF.Sin(r), ly = dx * MathF.Sin(r) + dy * MathF.Cos(r);
            return half - MathF.Max(MathF.Abs(lx), MathF.Abs(ly));
        }
    }

    private static Color32 PixelAt(byte[] px, int x, int yFromBottom)
    {
        // The buffer stores the top row first with four bytes per pixel, while the tests count y
        // upwards. So y 0 reads row 299 and y 299 reads row 0.
        int o = ((H - 1 - yFromBottom) * W + x) * 4;
        return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    /// <summary>
    /// Returns the mask's transform so that children, or a further mask, can be parented under it.
    /// The mask's own blue graphic must not show, as the pixel check accepts only red and black:
    /// the RectMask2D variant disables the image, the Mask variant hides its graphic.
    /// </summary>
    private static Transform AddMask(string name, Transform parent, Vector2 pos, float size, float degrees, bool rectMask)
    {
        var img = UIBuilder.CreateImage(name, parent, pos, new Vector2(size, size), new Color(0, 0, 1, 1));
        if (rectMask) { img.enabled = false; img.gameObject.AddComponent<RectMask2D>(); }
        else img.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        img.transform.localEulerAngles = new Vector3(0, 0, degrees);
        return img.transform;
    }

    /// <summary>Every pixel that is clearly inside all squares is the child's red, every one clearly outside any is the clear colour.</summary>
    private static void AssertPixelsFollow(byte[] px, params Square[] squares)
    {
        int wrong = 0, inside = 0;
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            // The smallest depth over the squares is positive only where the pixel centre lies
            // inside all of them, so one test covers both a single mask and an intersection.
            float depth = squares.Min(s => s.Depth(x + 0.5f, y + 0.5f));
            if (MathF.Abs(depth) < 1f) continue; // along an edge either answer is fair
            var want = depth > 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 255);
            if (depth > 0) inside++;
            if (!PixelAt(px, x, y).Equals(want)) wrong++;
        }
        // Without this, squares that did not overlap would let an entirely black picture pass.
        Assert.True(inside > 100, "the clip region is not empty");
        Assert.Equal(0, wrong);
    }

    [Theory]
    [InlineData(true, 45f)]
    [InlineData(false, 45f)]
    [InlineData(true, -20f)]
    public void Child_of_a_turned_mask_is_clipped_to_the_turned_rectangle(bool rectMask, float degrees)
    {
        using var tw = new TestWorld();
        Screen.SetResolution(W, H, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H));
        var mask = AddMask("Mask", canvas.transform, Vector2.zero, 100, degrees, rectMask);
        UIBuilder.CreateImage("Child", mask, Vector2.zero, new Vector2(300, 300), Color.red);
        tw.Step();

        var dl = UISystem.For(tw.World).DrawList;
        // The mask graphics are hidden, so the child alone should yield a clipped command,
        // carrying one quad for its one turned mask.
        var cmd = Assert.Single(dl.Commands.ToArray(), c => c.clipped);
        Assert.Equal(1, cmd.clipQuadCount);
        // The scissor part is the turned square's screen bounds.
        float reach = 50f * (MathF.Abs(MathF.Cos(degrees * MathF.PI / 180f)) + MathF.Abs(MathF.Sin(degrees * MathF.PI / 180f)));
        // At 45 degrees reach is 50 * (0.7071 + 0.7071) = 70.71, giving xMin 129.29 and yMax
        // 220.71. At -20 degrees it is about 64.09; the absolute values make the sign of the angle
        // irrelevant.
        Assert.Equal(Centre.x - reach, cmd.clip.xMin, 2);
        Assert.Equal(Centre.y + reach, cmd.clip.yMax, 2);
        var quad = dl.ClipQuadsOf(cmd)[0];
        Assert.True(quad.Contains(Centre.x, Centre.y));
        Assert.False(quad.Contains(Centre.x - reach + 1, Centre.y - reach + 1)); // a corner of the bounds, off the square

        var px = SoftwareRenderer.Render(dl, W, H, new Color32(0, 0, 0, 255));
        AssertPixelsFollow(px, new Square(Centre, 50, degrees));
    }

    [Fact]
    public void Nested_turned_masks_clip_to_their_intersection()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(W, H, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H));
        var outer = AddMask("Outer", canvas.transform, Vector2.zero, 120, 45f, rectMask: true);
        // 40 units along the outer mask's own x axis, turned a further -15 degrees (30 on screen).
        var inner = AddMask("Inner", outer, new Vector2(40, 0), 100, -15f, rectMask: false);
        UIBuilder.CreateImage("Child", inner, Vector2.zero, new Vector2(400, 400), Color.red);
        tw.Step();

        var dl = UISystem.For(tw.World).DrawList;
        var cmd = Assert.Single(dl.Commands.ToArray(), c => c.clipped);
        Assert.Equal(2, cmd.clipQuadCount);
        var px = SoftwareRenderer.Render(dl, W, H, new Color32(0, 0, 0, 255));
        // The inner mask's offset of 40 follows the outer's 45 degree axis, so it moves 40 /
        // sqrt(2) = 28.28 both right and up. The half sizes 60 and 50 are those of the 120 and 100
        // masks.
        float d = 40f / MathF.Sqrt(2f);
        AssertPixelsFollow(px, new Square(Centre, 60, 45f), new Square(new Vector2(Centre.x + d, Centre.y + d), 50, 30f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Upright_masks_keep_the_scissor_alone(float degrees)
    {
        using var tw = new TestWorld();
        Screen.SetResolution(W, H, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H));
        var outer = AddMask("Outer", canvas.transform, Vector2.zero, 100, degrees, rectMask: true);
        // This mask sits beside Outer rather than under it, so its child must be clipped by its
        // quad alone. Being created after Outer, its branch is expected second in the command
        // list.
        var turned = AddMask("Turned", canvas.transform, new Vector2(150, 0), 40, 30f, rectMask: true);
        var inner = AddMask("Inner", outer, new Vector2(30, 0), 100, 0f, rectMask: true);
        UIBuilder.CreateImage("Child", inner, Vector2.zero, new Vector2(300, 300), Color.red);
        UIBuilder.CreateImage("Other", turned, Vector2.zero, new Vector2(300, 300), Color.red);
        tw.Step();

        var cmds = UISystem.For(tw.World).DrawList.Commands.ToArray().Where(c => c.clipped).ToList();
        Assert.Equal(2, cmds.Count);
        // Two nested masks at a multiple of 90 degrees need no quad, since their edges stay
        // parallel to the screen and a rectangle describes the overlap exactly.
        Assert.Equal(0, cmds[0].clipQuadCount);
        Assert.Equal(1, cmds[1].clipQuadCount); // a turned sibling does not leak its quad into the other branch
        var px = SoftwareRenderer.Render(UISystem.For(tw.World).DrawList, W, H, new Color32(0, 0, 0, 255));
        // Pixel (210, 160) lies in the overlap for each angle: Inner's offset of 30 points right
        // at 0 degrees, up at 90 and left at 180, leaving x 180 to 250, y 130 to 200 and x 150 to
        // 220 respectively.
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, (int)Centre.x + 10, (int)Centre.y + 10));
    }
}
