namespace Engine;

/// <summary>
/// Emits particles from its object's position: each lives <see cref="startLifetime"/> seconds, moves with its start
/// velocity plus gravity and fades from <see cref="startColor"/> to <see cref="endColor"/>. The buffers are sized
/// once for <see cref="maxParticles"/>, so a playing system allocates nothing per frame.
/// </summary>
public class ParticleSystem : Behaviour
{
    public const int Limit = 10000;

    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startSpeed = 100f;
    public float startSize = 8f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Particles emitted per second while emitting.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once when it starts playing.</summary>
    public int burstCount;
    public int maxParticles = 1000;
    public Vector3 direction = new(0f, 1f, 0f);
    /// <summary>Half-angle in degrees, in the XY plane, around <see cref="direction"/>.</summary>
    public float spread = 30f;
    public Vector3 gravity;
    public int randomSeed = 1;

    private struct Particle { public Vector3 position, velocity; public float age, lifetime; }

    private Particle[] _particles = Array.Empty<Particle>();
    private ParticleQuad[] _quads = Array.Empty<ParticleQuad>();
    private int _count;
    private float _time, _emitDebt;
    private bool _playing, _emitting;
    [NonSerialized] private Random _random = new(1);

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds since it started playing.</summary>
    public float time => _time;

    /// <summary>The live particles, as of the last step.</summary>
    public ReadOnlySpan<ParticleQuad> quads => _quads.AsSpan(0, _count);

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (_playing && _emitting) return;
        _random = new Random(randomSeed);
        _time = 0f;
        _emitDebt = 0f;
        _playing = _emitting = true;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        int cap = Math.Clamp(maxParticles, 0, Limit);
        if (_particles.Length != cap)
        {
            Array.Resize(ref _particles, cap);
            Array.Resize(ref _quads, cap);
            _count = Math.Min(_count, cap);
        }
        var origin = transform.position;
        var dir = direction.sqrMagnitude > 0f ? direction.normalized : new Vector3(0f, 1f, 0f);
        float baseAngle = MathF.Atan2(dir.y, dir.x);
        for (int i = 0; i < count && _count < cap; i++)
        {
            float a = baseAngle + ((float)_random.NextDouble() * 2f - 1f) * spread * Mathf.Deg2Rad;
            _particles[_count] = new Particle
            {
                position = origin,
                velocity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * startSpeed,
                lifetime = MathF.Max(0.0001f, startLifetime),
            };
            WriteQuad(_count);
            _count++;
        }
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds, emitting as it goes.</summary>
    public void Simulate(float dt)
    {
        if (!_playing || dt <= 0f) return;
        // Age and move; the dead are replaced by the last live one.
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            WriteQuad(i);
            i++;
        }
        if (_emitting)
        {
            _time += dt;
            _emitDebt += emissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (!loop && _time >= duration) _emitting = false;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void WriteQuad(int i)
    {
        ref var p = ref _particles[i];
        _quads[i] = new ParticleQuad { position = p.position, size = startSize, color = Color.Lerp(startColor, endColor, p.age / p.lifetime) };
    }
}
