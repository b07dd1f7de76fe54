/*
 * Steps a ParticleSystem at 0.1 s a frame with an emission rate of 10, so one particle is born
 * each frame and ages can be read off the frame count. The constructor configures the system while
 * its GameObject is inactive, so that play begins with these settings. The tests then compare
 * particle counts, quads and playing state.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestWorld _w = new("particles");
    private readonly GameObject _go = new("Sparks");
    private readonly ParticleSystem _ps;

    public ParticleSystemTests()
    {
        _go.SetActive(false);
        _ps = _go.AddComponent<ParticleSystem>();
        _ps.emissionRate = 10f;
        _ps.startLifetime = 1f;
        _ps.startSpeed = 10f;
        _ps.spread = 0f;
        _ps.direction = new Vector3(1, 0, 0);
        _ps.startColor = new Color(1, 1, 1, 1);
        _ps.endColor = new Color(1, 1, 1, 0);
        _go.SetActive(true);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Particles_are_emitted_at_the_rate_move_fade_and_die_after_their_lifetime()
    {
        _w.Step(5, 0.1);   // one a frame
        Assert.Equal(5, _ps.particleCount);
        var quads = _ps.quads;
        Assert.Equal(5, quads.Length);
        // The first one is 0.4 s old: 4 units along, 40% faded.
        Assert.Equal(4f, quads[0].position.x, 3);
        Assert.Equal(0.6f, quads[0].color.a, 3);
        // After 15 frames the particles born in the last 10 are alive, since a lifetime of 1 s
        // spans 10 frames.
        _w.Step(10, 0.1);
        Assert.Equal(10, _ps.particleCount);   // as many are born as die
        Assert.All(_ps.quads.ToArray(), q => Assert.InRange(q.position.x, 0f, 10f));
    }

    [Fact]
    public void Stop_lets_the_live_ones_finish_clear_drops_them_and_a_single_run_ends_by_itself()
    {
        _w.Step(5, 0.1);
        _ps.Stop();
        // Stop ends emission only: isPlaying stays true until the five live particles have
        // expired, which the next 1.1 s covers.
        Assert.True(_ps.isPlaying);
        _w.Step(11, 0.1);
        Assert.Equal((0, false, true), (_ps.particleCount, _ps.isPlaying, _ps.isStopped));

        _ps.loop = false;
        _ps.duration = 0.3f;
        _ps.burstCount = 4;
        _ps.Play();
        // Play emits the burst of 4 at once, before any frame has run.
        Assert.Equal(4, _ps.particleCount);
        _w.Step(3, 0.1);
        // Three frames reach the 0.3 s duration, which ends emission because loop is off.
        Assert.False(_ps.isEmitting);
        _ps.Clear();
        Assert.Equal(0, _ps.quads.Length);
    }

    [Fact]
    public void The_renderer_hands_out_its_systems_quads_only_while_enabled()
    {
        var r = _go.AddComponent<ParticleSystemRenderer>();
        _w.Step(3, 0.1);
        Assert.Equal(3, r.quads.Length);
        r.enabled = false;
        Assert.Equal(0, r.quads.Length);
        var ui = _go.AddComponent<UIParticle>();
        Assert.Equal(new[] { _ps }, ui.particles);
    }
}
