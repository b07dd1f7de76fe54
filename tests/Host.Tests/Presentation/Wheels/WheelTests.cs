/*
 * Checks where SpinWheel and BonusWheel come to rest, how they pick their curve and sector size,
 * and that each turn reports one stop. Wheel builds either kind at a given angle, a single step
 * lets it start up, and StartSpin begins the turn that Turn or plain steps then carry through. The
 * two differ at the end of a turn: a spin wheel is set on its exact final angle, while a bonus
 * wheel keeps the angle of its last evaluated frame. The last test drives a spin wheel and a coin
 * bar from Lua.
 */
using Engine;
using Engine.Scripting;
using Tavro;
using TestSupport;

namespace Host.Tests.Presentation.Wheels;

public sealed class WheelTests : IDisposable
{
    // Frames of an eighth of a second: a one-second turn evaluates its curve at 0, 1/8, ... 7/8 and ends on the ninth.
    private const double Dt = 0.125;
    /// <summary>
    /// The curve's value equals the elapsed share of the turn, so an expected angle is simply that
    /// share of the full extent.
    /// </summary>
    private static readonly AnimationCurve Identity = AnimationCurve.Linear(0, 0, 1, 1);
    // Reaches 1 at half time and holds, so the last frame before the end is at the full turn.
    private static readonly AnimationCurve Early = AnimationCurve.Linear(0, 0, 0.5f, 1);

    private readonly TestWorld _w = new("wheels");

    public void Dispose() => _w.Dispose();

    /// <summary>Answers every draw with the same index, so a test knows which curve a wheel took.</summary>
    private sealed class FixedDraw(int index) : Random
    {
        /// <summary>
        /// The bounds are ignored, so the index given must exist in the wheel's curve list.
        /// </summary>
        public override int Next(int minValue, int maxValue) => index;
    }

    /// <summary>
    /// Sets the rotation before adding the component, so the wheel finds its start angle in place.
    /// The two wheel types are told apart here only to reach their separate curve lists.
    /// </summary>
    private static T Wheel<T>(float startAngle, params AnimationCurve[] curves) where T : MonoBehaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.rotation = Quaternion.Euler(0, 0, startAngle);
        var wheel = go.AddComponent<T>();
        var list = wheel is SpinWheel s ? s.animationCurves : ((BonusWheel)(object)wheel).animationCurves;
        list.AddRange(curves);
        return wheel;
    }

    /// <summary>
    /// Runs a started turn to its end and returns how often the stop event fired. The five extra
    /// frames would reveal a second, late stop.
    /// </summary>
    private int Turn(Func<bool> spinning, UnityEvent onReelStop)
    {
        int stops = 0;
        onReelStop.AddListener(() => stops++);
        Assert.True(_w.StepUntil(() => !spinning(), maxFrames: 20, dt: Dt));
        _w.Step(5, Dt);
        return stops;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(42f)]
    [InlineData(200f)]
    public void A_spin_wheel_ends_on_the_middle_of_the_result_sector_from_any_start(float start)
    {
        var wheel = Wheel<SpinWheel>(start, Identity);
        _w.Step(1, Dt);
        wheel.StartSpin(4);
        // Sector 4 has its middle at (4 − 0.5) × 12 = 42 degrees, and two whole turns back make
        // that −678. The extent is what separates the start from it: −678 from 0, −720 from 42,
        // −878 from 200.
        Assert.Equal(-878f - start + 200f, wheel.maxAngle, 3);
        Assert.Equal(1, Turn(() => wheel.spinning, wheel.onReelStop));
        // The identity curve stood at only 7/8 on the last frame, so reaching −678 shows the wheel
        // was set on its final angle when the turn ended.
        Assert.Equal(-678f, wheel.angle, 3);
        Assert.Equal(42f, wheel.transform.eulerAngles.z, 2);
        Assert.Equal(4, wheel.itemNumber);
    }

    /// <summary>
    /// The extent is two turns back plus 12 degrees for each sector after the first: −720 − 3 × 12
    /// = −756 for target 4. The identity curve leaves the wheel at 7/8 of that, −661.5, while the
    /// early curve already stands at the full extent.
    /// </summary>
    [Theory]
    // target index, curve, full turn extent, resting angle
    [InlineData(1, false, -720f, -630f)]
    [InlineData(4, false, -756f, -661.5f)]
    [InlineData(4, true, -756f, -756f)]
    public void A_bonus_wheel_rests_where_its_curve_stood_on_the_last_frame_of_the_turn(int target, bool early, float extent, float rest)
    {
        var wheel = Wheel<BonusWheel>(0f, early ? Early : Identity);
        _w.Step(1, Dt);
        wheel.StartSpin(target);
        Assert.Equal(extent, wheel.targetAngle, 3);
        Assert.Equal(1, Turn(() => wheel.spinning, wheel.onReelStop));
        Assert.Equal(rest, wheel.angle, 3);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Log && e.Condition == "StartSpin");
    }

    [Fact]
    public void Wheels_draw_their_curve_from_the_world_random_source_and_fix_the_sector_size_at_start()
    {
        // Index 1 selects the second curve of each list. The first is flat at zero and would leave
        // the wheels unmoved, so a wrong pick shows up in the angles.
        RandomNumbers.Source = new FixedDraw(1);
        var flat = AnimationCurve.Constant(0, 1, 0);
        var bonus = Wheel<BonusWheel>(0f, flat, Early);
        var spin = Wheel<SpinWheel>(0f, flat, Identity);
        // The wheels take their sector size in this first frame, so the prize counts set
        // afterwards no longer change it.
        _w.Step(1, Dt);
        bonus.prizeCount = 10;
        spin.prizeCount = 10;
        bonus.StartSpin(2);
        spin.StartSpin(2);
        Assert.Same(bonus.animationCurves[1], bonus.targetCurve);
        Assert.Equal(1, spin.animationCurveNumber);
        _w.Step(7, Dt); // the curves stood at 6/8 on the last frame
        Assert.Equal(-702f * 0.75f, spin.angle, 3); // (2 − 0.5) × 12 − 720 with sectors of 12 degrees, not 36
        // The early curve has held 1 since half time, so the bonus wheel already shows its whole
        // extent, −720 − 12.
        Assert.Equal(-732f, bonus.angle, 3);
    }

    [Fact]
    public void A_new_spin_during_a_turn_restarts_from_the_current_angle_and_a_bonus_wheel_can_reset_on_enable()
    {
        var wheel = Wheel<BonusWheel>(0f, Identity);
        wheel.resetRotationOnEnable = true;
        _w.Step(1, Dt);
        wheel.StartSpin(1);
        _w.Step(3, Dt); // last written at 2/8 of −720: −180
        wheel.StartSpin(1);
        // The rotation is read back between 0 and 360 degrees, so −180 becomes a start angle of
        // 180.
        Assert.Equal(180f, wheel.startAngle, 2);
        _w.Step(3, Dt);
        // The second turn starts its curve over: three frames reach 2/8 again, which gives −180 +
        // 180 = 0.
        Assert.Equal(-720f * 0.25f + 180f, wheel.angle, 3);

        wheel.enabled = false;
        // Turned by hand while disabled, so that only the reset on enabling can bring it back to
        // 0.
        wheel.transform.rotation = Quaternion.Euler(0, 0, 90);
        wheel.enabled = true;
        Assert.Equal(0f, wheel.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void An_empty_curve_list_fails_the_start_and_leaves_the_wheel_at_rest()
    {
        var bonus = Wheel<BonusWheel>(30f);
        var spin = Wheel<SpinWheel>(30f);
        _w.Step(1, Dt);
        // The exception must come before the wheel marks itself as spinning; otherwise it would
        // stay busy with no turn to end it.
        Assert.Throws<ArgumentOutOfRangeException>(() => bonus.StartSpin(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => spin.StartSpin(1));
        Assert.False(bonus.spinning);
        Assert.False(spin.spinning);
        // Stepping on shows that no turn was left running: no errors appear and the wheel still
        // stands at 30 degrees.
        _w.Step(10, Dt);
        Assert.Empty(_w.Log.Errors);
        Assert.Equal(30f, bonus.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void Scripts_spin_a_wheel_hear_it_stop_and_fill_a_coin_bar()
    {
        // The Lua environment is reached through a shared instance, so host state is reset before
        // the test and again at the end, even when an assertion fails.
        HostState.Reset();
        try
        {
            var vm = XLuaManager.Instance.GetLuaEnv()!;
            var wheel = Wheel<SpinWheel>(0f, Identity);
            var bar = new GameObject("Bar", typeof(RectTransform));
            bar.AddComponent<Slider>().maxValue = 10;
            var coins = bar.AddComponent<RiruRovoDirora.CoinSlideBar>();
            _w.Step(1, Dt);
            vm.SetGlobal("wheel", wheel);
            vm.SetGlobal("bar", coins);
            vm.DoString("""
                stops = 0
                wheel.onReelStop:AddListener(function() stops = stops + 1 end)
                wheel.duration = 0.5
                wheel:StartSpin(3)
                bar:SetValue(2.5)
                """);
            // Lua integers come back as long and fractional numbers as double, hence 2L beside
            // 2.5. The raise of 2.5 rounds to the even 2.
            Assert.Equal(new object?[] { 2L, 2.5 }, vm.DoString("return bar.pending, bar.targetValue"));
            // This bar was given neither a coin prefab nor an attach point, so it is disabled
            // before the frames run and its queued coins are never spawned.
            coins.enabled = false;
            _w.Step(10, Dt);
            Assert.Equal(new object?[] { 1L }, vm.DoString("return stops"));
            // Sector 3 has its middle at 2.5 × 12 = 30 degrees, reached after two turns back.
            Assert.Equal(30f - 720f, wheel.angle, 3);
        }
        finally { HostState.Reset(); }
    }
}
