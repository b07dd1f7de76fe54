using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// Trails and lightning lines in the frame: 20 moving trails (up to 120 points each) and 20 lightning lines over a
/// canvas of 200 images. Baseline: the same canvas without them (Strips = false), in the same run.
/// Goal: a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class StripBench
{
    private TestWorld _world = null!;
    private UISystem _ui = null!;
    private readonly List<Transform> _heads = new();
    private int _frame;

    [Params(false, true)]
    public bool Strips;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("bench-strips");
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("Bench", new Vector2(1280, 720));
        for (int i = 0; i < 200; i++)
            UIBuilder.CreateImage("I" + i, canvas.transform, new Vector2(-600 + (i % 20) * 60, -300 + (i / 20) * 60), new Vector2(50, 50), Color.gray);
        if (Strips)
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject("Trail" + i);
                var trail = go.AddComponent<TrailRenderer>();
                trail.time = 4f;
                trail.minVertexDistance = 1f;
                _heads.Add(go.transform);
                var line = new GameObject("Bolt" + i).AddComponent<AnimatedLightningLine>();
                line.StartPosition = new Vector3(40, 30 + i * 33, 0);
                line.EndPosition = new Vector3(1240, 30 + i * 33, 0);
                line.segments = 24;
            }
        // Long enough for the trails to fill up to their time and start dropping points.
        for (int f = 0; f < 200; f++) Frame();
        _ui = UISystem.For(_world.World);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private int Frame()
    {
        _frame++;
        for (int i = 0; i < _heads.Count; i++)
            _heads[i].position = new Vector3(640 + MathF.Cos(_frame * 0.05f + i) * 500, 360 + MathF.Sin(_frame * 0.07f + i) * 300, 0);
        _world.Step(1, 1.0 / 30);
        return UISystem.For(_world.World).DrawList.VertexCount;
    }

    /// <summary>The draw list alone.</summary>
    [Benchmark(Baseline = true)]
    public int BuildDrawList() => _ui.BuildDrawList().VertexCount;

    /// <summary>A whole frame: the heads move, the trails record and drop points, the lines re-roll, the list is built.</summary>
    [Benchmark]
    public int MoveRecordAndBuild() => Frame();
}
