/*
 * Drives fake mouse input through the UI and checks which objects receive clicks, drags, scrolls,
 * and enter and exit events. Tests place widgets on the shared _canvas, feed positions, buttons or
 * wheel deltas to Input, and call _tw.Step so the events are dispatched. Results are read from
 * click counters, from the Recorder component's list of callbacks, or from the scroll view's
 * content position. Input that must be seen as separate moments, such as press, move and release
 * in a drag, needs a Step between its parts.
 */
using Engine;

namespace Engine.Tests.UI;

public class EventRoutingTests : CanvasTestBase
{
    // Screen point of a canvas position (canvas centre is the screen centre at scale 1).
    private static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    /// <summary>
    /// The move gets its own frame, so the pointer is already over its target when the press
    /// arrives. Press and release are then fed before a single Step, so this also relies on both
    /// being handled within one frame.
    /// </summary>
    private void Click(Vector2 p)
    {
        Input.FeedMousePosition(p);
        _tw.Step();
        Input.FeedMouseButton(0, true);
        Input.FeedMouseButton(0, false);
        _tw.Step();
    }

    [Fact]
    public void Click_goes_to_the_topmost_raycast_target_and_bubbles()
    {
        int below = 0, above = 0;
        // Below spans x -100..100 and Above -50..150 around the canvas centre, which leaves x
        // -100..-50 to the lower button.
        var b1 = UIBuilder.CreateButton("Below", _canvas.transform, Vector2.zero, new Vector2(200, 100), Color.white, "", 10, Color.black);
        var b2 = UIBuilder.CreateButton("Above", _canvas.transform, new Vector2(50, 0), new Vector2(200, 100), Color.white, "Label", 20, Color.black);
        b1.onClick.AddListener(() => below++);
        b2.onClick.AddListener(() => above++);
        _tw.Step();

        Click(At(0, 0));              // both overlap here: the later sibling is on top; its label does not take raycasts
        Assert.Equal((0, 1), (below, above));
        Click(At(-90, 0));            // only the lower one
        Assert.Equal((1, 1), (below, above));
        Click(At(400, 300));          // nothing
        Assert.Equal((1, 1), (below, above));

        // A child graphic without a handler passes the click to its parent button.
        var child = UIBuilder.CreateImage("Icon", b2.transform, Vector2.zero, new Vector2(20, 20), Color.red);
        _tw.Step();
        Click(At(50, 0));
        Assert.Equal((1, 2), (below, above));

        // Press on one button and release on another is no click.
        Input.FeedMousePosition(At(-90, 0)); _tw.Step();
        Input.FeedMouseButton(0, true); _tw.Step();
        Input.FeedMousePosition(At(100, 0)); _tw.Step();
        Input.FeedMouseButton(0, false); _tw.Step();
        Assert.Equal((1, 2), (below, above));
    }

    [Fact]
    public void Disabled_button_gets_nothing_and_still_covers_what_is_below()
    {
        int below = 0, top = 0;
        var b1 = UIBuilder.CreateButton("Below", _canvas.transform, Vector2.zero, new Vector2(200, 100), Color.white, "", 10, Color.black);
        // Both buttons have the same rectangle, and the later sibling covers the earlier one
        // completely.
        var b2 = UIBuilder.CreateButton("Top", _canvas.transform, Vector2.zero, new Vector2(200, 100), Color.white, "", 10, Color.black);
        b1.onClick.AddListener(() => below++);
        b2.onClick.AddListener(() => top++);
        b2.interactable = false;
        _tw.Step();
        Click(At(0, 0));
        Assert.Equal((0, 0), (below, top));
        // Tinted with the disabled colour once the short fade is over.
        _tw.Step(5);
        // The tint is held by the canvas renderer, so it is read there and not from the graphic's
        // own colour.
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, b2.targetGraphic!.canvasRenderer.GetColor());
        b2.interactable = true;
        Click(At(0, 0));
        Assert.Equal((0, 1), (below, top));
        // A canvas group that is not interactable disables the buttons inside it.
        var groupGo = UIBuilder.CreateStretched("Group", _canvas.transform).gameObject;
        var group = groupGo.AddComponent<CanvasGroup>();
        // The group is stretched over the canvas and the button keeps its local placement, so it
        // stays at the centre. The group is also the last sibling, which keeps the button above
        // Below.
        b2.transform.SetParent(groupGo.transform, false);
        // The button's own interactable flag is still true here; the group alone stops the click,
        // and its raycast blocking still shields the button underneath.
        group.interactable = false;
        _tw.Step();
        Click(At(0, 0));
        Assert.Equal((0, 1), (below, top));
        group.blocksRaycasts = false;   // now the click reaches the button underneath
        _tw.Step();
        Click(At(0, 0));
        Assert.Equal((1, 1), (below, top));
    }

    /// <summary>
    /// Writes down the name of each pointer callback as it arrives, so a test can compare both
    /// which events came and in what order.
    /// </summary>
    private sealed class Recorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Events = new();
        public Vector2 LastScroll;
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("init");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnScroll(PointerEventData e) { Events.Add("scroll"); LastScroll = e.scrollDelta; }
    }

    [Fact]
    public void Drag_starts_only_past_the_threshold_and_cancels_the_click()
    {
        var img = UIBuilder.CreateImage("Pad", _canvas.transform, Vector2.zero, new Vector2(300, 300), Color.white);
        var rec = img.gameObject.AddComponent<Recorder>();
        _tw.Step();
        Input.FeedMousePosition(At(0, 0)); _tw.Step();
        Input.FeedMouseButton(0, true); _tw.Step();
        // The distance is measured from the press at x 0. Six pixels give no drag event, although
        // the press has already announced a possible drag with "init".
        Input.FeedMousePosition(At(6, 0)); _tw.Step();     // below the 10-pixel threshold
        Assert.Equal(new[] { "enter", "down", "init" }, rec.Events);
        Input.FeedMousePosition(At(12, 0)); _tw.Step();    // past it
        Input.FeedMousePosition(At(40, 0)); _tw.Step();
        Input.FeedMouseButton(0, false); _tw.Step();
        // The move to 12 yields both "begin" and the first "drag", and the move to 40 the second.
        // "click" still arrives because the object pressed is also the one being dragged; the
        // button below shows the case where they differ.
        Assert.Equal(new[] { "enter", "down", "init", "begin", "drag", "drag", "up", "click", "end" }, rec.Events);

        // Press on a plain button inside a draggable area: dragging takes the press away from the button.
        rec.Events.Clear();
        int clicks = 0;
        // The button takes the press, while drag events go to the Recorder on its parent.
        var b = UIBuilder.CreateButton("B", img.transform, Vector2.zero, new Vector2(100, 100), Color.white, "", 10, Color.black);
        b.onClick.AddListener(() => clicks++);
        _tw.Step();
        Input.FeedMousePosition(At(0, 0)); _tw.Step();
        Input.FeedMouseButton(0, true); _tw.Step();
        // x 30 is still inside the button, which spans -50..50, so the missing click is due to the
        // drag and not to a release elsewhere.
        Input.FeedMousePosition(At(30, 0)); _tw.Step();
        Input.FeedMouseButton(0, false); _tw.Step();
        Assert.Equal(0, clicks);
        Assert.Contains("begin", rec.Events);
        Assert.Contains("end", rec.Events);
    }

    [Fact]
    public void Scroll_reaches_the_handler_under_the_pointer()
    {
        var img = UIBuilder.CreateImage("Pad", _canvas.transform, Vector2.zero, new Vector2(300, 300), Color.white);
        var rec = img.gameObject.AddComponent<Recorder>();
        // This child has no scroll handler and lies under the pointer, so the event has to travel
        // up to the Recorder on its parent.
        var child = UIBuilder.CreateImage("Child", img.transform, Vector2.zero, new Vector2(50, 50), Color.white);
        _tw.Step();
        Input.FeedMousePosition(At(0, 0));
        Input.FeedScroll(new Vector2(0, -3));
        _tw.Step();
        Assert.Contains("scroll", rec.Events);
        Assert.Equal(new Vector2(0, -3), rec.LastScroll);
        rec.Events.Clear();
        // The pad ends at x 150. One frame carries both the move and the wheel, so the scroll must
        // be routed by the new position and not by the object hovered before.
        Input.FeedMousePosition(At(500, 0));
        Input.FeedScroll(new Vector2(0, 1));
        _tw.Step();
        Assert.DoesNotContain("scroll", rec.Events);
        Assert.Contains("exit", rec.Events);
    }

    [Fact]
    public void Scroll_view_moves_content_by_drag_and_wheel_and_springs_back()
    {
        var view = UIBuilder.CreateImage("View", _canvas.transform, Vector2.zero, new Vector2(400, 200), Color.white);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIBuilder.CreateRect("Content", view.transform, Vector2.zero, new Vector2(400, 1000));
        // Anchored and pivoted at the top edge, the content has y 0 when scrolled to the top, and
        // y grows as it moves up. With 1000 units of content in a 200 unit view, the bottom is
        // reached at 800.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000); content.anchoredPosition = Vector2.zero;
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.horizontal = false;
        _tw.Step();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        Input.FeedMousePosition(At(0, 0)); _tw.Step();
        Input.FeedMouseButton(0, true); _tw.Step();
        // The pointer ends at y 200, beyond the view's top edge at 100; the drag goes on outside
        // the view once it has begun.
        for (int i = 1; i <= 10; i++) { Input.FeedMousePosition(At(0, 20 * i)); _tw.Step(); }
        // The drag begins at the first move past the threshold (20 pixels in), so the content trails by that much.
        Assert.Equal(180f, content.anchoredPosition.y, 1);
        Input.FeedMouseButton(0, false); _tw.Step();
        // Releasing leaves the content with upward speed, which the following 120 frames use to
        // carry it past 200.
        Assert.True(sr.velocity.y > 0);
        _tw.Step(120);
        Assert.True(content.anchoredPosition.y > 200f);
        // The limit is the scroll range, 1000 - 200 = 800, with half a unit of slack for settling.
        Assert.True(content.anchoredPosition.y <= 800.5f);

        // Pulled past the top it springs back to 0.
        sr.velocity = Vector2.zero;
        sr.verticalNormalizedPosition = 1f;
        content.anchoredPosition = new Vector2(0, -50);
        _tw.Step(60);
        Assert.Equal(0f, content.anchoredPosition.y, 1);

        // The wheel moves by the scroll delta (wheel down moves the content up).
        Input.FeedMousePosition(At(0, 0));
        Input.FeedScroll(new Vector2(0, -30));
        _tw.Step();
        Assert.Equal(30f, content.anchoredPosition.y, 1);
    }
}
