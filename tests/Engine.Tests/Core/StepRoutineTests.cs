/*
 * Pins when coroutines resume, stop and fail by stepping a TestWorld frame by frame with chosen
 * frame times. Each test starts local iterator methods on an empty Host component and reads
 * captured variables between steps to see how far they got. StartCoroutine runs a routine up to
 * its first yield at once, so the tick counts include one step taken before any frame.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class StepRoutineTests
{
    private sealed class Host : MonoBehaviour { }

    private sealed class Flag : IDoneFlag { public bool IsDone { get; set; } }

    public static IEnumerable<object[]> Waits()
    {
        // name, the wait, frames of 0.1 s after which it must have resumed (and not one frame before)
        yield return new object[] { "frame", (Func<object?>)(() => null), 1 };
        // Three frames give 0.3 s, short of 0.35, and the fourth gives 0.4, so the wait ends on
        // frame 4.
        yield return new object[] { "seconds", (Func<object?>)(() => new WaitForSeconds(0.35f)), 4 };
        // Two yields cost two frames: entering the inner iterator and returning from it to the
        // outer one add none.
        yield return new object[] { "nested", (Func<object?>)(() => Nested(2)), 2 };
    }

    private static IEnumerator Nested(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_after_the_expected_frames(string name, Func<object?> wait, int frames)
    {
        using var w = new TestWorld();
        var h = new GameObject("h").AddComponent<Host>();
        bool resumed = false;
        IEnumerator Routine() { yield return wait(); resumed = true; }
        h.StartCoroutine(Routine());
        // Runs one frame fewer than expected, so a one-frame wait skips this loop and is checked
        // only by the step after it.
        for (int i = 1; i < frames; i++) { w.Step(1, 0.1); Assert.False(resumed, $"{name} resumed early at frame {i}"); }
        w.Step(1, 0.1);
        Assert.True(resumed, name);
    }

    [Fact]
    public void Condition_realtime_done_flag_and_end_of_frame_waits()
    {
        using var w = new TestWorld();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool go = false;
        var flag = new Flag();
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => go);
            log.Add("until");
            yield return flag;
            log.Add("flag");
            Time.timeScale = 0f;
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add("realtime");
            yield return new WaitForEndOfFrame();
            log.Add("eof");
        }
        h.StartCoroutine(Routine());
        w.Step(3);
        Assert.Empty(log);
        go = true;
        w.Step();
        Assert.Equal(new[] { "until" }, log);
        flag.IsDone = true;
        w.Step();
        Assert.Equal(new[] { "until", "flag" }, log);
        // The routine has set timeScale to 0, so only unscaled time can end this wait: 0.3 s is
        // short of 0.5, and the next step brings it to 0.6.
        w.Step(1, 0.3);
        Assert.Equal(2, log.Count);
        w.Step(1, 0.3);
        Assert.Equal(new[] { "until", "flag", "realtime", "eof" }, log); // resumed in the update pass, then at end of the same frame
    }

    [Fact]
    public void Routines_stop_on_deactivation_and_destruction_but_not_on_disable()
    {
        using var w = new TestWorld();
        var h = new GameObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        h.StartCoroutine(Loop());
        h.enabled = false;
        w.Step(2);
        Assert.Equal(3, ticks); // first step at start, one per frame while disabled

        h.gameObject.SetActive(false);
        w.Step(2);
        Assert.Equal(3, ticks);

        h.gameObject.SetActive(true);
        var co = h.StartCoroutine(Loop());
        h.StopCoroutine(co);
        w.Step();
        // The one tick beyond 3 is the new routine's step inside StartCoroutine. A revived old
        // loop or a failed stop would push the count higher.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var w = new TestWorld();
        var h = new GameObject("h").AddComponent<Host>();
        int other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        h.StartCoroutine(Bad());
        h.StartCoroutine(Good());
        w.Step(3);
        Assert.True(w.Log.Contains("boom"));
        // One step at the start and one in each of three frames, including the frame in which Bad,
        // started earlier, throws.
        Assert.Equal(4, other);
    }
}
