/*
 * Tests ScrollRect_Tavro by its effects: a test sets properties or hands over pointer events,
 * steps the manual clock, then reads the content's anchoredPosition, the velocity or the
 * scrollbars. xUnit builds a new instance for each test case, so _s and _sr carry nothing from one
 * case to the next. The expected numbers rest on the scene's geometry: a 2000x1000 content in a
 * 1000x500 view hides 1000 by 500, so x can run from -500 to 500 and y from -250 to 250 before an
 * edge shows.
 */
using Engine;
using Tavro;

namespace Host.Tests.Presentation.ScrollViews;

public sealed class ScrollRectTavroTests : IDisposable
{
    private readonly ScrollScene _s = new();
    private readonly ScrollRect_Tavro _sr;

    public ScrollRectTavroTests()
    {
        _sr = _s.Add<ScrollRect_Tavro>();
        _sr.content = _s.Content;
        // The content must be assigned before this step, so that each test starts from a view that
        // has already run one frame with it.
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a bar that no view knows yet; a test has to assign it to the view before it follows
    /// or drives anything.
    /// </summary>
    private static Scrollbar Bar(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = UIBuilder.CreateRect(name, parent, position, size);
        return rt.gameObject.AddComponent<Scrollbar>();
    }

    /// <summary>
    /// The elastic figure is the edge plus a damped overshoot: 500 + (1 - 1 / (100 × 0.55 / 1000 +
    /// 1)) × 1000 = 552.13, where 100 is the overshoot and 1000 the view's width.
    /// </summary>
    [Theory]
    // A drag of 600 to the right pulls the left edge 100 past the view's.
    [InlineData(ScrollRect_Tavro.MovementType.Unrestricted, 600f)]
    [InlineData(ScrollRect_Tavro.MovementType.Elastic, 552.13f)]
    [InlineData(ScrollRect_Tavro.MovementType.Clamped, 500f)]
    public void A_drag_past_the_edge_follows_the_movement_rule(ScrollRect_Tavro.MovementType rule, float expectedX)
    {
        _sr.movementType = rule;
        ScrollScene.Drag(_sr, new Vector2(0, 0), new Vector2(600, 0), 3);
        Assert.Equal(expectedX, _s.Content.anchoredPosition.x, 1);
        Assert.Equal(0f, _s.Content.anchoredPosition.y, 3);
    }

    /// <summary>
    /// Release leaves the content at about 552, so one step must bring it nearer without reaching
    /// the edge, hence the range from 500.5 to 552. After 90 more frames the position is compared
    /// in whole units, but the velocity has to be exactly zero.
    /// </summary>
    [Fact]
    public void An_elastic_list_springs_back_after_release_and_comes_to_rest()
    {
        ScrollScene.Drag(_sr, new Vector2(0, 0), new Vector2(600, 0), 3);
        _sr.OnEndDrag(ScrollScene.Event(new Vector2(600, 0)));
        _s.Step();
        Assert.InRange(_s.Content.anchoredPosition.x, 500.5f, 552f);
        _s.Step(90);
        Assert.Equal(500f, _s.Content.anchoredPosition.x, 0);
        Assert.Equal(Vector2.zero, _sr.velocity);
    }

    /// <summary>
    /// One frame first decays the speed and then moves by it: 1000 × 0.135^(1/60) = 967.2, divided
    /// by 60 gives 16.1, and a multiple of 2 gives 32.2.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 1000f, 32.2f)]
    [InlineData(1f, true, 1000f, 16.1f)]
    [InlineData(2f, false, 1000f, 0f)]
    [InlineData(2f, true, 0.9f, 0f)]   // below 1 after the decay: the axis stops
    public void A_release_glides_by_inertia_times_the_multiple(float multiple, bool inertia, float speed, float expectedMove)
    {
        _sr.TavroScrollMultiple = multiple;
        _sr.inertia = inertia;
        _sr.velocity = new Vector2(speed, 0);
        _s.Step();
        Assert.Equal(expectedMove, _s.Content.anchoredPosition.x, 1);
        // The multiple scales only the distance, so the remaining velocity is the plain decayed
        // speed. In the rows that do not move, the velocity itself must be cleared too.
        if (expectedMove == 0) Assert.Equal(Vector2.zero, _sr.velocity);
        else Assert.Equal(speed * MathF.Pow(0.135f, 1f / 60f), _sr.velocity.x, 2);
    }

    [Fact]
    public void Scrollbars_follow_the_content_and_drive_it()
    {
        var h = Bar(_s.View, "H", new Vector2(0, -240), new Vector2(1000, 20));
        var v = Bar(_s.View, "V", new Vector2(490, 0), new Vector2(20, 500));
        _sr.horizontalScrollbar = h;
        _sr.verticalScrollbar = v;
        var reported = new List<Vector2>();
        _sr.onValueChanged.AddListener(reported.Add);
        // With x at 250 the hidden part to the left is 500 - 250 = 250 of 1000, hence the value
        // 0.25; the size 0.5 is the 1000 view over the 2000 content.
        _s.Content.anchoredPosition = new Vector2(250, 0);
        _s.Step();
        Assert.Equal(0.5f, h.size, 3);
        Assert.Equal(0.25f, h.value, 3);
        Assert.Equal(0.5f, v.size, 3);
        Assert.Equal(0.5f, v.value, 3);
        Assert.Equal(new Vector2(0.25f, 0.5f), reported[^1]);

        // No step follows, because the bar's change moves the content at once: value 1 shows the
        // right end at x = -500, and a vertical value of 0 shows the bottom at y = 250.
        h.value = 1f;
        Assert.Equal(-500f, _s.Content.anchoredPosition.x, 2);
        v.value = 0f;
        Assert.Equal(250f, _s.Content.anchoredPosition.y, 2);

        // Pulled out elastically, the handle shrinks by what is outside.
        _s.Content.anchoredPosition = new Vector2(600, 0);
        // A step of zero time refreshes the bar without letting the spring pull the content back,
        // so the full 100 outside still counts: (1000 - 100) / 2000 = 0.45.
        _s.Step(1, 0);
        Assert.Equal(0.45f, h.size, 2);
    }

    /// <summary>
    /// Permanent ignores the content's size but still obeys the axis switch. The auto-hiding modes
    /// need content wider than the view, and the last row shows that an excess of 0.005 does not
    /// count as wider.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect_Tavro.ScrollbarVisibility.Permanent, true, 800f, true)]
    [InlineData(ScrollRect_Tavro.ScrollbarVisibility.Permanent, false, 2000f, false)]
    [InlineData(ScrollRect_Tavro.ScrollbarVisibility.AutoHide, true, 800f, false)]
    [InlineData(ScrollRect_Tavro.ScrollbarVisibility.AutoHide, true, 2000f, true)]
    [InlineData(ScrollRect_Tavro.ScrollbarVisibility.AutoHideAndExpandViewport, true, 1000.005f, false)]
    public void A_scrollbar_is_shown_by_its_mode(ScrollRect_Tavro.ScrollbarVisibility mode, bool axisEnabled, float contentWidth, bool shown)
    {
        var h = Bar(_s.View, "H", new Vector2(0, -240), new Vector2(1000, 20));
        _sr.horizontalScrollbar = h;
        _sr.horizontalScrollbarVisibility = mode;
        _sr.horizontal = axisEnabled;
        _s.Content.sizeDelta = new Vector2(contentWidth, 1000);
        _s.Step();
        Assert.Equal(shown, h.gameObject.activeSelf);
    }

    /// <summary>
    /// With nothing hidden there is no range to divide by, so the position becomes a yes or no: 1
    /// when the content's left edge lies left of the view's, otherwise 0. Pivot 0 at x = -600 puts
    /// that edge 100 beyond the view's edge at -500, and the getter sees it without a step.
    /// </summary>
    [Fact]
    public void A_content_narrower_than_the_view_reads_only_0_or_1_and_fills_its_scrollbar()
    {
        var h = Bar(_s.View, "H", new Vector2(0, -240), new Vector2(1000, 20));
        _sr.horizontalScrollbar = h;
        _s.Content.sizeDelta = new Vector2(800, 1000);
        _s.Step(30);
        Assert.Equal(0f, _sr.horizontalNormalizedPosition);
        Assert.Equal(1f, h.size);
        _s.Content.pivot = new Vector2(0, 0.5f);
        _s.Content.anchoredPosition = new Vector2(-600, 0);
        Assert.Equal(1f, _sr.horizontalNormalizedPosition);
    }

    [Fact]
    public void An_expanding_scrollbar_takes_room_from_the_view_only_while_it_is_needed()
    {
        var viewport = UIBuilder.CreateStretched("Viewport", _s.View);
        // Passing false keeps the content's local placement, so it stays centred in the stretched
        // viewport.
        _s.Content.SetParent(viewport, false);
        var v = Bar(_s.View, "V", new Vector2(490, 0), new Vector2(20, 500));
        // The view is found once, so a fresh component is set up with the viewport.
        EngineObject.DestroyImmediate(_sr);
        var sr = _s.View.gameObject.AddComponent<ScrollRect_Tavro>();
        sr.content = _s.Content;
        sr.viewport = viewport;
        sr.verticalScrollbar = v;
        sr.verticalScrollbarVisibility = ScrollRect_Tavro.ScrollbarVisibility.AutoHideAndExpandViewport;
        sr.verticalScrollbarSpacing = 5;
        // Setting the visibility does not lay this view out again by itself, so the rebuild is
        // requested before the step.
        LayoutRebuilder.MarkLayoutForRebuild(_s.View);
        _s.Step();
        // The viewport gives up the bar's width plus the spacing: 20 + 5 = 25.
        Assert.Equal(-25f, viewport.sizeDelta.x);
        Assert.True(v.gameObject.activeSelf);

        // A height of 400 fits in the 500 view, so the bar is hidden and the viewport gets its
        // full width back.
        _s.Content.sizeDelta = new Vector2(2000, 400);
        LayoutRebuilder.MarkLayoutForRebuild(_s.View);
        _s.Step();
        Assert.Equal(0f, viewport.sizeDelta.x);
        Assert.False(v.gameObject.activeSelf);
    }

    /// <summary>
    /// The wheel's y is negated first, so -30 moves the content up by 30. When only one axis may
    /// move, the larger delta in size drives it: with only vertical allowed, (-40, -30) gives -40,
    /// while (20, -30) keeps 30.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, -30f, 0f, 30f)]
    [InlineData(false, true, 20f, -30f, 0f, 30f)]
    [InlineData(false, true, -40f, -30f, 0f, -40f)]
    [InlineData(true, false, 0f, -30f, 30f, 0f)]
    [InlineData(true, false, 20f, -10f, 20f, 0f)]
    public void The_wheel_moves_by_its_delta_on_the_axes_that_may_move(bool h, bool v, float dx, float dy, float expectedX, float expectedY)
    {
        _sr.horizontal = h;
        _sr.vertical = v;
        _sr.OnScroll(new PointerEventData(EventSystem.current) { scrollDelta = new Vector2(dx, dy) });
        Assert.Equal(new Vector2(expectedX, expectedY), _s.Content.anchoredPosition);
    }

    [Fact]
    public void Normalized_positions_round_trip_and_ignore_changes_below_a_hundredth_of_a_unit()
    {
        _sr.normalizedPosition = new Vector2(0.25f, 0.75f);
        Assert.Equal(0.25f, _sr.horizontalNormalizedPosition, 4);
        Assert.Equal(0.75f, _sr.verticalNormalizedPosition, 4);
        Assert.Equal(new Vector2(250, -125), _s.Content.anchoredPosition);

        // The velocity serves as a witness: a position change that is really applied clears it on
        // its own axis only. The tiny horizontal change leaves 300 standing, and the vertical jump
        // to 0 zeroes y alone.
        _sr.velocity = new Vector2(300, 300);
        _sr.horizontalNormalizedPosition = 0.25f + 0.000005f; // 0.005 units
        Assert.Equal(250f, _s.Content.anchoredPosition.x);
        Assert.Equal(300f, _sr.velocity.x);
        _sr.verticalNormalizedPosition = 0f;
        Assert.Equal(250f, _s.Content.anchoredPosition.y);
        Assert.Equal(new Vector2(300, 0), _sr.velocity);
    }

    [Fact]
    public void A_frame_without_time_while_dragging_leaves_the_velocity_as_it_was()
    {
        // The drag is not ended, so the view is still measuring velocity when the zero-time frame
        // comes; dividing the movement by that time would give an infinite or undefined speed.
        ScrollScene.Drag(_sr, new Vector2(0, 0), new Vector2(-90, 0), 3);
        _s.Step();
        var before = _sr.velocity;
        _s.Step(1, 0);
        Assert.Equal(before, _sr.velocity);
        Assert.True(float.IsFinite(_sr.velocity.x));
    }

    [Fact]
    public void Without_content_or_primary_button_nothing_moves()
    {
        // The left press alone must not matter; the drag after it arrives as right-button events
        // and has to be ignored.
        _sr.OnInitializePotentialDrag(ScrollScene.Event(Vector2.zero));
        ScrollScene.Drag(new RightButton(_sr), Vector2.zero, new Vector2(100, 0));
        Assert.Equal(Vector2.zero, _s.Content.anchoredPosition);
        // Without content the component counts as inactive, so even a velocity set by hand moves
        // nothing in the next step.
        _sr.content = null;
        Assert.False(_sr.IsActive());
        _sr.velocity = new Vector2(500, 0);
        _s.Step();
        Assert.Equal(Vector2.zero, _s.Content.anchoredPosition);
    }

    /// <summary>Hands the events on as if the right button were held.</summary>
    private sealed class RightButton(ScrollRect_Tavro sr) : IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
    {
        /// <summary>
        /// ScrollScene.Drag builds a new event for each call, so overwriting the button here
        /// affects nothing but the call being passed on.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData e) { e.button = PointerEventData.InputButton.Right; sr.OnInitializePotentialDrag(e); }
        public void OnBeginDrag(PointerEventData e) { e.button = PointerEventData.InputButton.Right; sr.OnBeginDrag(e); }
        public void OnDrag(PointerEventData e) { e.button = PointerEventData.InputButton.Right; sr.OnDrag(e); }
    }
}
