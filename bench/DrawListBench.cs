using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// Building the frame's draw list for a canvas of 1,000 images and 1,000 texts in steady state (meshes cached).
/// Baseline: the same canvas with images only. Goal: no bytes allocated per frame.
/// </summary>
// Baseline: the same canvas with images only. Goal: no bytes allocated per frame.
[MemoryDiagnoser]
public class DrawListBench
{
    private TestWorld _world = null!;
    private UISystem _ui = null!;

    /// <summary>False: 1,000 images; true: 1,000 images and 1,000 texts.</summary>
    [Params(false, true)]
    public bool Texts;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("bench-drawlist");
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("Bench", new Vector2(1280, 720));
        for (int i = 0; i < 1000; i++)
        {
            var pos = new Vector2(-600 + (i % 40) * 30, -340 + (i / 40) * 27);
            UIBuilder.CreateImage("I" + i, canvas.transform, pos, new Vector2(28, 25), new Color(i % 7 / 7f, 0.5f, 0.5f, 1f));
            if (Texts) UIBuilder.CreateText("T" + i, canvas.transform, pos, new Vector2(28, 25), i.ToString(System.Globalization.CultureInfo.InvariantCulture), 12, Color.white);
        }
        _world.Step(2);
        _ui = UISystem.For(_world.World);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The draw list alone, from cached meshes.</summary>
    [Benchmark(Baseline = true)]
    public int BuildDrawList() => _ui.BuildDrawList().VertexCount;

    /// <summary>What a frame does before drawing: scalers, layout checks, rebuild queues, then the draw list.</summary>
    [Benchmark]
    public int UpdateCanvasesAndBuild()
    {
        _ui.UpdateCanvases();
        return _ui.BuildDrawList().VertexCount;
    }
}
