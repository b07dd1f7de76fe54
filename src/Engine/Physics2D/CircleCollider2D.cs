namespace Engine;

/// <summary>A circle around the collider's offset; the radius follows the larger of the object's x and y scale.</summary>
public class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set => _radius = MathF.Max(0f, value); }
}
