using BenchmarkDotNet.Attributes;
using Engine;
using Tavro;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of a world with 100 rolling-number components of 8 slots, each given the next value of a counting
/// coin amount every frame (so one to three slots roll each time); Changing = false is the baseline row.
/// </summary>
// Baseline: the same components at a fixed value. Goal: at most 0.2 ms more per frame, nothing allocated once warm.
[MemoryDiagnoser]
public class RollingNumberBench
{
    private const int Count = 100, Slots = 8, Values = 4096;
    private TestWorld _world = null!;
    private readonly List<JumpingNumberTextComponent> _rolls = new();
    private readonly string[] _values = new string[Values];
    private int _frame;

    [Params(false, true)]
    public bool Changing;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("bench-rolling");
        for (int i = 0; i < Values; i++) _values[i] = (1_000_000 + i * 7).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(1280, 720));
        for (int c = 0; c < Count; c++)
        {
            var root = UIBuilder.CreateRect("Roll" + c, canvas.transform, Vector2.zero, new Vector2(240, 40));
            root.gameObject.SetActive(false);
            var roll = root.gameObject.AddComponent<JumpingNumberTextComponent>();
            foreach (var list in new[] { roll._numbers, roll._unactiveNumbers })
                for (int i = 0; i < Slots; i++)
                    list.Add(UIBuilder.CreateText("n" + i, root, new Vector2(100 - 24 * i, 0), new Vector2(24, 40), "", 24, Color.white));
            roll.alignMode = JumpingNumberTextComponent.AlignMode.Right;
            root.gameObject.SetActive(true);
            roll.SetNumber(_values[0], false);
            _rolls.Add(roll);
        }
        _world.Step(5, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Changing)
        {
            string v = _values[++_frame % Values];
            foreach (var r in _rolls) r.SetNumber(v, true);
        }
        _world.World.RunFrame(1.0 / 60.0);
    }
}
