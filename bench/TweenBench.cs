using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of a world with 1,000 running tweens (a third each moving a local x, tweening a colour, tweening a
/// float on unscaled time through getter and setter) in steady state. Baseline: Tweening = false, the same world
/// and objects with no tweens, in the same run. Goal: at most 0.1 ms more per frame, and no bytes allocated.
/// </summary>
// Baseline: the same world with no tweens. Goal: at most 0.1 ms more per frame, no bytes allocated.
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 1000;
    private TestWorld _world = null!;
    private readonly float[] _values = new float[Count];
    private readonly Color[] _colors = new Color[Count];

    [Params(false, true)]
    public bool Tweening;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("bench-tween");
        for (int i = 0; i < Count; i++)
        {
            var t = new GameObject("T" + i).transform;
            if (!Tweening) continue;
            int k = i;
            // Long enough never to finish while measured.
            switch (i % 3)
            {
                case 0: t.DOLocalMoveX(500, 1e7f).SetEase(Ease.InOutSine); break;
                case 1: Tweens.To(() => _colors[k], c => _colors[k] = c, Color.red, 1e7f).SetTarget(t); break;
                default:
                    Tweens.To(() => _values[k], v => _values[k] = v, 1, 1e7f).SetEase(Ease.Linear).SetUpdate(true);
                    break;
            }
        }
        _world.Step(5, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.World.RunFrame(1.0 / 60.0);
}
