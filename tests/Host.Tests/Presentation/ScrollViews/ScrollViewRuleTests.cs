/*
 * Runs the same steps on the toolkit's ScrollRect and the game's ScrollRect_Tavro and expects
 * different results, then checks the swipe list's own tuning. The generic helpers take either view
 * through ScrollViewBase, and a flag in the test data picks the view and the expected value.
 * Within the helpers the order matters: a property counts as set late only because a step or a
 * read has come before it.
 */
using Engine;
using Tavro;

namespace Host.Tests.Presentation.ScrollViews;

/// <summary>
/// Where the scroll views part ways on their shared implementation: the toolkit's view against the game's view,
/// and the swipe list's own tuning of the glide and the velocity.
/// </summary>
public sealed class ScrollViewRuleTests : IDisposable
{
    private readonly ScrollScene _s = new();

    public void Dispose() => _s.Dispose();

    private Scrollbar Bar(string name, Vector2 position, Vector2 size) =>
        UIBuilder.CreateRect(name, _s.View, position, size).gameObject.AddComponent<Scrollbar>();

    /// <summary>
    /// Value 1 asks for the far end, x = 500 - 1000 = -500. The game's view obeys although
    /// horizontal is off, and the toolkit's view leaves the content at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -500f)]
    public void A_scrollbar_on_an_axis_that_may_not_move_drives_only_the_game_view(bool toolkit, float expectedX)
    {
        var bar = Bar("H", new Vector2(0, -240), new Vector2(1000, 20));
        if (toolkit) FixedAxisBar(_s.Add<ScrollRect>(), bar);
        else FixedAxisBar(_s.Add<ScrollRect_Tavro>(), bar);
        _s.Step();
        // The position is read without another step, so any movement comes straight from the bar's
        // change and not from a frame update.
        bar.value = 1f;
        Assert.Equal(expectedX, _s.Content.anchoredPosition.x, 2);
    }

    /// <summary>
    /// The two views close the base with different type arguments, which the compiler infers from
    /// the view passed in; that lets one body set up both.
    /// </summary>
    private void FixedAxisBar<TM, TV, TE>(ScrollViewBase<TM, TV, TE> sr, Scrollbar bar)
        where TM : struct, Enum where TV : struct, Enum where TE : UnityEvent<Vector2>, new()
    {
        sr.content = _s.Content;
        sr.horizontal = false;
        sr.horizontalScrollbar = bar;
    }

    [Theory]
    // A 500 view 250 right of the centre sees the 2000 content two thirds along; the own 1000 rectangle, half.
    [InlineData(true, 0.6667f)]
    [InlineData(false, 0.5f)]
    public void A_viewport_set_after_first_use_is_taken_only_by_the_toolkit_view(bool toolkit, float expected)
    {
        var viewport = UIBuilder.CreateRect("Viewport", _s.View, new Vector2(250, 0), new Vector2(500, 500));
        float read = toolkit ? LateViewport(_s.Add<ScrollRect>(), viewport) : LateViewport(_s.Add<ScrollRect_Tavro>(), viewport);
        Assert.Equal(expected, read, 3);
    }

    private float LateViewport<TM, TV, TE>(ScrollViewBase<TM, TV, TE> sr, RectTransform viewport)
        where TM : struct, Enum where TV : struct, Enum where TE : UnityEvent<Vector2>, new()
    {
        sr.content = _s.Content;
        _s.Step();
        // This read is the first use the test's name speaks of. It makes the view settle on its
        // own rectangle before the viewport is assigned; without it the late case would not be
        // tested.
        Assert.Equal(0.5f, sr.horizontalNormalizedPosition, 3);
        sr.viewport = viewport;
        return sr.horizontalNormalizedPosition;
    }

    /// <summary>
    /// The toolkit's view makes room for the 20 wide bar, with no extra spacing set. The game's
    /// view keeps its full width because nothing asks for a new layout.
    /// </summary>
    [Theory]
    [InlineData(true, -20f)]
    [InlineData(false, 0f)]
    public void A_visibility_set_later_lays_out_again_only_in_the_toolkit_view(bool toolkit, float expectedWidthOffset)
    {
        var viewport = UIBuilder.CreateStretched("Viewport", _s.View);
        _s.Content.SetParent(viewport, false);
        var bar = Bar("V", new Vector2(490, 0), new Vector2(20, 500));
        if (toolkit) LateVisibility(_s.Add<ScrollRect>(), viewport, bar);
        else LateVisibility(_s.Add<ScrollRect_Tavro>(), viewport, bar);
        Assert.Equal(expectedWidthOffset, viewport.sizeDelta.x);
    }

    private void LateVisibility<TM, TV, TE>(ScrollViewBase<TM, TV, TE> sr, RectTransform viewport, Scrollbar bar)
        where TM : struct, Enum where TV : struct, Enum where TE : UnityEvent<Vector2>, new()
    {
        sr.content = _s.Content;
        sr.viewport = viewport;
        sr.verticalScrollbar = bar;
        _s.Step();
        Assert.Equal(0f, viewport.sizeDelta.x);
        // The enum is only known as TV here, so its member cannot be named and is made from its
        // number.
        sr.verticalScrollbarVisibility = (TV)Enum.ToObject(typeof(TV), 2);   // AutoHideAndExpandViewport
        _s.Step();
    }

    /// <summary>
    /// The factor multiplies the frame time in the exponent, not the speed: with 3, the speed after
    /// one frame is 1000 × 0.135^(3/60), about 904.7, against 967.2 with 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(3f, 3f / 60f)]
    public void The_swipe_list_decays_its_glide_by_the_damped_frame_time(float damp, float decayTime)
    {
        var sr = SwipeList();
        sr.velocityDampFactor = damp;
        sr.Velocity = new Vector2(1000, 0);
        _s.Step();
        Assert.Equal(1000f * MathF.Pow(0.135f, decayTime), sr.Velocity.x, 1);
    }

    /// <summary>
    /// Row one covers 10/60 of the way from 0 to 1800, giving 300. Row two covers half the way to
    /// 3600. In row three 120/60 would be 2, but the share stops at 1, so the speed lands on 900
    /// without overshooting.
    /// </summary>
    [Theory]
    // A 30-unit drag in one 1/60 s frame measures 1800 per second; the velocity takes dt x rate of the way there.
    [InlineData(1f, 10f, 300f)]
    [InlineData(2f, 30f, 1800f)]
    [InlineData(0.5f, 120f, 900f)]
    public void The_swipe_list_measures_a_drag_by_its_velocity_factors(float factor, float rate, float expected)
    {
        var sr = SwipeList();
        sr.velocityFactor = factor;
        sr.velocityChangeFactor = rate;
        // The drag is left open on purpose, since the velocity is measured in the step that
        // follows while dragging.
        ScrollScene.Drag(sr, Vector2.zero, new Vector2(30, 0));
        _s.Step();
        Assert.Equal(expected, sr.Velocity.x, 1);
    }

    [Fact]
    public void The_swipe_list_never_switches_its_scrollbars()
    {
        var sr = SwipeList();
        var bar = Bar("H", new Vector2(0, -240), new Vector2(1000, 20));
        sr.horizontalScrollbar = bar;
        sr.horizontalScrollbarVisibility = TavroScrollRect.ScrollbarVisibility.AutoHide;
        // An 800 content in a 1000 view would hide the bar of ScrollRect_Tavro in this mode. Here
        // the bar stays active, yet its size is still updated to 1.
        _s.Content.sizeDelta = new Vector2(800, 1000);
        _s.Step(3);
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(1f, bar.size);
    }

    private TavroScrollRectTests.Probe SwipeList()
    {
        var sr = _s.Add<TavroScrollRectTests.Probe>();
        sr.content = _s.Content;
        // The swipe list resizes its scrollView to the screen's width at start. A separate strip
        // takes that change, so the 1000 wide view that the expected numbers depend on stays as it
        // is.
        sr.scrollView = UIBuilder.CreateRect("Strip", _s.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        _s.Step();
        return sr;
    }
}
