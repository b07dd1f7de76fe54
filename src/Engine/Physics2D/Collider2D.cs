namespace Engine;

/// <summary>A 2D collider: an axis-aligned box in its object's space, enough for contact events.</summary>
public class Collider2D : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector2 offset { get; set; }
    public Vector2 size { get; set; } = Vector2.one;
}
