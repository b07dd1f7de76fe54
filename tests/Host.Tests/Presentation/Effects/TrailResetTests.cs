/*
 * Checks how a reset empties a trail: its time goes to −1 until the next step and then returns to
 * the saved value. The constructor adds the reset component to an active root, so each test begins
 * with one reset already waiting.
 */
using Engine;
using TestSupport;
using Tavro;

namespace Host.Tests.Presentation.Effects;

public sealed class TrailResetTests : IDisposable
{
    private readonly TestWorld _w = new("trail-reset");
    private readonly GameObject _root = new("Effect");
    private readonly TrailRenderer _trail;
    private readonly ResetParticleEffect _reset;

    public TrailResetTests()
    {
        var child = new GameObject("Trail");
        child.transform.SetParent(_root.transform, false);
        _trail = child.AddComponent<TrailRenderer>();
        _trail.time = 2f;
        _reset = _root.AddComponent<ResetParticleEffect>();
    }

    public void Dispose() => _w.Dispose();

    private void Move(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Moves before each step, so that the trail has a new position to record in that
            // frame.
            _trail.transform.position += new Vector3(1, 0, 0);
            _w.Step(1, 0.1);
        }
    }

    [Fact]
    public void Each_show_drops_the_points_for_one_frame_then_records_with_the_old_time()
    {
        Assert.Equal(-1f, _trail.time);   // the first enable resets too
        Move(1);
        Assert.Equal((0, 2f), (_trail.positionCount, _trail.time));
        Move(5);
        // Five frames take only 0.5 s of the 2 s trail time, so no point has expired and each
        // frame has left one.
        Assert.Equal(5, _trail.positionCount);

        _root.SetActive(false);
        _root.SetActive(true);
        Move(1);
        Assert.Equal((0, 2f), (_trail.positionCount, _trail.time));
        Move(3);
        Assert.Equal(3, _trail.positionCount);
    }

    [Fact]
    public void A_second_reset_in_the_same_frame_keeps_the_original_time()
    {
        // Lets the reset from the constructor finish, so the time is 2 again before the two calls.
        _w.Step(1, 0.1);
        _reset.ResetAll();
        // The time is already −1 here; saving it again would lose the 2 that has to come back.
        _reset.ResetAll();
        _w.Step(1, 0.1);
        Assert.Equal(2f, _trail.time);
    }

    [Fact]
    public void Disabling_the_host_while_a_reset_waits_gives_the_time_back()
    {
        _reset.enabled = false;
        // Given back during the disable itself, before any step; the steps below show that nothing
        // changes it later.
        Assert.Equal(2f, _trail.time);
        _w.Step(2, 0.1);
        Assert.Equal(2f, _trail.time);
    }
}
