namespace Engine;

/// <summary>Surface values of a collider: restitution (bounciness, 0..1) and friction.</summary>
public sealed class PhysicsMaterial2D
{
    public PhysicsMaterial2D() { }
    public PhysicsMaterial2D(string name) { this.name = name; }
    public string name { get; set; } = "";
    public float bounciness { get; set; }
    public float friction { get; set; } = 0.4f;
}
