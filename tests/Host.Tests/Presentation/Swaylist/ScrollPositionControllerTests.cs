/*
 * Tests ScrollPositionController, which keeps a scroll position counted in items and turns drags,
 * speed and timed scrolls into changes of it. The fixture uses ten items, so the ends are 0 and 9,
 * and a viewport 1000 high, so a drag of 100 is a tenth of it and moves the list by 0.1 items.
 * Positions and selections arrive through two callbacks that fill _positions and _selected, and
 * the tests read those lists beside the controller's own state. Motion happens only when the test
 * steps the clock.
 */
using Engine;
using Swaylist;
using TestSupport;
using static Swaylist.ScrollPositionController;

namespace Host.Tests.Presentation.Swaylist;

public sealed class ScrollPositionControllerTests : IDisposable
{
    private const double Dt = 1.0 / 60.0;
    private readonly TestWorld _w = new("swaylist");
    private readonly ScrollPositionController _c;
    private readonly List<float> _positions = new();
    private readonly List<int> _selected = new();

    /// <summary>
    /// The viewport and the item count must be in place before a test scrolls: the height turns a
    /// drag into items, and the count sets the last position.
    /// </summary>
    public ScrollPositionControllerTests()
    {
        var go = new GameObject("Viewport", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(200, 1000);
        _c = go.AddComponent<ScrollPositionController>();
        _c.viewport = (RectTransform)go.transform;
        _c.SetDataCount(10);
        _c.OnUpdatePosition(_positions.Add);
        _c.OnItemSelected(_selected.Add);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Only y matters to these tests, and the event is built without an event system because the
    /// handlers are called directly.
    /// </summary>
    private static PointerEventData At(float y) => new(null) { position = new Vector2(0, y), button = PointerEventData.InputButton.Left };

    // Drags from y0 in equal steps per frame, then releases.
    private void Drag(float y0, float y1, int frames, bool release = true)
    {
        // A frame passes after each movement, so the controller can measure a speed; the release
        // then comes with no further movement.
        _c.OnBeginDrag(At(y0));
        for (int i = 1; i <= frames; i++)
        {
            _c.OnDrag(At(y0 + (y1 - y0) * i / frames));
            _w.Step(1, Dt);
        }
        if (release) _c.OnEndDrag(At(y1));
    }

    private void StepUntilIdle()
    {
        // Rest needs all three: no automatic scroll, no speed and no drag. The limit of 2000
        // frames, about 33 seconds, turns an endless motion into a failed test.
        Assert.True(_w.StepUntil(() => !_c.autoScrollState.Enable && _c.velocity == 0f && !_c.dragging, 2000, Dt), "the list never came to rest");
    }

    /// <summary>
    /// Past an edge the elastic list moves by 1 - 1 / (overshoot × 0.55 + 1). For 0.2 items this is
    /// 1 - 1/1.11 = 0.0991, and for 0.5 items beyond position 9 it is 1 - 1/1.275 = 0.2157.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, MovementType.Elastic, 0.3f)]          // 30% of the height: 0.3 items
    [InlineData(0f, -200f, MovementType.Elastic, -0.0990991f)]  // 0.2 items past the start: only the rubber delta
    [InlineData(0f, -200f, MovementType.Clamped, 0f)]
    [InlineData(0f, -200f, MovementType.Unrestricted, -0.2f)]
    [InlineData(9f, 500f, MovementType.Elastic, 9.2156863f)]    // past the end the same way: 9 + (1 − 1/1.275)
    public void A_drag_moves_by_the_dragged_share_of_the_viewport_and_resists_past_the_edges(float start, float dy, MovementType type, float expected)
    {
        _c.movementType = type;
        // The start position must be set before the drag begins, since the drag is measured from
        // where the list stood at that moment.
        _c.UpdatePosition(start);
        _c.OnBeginDrag(At(100));
        _c.OnDrag(At(100 + dy));
        Assert.Equal(expected, _c.currentScrollPosition, 5);
        Assert.Equal(expected, _positions[^1], 5);
    }

    [Fact]
    public void A_released_list_coasts_on_slows_down_and_snaps_to_a_whole_item()
    {
        _c.UpdatePosition(2f);
        Drag(100, 400, 10); // 0.3 items in 1/6 s: 1.8 items per second
        float released = _c.currentScrollPosition;
        // The range allows for a measured speed that is smoothed and has not quite reached 1.8.
        Assert.InRange(_c.velocity, 1.7f, 1.9f);
        _w.Step(1, Dt);
        Assert.True(_c.currentScrollPosition > released, "no inertia after release");
        StepUntilIdle();
        Assert.Equal(3f, _c.currentScrollPosition);
        Assert.Equal(3, _selected[^1]);
        Assert.Equal(3f, _positions[^1]);
    }

    [Theory]
    [InlineData(0f, -600f, 0f, 0)]
    [InlineData(9f, 600f, 9f, 9)]
    public void Released_past_an_end_the_list_springs_back_exactly_to_that_end(float start, float dy, float end, int item)
    {
        _c.UpdatePosition(start);
        Drag(100, 100 + dy, 5);
        // Guards the test itself: if the drag had not left the end, the spring back would prove
        // nothing.
        Assert.NotEqual(end, _c.currentScrollPosition);
        _w.Step(1, Dt);
        Assert.True(_c.autoScrollState is { Enable: true, Elastic: true });
        // The end item is reported as soon as the spring starts, before the list has arrived.
        Assert.Equal(item, _selected[0]);
        StepUntilIdle();
        Assert.Equal(end, _c.currentScrollPosition);
        Assert.All(_positions, p => Assert.True(float.IsFinite(p)));
    }

    [Fact]
    public void A_timed_scroll_eases_to_the_item_and_ends_on_it()
    {
        _c.UpdatePosition(1f);
        _w.Step(1, Dt);
        _c.ScrollTo(7, 0.5f);
        // The selection is announced when the scroll starts, while the position still stands at 1.
        Assert.Equal(7, _selected[^1]);
        Assert.Equal(0f, _c.velocity);
        _w.Step(15, Dt); // 0.25 s: half way on the in-out curve
        // Half the way from 1 to 7 is 1 + 6 × 0.5 = 4.
        Assert.Equal(4f, _c.currentScrollPosition, 3);
        StepUntilIdle();
        Assert.Equal(7f, _c.currentScrollPosition);
    }

    /// <summary>
    /// Without edges an index repeats every ten places and the copy nearest to the position wins:
    /// from 18.5, item 2 lies at 12 or 22, at distances of 6.5 and 3.5, so 22 is chosen.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Elastic, -2, 1f, 0)]
    [InlineData(MovementType.Clamped, 13, 1f, 9)]
    [InlineData(MovementType.Elastic, 4, 1f, 4)]
    [InlineData(MovementType.Unrestricted, 9, 1f, -1)]   // the copy of 9 one step before 0 is nearer to 1
    [InlineData(MovementType.Unrestricted, 2, 18.5f, 22)]
    public void A_destination_is_clamped_or_the_nearest_wrap_around_copy(MovementType type, int index, float at, int expected)
    {
        _c.movementType = type;
        _c.currentScrollPosition = at;
        Assert.Equal(expected, _c.CalculateDestinationIndex(index));
    }

    [Fact]
    public void An_empty_range_gives_whole_destinations_instead_of_not_a_number()
    {
        _c.movementType = MovementType.Unrestricted;
        // With no items there is no length to wrap by, and a remainder by zero would put a NaN
        // into the position.
        _c.SetDataCount(0);
        _c.UpdatePosition(1.5f);
        _c.ScrollTo(3, 0.2f);
        Assert.Equal(2f, _c.autoScrollState.EndScrollPosition); // as wrap-around is undefined, the nearest whole place
        Assert.Equal(0, _selected[^1]);
        StepUntilIdle();
        Assert.Equal(2f, _c.currentScrollPosition);
    }

    /// <summary>
    /// No step is taken, so the position, the selection and the cleared speed all come from the
    /// call itself; 40 is cut to the last index, 9.
    /// </summary>
    [Fact]
    public void Jumping_selects_and_shows_the_clamped_item_at_once()
    {
        _c.velocity = 3f;
        _c.JumpTo(40);
        Assert.Equal((9f, 9, 0f), (_c.currentScrollPosition, _selected[^1], _c.velocity));
    }

    [Fact]
    public void A_frame_without_time_keeps_the_velocity_finite()
    {
        _c.OnBeginDrag(At(100));
        _w.Step(1, Dt);
        _c.OnDrag(At(200));
        // The list has moved 0.1 items, but the frame has no time to divide by, so the speed must
        // not become infinite.
        _w.Step(1, 0);
        Assert.True(float.IsFinite(_c.velocity));
        _c.OnEndDrag(At(200));
        _w.Step(30, Dt);
        // After release the list stays at 0.1, 100 of 1000 units, which shows that the zero-time
        // frame left no stray motion behind.
        Assert.Equal(0.1f, _c.currentScrollPosition, 5);
    }

    [Fact]
    public void A_viewport_without_size_leaves_the_position_and_logs()
    {
        ((RectTransform)_c.transform).sizeDelta = Vector2.zero;
        // A drag is divided by the viewport's height, which is now zero; the position must stay at
        // 2 and the problem must reach the log.
        _c.UpdatePosition(2f);
        _c.OnBeginDrag(At(100));
        _c.OnDrag(At(300));
        Assert.Equal(2f, _c.currentScrollPosition);
        Assert.Contains(_w.Log.Errors, e => e.Contains("viewport has no size"));
    }

    [Fact]
    public void The_frame_that_stops_the_list_reports_where_it_stopped()
    {
        // Snapping and edges are switched off so that the decay of the speed alone ends the
        // motion.
        _c.snap.Enable = false;
        _c.movementType = MovementType.Unrestricted;
        _c.UpdatePosition(2f);
        _c.velocity = 0.6f;
        // Counts the steps taken. If the limit of 100 were reached, the counter would end one
        // above the steps and the last comparison would fail, so a list that never stops cannot
        // pass.
        int frames = 0;
        while (_c.velocity != 0f && frames++ < 100) _w.Step(1, Dt);
        Assert.Equal(_c.currentScrollPosition, _positions[^1]);
        int calls = _positions.Count;
        _w.Step(1, Dt);
        Assert.Equal(calls, _positions.Count); // at rest: no more calls
        // The velocity fell below the minimum on the last frame: that frame still delivered its position.
        Assert.Equal(frames + 1, calls); // one call for the set-up and one for every moving frame, the stopping one included
    }

    [Fact]
    public void While_an_outside_owner_scrolls_drags_are_ignored_and_no_motion_is_left()
    {
        _c.UpdatePosition(3f);
        _c.velocity = 5f;
        // Taking over must end the existing motion as well: the speed of 5 is gone, and ten frames
        // later the position is still 3.
        _c.SetAutoScrolling(true);
        _c.OnBeginDrag(At(100));
        _c.OnDrag(At(500));
        _w.Step(10, Dt);
        Assert.Equal((3f, 0f, false), (_c.currentScrollPosition, _c.velocity, _c.dragging));
    }
}
