/*
 * Tests the swipe list TavroScrollRect: its width at start, the flick jump, the delayed stop on a
 * press, the one-axis glide, clamping after release, and the panel that edits its tuning values.
 * The tests feed pointer events through ScrollScene, step the clock and read the content's
 * position, while Probe opens the protected velocity so that a glide can be started without a
 * drag. Several expectations rest on the defaults the panel test shows: flick factor 50, at most 3
 * drag events, threshold 30 and a stop delay of 6 frames.
 */
using Engine;
using Tavro;

namespace Host.Tests.Presentation.ScrollViews;

public sealed class TavroScrollRectTests : IDisposable
{
    /// <summary>Reads and sets the velocity the swipe list keeps to itself.</summary>
    public sealed class Probe : TavroScrollRect
    {
        public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }
    }

    private readonly ScrollScene _s = new();
    private readonly Probe _sr;

    public TavroScrollRectTests()
    {
        _sr = _s.Add<Probe>();
        _sr.content = _s.Content;
        // The list changes the width of its scrollView at start, so it gets a strip of its own and
        // the 1000 wide view keeps its size.
        _sr.scrollView = UIBuilder.CreateRect("Strip", _s.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The result is the canvas width less the rectangle's own x of 40. At 2400x1080 the two scales
    /// against 1280x720 are 1.875 and 1.5; 2400 divided by the root of their product, 1.677, is
    /// 1431.1, so the rectangle becomes 1391.1 wide.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280f)]
    [InlineData(2400, 1080, 1431.1f)]
    [InlineData(1280, 720, 1280f)]
    public void At_start_the_scroll_view_takes_the_screen_width_in_reference_units(int w, int h, float width)
    {
        // The resolution has to change before the component's first step, because the width is
        // taken at start.
        Screen.SetResolution(w, h, false);
        var rt = UIBuilder.CreateRect("Fit", _s.Canvas.transform, new Vector2(40, 0), new Vector2(300, 200));
        var sr = rt.gameObject.AddComponent<TavroScrollRect>();
        sr.scrollView = rt;
        _s.Step();
        Assert.Equal(width - 40f, rt.sizeDelta.x, 1);
        Assert.Equal(200f, rt.sizeDelta.y);
    }

    /// <summary>
    /// Both limits are tested at their border: three events still count as short but four do not,
    /// and a last movement of 31 is fast but exactly 30 is not. The jump is not held to the scroll
    /// range in its first step: -93 - 1550 = -1643, far beyond the edge at -500.
    /// </summary>
    [Theory]
    [InlineData(3, -31f, -1550f)]
    [InlineData(2, 31f, 1550f)]
    [InlineData(4, -31f, 0f)]
    [InlineData(3, -30f, 0f)]
    public void A_short_fast_flick_jumps_fifty_times_its_last_movement(int dragEvents, float lastDx, float jump)
    {
        var end = new Vector2(lastDx * dragEvents, 0);
        // No frame passes during the drag, so no speed is measured and after release only the jump
        // can move the content.
        ScrollScene.Drag(_sr, Vector2.zero, end, dragEvents);
        Assert.Equal(end.x, _s.Content.anchoredPosition.x, 2);
        _sr.OnEndDrag(ScrollScene.Event(end));
        _s.Step();
        Assert.Equal(end.x + jump, _s.Content.anchoredPosition.x, 1);
        Assert.Equal(0f, _s.Content.anchoredPosition.y);
    }

    [Fact]
    public void A_press_on_a_gliding_list_stops_it_at_the_end_of_the_sixth_late_step()
    {
        _sr.Velocity = new Vector2(1000, 0);
        _s.Step();
        _sr.OnInitializePotentialDrag(ScrollScene.Event(Vector2.zero));
        for (int frame = 1; frame <= 6; frame++)
        {
            float before = _s.Content.anchoredPosition.x;
            _s.Step();
            Assert.True(_s.Content.anchoredPosition.x > before, "still gliding in late step " + frame);
            // The velocity survives five late steps and is cleared in the sixth, after that step
            // has still moved the content.
            Assert.Equal(frame < 6, _sr.Velocity.x != 0);
        }
        float rest = _s.Content.anchoredPosition.x;
        _s.Step(5);
        Assert.Equal(rest, _s.Content.anchoredPosition.x);
    }

    [Fact]
    public void With_no_stop_delay_a_press_stops_the_list_at_the_first_late_step()
    {
        _sr.stopDelayInFrame = 0;
        _sr.Velocity = new Vector2(1000, 0);
        _sr.OnInitializePotentialDrag(ScrollScene.Event(Vector2.zero));
        _s.Step();
        Assert.Equal(Vector2.zero, _sr.Velocity);
    }

    [Fact]
    public void Dragging_against_the_motion_stops_it_at_once_and_a_drag_along_it_does_not()
    {
        _sr.Velocity = new Vector2(1000, 0);
        ScrollScene.Drag(_sr, Vector2.zero, new Vector2(20, 0), 2);
        _s.Step();
        Assert.NotEqual(0f, _sr.Velocity.x);

        // The first drag is closed and the speed set anew, so both directions start from 1000.
        // Movements of 10 per event stay under the flick threshold, so this release adds no jump.
        _sr.OnEndDrag(ScrollScene.Event(new Vector2(20, 0)));
        _sr.Velocity = new Vector2(1000, 0);
        ScrollScene.Drag(_sr, Vector2.zero, new Vector2(-20, 0), 2);
        _s.Step();
        Assert.Equal(Vector2.zero, _sr.Velocity);
    }

    /// <summary>
    /// The vertical speed is neither applied nor decayed, so it stays at exactly 600, while x moves
    /// by one decayed frame, about 9.67.
    /// </summary>
    [Fact]
    public void Only_the_horizontal_axis_glides_after_release()
    {
        _sr.Velocity = new Vector2(600, 600);
        _s.Step();
        Assert.Equal(0f, _s.Content.anchoredPosition.y);
        Assert.Equal(600f, _sr.Velocity.y);
        Assert.Equal(600f * MathF.Pow(0.135f, 1f / 60f) / 60f, _s.Content.anchoredPosition.x, 2);
    }

    [Fact]
    public void Clamped_content_follows_the_pointer_past_the_edge_and_returns_at_the_first_step_after_release()
    {
        _sr.movementType = TavroScrollRect.MovementType.Clamped;
        // 35 events of 20 units are too many and too slow for a flick, so nothing but the clamp
        // acts after release.
        ScrollScene.Drag(_sr, Vector2.zero, new Vector2(700, 0), 35);
        Assert.Equal(700f, _s.Content.anchoredPosition.x, 2);
        _sr.OnEndDrag(ScrollScene.Event(new Vector2(700, 0)));
        // Clearing the speed makes sure the return from 700 to the edge at 500 is the clamp's work
        // and not a glide.
        _sr.Velocity = Vector2.zero;
        _s.Step();
        Assert.Equal(Vector2.zero, _sr.Velocity);
        Assert.Equal(500f, _s.Content.anchoredPosition.x, 2);
    }

    [Fact]
    public void The_tuning_panel_shows_the_values_and_a_bad_fourth_field_keeps_the_first_three_only()
    {
        var panel = new GameObject("Panel", typeof(RectTransform));
        // The panel stays inactive while it is wired, so the component wakes only after its list
        // and its input fields are assigned.
        panel.SetActive(false);
        var adapt = panel.AddComponent<AdaptValue>();
        InputField Field(string name) => UIBuilder.CreateRect(name, panel.transform, Vector2.zero, new Vector2(100, 30)).gameObject.AddComponent<InputField>();
        adapt.scrollRect = _sr;
        adapt.inputDecelerationRate = Field("decel");
        adapt.inputElasticity = Field("elastic");
        adapt.inputFastSwipeFactor = Field("factor");
        adapt.inputFastSwipeMaxOnDragCount = Field("count");
        adapt.inputVelocityFactor = Field("vf");
        adapt.inputVelocityChangeFactor = Field("vcf");
        adapt.inputVelocityDampFactor = Field("vdf");
        adapt.inputFastSwipeThrehold = Field("threshold");
        adapt.inputStopDelayInFrame = Field("delay");
        panel.SetActive(true);
        _s.Step();
        Assert.Equal(("0.135", "0.1", "50", "3", "6", "30"), (adapt.inputDecelerationRate.text, adapt.inputElasticity.text, adapt.inputFastSwipeFactor.text,
            adapt.inputFastSwipeMaxOnDragCount.text, adapt.inputStopDelayInFrame.text, adapt.inputFastSwipeThrehold.text));

        adapt.inputDecelerationRate.text = "0.5";
        adapt.inputElasticity.text = "0.2";
        adapt.inputFastSwipeFactor.text = "40";
        // This is the value that cannot be read as a number. The fields after it get valid new
        // values, so the test can tell that applying stopped here and did not merely skip one
        // field.
        adapt.inputVelocityFactor.text = "fast";
        adapt.inputVelocityChangeFactor.text = "20";
        adapt.inputVelocityDampFactor.text = "2";
        adapt.inputFastSwipeThrehold.text = "10";
        adapt.inputFastSwipeMaxOnDragCount.text = "5";
        adapt.inputStopDelayInFrame.text = "2";
        adapt.OnAdaptValue();
        Assert.Equal((0.5f, 0.2f, 40f), (_sr.decelerationRate, _sr.elasticity, _sr.fastSwipeFactor));
        Assert.Equal((1f, 10f, 1f, 30f, 3, 6), (_sr.velocityFactor, _sr.velocityChangeFactor, _sr.velocityDampFactor, _sr.fastSwipeThreshold,
            _sr.fastSwipeMaxOnDragCount, _sr.stopDelayInFrame));
        // The error has to contain the name given to the failing field's object; "vf" does not
        // occur in "vcf" or "vdf", so the match is unambiguous.
        Assert.Contains(_s.Tw.Log.Errors, m => m.Contains("vf"));
    }
}
