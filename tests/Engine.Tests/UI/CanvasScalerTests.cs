/*
 * Checks the scale factor a canvas takes from the screen size, its 1280 x 720 reference size and
 * the match value, and that layout follows it. Each test sets the resolution, creates the canvas
 * and steps the world before it reads any result.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// The width and height ratios are blended as a geometric mean. At 2560 x 720 they are 2 and 1,
    /// and a match of 0.5 gives the square root of 2, not 1.5. Match 0 takes the width ratio alone
    /// and match 1 the height ratio.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(2560, 720, 0.5f, 1.41421354f)]
    public void ScaleWithScreenSizeMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        using var tw = new TestWorld();
        Screen.SetResolution(w, h, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720), match);
        tw.Step();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var rt = (RectTransform)canvas.transform;
        Assert.Equal(w / expected, rt.rect.width, 2);
        Assert.Equal(h / expected, rt.rect.height, 2);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].x, 2);
        Assert.Equal((float)w, corners[2].x, 2);
        Assert.Equal((float)h, corners[2].y, 2);
    }

    [Fact]
    public void Resizing_the_window_rescales_on_the_next_frame()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720), 0.5f);
        var img = UIBuilder.CreateImage("I", canvas.transform, new Vector2(100, 0), new Vector2(100, 100), Color.white);
        tw.Step();
        Screen.SetResolution(640, 360, false);
        tw.Step();
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        var corners = new Vector3[4];
        img.rectTransform.GetWorldCorners(corners);
        // At scale 0.5 the image's centre lies 50 right of the screen's middle at 320, and half
        // its width is 25, so its left edge is at 345.
        Assert.Equal(320f + 25f, corners[0].x, 2);
        Assert.Equal(50f, corners[2].x - corners[0].x, 2);
    }
}
