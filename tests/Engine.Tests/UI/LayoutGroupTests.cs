/*
 * Tests where layout groups place their children, comparing world rectangles with positions worked
 * out by hand. The tests build a canvas as large as the screen, add a group with children, and let
 * Step or an explicit rebuild run the layout before Box reads the corners. The canvas centre is at
 * (640, 360), and the expected numbers are counted from there.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// GetWorldCorners starts at the bottom left and goes clockwise, so corners 0 and 2 are the
    /// minimum and maximum of an unrotated rectangle.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0].x, c[0].y, c[2].x, c[2].y);
    }

    [Fact]
    public void Horizontal_group_places_children_with_padding_spacing_and_flexible_sizes()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        var row = UIBuilder.CreateRect("Row", canvas.transform, Vector2.zero, new Vector2(500, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 20;
        // With forced expansion on, A and B would take a share of the spare width too, and C would
        // not get the whole of it.
        g.childForceExpandWidth = false;
        var a = UIBuilder.CreateImage("A", row, Vector2.zero, new Vector2(1, 1), Color.white);
        var b = UIBuilder.CreateImage("B", row, Vector2.zero, new Vector2(1, 1), Color.white);
        var c = UIBuilder.CreateImage("C", row, Vector2.zero, new Vector2(1, 1), Color.white);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        b.gameObject.AddComponent<LayoutElement>().preferredWidth = 50;
        var le = c.gameObject.AddComponent<LayoutElement>();
        // Padding leaves 480 of the 500 units; preferred widths take 180 and spacing 40. The
        // remaining 260 go to the one flexible child, so C becomes 290 wide.
        le.preferredWidth = 30; le.flexibleWidth = 1;
        tw.Step();
        // Row spans x 390..890: A at 400..500, B 520..570, C takes the rest 590..880; full height less padding.
        Assert.Equal((400f, 315f, 500f, 405f), Box(a.rectTransform));
        Assert.Equal((520f, 315f, 570f, 405f), Box(b.rectTransform));
        Assert.Equal((590f, 315f, 880f, 405f), Box(c.rectTransform));

        // Hiding a child re-lays the row on the next frame.
        b.gameObject.SetActive(false);
        tw.Step();
        // B's width and one gap are both given up: C starts at 520 and is 480 - 100 - 20 = 360
        // wide.
        Assert.Equal((520f, 315f, 880f, 405f), Box(c.rectTransform));
    }

    [Fact]
    public void Vertical_group_with_content_size_fitter_and_grid()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        var col = UIBuilder.CreateRect("Col", canvas.transform, Vector2.zero, new Vector2(200, 10));
        // With the pivot on the top edge, the top stays at y 360 and the fitter's changes in
        // height extend the column downwards.
        col.pivot = new Vector2(0.5f, 1f);
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.childForceExpandHeight = false;
        v.childControlHeight = false;
        col.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = Enumerable.Range(0, 3).Select(i => UIBuilder.CreateImage("I" + i, col, Vector2.zero, new Vector2(50, 40), Color.white)).ToList();
        tw.Step();
        // Three children of 40 and two gaps of 10 make 140; the fourth child below adds 50 more.
        Assert.Equal(140f, col.rect.height, 3);
        Assert.Equal((540f, 320f, 740f, 360f), Box(items[0].rectTransform));  // width controlled, height kept
        Assert.Equal((540f, 220f, 740f, 260f), Box(items[2].rectTransform));

        items.Add(UIBuilder.CreateImage("I3", col, Vector2.zero, new Vector2(50, 40), Color.white));
        tw.Step();
        Assert.Equal(190f, col.rect.height, 3);

        var grid = UIBuilder.CreateRect("Grid", canvas.transform, Vector2.zero, new Vector2(230, 230));
        var gl = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Two cells and a gap need 210 of the 230 units and three would need 320, so the third
        // cell wraps to the next row.
        gl.cellSize = new Vector2(100, 100);
        gl.spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 3).Select(i => UIBuilder.CreateImage("G" + i, grid, Vector2.zero, Vector2.one, Color.white)).ToList();
        // Lays the grid out at once, so the cells can be read without another Step.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        // Grid spans x 525..755, y 245..475: two per row from the top-left.
        Assert.Equal((525f, 375f, 625f, 475f), Box(cells[0].rectTransform));
        Assert.Equal((635f, 375f, 735f, 475f), Box(cells[1].rectTransform));
        Assert.Equal((525f, 265f, 625f, 365f), Box(cells[2].rectTransform));
    }
}
