/*
 * Checks a component that moves the ends of a spline path to given positions and passes on the
 * completion event of whatever walks along it. The constructor builds the path under one root:
 * three points with curved handles, a marker below the first point, and the spline, added last.
 * One test compares the resulting curve as linear and as authored, the other adds walkers step by
 * step to see whose event is chosen.
 */
using Engine;
using TestSupport;
using Tavro;

namespace Host.Tests.Presentation.Effects;

public sealed class ResetBezierStartEndPointTests : IDisposable
{
    private readonly TestWorld _w = new("bezier-ends");
    private readonly GameObject _root = new("Coin");
    private readonly Spline _spline;
    private readonly GameObject _marker;

    public ResetBezierStartEndPointTests()
    {
        var path = new GameObject("Path");
        path.transform.SetParent(_root.transform, false);
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("P" + i);
            p.transform.SetParent(path.transform, false);
            // The points sit at (0, 0), (10, 30) and (20, 60); only the middle one is still in
            // place after a reset.
            p.transform.localPosition = new Vector3(i * 10, i * 30, 0);
            p.AddComponent<SplinePoint>().followingControlPointLocalPosition = new Vector3(0, 40, 0);
        }
        _marker = new GameObject("Glow");
        _marker.transform.SetParent(path.transform.GetChild(0), false);
        _marker.transform.localPosition = new Vector3(3, 3, 0);
        _spline = path.AddComponent<Spline>();
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void New_ends_move_the_first_and_last_points_and_a_linear_path_runs_straight(bool linear)
    {
        var c = _root.AddComponent<ResetBezierStartEndPoint>();
        c.linear = linear;
        c.ResetStartEndPoint(new Vector3(-100, 0, 0), new Vector3(100, 0, 0));
        Assert.True(c.inited);
        Assert.Equal((new Vector3(-100, 0, 0), new Vector3(100, 0, 0)), (_spline[0].position, _spline[2].position));
        // The marker started at (3, 3) below the first point, so the reset also centres what hangs
        // under that point.
        Assert.Equal(Vector3.zero, _marker.transform.localPosition);
        Assert.Equal(new Vector3(-100, 0, 0), _spline.GetPoint(0f));
        // The middle point stays; the path through it is straight only once rebuilt as linear.
        var quarter = _spline.GetPoint(0.25f);
        // Three points make two curves, so 0.25 is halfway along the first one; on a straight path
        // that is (−45, 15).
        Assert.Equal(linear, quarter == Vector3.Lerp(new Vector3(-100, 0, 0), new Vector3(10, 30, 0), 0.5f));
        // The two straight pieces run by (110, 30) and (90, −30): √13000 ≈ 114.0 plus √9000 ≈
        // 94.9, about 208.9 in all.
        float straight = 100f * MathF.Sqrt(1.21f + 0.09f) + 90f * MathF.Sqrt(1f + 1f / 9f);
        if (linear) Assert.Equal(straight, _spline.length, 1);
        else Assert.True(_spline.length > straight + 1f, "the authored handles bend the path");
    }

    [Fact]
    public void The_complete_event_comes_from_the_walker_with_speed_then_with_time_then_the_base_walker()
    {
        var c = _root.AddComponent<ResetBezierStartEndPoint>();
        Assert.Null(c.GetOnCompleteEvent());
        c.ResetStartEndPoint(Vector3.zero, Vector3.one);   // no walker: nothing to hear, no failure

        var byTime = Walker<SplineWalkerWithTime>("T");
        var bySpeed = Walker<SplineWalkerWithSpeed>("S");
        // A new component is added for each arrangement of walkers, so that its lookup runs with
        // those walkers in place.
        c = _root.AddComponent<ResetBezierStartEndPoint>();
        // The walker with speed was created second and still wins, so the choice goes by type and
        // not by order, while baseWalker below is the first one created.
        Assert.Same(bySpeed.onPathCompleted, c.GetOnCompleteEvent());
        Assert.Same(byTime, c.baseWalker);
        bySpeed.gameObject.SetActive(false);   // only active children are looked at
        c = _root.AddComponent<ResetBezierStartEndPoint>();
        Assert.Same(byTime.onPathCompleted, c.GetOnCompleteEvent());
    }

    private T Walker<T>(string name) where T : SplineWalker, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(_root.transform, false);
        return go.AddComponent<T>();
    }
}
