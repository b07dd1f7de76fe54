namespace Engine;

/// <summary>Walks its spline at <see cref="speed"/> world units a second.</summary>
public class SplineWalkerWithSpeed : SplineWalker
{
    public float speed = 100f;

    protected override float Step(float dt) => spline is { length: > 0f } s ? speed * dt / s.length : 0f;
}
