/*
 * Checks a component that gives an animated line new end points and raises an event after a short
 * delay. Each reset restarts the countdown, so the tests step the world in 0.02 s frames and count
 * how often the listener is called.
 */
using Engine;
using TestSupport;
using Tavro;

namespace Host.Tests.Presentation.Effects;

public sealed class ResetAnimatedLineStartEndPointTests : IDisposable
{
    private readonly TestWorld _w = new("lightning");

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Two_resets_within_the_delay_notify_once_after_the_second()
    {
        var root = new GameObject("Bolt");
        var child = new GameObject("Line");
        child.transform.SetParent(root.transform, false);
        var line = child.AddComponent<AnimatedLightningLine>();
        var r = root.AddComponent<ResetAnimatedLineStartEndPoint>();
        int done = 0;
        r.onPathCompleted.AddListener(() => done++);

        r.ResetStartEndPoint(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        _w.Step(3, 0.02);
        r.ResetStartEndPoint(new Vector3(5, 5, 0), new Vector3(-5, 5, 0));
        _w.Step(4, 0.02);   // 0.08 s after the second reset; the first one's 0.1 s has passed
        // By now 3 × 0.02 + 4 × 0.02 = 0.14 s have passed since the first reset, so a countdown
        // left over from it would already have fired.
        Assert.Equal(0, done);
        // This brings the second countdown to 0.12 s, past its 0.1 s delay.
        _w.Step(2, 0.02);
        Assert.Equal(1, done);
        _w.Step(10, 0.02);
        Assert.Equal(1, done);

        var pts = line.points;
        Assert.Equal(new Vector3(5, 5, 0), pts[0]);
        Assert.Equal(new Vector3(-5, 5, 0), pts[^1]);
        // A line of n segments has n + 1 points, both ends included.
        Assert.Equal(line.segments + 1, pts.Length);
    }

    [Fact]
    public void Disabling_drops_the_listeners()
    {
        var r = new GameObject("Bolt").AddComponent<ResetAnimatedLineStartEndPoint>();
        int done = 0;
        r.onPathCompleted.AddListener(() => done++);
        r.enabled = false;
        // Enabled again before the reset, so a count of zero comes from the lost listener and not
        // from a component that is switched off.
        r.enabled = true;
        r.ResetStartEndPoint(Vector3.zero, Vector3.one);   // no line: only the countdown
        _w.Step(10, 0.02);
        Assert.Equal(0, done);
        Assert.False(r.inited);
    }
}
