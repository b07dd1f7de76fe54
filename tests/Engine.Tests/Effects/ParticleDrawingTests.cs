using Engine;
using TestSupport;

namespace Engine.Tests.Effects;

/// <summary>Live particles as the frame's textured quads: outside the canvases by sorting order, inside one in its draw order.</summary>
public sealed class ParticleDrawingTests : IDisposable
{
    private const int W = 200, H = 200;
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private readonly TestWorld _w = new("particle-drawing");

    public ParticleDrawingTests() => Screen.SetResolution(W, H, false);

    public void Dispose() => _w.Dispose();

    private static Color32 PixelAt(byte[] px, int x, int yFromBottom)
    {
        int o = ((H - 1 - yFromBottom) * W + x) * 4;
        return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    private DrawList List => UISystem.For(_w.World).DrawList;
    private byte[] Frame() => SoftwareRenderer.Render(List, W, H, Black);

    // A stream to the right, one particle a frame at 0.1 s a frame, 10 px apart, red fading out over a second.
    private static ParticleSystem Stream(GameObject go)
    {
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = 10f;
        ps.startLifetime = 1f;
        ps.startSpeed = 100f;
        ps.startSize = 6f;
        ps.spread = 0f;
        ps.direction = new Vector3(1, 0, 0);
        ps.startColor = Color.red;
        ps.endColor = new Color(1, 0, 0, 0);
        return ps;
    }

    [Fact]
    public void A_particle_renderer_draws_one_quad_a_live_particle_fading_over_its_life_and_nothing_while_disabled()
    {
        UIBuilder.CreateCanvas("C", new Vector2(W, H));
        var go = new GameObject("Sparks");
        go.transform.position = new Vector3(60, 100, 0);
        var ps = Stream(go);
        var r = go.AddComponent<ParticleSystemRenderer>();
        go.SetActive(true);
        _w.Step(5, 0.1);

        Assert.Equal(5, ps.particleCount);
        Assert.Equal(20, List.VertexCount);
        Assert.Equal(30, List.IndexCount);
        // Newest at the emitter and opaque; the oldest 0.4 s out, 40 px along and 40% faded.
        var px = Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 60, 100));
        Assert.InRange(PixelAt(px, 100, 100).r, 150, 156);
        Assert.Equal(Black, PixelAt(px, 105, 100));        // between two particles
        Assert.Equal(Black, PixelAt(px, 100, 105));        // above the stream
        Assert.Equal(Black, PixelAt(px, 111, 100));        // past the oldest

        r.enabled = false;
        _w.Step();
        Assert.Equal(0, List.VertexCount);
        r.enabled = true;
        ps.Clear();
        _w.Step(1, 0.1);
        Assert.Equal(4, List.VertexCount);                 // the one born since
    }

    [Theory]
    [InlineData(4, false)]   // below the canvas: covered by it
    [InlineData(5, true)]    // the same order: after it
    public void Particles_outside_a_canvas_are_drawn_in_sorting_order_with_it(int order, bool onTop)
    {
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H), 0, sortingOrder: 5);
        UIBuilder.CreateImage("Cover", canvas.transform, new Vector2(0, 0), new Vector2(W, 40), Color.blue);
        var go = new GameObject("Sparks");
        go.transform.position = new Vector3(60, 100, 0);
        Stream(go);
        go.AddComponent<ParticleSystemRenderer>().sortingOrder = order;
        go.SetActive(true);
        _w.Step(3, 0.1);
        Assert.Equal(onTop ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), PixelAt(Frame(), 60, 100));
    }

    [Fact]
    public void A_UIParticle_draws_its_systems_in_the_canvas_order_spread_and_grown_by_its_scale()
    {
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H));
        var holder = UIBuilder.CreateRect("Holder", canvas.transform, new Vector2(-40, 0), new Vector2(20, 20));
        var child = new GameObject("Sparks");
        child.AddComponent<RectTransform>();
        child.transform.SetParent(holder, false);
        var ps = Stream(child);
        child.SetActive(true);
        var ui = holder.gameObject.AddComponent<UIParticle>();
        // Drawn after the particles: covers the right half of the stream.
        UIBuilder.CreateImage("Cover", canvas.transform, new Vector2(50, 0), new Vector2(100, 40), Color.blue);
        _w.Step(5, 0.1);

        Assert.Equal(new[] { ps }, ui.particles);
        Assert.Equal(20 + 4, List.VertexCount);            // the particles, then the cover
        var px = Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 60, 100));
        Assert.InRange(PixelAt(px, 80, 100).r, 201, 207);  // 0.2 s old
        Assert.Equal(new Color32(0, 0, 255, 255), PixelAt(px, 100, 100));

        // Twice the scale: twice as far apart and twice as big, from the same emitter.
        ui.scale = 2f;
        _w.Step(1, 0.0001);
        px = Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), PixelAt(px, 65, 100));   // newest, 12 px wide now
        Assert.InRange(PixelAt(px, 60 + 2 * 10, 104).r, 190, 255);          // the next, 20 px out
        Assert.Equal(Black, PixelAt(px, 60 + 10, 100));                     // the gap between them
    }
}
