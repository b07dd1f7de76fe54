namespace Engine;

/// <summary>What a 2D contact reports to the behaviours of both objects.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider) { this.collider = collider; this.otherCollider = otherCollider; }
    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other object's velocity relative to this one's when the contact was found.</summary>
    public Vector2 relativeVelocity { get; init; }
}
