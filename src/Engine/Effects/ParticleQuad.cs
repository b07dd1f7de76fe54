namespace Engine;

/// <summary>One live particle as the renderers draw it: a square of <see cref="size"/> around its world position.</summary>
public struct ParticleQuad
{
    public Vector3 position;
    public float size;
    public Color color;
}
