namespace Engine;

/// <summary>
/// Moves its object in the physics step. Dynamic bodies feel gravity, drag and contacts; kinematic bodies move by
/// their velocity alone and push dynamic ones; static bodies never move. Rotation is not simulated.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private float _mass = 1f;

    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;
    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }
    /// <summary>Off: the body and its colliders leave the step (no motion, no contacts).</summary>
    public bool simulated { get; set; } = true;
    public Vector2 velocity { get; set; }
    public float gravityScale { get; set; } = 1f;
    public float drag { get; set; }
    public float mass { get => _mass; set => _mass = MathF.Max(0.0001f, value); }
    public PhysicsMaterial2D? sharedMaterial { get; set; }

    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.x, p.y); }
        set => transform.position = new Vector3(value.x, value.y, transform.position.z);
    }
}
