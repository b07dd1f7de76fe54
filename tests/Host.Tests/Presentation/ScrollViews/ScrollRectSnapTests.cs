/*
 * Tests ScrollRectSnap, a pager that glides a ScrollRect to one of five evenly spaced pages and
 * keeps toggles, arrow buttons and a snap callback in step with it. The constructor wires
 * everything while the view is inactive, activates it and waits for rest on the first page. Tests
 * then act through the snap methods, the buttons, the toggles or simulated drags, and call Settle
 * before reading the final position. Positions are normalized, so page i lies at i / 4.
 */
using Engine;
using Tavro;

namespace Host.Tests.Presentation.ScrollViews;

public sealed class ScrollRectSnapTests : IDisposable
{
    // Five pages: a 5000-wide content in the 1000-wide view, so one page is a quarter of the normalized range.
    private readonly ScrollScene _s = new(5000, 500);
    private readonly ScrollRect _scroll;
    private readonly ScrollRectSnap _snap;
    private readonly Toggle[] _toggles = new Toggle[5];
    private readonly Button _previous, _next;
    /// <summary>
    /// Filled by the tests that install the snap callback, with direction 1 for next and -1 for
    /// previous.
    /// </summary>
    private readonly List<(int index, int direction)> _reports = new();

    public ScrollRectSnapTests()
    {
        // The snap component gets its settings while the object is inactive, so they are all in
        // place when it wakes at the end of the constructor.
        _s.View.gameObject.SetActive(false);
        _scroll = _s.View.gameObject.AddComponent<ScrollRect>();
        _scroll.content = _s.Content;
        _scroll.vertical = false;
        _snap = _s.View.gameObject.AddComponent<ScrollRectSnap>();
        _snap.screens = 5;
        _snap.snapSpeed = 12;
        _snap.snapInV = false;
        _snap.inertiaCutoffMagnitude = 100;
        // The group keeps one dot on at a time; OnPage relies on this when it takes the first dot
        // that is on.
        var group = new GameObject("Dots", typeof(RectTransform)).AddComponent<ToggleGroup>();
        for (int i = 0; i < 5; i++)
        {
            _toggles[i] = UIBuilder.CreateRect("Dot" + i, _s.Canvas.transform, new Vector2(-100 + 50 * i, -300), new Vector2(20, 20)).gameObject.AddComponent<Toggle>();
            _toggles[i].group = group;
        }
        _snap.toggles = _toggles;
        _previous = UIBuilder.CreateButton("Prev", _s.Canvas.transform, new Vector2(-600, 0), new Vector2(60, 60), Color.white, "<", 20, Color.black);
        _next = UIBuilder.CreateButton("Next", _s.Canvas.transform, new Vector2(600, 0), new Vector2(60, 60), Color.white, ">", 20, Color.black);
        _snap.PreviousButton = _previous;
        _snap.NextButton = _next;
        _s.View.gameObject.SetActive(true);
        Settle();
    }

    public void Dispose() => _s.Dispose();

    private float X => _scroll.horizontalNormalizedPosition;

    /// <summary>Runs frames until the position stops changing (a glide moves it every frame until it ends).</summary>
    private void Settle()
    {
        // NaN equals nothing, itself included, so the first comparison always fails and a position
        // left over from an earlier call cannot count as rest.
        _last = float.NaN;
        // Runs one frame first, so that a glide just requested has a chance to start before
        // stillness is judged.
        _s.Step();
        // Both conditions are needed: low velocity alone can hold while the snap moves the content
        // itself. StableFor is skipped while the velocity is high, so its stored position is from
        // the last slow check. The limit is 600 frames, or 10 seconds.
        Assert.True(_s.Tw.StepUntil(() => MathF.Abs(_scroll.velocity.x) < 1e-3f && StableFor(), 600, 1.0 / 60.0));
    }

    private float _last = float.NaN;
    /// <summary>
    /// Has a side effect: each call replaces the remembered position, so it must run once per
    /// check.
    /// </summary>
    private bool StableFor()
    {
        bool same = X == _last;
        _last = X;
        return same;
    }

    /// <summary>
    /// Gives -1 when no dot is on, which no expected page number matches.
    /// </summary>
    private int OnPage => Array.FindIndex(_toggles, t => t.isOn);

    [Fact]
    public void Pages_are_evenly_spaced_and_the_pager_starts_on_the_first()
    {
        // Five pages have four gaps between them, hence steps of 0.25.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, _snap.points);
        Assert.Equal(0f, X);
        Assert.Equal((0, 0), (_snap.CurrentShowIndex, OnPage));
        Assert.False(_previous.interactable);
        Assert.True(_next.interactable);
    }

    [Theory]
    [InlineData(true, 0.9f, 3, false, 1f, 4)]
    [InlineData(true, 1f, 4, false, 1f, 4)]
    [InlineData(true, 1f, 4, true, 0f, 0)]    // the report wraps with the glide
    [InlineData(false, 0.1f, 1, false, 0f, 0)]
    [InlineData(false, 0f, 0, false, 0f, 0)]
    [InlineData(false, 0f, 0, true, 1f, 4)]
    public void Next_and_previous_glide_to_a_page_and_report_it(bool next, float from, int index, bool wrap, float to, int reported)
    {
        _snap.wrapAround = wrap;
        _snap.mOnSnap = (i, d) => _reports.Add((i, d));
        _scroll.horizontalNormalizedPosition = from;
        // Position and page are set together to describe where the pager stands. In the first case
        // 0.9 lies between page 3 at 0.75 and page 4 at 1, and next must finish the way to page 4.
        _snap.CurrentShowIndex = index;
        if (next) _snap.SnapToNext(); else _snap.SnapToPrevious();
        // Checked before any frame runs, so the report comes with the request and not with the
        // arrival. At an end without wrapping, the unchanged page is still reported once.
        Assert.Equal((reported, next ? 1 : -1), _reports.Single());
        Assert.Equal(reported, _snap.CurrentShowIndex);
        Settle();
        Assert.Equal(to, X, 3);
        Assert.Equal((reported, reported), (_snap.CurrentShowIndex, OnPage));
    }

    [Fact]
    public void Buttons_and_toggles_select_pages_and_the_buttons_follow_the_ends()
    {
        _next.onClick.Invoke();
        Settle();
        Assert.Equal(0.25f, X, 3);
        Assert.Equal((1, 1), (_snap.CurrentShowIndex, OnPage));
        Assert.True(_previous.interactable);

        // Turning a dot on is itself a page request, here jumping from page 1 straight to page 4.
        _toggles[4].isOn = true;
        Settle();
        Assert.Equal(1f, X, 3);
        Assert.Equal(4, _snap.CurrentShowIndex);
        Assert.False(_next.interactable);

        _previous.onClick.Invoke();
        Settle();
        Assert.Equal(0.75f, X, 3);
        Assert.Equal((3, 3), (_snap.CurrentShowIndex, OnPage));
    }

    [Theory]
    [InlineData(0.35f, 0f, 0f, 0.25f)]      // a plain drag ends on the nearest page
    [InlineData(0.1f, -500f, 0f, 0.25f)]    // a fling off the start page moves on by one
    [InlineData(0.6f, 500f, 0f, 0.25f)]     // the start page is 0.5 here: fling back
    [InlineData(0.1f, 0.5f, 400f, 0f)]      // long, but not to the left or right enough
    [InlineData(0f, -500f, 0f, 0f)]         // at an end no glide starts
    public void A_drag_ends_on_a_page(float releaseAt, float vx, float vy, float expected)
    {
        // Applies to the third case alone: the drag then starts on page 2 at 0.5. The other cases
        // start on page 0, where the constructor left the view.
        if (releaseAt > 0.5f) { _scroll.horizontalNormalizedPosition = 0.5f; _snap.CurrentShowIndex = 2; }
        _snap.OnBeginDrag(ScrollScene.Event(Vector2.zero, new Vector2(-10, 0)));
        _scroll.horizontalNormalizedPosition = releaseAt;
        // Velocity must be set before OnEndDrag, which judges the fling by it. In the second case
        // -500 exceeds the cutoff of 100 and leads to page 1, although 0.1 is nearer to page 0. In
        // the fourth the speed is vertical, so the nearest page wins.
        _scroll.velocity = new Vector2(vx, vy);
        _snap.OnEndDrag(ScrollScene.Event(new Vector2(-100, 0)));
        // Cleared so that the ScrollRect's own inertia does not carry the content on and blur
        // where the snap ends.
        _scroll.velocity = Vector2.zero;
        Settle();
        Assert.Equal(expected, X, 3);
    }

    [Fact]
    public void Without_drag_snapping_each_swipe_decides_its_direction_from_its_own_start()
    {
        _snap.dragEnabled = false;
        _snap.mOnSnap = (i, d) => _reports.Add((i, d));
        _snap.OnBeginDrag(ScrollScene.Event(new Vector2(200, 0), new Vector2(-10, 0)));
        _snap.OnEndDrag(ScrollScene.Event(new Vector2(50, 0)));
        Settle();
        _snap.OnBeginDrag(ScrollScene.Event(new Vector2(50, 0), new Vector2(10, 0)));
        _snap.OnEndDrag(ScrollScene.Event(new Vector2(100, 0)));
        Settle();
        // The first swipe goes from 200 to 50, to the left, which means next. The second goes from
        // 50 to 100, to the right, which means previous; measured from the old start at 200 it
        // would wrongly count as another move to the left.
        Assert.Equal(new[] { (1, 1), (0, -1) }, _reports);
        Assert.Equal(0f, X, 3);
    }

    [Fact]
    public void A_drag_across_the_snapping_axis_is_left_alone()
    {
        // The movement is 1 across and 30 up, so it does not belong to the horizontal pager.
        _snap.OnBeginDrag(ScrollScene.Event(Vector2.zero, new Vector2(1, 30)));
        _scroll.horizontalNormalizedPosition = 0.4f;
        _snap.OnEndDrag(ScrollScene.Event(Vector2.zero));
        _scroll.velocity = Vector2.zero;
        Settle();
        // A snap would have ended on 0.5, the page nearest to 0.4; staying put shows that none was
        // started.
        Assert.Equal(0.4f, X, 3);
    }
}
