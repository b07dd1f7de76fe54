/*
 * Tests RectTransform geometry and the notifications sent when it changes. The first class sets
 * anchors, pivots, sizes and scales and compares corners or local rectangles with hand-worked
 * values, also after a rectangle has been read once and something above it has changed. The second
 * counts how often one property change is reported through the transform's event, the world's
 * event and a component callback. The geometry tests read their results straight after the change
 * with no Step between, so values must be current on reading.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    // parent 400x200 at the screen centre of a 1280x720 overlay canvas (scale 1): parent world rect x 440..840, y 260..460.
    public static TheoryData<float[], float[]> Cases => new()
    {
        // anchorMin(x,y), anchorMax(x,y), pivot(x,y), sizeDelta(x,y), anchoredPos(x,y), parentScale  ->  world xMin, yMin, xMax, yMax
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 0, 0, 1 }, new float[] { 590, 335, 690, 385 } },
        { new float[] { 0, 0, 0, 0, 0, 0, 100, 50, 10, 20, 1 }, new float[] { 450, 280, 550, 330 } },
        { new float[] { 1, 1, 1, 1, 1, 1, 100, 50, -10, -20, 1 }, new float[] { 730, 390, 830, 440 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, -20, -40, 0, 0, 1 }, new float[] { 450, 280, 830, 440 } },
        { new float[] { 0, 0, 1, 0, .5f, 0, 0, 30, 0, 5, 1 }, new float[] { 440, 265, 840, 295 } },
        { new float[] { .25f, .5f, .75f, .5f, 0, 1, 10, 20, 0, 0, 1 }, new float[] { 540, 340, 750, 360 } },
        // Parent scaled by 2 about its own centre (640,360): offsets from the centre double.
        { new float[] { 0, 0, 0, 0, 0, 0, 100, 50, 10, 20, 2 }, new float[] { 260, 200, 460, 300 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 2 }, new float[] { 240, 160, 1040, 560 } },
    };

    /// <summary>
    /// Row six, traced: anchors 0.25 to 0.75 span x 540..740 of the parent, and sizeDelta 10 makes
    /// the width 210. Pivot x 0 keeps the left edge at 540, so the right one is 750. Vertically
    /// both anchors lie at 360, and pivot y 1 hangs the 20-unit height below it, giving 340..360.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Child_corners_follow_anchors_pivot_and_parent_scale(float[] c, float[] expected)
    {
        using var tw = new TestWorld();
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        var parent = UIBuilder.CreateRect("P", canvas.transform, Vector2.zero, new Vector2(400, 200));
        parent.localScale = new Vector3(c[10], c[10], 1);
        var child = UIBuilder.CreateRect("Child", parent, Vector2.zero, Vector2.zero);
        child.anchorMin = new Vector2(c[0], c[1]);
        child.anchorMax = new Vector2(c[2], c[3]);
        child.pivot = new Vector2(c[4], c[5]);
        child.sizeDelta = new Vector2(c[6], c[7]);
        child.anchoredPosition = new Vector2(c[8], c[9]);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(expected[0], corners[0].x, 3);
        Assert.Equal(expected[1], corners[0].y, 3);
        Assert.Equal(expected[2], corners[2].x, 3);
        Assert.Equal(expected[3], corners[2].y, 3);

        // Screen point to local point is the inverse of the corner mapping.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(corners[2].x, corners[2].y), null, out var local));
        Assert.Equal(child.rect.xMax, local.x, 3);
        Assert.Equal(child.rect.yMax, local.y, 3);
    }

    [Fact]
    public void Nested_scales_multiply_and_parent_resize_moves_stretched_children()
    {
        using var tw = new TestWorld();
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        var a = UIBuilder.CreateRect("A", canvas.transform, Vector2.zero, new Vector2(200, 200));
        a.localScale = new Vector3(2, 2, 1);
        var b = UIBuilder.CreateRect("B", a, new Vector2(10, 0), new Vector2(50, 50));
        b.localScale = new Vector3(0.5f, 0.5f, 1);
        var c = UIBuilder.CreateStretched("Cc", b);
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        // B's centre is at 640 + 2*10; its 50-unit size shows as 50 on screen (2 * 0.5).
        Assert.Equal(635f, corners[0].x, 3);
        Assert.Equal(685f, corners[2].x, 3);
        Assert.Equal(335f, corners[0].y, 3);

        // C itself is not touched; its corners must follow because it is stretched over B, now 100
        // wide around x 660.
        b.sizeDelta = new Vector2(100, 50);
        c.GetWorldCorners(corners);
        Assert.Equal(610f, corners[0].x, 3);
        Assert.Equal(710f, corners[2].x, 3);
    }
    // P 400x200 under the canvas, C stretched in P, G stretched in C; G's rectangle is read (and kept) first.
    public static TheoryData<string, float[]> ShapingChanges => new()
    {
        { "parent size", new float[] { -150, -50, 300, 100 } },
        { "parent anchors", new float[] { -840, -460, 1680, 920 } },
        { "middle offsetMin", new float[] { -195, -90, 390, 180 } },
        { "middle offsetMax", new float[] { -195, -90, 390, 180 } },
        { "middle inset from edge", new float[] { -25, -100, 50, 200 } },
        { "middle size with current anchors", new float[] { -50, -100, 100, 200 } },
        { "middle reparented", new float[] { -50, -30, 100, 60 } },
        { "own pivot", new float[] { 0, 0, 400, 200 } },
        { "middle turned into a rectangle", new float[] { -50, -50, 100, 100 } },
        { "a move only", new float[] { -200, -100, 400, 200 } },
    };

    /// <summary>
    /// Expected values are x, y, width and height of G in its own space, measured from its pivot,
    /// so a centred pivot gives minus half the size. For "middle offsetMin", moving the lower left
    /// corner by (10, 20) shrinks 400x200 to 390x180, hence -195 and -90. For "parent anchors", P's
    /// size is added to the full canvas: 1280 + 400 by 720 + 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapingChanges))]
    public void A_kept_rectangle_follows_every_change_that_shapes_it(string change, float[] expected)
    {
        using var tw = new TestWorld();
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        var p = UIBuilder.CreateRect("P", canvas.transform, Vector2.zero, new Vector2(400, 200));
        var q = UIBuilder.CreateRect("Q", canvas.transform, Vector2.zero, new Vector2(100, 60));
        Transform c = UIBuilder.CreateStretched("Mid", p);
        // This case needs a middle object that starts with a plain Transform, so G is hung under a
        // new object in place of Mid.
        if (change == "middle turned into a rectangle")
        {
            var plain = new GameObject("Plain");
            plain.transform.SetParent(p, false);
            c = plain.transform;
        }
        var g = UIBuilder.CreateStretched("G", c);
        // Both values are read before the change so that a stored result exists; without these
        // reads a failure to refresh it would go unnoticed.
        _ = g.rect;
        _ = g.Size;
        // Null just in the plain-transform case, whose branch uses c instead; the branches with
        // mid! run when c is a RectTransform.
        var mid = c as RectTransform;
        switch (change)
        {
            case "parent size": p.sizeDelta = new Vector2(300, 100); break;
            case "parent anchors": p.anchorMin = Vector2.zero; p.anchorMax = Vector2.one; break;
            case "middle offsetMin": mid!.offsetMin = new Vector2(10, 20); break;
            case "middle offsetMax": mid!.offsetMax = new Vector2(-10, -20); break;
            case "middle inset from edge": mid!.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, 50); break;
            case "middle size with current anchors": mid!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100); break;
            // G is stretched through Mid, so it takes on Q's 100x60.
            case "middle reparented": mid!.SetParent(q, false); break;
            case "own pivot": g.pivot = Vector2.zero; break;
            // Adding a RectTransform replaces the plain transform, and G then stretches over its
            // default 100x100.
            case "middle turned into a rectangle": c.gameObject.AddComponent<RectTransform>(); break;
            // Moving either object leaves the expected rectangle unchanged, because it is measured
            // from the pivot and not from the parent.
            case "a move only": mid!.anchoredPosition = new Vector2(30, 40); g.anchoredPosition = new Vector2(5, 5); break;
        }
        var r = g.rect;
        Assert.Equal(expected, new[] { r.x, r.y, r.width, r.height });
        // Size is checked beside rect so that the two cannot drift apart.
        Assert.Equal(new Vector2(expected[2], expected[3]), g.Size);
    }
}

public class RectChangeNotificationTests
{
    /// <summary>
    /// Counts the dimension callback and still passes it to Text, so the component goes on behaving
    /// as normal while being observed.
    /// </summary>
    private sealed class CountingText : Text
    {
        public int Heard;
        protected override void OnRectTransformDimensionsChange() { Heard++; base.OnRectTransformDimensionsChange(); }
    }

    public static TheoryData<string> Changes => new()
    {
        "anchoredPosition", "anchoredPosition3D", "localPosition", "position", "sizeDelta", "pivot", "localScale",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_is_announced_moves_included_and_a_derived_text_hears_each(string change)
    {
        using var tw = new TestWorld();
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        var rt = UIBuilder.CreateRect("R", canvas.transform, Vector2.zero, new Vector2(100, 40));
        var text = rt.gameObject.AddComponent<CountingText>();
        text.text = "7";
        // Lets the notifications caused by building the scene pass before the listeners are
        // attached.
        tw.Step();
        int own = 0, world = 0;
        rt.RectChanged += _ => own++;
        // The world's event carries the transform that changed, so others, such as the canvas, are
        // filtered out.
        tw.World.RectTransformChanged += r => { if (ReferenceEquals(r, rt)) world++; };
        // The callback may already have run during setup, so the count starts again here.
        text.Heard = 0;
        switch (change)
        {
            case "anchoredPosition": rt.anchoredPosition = new Vector2(5, 6); break;
            case "anchoredPosition3D": rt.anchoredPosition3D = new Vector3(5, 6, 1); break;
            case "localPosition": rt.localPosition = new Vector3(7, 8, 0); break;
            case "position": rt.position += new Vector3(3, 0, 0); break;
            case "sizeDelta": rt.sizeDelta = new Vector2(120, 40); break;
            case "pivot": rt.pivot = Vector2.zero; break;
            case "localScale": rt.localScale = new Vector3(2, 2, 1); break;
        }
        // Exactly one report is expected on each route, so a doubled notification fails just as a
        // missing one does.
        Assert.Equal((1, 1, 1), (own, world, text.Heard));
    }
}
