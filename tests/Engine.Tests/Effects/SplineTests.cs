/*
 * Checks a linear spline and the two kinds of walker that travel along it, one by time and one by
 * speed. xUnit makes a new instance per test, so the constructor builds a fresh world and path and
 * Dispose ends that world. The path has two legs of 100 units each, which the expected numbers
 * rest on.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Effects;

public sealed class SplineTests : IDisposable
{
    private readonly TestWorld _w = new("spline");
    private readonly Spline _spline;

    public SplineTests()
    {
        var go = new GameObject("Path");
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0) })
        {
            var point = new GameObject("P");
            point.transform.SetParent(go.transform, false);
            point.transform.localPosition = p;
            point.AddComponent<SplinePoint>();
        }
        _spline = go.AddComponent<Spline>();
        // The points are in place as children before this call, which measures the path from them.
        _spline.ConstructLinearPath();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_linear_path_runs_straight_through_its_points_and_refresh_sees_a_moved_point()
    {
        Assert.Equal(3, _spline.Count);
        Assert.Equal(200f, _spline.length, 1);
        // A fraction of the length: 0.25 × 200 = 50 units, halfway along the first leg.
        Assert.Equal(new Vector3(50, 0, 0), _spline.GetPoint(0.25f));
        Assert.Equal(new Vector3(100, 50, 0), _spline.GetPoint(0.75f));
        _spline[2].position = new Vector3(100, 200, 0);
        _spline.ConstructLinearPath();
        // The second leg is now 200 long, so 100 + 200 = 300 after the rebuild.
        Assert.Equal(300f, _spline.length, 1);
    }

    [Theory]
    [InlineData(SplineTravelMode.Once, 1)]
    [InlineData(SplineTravelMode.Loop, 2)]
    [InlineData(SplineTravelMode.PingPong, 2)]
    public void Walkers_raise_path_completed_at_each_end_they_reach(SplineTravelMode mode, int completions)
    {
        var byTime = new GameObject("ByTime").AddComponent<SplineWalkerWithTime>();
        byTime.travelTime = 1f;
        var bySpeed = new GameObject("BySpeed").AddComponent<SplineWalkerWithSpeed>();
        bySpeed.speed = 200f;   // the 200-unit path in a second, too
        int a = 0, b = 0;
        foreach (var w in new SplineWalker[] { byTime, bySpeed })
        {
            w.spline = _spline;
            w.travelMode = mode;
        }
        byTime.onPathCompleted.AddListener(() => a++);
        bySpeed.onPathCompleted.AddListener(() => b++);
        _w.Step(2, 0.25);
        // Half a second covers 100 of the 200 units, which is the corner point.
        Assert.Equal(new Vector3(50, 0, 0) * 2f, byTime.transform.position);
        Assert.Equal(byTime.transform.position, bySpeed.transform.position);
        _w.Step(7, 0.25);   // 2.25 s
        // Ends are reached at 1 s and 2 s; Once stops counting after the first.
        Assert.Equal((completions, completions), (a, b));
    }
}
