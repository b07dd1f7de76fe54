namespace Engine;

/// <summary>
/// A 2D collider. The base and <see cref="BoxCollider2D"/> are an axis-aligned box in its object's space (rotation
/// is not followed); <see cref="CircleCollider2D"/> is a circle. Enabled colliders take part in the physics step of
/// their world; one without a <see cref="Rigidbody2D"/> on its object or a parent is static.
/// </summary>
public class Collider2D : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector2 offset { get; set; }
    public Vector2 size { get; set; } = Vector2.one;
    public PhysicsMaterial2D? sharedMaterial { get; set; }

    /// <summary>The body that moves this collider: the nearest on its object or a parent.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    protected internal override void OnEnable() => World.Current.Physics.Add(this);
    protected internal override void OnDisable() => World.Current.Physics.Remove(this);
}
