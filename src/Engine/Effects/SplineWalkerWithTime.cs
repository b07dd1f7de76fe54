namespace Engine;

/// <summary>Walks its whole spline in <see cref="travelTime"/> seconds.</summary>
public class SplineWalkerWithTime : SplineWalker
{
    public float travelTime = 1f;

    protected override float Step(float dt) => travelTime > 0f ? dt / travelTime : 1f;
}
