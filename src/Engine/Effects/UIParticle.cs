namespace Engine;

/// <summary>
/// Shows the particle systems below it inside a canvas, in the canvas's draw order and scaled by <see cref="scale"/>.
/// Its own mesh is empty: the renderers draw the systems' quads where it stands.
/// </summary>
public class UIParticle : MaskableGraphic
{
    public float scale = 1f;

    private ParticleSystem[] _systems = Array.Empty<ParticleSystem>();

    public IReadOnlyList<ParticleSystem> particles => _systems;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
        RefreshParticles();
    }

    /// <summary>Collects the systems on its object and below it again, inactive ones included.</summary>
    public void RefreshParticles() => _systems = GetComponentsInChildren<ParticleSystem>(true);

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
