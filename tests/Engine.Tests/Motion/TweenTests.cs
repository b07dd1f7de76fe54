/*
 * Checks the tween system from start to completion: timing, delay, easing, killing, errors, reuse
 * and allocation. A tween is created through Tweens.To or a DO… method, set up by chained calls,
 * and then advanced by the frames that the test world runs. Its setter writes the value, and its
 * completion callback may start or re-arm tweens. Tweens.RunningCount shows whether finished and
 * killed tweens have left the running list, which several tests rely on. Most tests step by Dt, so
 * expected values are simple fractions of the duration.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Motion;

public sealed class TweenTests : IDisposable
{
    private const double Dt = 0.25; // exact in binary, so four frames are exactly one second
    private readonly TestWorld _w = new("tween");

    public void Dispose() => _w.Dispose();

    private static Text NewText(string s)
    {
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(100, 100));
        return UIBuilder.CreateText("t", canvas.transform, Vector2.zero, new Vector2(100, 30), s, 14, Color.white);
    }

    /// <summary>
    /// Each row holds a name, a function that starts the tween, one that reads the result, and the
    /// text expected at half time and at the end. The start is a function because the rows are
    /// produced without a test instance; the objects must be created later, inside the world the
    /// constructor makes. In the position row the child starts at world x 100 through its parent,
    /// so half way to 110 is 105. The text row replaces characters from the left, two of four at
    /// half time.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => new[]
    {
        new object[] { "local x", (Func<Tween>)(() => { var t = new GameObject("a").transform; t.localPosition = new Vector3(0, 5, 1); return t.DOLocalMoveX(8, 1).SetEase(Ease.Linear); }),
                       (Func<Tween, string>)(tw => ((Transform)tw.target!).localPosition.ToString()), "(4.00, 5.00, 1.00)", "(8.00, 5.00, 1.00)" },
        new object[] { "position", (Func<Tween>)(() => { var p = new GameObject("p").transform; p.position = new Vector3(100, 0, 0); var t = new GameObject("c").transform; t.SetParent(p, false); return t.DOMove(new Vector3(110, 4, 0), 1).SetEase(Ease.Linear); }),
                       (Func<Tween, string>)(tw => ((Transform)tw.target!).position.ToString()), "(105.00, 2.00, 0.00)", "(110.00, 4.00, 0.00)" },
        new object[] { "fade", (Func<Tween>)(() => { var g = NewText("x"); g.color = new Color(1, 0, 0, 1); return g.DOFade(0, 1).SetEase(Ease.Linear); }),
                       (Func<Tween, string>)(tw => ((Graphic)tw.target!).color.ToString()), "RGBA(1.000, 0.000, 0.000, 0.500)", "RGBA(1.000, 0.000, 0.000, 0.000)" },
        new object[] { "colour", (Func<Tween>)(() => { var g = NewText("x"); g.color = new Color(0, 0, 0, 1); return g.DOColor(new Color(1, 0.5f, 0, 0), 1).SetEase(Ease.Linear); }),
                       (Func<Tween, string>)(tw => ((Graphic)tw.target!).color.ToString()), "RGBA(0.500, 0.250, 0.000, 0.500)", "RGBA(1.000, 0.500, 0.000, 0.000)" },
        new object[] { "text", (Func<Tween>)(() => NewText("abcd").DOText("WXYZ", 1).SetEase(Ease.Linear)),
                       (Func<Tween, string>)(tw => ((Text)tw.target!).text), "WXcd", "WXYZ" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_tween_kind_is_halfway_at_half_its_duration_and_at_its_target_at_the_end(string kind, Func<Tween> start, Func<Tween, string> read, string half, string end)
    {
        var tw = start();
        int done = 0;
        tw.OnComplete(() => done++);
        _w.Step(2, Dt);
        Assert.True(half == read(tw), kind + " at half: " + read(tw));
        // At 0.75 s the tween is still short of its end, so the completion must not have run yet.
        _w.Step(1, Dt);
        Assert.Equal(0, done);
        _w.Step(1, Dt);
        Assert.Equal(end, read(tw));
        Assert.Equal(1, done);
        // Extra frames after the end show that the completion runs once and is not repeated.
        _w.Step(5, Dt);
        Assert.Equal(1, done);
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_float_tween_reads_its_start_after_the_delay_and_eases_by_default_with_out_quad()
    {
        float v = 0;
        // The delay takes two frames, and the one-second run is counted from its end.
        var tw = Tweens.To(() => v, x => v = x, 10, 1).SetDelay(0.5f);
        Assert.Equal(Ease.Unset, tw.ease);
        _w.Step(1, Dt);
        v = 2; // changed during the delay: the tween starts from here
        _w.Step(1, Dt);
        Assert.Equal(2f, v);
        _w.Step(2, Dt);
        // Half a second into the run, measured from the start value 2 that was read after the
        // delay: out-quad at 0.5 is 0.75, so v is 2 + 8 × 0.75 = 8.
        Assert.Equal(2f + 8f * EaseFunctions.Evaluate(Ease.OutQuad, 0.5f), v, 4);
        // Unset stays visible on the tween and is treated as the default ease on evaluation.
        Assert.Equal(EaseFunctions.Evaluate(Tweens.DefaultEase, 0.3f), EaseFunctions.Evaluate(Ease.Unset, 0.3f));
        _w.Step(2, Dt);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_without_a_write_or_a_completion()
    {
        var go = new GameObject("a");
        var t = go.transform;
        int done = 0;
        var tw = t.DOLocalMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => done++);
        _w.Step(2, Dt);
        EngineObject.Destroy(go);
        _w.Step(1, Dt); // still there until the end of this frame
        float x = t.localPosition.x;
        // Destroy takes effect at the end of the frame, so the third frame still writes: 10 × 0.75
        // = 7.5. That is the last write.
        Assert.Equal(7.5f, x);
        _w.Step(4, Dt);
        Assert.Equal(x, t.localPosition.x);
        Assert.Equal(0, done);
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Kill_by_handle_or_by_target_stops_at_once_and_completes_only_when_asked()
    {
        float a = 0, b = 0;
        var go = new GameObject("g");
        int doneA = 0, doneB = 0, doneC = 0;
        var ta = Tweens.To(() => a, x => a = x, 1, 1).SetEase(Ease.Linear).OnComplete(() => doneA++);
        // Both tweens on this target write b, so the value left after the kill shows which was
        // completed last.
        Tweens.To(() => b, x => b = x, 1, 1).SetTarget(go).OnComplete(() => doneB++);
        Tweens.To(() => b, x => b = x, 5, 1).SetTarget(go).OnComplete(() => doneC++);
        _w.Step(1, Dt);
        Tweens.Kill(ta);
        // Returns the number of tweens stopped. Completing jumps each to its end value before its
        // callback has been counted, and the one with end value 5 comes last.
        Assert.Equal(2, go.DOKill(complete: true));
        Assert.Equal((0, 1, 1), (doneA, doneB, doneC));
        Assert.Equal(5f, b);
        _w.Step(4, Dt);
        // The tween killed by handle was not asked to complete, so it keeps the value of its one
        // frame, 0.25, and its callback is not run.
        Assert.Equal(0.25f, a);
        Assert.Equal((0, 1, 1), (doneA, doneB, doneC));
        Assert.Equal(0, Tweens.Kill(go));
    }

    [Fact]
    public void Unscaled_tweens_move_at_time_scale_zero_and_scaled_ones_wait()
    {
        _w.World.TimeScale = 0;
        float s = 0, u = 0;
        Tweens.To(() => s, x => s = x, 1, 1).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween run on unscaled time.
        Tweens.To(() => u, x => u = x, 1, 1).SetEase(Ease.Linear).SetUpdate(true);
        _w.Step(2, Dt);
        Assert.Equal((0f, 0.5f), (s, u));
        _w.World.TimeScale = 2;
        _w.Step(1, Dt);
        // At scale 2 one frame gives the scaled tween 0.5 s and the unscaled one 0.25 s, on top of
        // 0 and 0.5.
        Assert.Equal((0.5f, 0.75f), (s, u));
    }

    [Fact]
    public void Without_auto_kill_a_finished_tween_stays_alive_and_a_completion_may_start_the_next_tween()
    {
        float v = 0;
        Tween? second = null;
        var first = Tweens.To(() => v, x => v = x, 1, 0.5f).SetAutoKill(false);
        first.OnComplete(() => second = Tweens.To(() => v, x => v = x, 3, 0.5f).SetEase(Ease.Linear));
        _w.Step(2, Dt);
        Assert.True(first.IsComplete);
        Assert.True(first.IsActive);
        // The second tween was started by the completion during this same frame but has not moved
        // yet, so v is still the first tween's end value.
        Assert.Equal(1f, v);
        _w.Step(1, Dt);
        // The second tween runs from 1 to 3 over 0.5 s, so one frame puts it halfway, at 2.
        Assert.Equal(2f, v);
        first.Kill();
        Assert.False(first.IsActive);
        _w.Step(1, Dt);
        Assert.Equal(3f, v);
        // The second tween has left the running list on finishing, yet its handle can still be
        // asked for its state.
        Assert.True(second!.IsComplete);
    }

    [Fact]
    public void A_throwing_setter_or_completion_is_logged_and_other_tweens_run_on()
    {
        float v = 0;
        // This tween would last a second, but the exception ends it: the running count is 0 after
        // only two frames.
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1, 1);
        Tweens.To(() => v, x => v = x, 1, 0.25f).OnComplete(() => throw new InvalidOperationException("bad completion"));
        _w.Step(2, Dt);
        // The value is written before the completion runs, so a throwing callback does not lose
        // it.
        Assert.Equal(1f, v);
        Assert.Contains(_w.Log.Errors, e => e.Contains("bad setter"));
        Assert.Contains(_w.Log.Errors, e => e.Contains("bad completion"));
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Every_ease_starts_at_zero_ends_at_one_and_the_overshooting_ones_leave_the_range_between()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f));
            // Just before the end an ease must already be near 1, which catches a curve that jumps
            // to 1 at the last moment.
            Assert.InRange(EaseFunctions.Evaluate(e, 0.999f), 0.9f, 1.1f);
        }
        // The back eases leave the 0 to 1 range on purpose, so a setter can receive values beyond
        // its start and end.
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.InOutQuad, 0.5f), 5);
    }

    [Fact]
    public void A_steady_frame_of_running_tweens_allocates_nothing()
    {
        var values = new float[30];
        for (int i = 0; i < 30; i++)
        {
            // A copy per pass: the lambdas would otherwise share the loop variable and index past
            // the array once the loop is over.
            int k = i;
            var t = new GameObject("t" + i).transform;
            // Three kinds take turns: a transform move, a colour tween, and a delayed float tween
            // on unscaled time. With a million seconds to run, none ends during the measurement.
            if (i % 3 == 0) t.DOLocalMove(new Vector3(1, 2, 3), 1e6f);
            else if (i % 3 == 1) Tweens.To(() => Color.white, _ => { }, Color.red, 1e6f).SetTarget(t).SetEase(Ease.OutBounce);
            else Tweens.To(() => values[k], v => values[k] = v, 1, 1e6f).SetUpdate(true).SetDelay(0.01f);
        }
        // Five frames take the delayed tweens past their 0.01 s delay and get the first-run work
        // done before counting starts.
        _w.Step(5, 0.02);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _w.World.RunFrame(0.02);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The tweens are still running, so the zero above was not measured on an empty list.
        Assert.Equal(30, Tweens.RunningCount);
    }

    [Fact]
    public void A_stopped_tween_given_for_reuse_starts_over_in_place_and_anything_else_gets_a_new_tween()
    {
        float v = 0;
        Func<float> get = () => v;
        Action<float> set = x => v = x;
        var go = new GameObject("g");
        int done = 0;
        var first = Tweens.To(get, set, 1, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).SetUpdate(true).SetTarget(go).OnComplete(() => done++);
        // Three frames cover the 0.25 s delay and the 0.5 s run, so the tween has finished and can
        // be reused.
        _w.Step(3, Dt);
        Assert.Equal((1f, 1, 0), (v, done, Tweens.RunningCount));

        var again = Tweens.To(get, set, 3, 1, reuse: first);
        Assert.Same(first, again);
        // Re-arming resets the settings to their defaults, including target and callback, so a
        // caller must apply its ease, delay and completion again each time.
        Assert.Equal((1f, 0f, Ease.Unset, false, true), (again.duration, again.delay, again.ease, again.isIndependentUpdate, again.autoKill));
        Assert.Equal((null, null, true, false, 0f), (again.target, again.onComplete, again.IsActive, again.IsComplete, again.Elapsed));
        again.SetEase(Ease.Linear);
        _w.Step(2, Dt);
        // The new run reads its start afresh: from 1 to 3 over a second is 2 after two frames.
        Assert.Equal(2f, v);

        // Still running, or another kind of tween: a new one, and the old one runs on.
        var running = Tweens.To(get, set, 9, 1, reuse: again);
        Assert.NotSame(again, running);
        running.Kill();
        // This tween has stopped by the time it is offered, so it is turned down for its kind, a
        // colour and not a float.
        var colour = Tweens.To(() => Color.white, _ => { }, Color.red, 0.25f);
        _w.Step(1, Dt);
        Assert.NotSame(colour, Tweens.To(get, set, 0, 1, reuse: colour));
        Tweens.KillAll();

        // Killed and re-armed before the next frame: it stays in the running list once.
        var killed = Tweens.To(get, set, 5, 1).SetEase(Ease.Linear);
        // Completing writes the end value 5, and the re-armed run then starts from there.
        killed.Kill(complete: true);
        Assert.Same(killed, Tweens.To(get, set, 7, 0.5f, reuse: killed).SetEase(Ease.Linear));
        _w.Step(1, Dt);
        // One frame of a 0.5 s run from 5 to 7 gives 6. A second entry in the list would show in
        // the count.
        Assert.Equal((6f, 1), (v, Tweens.RunningCount));
        _w.Step(1, Dt);
        Assert.Equal((7f, 0), (v, Tweens.RunningCount));
    }

    [Fact]
    public void A_completion_may_rearm_its_own_tween_and_it_keeps_running()
    {
        var p = new Vector3(0, 0, 0);
        Func<Vector3> get = () => p;
        Action<Vector3> set = x => p = x;
        Tween? tw = null;
        // The callback captures the variable tw, not its value, so it sees the tween although the
        // assignment happens after the lambda is made.
        tw = Tweens.To(get, set, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => Tweens.To(get, set, Vector3.zero, 0.5f, reuse: tw).SetEase(Ease.Linear));
        _w.Step(2, Dt);
        // The completion has re-armed the tween during this frame, but the way back starts with
        // the next one, so p is still at 4.
        Assert.Equal(4f, p.x);
        Assert.True(tw.IsActive);
        _w.Step(1, Dt);
        Assert.Equal(2f, p.x);
        _w.Step(1, Dt);
        // Re-arming cleared the callback, so the way back ends the tween and no third run follows.
        Assert.Equal((0f, false, 0), (p.x, tw.IsActive, Tweens.RunningCount));

        // Re-armed by another tween's completion where it still stands in the list: it too waits for the next frame.
        float v = 0;
        Func<float> getV = () => v;
        Action<float> setV = x => v = x;
        Tween? later = null;
        Tweens.To(() => 0f, _ => { }, 1, 0.25f).OnComplete(() => Tweens.To(getV, setV, 4, 1, reuse: later).SetEase(Ease.Linear));
        later = Tweens.To(getV, setV, 8, 1);
        // Killed before any frame has run, so it is stopped and may be reused, while it stands
        // behind the tween that will re-arm it.
        later.Kill();
        _w.Step(1, Dt);
        Assert.Equal((0f, true), (v, later.IsActive));
        _w.Step(1, Dt);
        // The first frame of the new run: 4 × 0.25 = 1.
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Rearming_stopped_tweens_every_frame_allocates_nothing()
    {
        const int N = 30;
        var values = new float[N];
        var gets = new Func<float>[N];
        var sets = new Action<float>[N];
        var tweens = new Tween?[N];
        for (int i = 0; i < N; i++)
        {
            int k = i;
            // The delegates are made once here, because a capturing lambda created in each frame
            // would itself allocate.
            gets[i] = () => values[k];
            sets[i] = v => values[k] = v;
        }
        void Frame(int f)
        {
            for (int i = 0; i < N; i++)
            {
                // The kill must come first, since a tween that is still running is not accepted
                // for reuse. In the first frame the slot is null, and To creates the tween.
                tweens[i]?.Kill(complete: true);
                tweens[i] = Tweens.To(gets[i], sets[i], f % 2, 0.5f, tweens[i]).SetEase(Ease.Linear).SetDelay(0.01f);
            }
            _w.World.RunFrame(0.02);
        }
        // The first of these frames creates the tweens; later ones, like those measured below,
        // re-arm them.
        for (int f = 0; f < 5; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One entry per slot, although each tween was killed and re-armed in every frame.
        Assert.Equal(N, Tweens.RunningCount);
    }
}
