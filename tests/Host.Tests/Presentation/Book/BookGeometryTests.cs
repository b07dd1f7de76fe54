using Engine;
using Tavro;

namespace Host.Tests.Presentation.Book;

/// <summary>
/// The curl arithmetic on an 800 × 400 panel centred on its origin: binding foot (0, −200), top (0, 200),
/// corners (±400, −200), radius1 400, page diagonal √(400² + 400²). Expected values worked out by hand.
/// </summary>
public sealed class BookGeometryTests
{
    private static readonly Vector3 Sb = new(0f, -200f), St = new(0f, 200f), Ebr = new(400f, -200f), Ebl = new(-400f, -200f);
    private const float Radius1 = 400f;
    private static readonly float Radius2 = MathF.Sqrt(400f * 400f + 400f * 400f);

    [Theory]
    [InlineData(200f, -100f, 200f, -100f)]     // inside both circles: drawn where held
    [InlineData(0f, -800f, 0f, -365.685f)]      // below the book: pulled to radius1, then to the diagonal under the top
    [InlineData(-900f, -200f, -400f, -200f)]    // far left along the bottom: held on the first circle
    public void Corner_stays_inside_both_circles(float fx, float fy, float cx, float cy)
    {
        var c = BookGeometry.CornerPosition(new Vector3(fx, fy), Sb, St, Radius1, Radius2);
        Assert.Equal(cx, c.x, 0.01f);
        Assert.Equal(cy, c.y, 0.01f);
    }

    [Theory]
    // corner, mode, drawn corner → fold foot x, fold angle, mask rotation
    [InlineData(200f, -100f, FlipMode.RightToLeft, 275f, -116.565f, -26.565f)]
    [InlineData(0f, -365.685f, FlipMode.RightToLeft, 165.685f, 112.5f, 22.5f)]
    [InlineData(300f, 100f, FlipMode.RightToLeft, 0f, -156.801f, -66.801f)]  // fold foot held at the binding
    [InlineData(-200f, -100f, FlipMode.LeftToRight, -275f, -63.435f, 26.565f)]
    [InlineData(-300f, 100f, FlipMode.LeftToRight, 0f, -23.199f, 66.801f)]   // mirror, held at the binding
    public void Fold_line_matches_hand_worked_values(float cx, float cy, FlipMode mode, float t1x, float angle, float mask)
    {
        var corner = mode == FlipMode.RightToLeft ? Ebr : Ebl;
        float theta = BookGeometry.FoldAngle(new Vector3(cx, cy), corner, Sb, out var t1);
        Assert.Equal(t1x, t1.x, 0.01f);
        Assert.Equal(-200f, t1.y);
        Assert.Equal(0f, t1.z);
        Assert.Equal(angle, theta, 0.01f);
        Assert.Equal(mask, BookGeometry.MaskRotation(theta, mode), 0.01f);
    }

    [Theory]
    // page, pageCount → left item, right item
    [InlineData(0, 4, 0, 1)]
    [InlineData(2, 4, 2, 3)]
    [InlineData(4, 4, 4, 5)]
    [InlineData(5, 3, 0, 4)]   // odd count: the last forward turn reaches pageCount + 1
    [InlineData(-2, 4, 0, 5)]   // outside the book: cover items as the rule gives them
    public void Spread_shows_the_items_of_the_numbering_rule(int page, int pageCount, int left, int right)
    {
        Assert.Equal(left, BookGeometry.LeftItem(page, pageCount));
        Assert.Equal(right, BookGeometry.RightItem(page, pageCount));
    }

    [Theory]
    [InlineData(0f, 0f)]        // released in the same instant: still, not infinite
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 1000f)]
    public void Release_speed_is_finite(float elapsed, float expected)
    {
        Assert.Equal(expected, BookGeometry.ReleaseSpeed(Vector3.zero, new Vector3(300f, 400f), elapsed), 0.01f);
    }

    [Theory]
    [InlineData(600f, 390f, -200f, FlipMode.RightToLeft, true)]   // thrown: completes even near its own corner
    [InlineData(0f, 0f, -200f, FlipMode.RightToLeft, true)]       // tie completes
    [InlineData(0f, 390f, -200f, FlipMode.RightToLeft, false)]
    [InlineData(0f, -100f, -200f, FlipMode.RightToLeft, true)]
    [InlineData(0f, -390f, -200f, FlipMode.LeftToRight, false)]
    [InlineData(0f, 100f, -200f, FlipMode.LeftToRight, true)]
    public void Release_completes_or_cancels_by_speed_then_nearest_corner(float speed, float cx, float cy, FlipMode mode, bool completes)
    {
        Assert.Equal(completes, BookGeometry.CompletesTurn(speed, 500f, new Vector3(cx, cy), Ebl, Ebr, mode));
    }

    [Theory]
    [InlineData(360f, -180f)]   // start of a forward turn: 90 % of the half width, 90 % of the depth
    [InlineData(-360f, -180f)]
    [InlineData(0f, 0f)]        // top of the arc at the binding
    [InlineData(180f, -45f)]
    public void Scripted_path_is_the_parabola_through_both_sides(float x, float y)
    {
        Assert.Equal(y, BookGeometry.AutoFlipPathY(x, Ebl, Ebr), 0.01f);
    }
}
