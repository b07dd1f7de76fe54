using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame with one fixed step of a pinball board (25 peg circles, 3 walls, 8 falling balls), against the same
/// frame with the board's colliders switched off (the baseline: the frame loop without any physics work).
/// </summary>
[MemoryDiagnoser]
public class Physics2DBench
{
    private World? _world;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _balls = new();

    [GlobalSetup(Target = nameof(FrameWithoutPhysics))]
    public void SetupOff() { Setup(); Enable(false); }

    [GlobalSetup(Target = nameof(FrameWithBoard))]
    public void SetupOn() => Setup();

    private void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), PreferencesPath = "" }) { FixedDeltaTime = 0.02f };
        Wall(new Vector2(-215, 0), new Vector2(10, 520));
        Wall(new Vector2(215, 0), new Vector2(10, 520));
        Wall(new Vector2(0, -255), new Vector2(440, 10));
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 5; col++)
            {
                var peg = new GameObject("peg");
                peg.transform.position = new Vector3(-160 + col * 80 + (row % 2) * 40, 130 - row * 65, 0);
                var c = peg.AddComponent<CircleCollider2D>();
                c.radius = 9;
                _colliders.Add(c);
            }
        }
        for (int i = 0; i < 8; i++)
        {
            var ball = new GameObject("ball");
            var rb = ball.AddComponent<Rigidbody2D>();
            rb.gravityScale = 90;
            var c = ball.AddComponent<CircleCollider2D>();
            c.radius = 11;
            c.sharedMaterial = new PhysicsMaterial2D { bounciness = 0.5f };
            _colliders.Add(c);
            _balls.Add(rb);
        }
        Reset();
    }

    private void Wall(Vector2 at, Vector2 size)
    {
        var go = new GameObject("wall");
        go.transform.position = new Vector3(at.x, at.y, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        _colliders.Add(c);
    }

    // Balls back at the top every 100 frames, so the board keeps its mix of free falls and contacts.
    private int _frames;
    private void Reset()
    {
        for (int i = 0; i < _balls.Count; i++)
        {
            _balls[i].position = new Vector2(-170 + i * 48.5f, 215);
            _balls[i].velocity = Vector2.zero;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    private void Enable(bool on) { foreach (var c in _colliders) c.enabled = on; }

    [Benchmark(Baseline = true)]
    public void FrameWithoutPhysics() => _world!.Step(1, 0.02);

    [Benchmark]
    public void FrameWithBoard()
    {
        if (++_frames % 100 == 0) Reset();
        _world!.Step(1, 0.02);
    }
}
