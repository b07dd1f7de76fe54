/*
 * Drives LongPressOrClickEventTrigger and TavroDragEventHelp with fed mouse input instead of
 * calling their handlers directly. The constructor puts one tile in the middle of a 1280 by 720
 * canvas, adds an event system and parks the pointer away from the tile. Tests then alternate
 * between feeding a position or button state and stepping the world, because fed input takes
 * effect when a frame runs. The callbacks append to a list, and the order of that list is what
 * gets checked.
 */
using Engine;

namespace Host.Tests.Presentation.InputHelpers;

/// <summary>The press and drag helpers through the event system, with pointer input fed as the player feeds it.</summary>
public sealed class PointerHelperTests : IDisposable
{
    /// <summary>
    /// One frame is a tenth of a second, so frame counts in these tests read directly as tenths.
    /// </summary>
    private const double Dt = 0.1;
    /// <summary>
    /// Half the screen size, which is also the middle of the tile. The tile is 200 wide and high,
    /// so it covers x from 540 to 740 and y from 260 to 460.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly World _world = new(new WorldOptions { Clock = new ManualClock(), PreferencesPath = "", ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly Image _target;

    public PointerHelperTests()
    {
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(1280, 720), 0f);
        UIBuilder.CreateEventSystem();
        _target = UIBuilder.CreateImage("Tile", canvas.transform, Vector2.zero, new Vector2(200, 200), Color.white);
        // The pointer starts outside the tile and a frame is run, so moving to the centre later is
        // a genuine entry.
        Input.FeedMousePosition(new Vector2(10, 10));
        Step();
    }

    public void Dispose() => _world.Dispose();

    private void Step(int frames = 1) => _world.Step(frames, Dt);

    private static void Move(Vector2 p) => Input.FeedMousePosition(p);

    private static void Button(bool down) => Input.FeedMouseButton(0, down);

    /// <summary>
    /// Call this before pressing. The returned list is shared with the listeners and keeps growing
    /// as events are raised, so its order is the order of the calls.
    /// </summary>
    private List<string> Trigger()
    {
        var seen = new List<string>();
        var t = _target.gameObject.AddComponent<LongPressOrClickEventTrigger>();
        t.onPointerDown.AddListener(() => seen.Add("down"));
        t.onLongPress.AddListener(() => seen.Add("long"));
        t.onPointerUp.AddListener(() => seen.Add("up"));
        t.onClick.AddListener(() => seen.Add("click"));
        return seen;
    }

    [Theory]
    [InlineData(9, "down,up,click")]       // 0.9 s
    [InlineData(11, "down,long,up")]       // 1.1 s
    [InlineData(30, "down,long,up")]       // raised once however long the hold
    public void A_press_held_past_the_threshold_is_a_long_press_and_no_click(int tenths, string events)
    {
        var seen = Trigger();
        Move(Centre);
        Step();
        Button(true);
        // The extra frame is the one that delivers the press; the remaining frames are the hold.
        // With 9 the button is held 0.9 s after the press arrives, with 11 it is 1.1 s.
        Step(1 + tenths);
        Button(false);
        Step();
        Assert.Equal(events, string.Join(",", seen));
    }

    [Fact]
    public void A_press_that_leaves_the_object_is_no_longer_held()
    {
        var seen = Trigger();
        Move(Centre);
        Step();
        Button(true);
        Step();
        Move(new Vector2(1000, 600)); // off the tile
        // Fifteen frames are 1.5 s, longer than the 1.1 s that makes a long press above. Both the
        // time outside and the time after returning would therefore be enough if the hold were
        // still counted.
        Step(15);
        Move(Centre);                  // back, still pressed
        Step(15);
        Button(false);
        Step();
        Assert.DoesNotContain("long", seen);
        // Just the first two events are compared; what may follow them is left open here.
        Assert.Equal(new[] { "down", "up" }, seen.Take(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_reaches_the_callbacks_and_moves_the_object_with_the_pointer_when_asked(bool follow)
    {
        var help = _target.gameObject.AddComponent<TavroDragEventHelp>();
        help.moveWithDragPointer = follow;
        var seen = new List<(string, Vector2)>();
        help.mOnBeginDragHandler = e => seen.Add(("begin", e.position));
        help.mOnDragHandler = e => seen.Add(("drag", e.position));
        help.mOnEndDragHandler = e => seen.Add(("end", e.position));
        Move(Centre);
        Step();
        Button(true);
        Step();
        // Five moves of (30, -10), each in its own frame, add up to the (150, -50) offset expected
        // below. Spreading them out gives the drag time to begin and then to report movement.
        for (int i = 1; i <= 5; i++) { Move(Centre + new Vector2(30 * i, -10 * i)); Step(); }
        Button(false);
        Step();

        var end = Centre + new Vector2(150, -50);
        Assert.Equal("begin", seen[0].Item1);
        Assert.Contains(seen, s => s.Item1 == "drag");
        Assert.Equal(("end", end), seen[^1]);
        var at = _target.rectTransform.position;
        // The tile was grabbed at its centre, so following the pointer puts its centre exactly on
        // the release point. Without following, the callbacks still fire but the tile stays where
        // it was.
        Assert.Equal(follow ? end : Centre, new Vector2(at.x, at.y));

        // Destroyed, the object drops the script's handlers.
        EngineObject.DestroyImmediate(help);
        // The managed object can still be read after it is destroyed, which is how the cleared
        // handler is observed.
        Assert.Null(help.mOnDragHandler);
    }
}
