/*
 * Checks how a coin bar turns a raised target into whole coins, spaces out their spawns and lets
 * the slider rise only as counted coins land. The tests set values on a bar built by Bar, step the
 * frames of a TestWorld, and read the bar's own counters and coin list. FinishFlights completes
 * the coin tweens at once, so end positions can be compared without waiting for a flight. The last
 * test builds a bare object instead, because it needs a bar with no slider.
 */
using Engine;
using RiruRovoDirora;
using TestSupport;

namespace Host.Tests.Presentation.Wheels;

public sealed class CoinSlideBarTests : IDisposable
{
    /// <summary>
    /// Width of the attach point. Flight positions are measured from its middle, so the bar runs
    /// from −100 to 100.
    /// </summary>
    private const float Length = 200f;
    private readonly TestWorld _w = new("coinbar");

    public void Dispose() => _w.Dispose();

    // A bar of the given maximum under a canvas; coins fly under a 200-wide attach point that already holds one
    // child, so "first child" is observable.
    private CoinSlideBar Bar(float max, float moveDuration = 0.5f)
    {
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(400, 200));
        var go = new GameObject("Bar", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        // The slider has to be on the object before the bar component, which logs an error when it
        // is added without one.
        var slider = go.AddComponent<Slider>();
        slider.maxValue = max;
        var attach = UIBuilder.CreateRect("Attach", canvas.transform, Vector2.zero, new Vector2(Length, 20));
        UIBuilder.CreateRect("Fill", attach, Vector2.zero, new Vector2(10, 10));
        var coin = new GameObject("Coin");
        coin.SetActive(false);
        var bar = go.AddComponent<CoinSlideBar>();
        bar.effectPrefab = coin;
        bar.effectAttachPoint = attach.gameObject;
        bar.moveDuration = moveDuration;
        return bar;
    }

    // The end x of every coin's flight, in spawn order, by finishing the flights at once.
    private static float[] FinishFlights(CoinSlideBar bar) =>
        bar.instanceList.ToArray().Select(c => { Tweens.Kill(c.transform, complete: true); return MathF.Round(c.transform.localPosition.x, 3); }).ToArray();

    /// <summary>
    /// A raise is measured from the last accepted target, and a raise below one coin is ignored:
    /// 10.9 after 10 leaves both queue and target alone. Otherwise the difference is rounded half
    /// to even, so 2.5 gives 2 coins, and going on to 6 adds 3.5, which rounds to 4, for 6 in all.
    /// A value over the maximum fills the slider and clears the queue, and a later 50 then queues
    /// nothing.
    /// </summary>
    public static IEnumerable<object[]> Raises() => new[]
    {
        // values set in turn, then pending, target and slider value
        new object[] { new[] { 10f, 10.9f }, 10, 10f, 0f },
        new object[] { new[] { 0.5f }, 0, 0f, 0f },
        new object[] { new[] { 2.5f }, 2, 2.5f, 0f },
        new object[] { new[] { 3.5f }, 4, 3.5f, 0f },
        new object[] { new[] { 2.5f, 6f }, 6, 6f, 0f },
        new object[] { new[] { 5f, 150f }, 0, 5f, 100f },
        new object[] { new[] { 150f, 50f }, 0, 0f, 100f },
    };

    /// <summary>
    /// No frame is stepped here, so the three results are what SetValue does at once, before any
    /// coin can spawn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Raises))]
    public void Raising_the_target_queues_whole_coins_halves_to_even_and_an_overfull_value_fills_the_bar(float[] values, int pending, float target, float slider)
    {
        var bar = Bar(100);
        foreach (var v in values) bar.SetValue(v);
        Assert.Equal(pending, bar.pending);
        Assert.Equal(target, bar.targetValue);
        Assert.Equal(slider, bar.slider!.value);
    }

    [Fact]
    public void Ten_coins_spawn_at_least_the_interval_apart_and_each_arrival_adds_one_after_its_flight()
    {
        var bar = Bar(100);
        // A tenth of the maximum of 100 is a target of 10, hence ten whole coins.
        bar.SetNormalizeValue(0.1f);
        Assert.Equal(10, bar.pending);
        var spawns = new List<float>();
        float filledAt = -1f;
        Assert.True(_w.StepUntil(() =>
        {
            // A changed time stamp marks a new spawn. Two coins spawned in one frame would share a
            // stamp and be recorded once, so the count of ten below also rules that out.
            if (bar.lastFlyTimeStamp > 0f && (spawns.Count == 0 || spawns[^1] != bar.lastFlyTimeStamp)) spawns.Add(bar.lastFlyTimeStamp);
            if (bar.slider!.value >= 10f && filledAt < 0f) filledAt = Time.realtimeSinceStartup;
            return filledAt >= 0f;
        }, maxFrames: 120));
        Assert.Equal(10, spawns.Count);
        for (int i = 1; i < spawns.Count; i++) Assert.True(spawns[i] - spawns[i - 1] >= bar.interval, $"gap {i}: {spawns[i] - spawns[i - 1]}");
        // Ten coins have nine gaps between them, 0.9 seconds in all at a tenth of a second each;
        // the small tolerance absorbs float rounding.
        Assert.True(spawns[^1] - spawns[0] >= 0.9f - 1e-4f);
        // The tenth unit may only arrive once the last coin has flown its full duration.
        Assert.True(filledAt >= spawns[^1] + bar.moveDuration - 1e-4f, $"filled at {filledAt}, last spawn {spawns[^1]}");
        Assert.Equal(0f, bar.flying);
        Assert.Empty(bar.instanceList);
        // Destroyed coins leave the hierarchy at the end of a frame, so one more step is needed
        // before counting. The child that remains is the Fill that Bar put there.
        _w.Step();
        Assert.Equal(1, bar.effectAttachPoint!.transform.childCount);
    }

    [Fact]
    public void Counted_and_effect_coins_share_the_spawn_gap_and_only_counted_ones_raise_the_bar()
    {
        var bar = Bar(100);
        bar.SetValue(3);
        bar.PlayFlyEffect(4, 0.1f);
        // GetPending reports the effect queue alone: 4, not the 7 coins waiting in both queues.
        Assert.Equal(4, bar.GetPending());
        int maxPerFrame = 0, spawned = 0;
        Assert.True(_w.StepUntil(() =>
        {
            int before = spawned;
            // Three counted and four effect coins make seven, so whatever has left either queue
            // has been spawned. A shared gap means this never grows by more than one a frame.
            spawned = 7 - bar.pending - bar.pendingFly;
            maxPerFrame = Math.Max(maxPerFrame, spawned - before);
            return spawned == 7 && bar.flying == 0f;
        }, maxFrames: 200));
        Assert.Equal(1, maxPerFrame);
        Assert.Equal(3f, bar.slider!.value);
    }

    [Fact]
    public void Each_coin_starts_at_the_bar_length_behind_its_siblings_and_aims_past_the_coins_still_flying()
    {
        // A flight of 100 seconds keeps the coins in the air while the others spawn, so the slider
        // stays at 0 and only the flying count shifts each aim.
        var bar = Bar(10, moveDuration: 100f);
        bar.SetValue(3);
        Assert.True(_w.StepUntil(() => bar.pending == 0, maxFrames: 60));
        var attach = bar.effectAttachPoint!.transform;
        // Being the first child draws the newest coin behind the earlier ones and behind Fill.
        Assert.Same(bar.instanceList[^1].transform, attach.GetChild(0));
        // The band of one unit allows for the little way the coin may have moved since it spawned.
        Assert.InRange(bar.instanceList[^1].transform.localPosition.x, Length - 1f, Length);
        Assert.Equal(3f, bar.flying);
        // ((value + flying + 1) / max − 0.5) × L with value 0 and 0, 1, 2 already flying
        Assert.Equal(new[] { -80f, -60f, -40f }, FinishFlights(bar));
        // Completing a tween also runs its arrival, so the three finished flights have added their
        // three units.
        Assert.Equal(3f, bar.slider!.value);
        Assert.Equal(0f, bar.flying);
    }

    [Fact]
    public void A_full_bar_drops_the_coins_in_flight_so_later_coins_aim_at_the_bar_end()
    {
        var bar = Bar(10, moveDuration: 100f);
        bar.SetValue(3);
        Assert.True(_w.StepUntil(() => bar.pending == 0, maxFrames: 60));
        // Copied first, because filling the bar empties the list and the coins must still be
        // checked afterwards.
        var dropped = bar.instanceList.ToArray();

        bar.SetValue(50);
        Assert.Equal(10f, bar.slider!.value);
        Assert.Empty(bar.instanceList);
        Assert.Equal(0f, bar.flying);
        _w.Step();
        // A destroyed engine object compares equal to null, though the C# reference is still
        // there.
        Assert.All(dropped, c => Assert.True(c == null));
        Assert.Equal(0, Tweens.RunningCount);

        bar.PlayFlyEffect(1, 0.1f);
        Assert.True(_w.StepUntil(() => bar.GetPending() == 0, maxFrames: 60));
        // With the bar at 10 of 10 and nothing flying, the aim is ((10 + 0 + 1) / 10 − 0.5) × 200
        // = 120. Had the three dropped coins still counted as flying, it would be 180.
        Assert.Equal(new[] { 120f }, FinishFlights(bar));
        Assert.Equal(10f, bar.slider.value);
        Assert.Equal(0f, bar.flying);
    }

    [Fact]
    public void A_reset_while_enabled_leaves_no_routine_running_once_the_bar_is_disabled()
    {
        var bar = Bar(100);
        // Resetting twice on an enabled bar must not leave an earlier spawn routine behind; it
        // would go on spawning the coins queued below while the bar is disabled.
        bar.ResetValue();
        bar.ResetValue();
        bar.enabled = false;
        // A disabled bar still accepts values. They only wait in the queues, 5 counted and 2
        // effect coins, as no routine takes them out.
        bar.SetValue(5);
        bar.SetPending(2);
        _w.Step(30);
        Assert.Empty(bar.instanceList);
        Assert.Equal(5, bar.pending);
        Assert.Equal(2, bar.pendingFly);

        bar.enabled = true; // enabling resets and spawns again
        Assert.Equal(0, bar.pending);
        // This is lower than the 5 set before, so it queues coins only because enabling also
        // cleared the old target.
        bar.SetValue(2);
        Assert.True(_w.StepUntil(() => bar.slider!.value == 2f, maxFrames: 60));
    }

    [Fact]
    public void A_bar_without_a_slider_fails_at_its_first_use()
    {
        var go = new GameObject("NoSlider");
        var bar = go.AddComponent<CoinSlideBar>();
        // The missing slider is logged as soon as the component is added, without a frame being
        // stepped; the exception comes only when a value is set.
        Assert.Contains(_w.Log.Errors, e => e.Contains("needs a Slider"));
        Assert.Throws<InvalidOperationException>(() => bar.SetValue(3));
    }
}
