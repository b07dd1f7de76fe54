namespace Engine;

/// <summary>Draws the particle system on its object as textured quads, in its sorting order; disabled, it draws nothing.</summary>
public class ParticleSystemRenderer : Behaviour
{
    public int sortingOrder;
    public Texture? texture;

    private ParticleSystem? _system;

    public ParticleSystem? particleSystem => _system != null ? _system : _system = GetComponent<ParticleSystem>();

    /// <summary>The quads to draw this frame; none while disabled or without a system.</summary>
    public ReadOnlySpan<ParticleQuad> quads => isActiveAndEnabled && particleSystem is { } s ? s.quads : default;
}
