/*
 * Compares three ScrollRect variants with the standard view: MultiplyScrollView hands drags across
 * its axis to the list above, ScrollRect_fix leaves scrollbar handle sizes alone, and
 * ScrollRect_Lobby doubles the movement a view makes by itself. The shared ScrollScene supplies
 * one view and one content, and each test adds the component it needs to that view. Drags are sent
 * straight to the component, and frames are stepped only where gliding or layout matters. Where a
 * standard view serves as the yardstick it runs on the same content, so the previous view has to
 * be removed first.
 */
using Engine;
using Tavro;

namespace Host.Tests.Presentation.ScrollViews;

public sealed class ScrollHelperTests : IDisposable
{
    /// <summary>
    /// In the default scene the content is twice as wide as the 1000-wide view, so its x position
    /// can range from -500 to 500 before a bound is reached.
    /// </summary>
    private readonly ScrollScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>Counts the drag events an object receives.</summary>
    public sealed class DragRecorder : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnInitializePotentialDrag(PointerEventData e) => Seen.Add("press");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
        public void OnDrag(PointerEventData e) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }

    [Fact]
    public void A_drag_across_a_nested_view_goes_to_the_list_above_it()
    {
        var list = _s.Add<ScrollRect>();
        list.content = _s.Content;
        list.horizontal = false;
        // Sits on the same object as the list, so it sees the events that the inner view passes
        // upwards.
        var recorder = _s.Add<DragRecorder>();
        var innerView = UIBuilder.CreateRect("Inner", _s.Content, Vector2.zero, new Vector2(800, 300));
        var innerContent = UIBuilder.CreateRect("InnerContent", innerView, Vector2.zero, new Vector2(3000, 300));
        var inner = innerView.gameObject.AddComponent<MultiplyScrollView>();
        // The inner content is 3000 wide in an 800-wide view and vertical scrolling is off, so the
        // view itself has a use only for sideways movement.
        inner.content = innerContent;
        inner.vertical = false;
        _s.Step();

        // Mostly vertical: the list scrolls, the inner view does not, and the list sees the end.
        ScrollScene.Drag(inner, Vector2.zero, new Vector2(5, 100), 4, () => _s.Step());
        inner.OnEndDrag(ScrollScene.Event(new Vector2(5, 100)));
        Assert.Equal(100f, _s.Content.anchoredPosition.y, 2);
        Assert.Equal(Vector2.zero, innerContent.anchoredPosition);
        Assert.Equal(new[] { "press", "begin", "drag", "drag", "drag", "drag", "end" }, recorder.Seen);
        _s.Step();
        Assert.NotEqual(100f, _s.Content.anchoredPosition.y);   // released: the list glides on

        // Mostly horizontal: the inner view scrolls on its own; the list only sees the press.
        recorder.Seen.Clear();
        // The list is still gliding from the first drag; it is stopped so that its position can
        // serve as a fixed reference.
        list.velocity = Vector2.zero;
        float listY = _s.Content.anchoredPosition.y;
        ScrollScene.Drag(inner, Vector2.zero, new Vector2(-200, 10), 4);
        inner.OnEndDrag(ScrollScene.Event(new Vector2(-200, 10)));
        Assert.Equal(-200f, innerContent.anchoredPosition.x, 2);
        Assert.Equal(listY, _s.Content.anchoredPosition.y);
        // The press arrives before any direction is known, so the list gets it in either case.
        // Begin, drag and end stay with the inner view this time.
        Assert.Equal(new[] { "press" }, recorder.Seen);
    }

    [Fact]
    public void The_fixed_scroll_view_keeps_its_handle_sizes_where_the_standard_one_changes_them()
    {
        Scrollbar Bar(string name) => UIBuilder.CreateRect(name, _s.View, new Vector2(0, -240), new Vector2(1000, 20)).gameObject.AddComponent<Scrollbar>();
        var fixedView = _s.Add<ScrollRect_fix>();
        fixedView.content = _s.Content;
        var h = Bar("H");
        var v = Bar("V");
        // Both sizes differ from the 0.5 a standard view would give the horizontal handle, so a
        // rewritten size would show.
        h.size = 0.3f;
        v.size = 0.1f;
        fixedView.horizontalScrollbar = h;
        fixedView.verticalScrollbar = v;
        // Moving the content 200 to the right leaves 300 of the 1000 units of travel on the left,
        // so the horizontal value becomes 0.3. That it equals the handle size is a coincidence of
        // these numbers.
        _s.Content.anchoredPosition = new Vector2(200, 100);
        LayoutRebuilder.MarkLayoutForRebuild(_s.View);
        _s.Step(3);
        Assert.Equal((0.3f, 0.1f), (h.size, v.size));
        Assert.Equal(0.3f, h.value, 3);                 // the value still follows

        // Two views on one object would both drive the content and the bar, so the first is
        // destroyed before the standard one is added.
        EngineObject.DestroyImmediate(fixedView);
        var standard = _s.Add<ScrollRect>();
        standard.content = _s.Content;
        standard.horizontalScrollbar = h;
        _s.Content.anchoredPosition = new Vector2(100, 100);
        _s.Step();
        // The view shows 1000 of 2000 units, so the standard component resizes the handle from 0.3
        // to 0.5.
        Assert.Equal(0.5f, h.size, 3);
    }

    private (float lobby, float plain) GlideOnce(ScrollRect.MovementType rule, Vector2 start, Vector2 velocity, int frames) =>
        (Glide<ScrollRect_Lobby>(rule, start, velocity, frames), Glide<ScrollRect>(rule, start, velocity, frames));

    /// <summary>Where the content is after <paramref name="frames"/> frames of a fresh view of type <typeparamref name="T"/>.</summary>
    private float Glide<T>(ScrollRect.MovementType rule, Vector2 start, Vector2 velocity, int frames) where T : ScrollRect, new()
    {
        // Asking for the base type also finds the derived lobby view, so whichever view an earlier
        // call left behind is removed.
        foreach (var old in _s.View.gameObject.GetComponents<ScrollRect>()) EngineObject.DestroyImmediate(old);
        var view = _s.Add<T>();
        view.content = _s.Content;
        view.movementType = rule;
        // A frame is run before the start position and velocity are set, so that the new view's
        // first-frame work cannot disturb them.
        _s.Step();
        _s.Content.anchoredPosition = start;
        view.velocity = velocity;
        _s.Step(frames);
        return _s.Content.anchoredPosition.x;
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Unrestricted)]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void The_lobby_view_glides_twice_as_far_by_itself(ScrollRect.MovementType rule)
    {
        // The content starts in the middle, hundreds of units from either bound, so the three
        // movement rules must give the same glide.
        var (lobby, plain) = GlideOnce(rule, Vector2.zero, new Vector2(1000, 0), 1);
        // The absolute value matters: if neither view moved, the doubling check below would pass
        // with 0 and 0.
        Assert.Equal(16.1f, plain, 1);
        Assert.Equal(2 * plain, lobby, 2);
    }

    [Fact]
    public void The_lobby_view_springs_back_twice_as_fast_and_drags_follow_the_pointer_exactly()
    {
        var (lobby, plain) = GlideOnce(ScrollRect.MovementType.Elastic, new Vector2(600, 0), Vector2.zero, 1);
        // The start is 100 units past the bound at 500 and at rest, so only the spring moves the
        // content. The distances travelled from 600 are compared, not the positions.
        Assert.Equal(2 * (plain - 600), lobby - 600, 2);

        EngineObject.DestroyImmediate(_s.View.gameObject.GetComponent<ScrollRect>());
        var dragged = _s.Add<ScrollRect_Lobby>();
        dragged.content = _s.Content;
        _s.Content.anchoredPosition = Vector2.zero;
        _s.Step();
        ScrollScene.Drag(dragged, Vector2.zero, new Vector2(100, 50), 2);
        // Doubling applies to movement the view makes by itself; under the pointer the content
        // moves exactly as far as the drag.
        Assert.Equal(new Vector2(100, 50), _s.Content.anchoredPosition);
        dragged.OnScroll(new PointerEventData(EventSystem.current) { scrollDelta = new Vector2(0, -30) });
        // A scroll of -30 raises y from 50 to 80, again without doubling.
        Assert.Equal(new Vector2(100, 80), _s.Content.anchoredPosition);
    }

    [Fact]
    public void A_clamped_lobby_view_stops_at_the_bound_instead_of_overshooting_it()
    {
        var lobby = _s.Add<ScrollRect_Lobby>();
        lobby.content = _s.Content;
        lobby.movementType = ScrollRect.MovementType.Clamped;
        _s.Step();
        _s.Content.anchoredPosition = new Vector2(-490, 0);   // 10 units short of the right bound
        // Negative velocity heads for the bound at -500. With 10 units left and a doubled glide,
        // an unlimited first step would go well past it.
        lobby.velocity = new Vector2(-3000, 0);
        for (int i = 0; i < 30; i++)
        {
            _s.Step();
            // Checked after each frame, since a brief overshoot that is corrected later would be
            // missed by the final check alone.
            Assert.InRange(_s.Content.anchoredPosition.x, -500f, 500f);
        }
        Assert.Equal(-500f, _s.Content.anchoredPosition.x, 3);
    }
}
