namespace Engine;

/// <summary>A point of a <see cref="Spline"/> (a child of the spline's object) with its two control handles, as offsets from the point.</summary>
public class SplinePoint : Behaviour
{
    public Vector3 precedingControlPointLocalPosition;
    public Vector3 followingControlPointLocalPosition;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Vector3 precedingControlPointPosition => position + precedingControlPointLocalPosition;
    public Vector3 followingControlPointPosition => position + followingControlPointLocalPosition;
}
