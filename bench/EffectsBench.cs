using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;
using Tavro;

namespace Bench;

/// <summary>
/// One frame of 20 win-effect templates shown at once, in steady state: each has a trail carried round a looping
/// spline by a walker, a particle system holding about 200 particles drawn as quads, a lightning line and a skeleton graphic
/// playing a looping clip over three parts, with a reset component on the root. Baseline: Running = false, the same
/// 20 objects with every effect component disabled, in the same run. Goal: at most 1 ms per frame, and no bytes
/// allocated.
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    private const int Count = 20;
    private TestWorld _world = null!;

    [Params(false, true)]
    public bool Running;

    private static readonly AnimationClip s_wave = AnimationClip.FromJson("""
        { "name": "wave", "length": 1, "wrapMode": "Loop", "curves": [
          { "path": "Arm0", "property": "localEulerAngles.z", "keys": [ { "t": 0, "v": 0 }, { "t": 0.5, "v": 45 }, { "t": 1, "v": 0 } ] },
          { "path": "Arm1", "property": "localPosition.y", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 20 } ] },
          { "path": "Arm2", "property": "localScale.x", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 2 } ] },
          { "path": "Arm2", "property": "color.a", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 0.2 } ] } ] }
        """);

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("bench-effects");
        for (int i = 0; i < Count; i++) Template(i);
        _world.Step(180, 1.0 / 60.0);   // three seconds: trails and particles at their steady counts
    }

    private void Template(int i)
    {
        var root = new GameObject("Effect" + i);
        root.SetActive(false);
        var path = Child(root, "Path");
        var spline = path.AddComponent<Spline>();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(200, 0, 0), new Vector3(200, 200, 0), new Vector3(0, 200, 0) })
        {
            var point = Child(path, "P");
            point.transform.localPosition = p;
            point.AddComponent<SplinePoint>();
        }
        spline.loop = true;
        spline.ConstructLinearPath();
        var mover = Child(root, "Trail");
        var walker = mover.AddComponent<SplineWalkerWithTime>();
        walker.spline = spline;
        walker.travelMode = SplineTravelMode.Loop;
        walker.travelTime = 2f;
        var trail = mover.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        var sparks = Child(root, "Sparks");
        var ps = sparks.AddComponent<ParticleSystem>();
        var drawn = sparks.AddComponent<ParticleSystemRenderer>();
        ps.maxParticles = 200;
        ps.startLifetime = 1f;
        ps.emissionRate = 200f;
        ps.endColor = Color.clear;
        var line = Child(root, "Bolt").AddComponent<AnimatedLightningLine>();
        line.EndPosition = new Vector3(300, 100, 0);
        var spineGo = Child(root, "Spine");
        for (int k = 0; k < 3; k++) Child(spineGo, "Arm" + k).AddComponent<Image>();
        var skeleton = spineGo.AddComponent<SkeletonGraphic>();
        skeleton.skeletonData = new SkeletonData(new[] { s_wave });
        skeleton.startingAnimation = "wave";
        skeleton.startingLoop = true;
        skeleton.Initialize(false);
        root.AddComponent<ResetEffect>();
        if (!Running)
            foreach (var b in new Behaviour[] { walker, trail, ps, drawn, line, skeleton })
                b.enabled = false;
        root.SetActive(true);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.World.RunFrame(1.0 / 60.0);
}
