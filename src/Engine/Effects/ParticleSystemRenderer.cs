namespace Engine;

/// <summary>
/// Draws the particle system on its object as textured quads (world position = screen pixels, as for trails), in
/// its sorting order among the canvases; disabled, it draws nothing. Inside a canvas use a <see cref="UIParticle"/>
/// instead, which draws the systems in the canvas's own order.
/// </summary>
public class ParticleSystemRenderer : Behaviour, IDrawListRenderer
{
    private static readonly Rect s_fullUv = new(0f, 0f, 1f, 1f);

    public int sortingOrder;
    public Texture? texture;

    private ParticleSystem? _system;

    public ParticleSystem? particleSystem => _system != null ? _system : _system = GetComponent<ParticleSystem>();

    /// <summary>The quads to draw this frame; none while disabled or without a system.</summary>
    public ReadOnlySpan<ParticleQuad> quads => isActiveAndEnabled && particleSystem is { } s ? s.quads : default;

    protected internal override void OnEnable() => DrawListRenderers.Register(this);
    protected internal override void OnDisable() => DrawListRenderers.Unregister(this);

    int IDrawListRenderer.sortingOrder => sortingOrder;

    void IDrawListRenderer.Draw(DrawList list)
    {
        foreach (ref readonly var q in quads)
            list.AddQuad(texture, new Vector2(q.position.x, q.position.y), new Vector2(q.size, q.size), 0f, q.color, s_fullUv);
    }
}
