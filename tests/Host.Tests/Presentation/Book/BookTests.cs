using Engine;
using Tavro;
using TestSupport;

namespace Host.Tests.Presentation.Book;

/// <summary>
/// A 600 × 400 book in the middle of an 800 × 600 screen: binding foot (0, −200), corners (±300, −200) in the
/// panel's space, which is the screen shifted by (400, 300). Page items are coloured rectangles the test hands out.
/// </summary>
public sealed class BookTests : IDisposable
{
    private readonly TestWorld _tw = new();
    private readonly Tavro.Book _book;
    private readonly List<GameObject> _pages = new();
    private readonly List<int> _asked = new();
    private readonly List<string> _flips = new(), _touches = new();
    private static readonly Vector3 Origin = new(400, 300, 0);

    public BookTests()
    {
        Screen.SetResolution(800, 600, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(800, 600));
        _book = BookBuilder.Create("Book", canvas.transform, Vector2.zero, new Vector2(600, 400), Color.white);
        _book.enableShadowEffect = false;
        _tw.Step();
    }

    public void Dispose() => _tw.Dispose();

    private static Color32 ColourOf(int index) => new((byte)(40 + 30 * index), (byte)(200 - 25 * index), (byte)(60 + 20 * index), 255);

    private void Init(int items)
    {
        // The scripts keep their pages out of sight until the book shows them.
        var holder = UIBuilder.CreateRect("Pages", _book.transform.parent!, Vector2.zero, new Vector2(600, 400));
        holder.gameObject.SetActive(false);
        for (int i = 0; i < items; i++)
        {
            var img = UIBuilder.CreateImage("P" + i, holder, Vector2.zero, Vector2.zero, ColourOf(i));
            img.rectTransform.anchorMin = Vector2.zero;
            img.rectTransform.anchorMax = Vector2.one;
            _pages.Add(img.gameObject);
        }
        _book.Init(items, 1f, i => { _asked.Add(i); return _pages[i]; }, _flips.Add, _touches.Add);
    }

    private string Shown(Image image) => string.Join(",", Enumerable.Range(0, image.transform.childCount)
        .Select(i => image.transform.GetChild(i).gameObject.name).Where(n => n.StartsWith('P')));

    private (string left, string right) Spread => (Shown(_book.LeftNext), Shown(_book.RightNext));

    /// <summary>Lets a released page's tween run out.</summary>
    private void Settle() => Assert.True(_tw.StepUntil(() => !_book.flipping, maxFrames: 60), "the turn finished");

    [Fact]
    public void Init_counts_spreads_and_shows_the_first_one()
    {
        Init(6);
        Assert.Equal(4, _book.TotalPageCount);
        Assert.Equal(("P0", "P1"), Spread);
        Assert.Equal(new[] { 0, 1 }, _asked);
        Assert.False(_book.PageCache.activeSelf);
        Assert.False(_book.Left.gameObject.activeSelf);
        Assert.Equal(new Vector3(300, -200, 0), _book.EndBottomRight);
        Assert.Equal(new Vector3(-300, -200, 0), _book.EndBottomLeft);
        Assert.Equal(400f, _book.Height);
    }

    [Fact]
    public void Init_with_one_item_leaves_the_book_untouched()
    {
        Init(1);
        Assert.Equal(0, _book.TotalPageCount);
        Assert.Empty(_asked);
        Assert.True(_book.PageCache.activeSelf);
    }

    [Theory]
    [InlineData(3, "P0", "P1")]
    [InlineData(-2, "P0", "P1")]
    [InlineData(6, "P0", "P1")]
    [InlineData(2, "P2", "P3")]
    [InlineData(4, "P4", "P5")]
    public void UpdateToPage_shows_only_even_spreads_in_range(int page, string left, string right)
    {
        Init(6);
        _book.UpdateToPage(page);
        Assert.Equal((left, right), Spread);
    }

    [Fact]
    public void A_forward_turn_asks_for_the_pages_it_needs_and_parents_them_through_the_turn()
    {
        Init(6);
        _asked.Clear();
        _book.DragRightPageToPoint(new Vector3(100, -50, 0));
        Assert.Equal(new[] { 1, 2, 3 }, _asked);
        Assert.Equal(new[] { "Right" }, _touches);
        Assert.Equal("P1", Shown(_book.Left));   // front of the lifted page
        Assert.Equal("P2", Shown(_book.Right));  // its back
        Assert.Equal("P3", Shown(_book.RightNext)); // revealed underneath
        Assert.Equal("P0", Shown(_book.LeftNext));
        Assert.Same(_book.ClippingPlane.transform, _book.Left.transform.parent);
        Assert.Same(_book.ClippingPlane.transform, _book.Right.transform.parent);
        Assert.Same(_book.Left.transform, _book.ClippingPlane.transform.GetChild(0));
        Assert.Same(_book.NextPageClip.transform, _book.RightNext.transform.parent);

        // Nearer the far corner when let go slowly: the turn completes.
        _tw.Step(10);
        _book.UpdateBookRTLToPoint(new Vector3(-200, -150, 0));
        _book.ReleasePage();
        Assert.Empty(_flips);
        Settle();
        Assert.Equal(new[] { "Flip" }, _flips);
        Assert.Equal(2, _book.GetCurrentPage());
        Assert.Equal(("P2", "P3"), Spread);
        Assert.Same(_book.BookPanel, _book.RightNext.transform.parent);
        Assert.Same(_book.BookPanel, _book.LeftNext.transform.parent);
        Assert.False(_book.Left.gameObject.activeSelf);
        Assert.False(_book.Right.gameObject.activeSelf);
        Assert.Contains(_pages[1].transform, _book.PageCache.transform.Cast<Transform>());
        _tw.Step(20);
        Assert.Single(_flips);
    }

    [Fact]
    public void A_slow_release_near_the_start_cancels_and_restores_the_spread()
    {
        Init(6);
        _book.UpdateToPage(2);
        _book.DragLeftPageToPoint(new Vector3(-250, -150, 0));
        Assert.Equal(new[] { "Left" }, _touches);
        Assert.Equal("P2", Shown(_book.Right)); // front of the lifted left page
        Assert.Equal("P1", Shown(_book.Left));
        Assert.Equal("P0", Shown(_book.LeftNext));
        _tw.Step(10);
        _book.ReleasePage();
        Settle();
        Assert.Equal(new[] { "Cancel" }, _flips);
        Assert.Equal(2, _book.GetCurrentPage());
        Assert.Equal(("P2", "P3"), Spread);
        Assert.False(_book.PageDragging);
        Assert.Same(_book.BookPanel, _book.LeftNext.transform.parent);
    }

    [Theory]
    [InlineData(0, false)] // first spread: nothing to turn back
    [InlineData(4, true)]  // last spread of six items: nothing to turn forward
    public void Turns_past_the_first_or_last_spread_are_ignored(int page, bool forward)
    {
        Init(6);
        _book.UpdateToPage(page);
        _asked.Clear();
        if (forward) _book.DragRightPageToPoint(new Vector3(100, -50, 0));
        else _book.DragLeftPageToPoint(new Vector3(-100, -50, 0));
        Assert.False(_book.PageDragging);
        Assert.Empty(_touches);
        Assert.Empty(_asked);
    }

    [Theory]
    // drag start and release in the same frame, pointer moved far: no elapsed time means a still release
    [InlineData(0, 200f, "Cancel")]
    // a throw of 200 px in 1/3 s (600 px/s) completes the turn though the corner is still near its start
    [InlineData(10, 200f, "Flip")]
    // the same distance over a whole second is a slow release
    [InlineData(30, 200f, "Cancel")]
    public void Release_speed_decides_before_the_corner(int frames, float moved, string result)
    {
        Init(6);
        Input.FeedMousePosition(new Vector2(Origin.x + 280, Origin.y - 180));
        _tw.Step();
        _book.OnMouseDragRightPage();
        Assert.True(_book.PageDragging);
        _book.interactable = false; // keep the page where it was lifted; the release below is the judge
        _tw.Step(frames);
        Input.FeedMousePosition(new Vector2(Origin.x + 280 - moved, Origin.y - 180));
        _tw.Step(1, dt: 0); // the pointer's new place reaches the frame; no time passes
        _book.interactable = true;
        _book.OnMouseRelease();
        Settle();
        Assert.Equal(new[] { result }, _flips);
    }

    [Fact]
    public void The_page_follows_the_pointer_through_the_canvas_while_dragged()
    {
        Init(6);
        Input.FeedMousePosition(new Vector2(Origin.x + 280, Origin.y - 180));
        _tw.Step();
        _book.OnMouseDragRightPage();
        Assert.Equal(new Vector3(280, -180, 0), _book.f);
        Input.FeedMousePosition(new Vector2(Origin.x - 100, Origin.y - 100));
        _tw.Step(60);
        Assert.Equal(-100f, _book.f.x, 0.5f);
        Assert.Equal(-100f, _book.f.y, 0.5f);
        // A press while the turn runs starts nothing.
        _book.OnMouseDragLeftPage();
        Assert.Equal(new[] { "Right" }, _touches);
        _book.OnMouseRelease();
        Settle();
        Assert.Equal(new[] { "Flip" }, _flips);
    }

    [Fact]
    public void A_second_init_delivers_each_result_twice()
    {
        Init(6);
        _book.Init(6, 1f, i => _pages[i], _flips.Add, _touches.Add);
        _book.DragRightPageToPoint(new Vector3(-200, -150, 0));
        _book.ReleasePage();
        Settle();
        Assert.Equal(new[] { "Right", "Right" }, _touches);
        Assert.Equal(new[] { "Flip", "Flip" }, _flips);
    }

    [Theory]
    // forward: the right page of the first spread lifted; back: the left page of the second, the mirror image
    [InlineData(true, 0, 1, 2, 3)]
    [InlineData(false, 3, 2, 1, 0)]
    public void Mid_turn_pixels_show_each_page_on_its_side_of_the_fold(bool forward, int resting, int front, int back, int revealed)
    {
        Init(6);
        if (!forward) _book.UpdateToPage(2);
        // Corner held at (±100, −50): the fold runs from (±143.75, −200) to (±300, 8.3), the flap is the triangle
        // between those two points and the corner.
        float sx = forward ? 1f : -1f;
        if (forward) _book.DragRightPageToPoint(new Vector3(100, -50, 0));
        else _book.DragLeftPageToPoint(new Vector3(-100, -50, 0));
        _book.interactable = false; // hold the corner there instead of following the pointer
        _tw.Step();
        var px = SoftwareRenderer.Render(UISystem.For(_tw.World).DrawList, 800, 600, new Color32(0, 0, 0, 255));
        Color32 At(float x, float y)
        {
            int px0 = (int)(Origin.x + sx * x), sy = (int)(Origin.y + y);
            int o = ((600 - 1 - sy) * 800 + px0) * 4;
            return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
        }
        Assert.Equal(ColourOf(resting), At(-150, 0));  // the other page of the spread
        Assert.Equal(ColourOf(front), At(20, 150));    // front of the lifted page, binding side of the fold
        Assert.Equal(ColourOf(back), At(181, -80));    // the flap: back of the lifted page
        Assert.Equal(ColourOf(revealed), At(280, -180)); // corner side: the page revealed underneath
        Assert.Equal(ColourOf(revealed), At(290, -10)); // just past the fold near the outer edge
        Assert.Equal(ColourOf(front), At(250, 20));    // before it, above the flap
        Assert.Equal(new Color32(0, 0, 0, 255), At(350, 0)); // outside the book
    }

    [Fact]
    public void Page_templates_are_found_by_name_and_copied_on_request()
    {
        var template = new GameObject("Cover", typeof(RectTransform));
        _book.bookPagesPrefabs = new[] { template };
        _book.DefaultPageLItem = new GameObject("L", typeof(RectTransform));
        Assert.Same(template, _book.GetPageItemPrefab("Cover", false));
        Assert.Same(_book.DefaultPageLItem, _book.GetPageItemPrefab("L", false));
        Assert.Null(_book.GetPageItemPrefab("None", true));
        var copy = _book.GetPageItemPrefab("Cover", true)!;
        Assert.NotSame(template, copy);
        Assert.Same(_book.transform, copy.transform.parent);
    }
}
