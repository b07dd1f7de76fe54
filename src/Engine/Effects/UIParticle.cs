namespace Engine;

/// <summary>
/// Shows the particle systems below it inside a canvas, in the canvas's draw order: its mesh is one textured quad a
/// live particle, rebuilt every frame it is drawn. Particles spread from it by <see cref="scale"/> and grow by it.
/// </summary>
public class UIParticle : MaskableGraphic
{
    public float scale = 1f;
    public Texture? texture;

    private ParticleSystem[] _systems = Array.Empty<ParticleSystem>();

    public IReadOnlyList<ParticleSystem> particles => _systems;

    public override Texture mainTexture => texture ?? base.mainTexture;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
        RefreshParticles();
    }

    /// <summary>Collects the systems on its object and below it again, inactive ones included.</summary>
    public void RefreshParticles() => _systems = GetComponentsInChildren<ParticleSystem>(true);

    // The particles move every frame.
    internal override bool NeedsRebuild(float scaleFactor) => true;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var toLocal = rectTransform.worldToLocalMatrix;
        var origin = transform.position;
        foreach (var s in _systems)
        {
            if (s == null || s._destroyed || !s.isActiveAndEnabled) continue;
            foreach (ref readonly var q in s.quads)
            {
                var c = origin + (q.position - origin) * scale;
                float h = q.size * scale * 0.5f;
                Color32 col = q.color;
                int b = vh.currentVertCount;
                vh.AddVert(toLocal.MultiplyPoint3x4(new Vector3(c.x - h, c.y - h, 0f)), col, new Vector2(0f, 0f));
                vh.AddVert(toLocal.MultiplyPoint3x4(new Vector3(c.x - h, c.y + h, 0f)), col, new Vector2(0f, 1f));
                vh.AddVert(toLocal.MultiplyPoint3x4(new Vector3(c.x + h, c.y + h, 0f)), col, new Vector2(1f, 1f));
                vh.AddVert(toLocal.MultiplyPoint3x4(new Vector3(c.x + h, c.y - h, 0f)), col, new Vector2(1f, 0f));
                vh.AddTriangle(b, b + 1, b + 2);
                vh.AddTriangle(b + 2, b + 3, b);
            }
        }
    }
}
