/*
 * Rejects raycasts outside its rectangle while enabled, and makes the graphic on the same object
 * rebuild its vertices when showMaskGraphic is set. ModifyMesh leaves the mesh as it is.
 */
namespace Engine;

/// <summary>Clips children to its graphic's rectangle (axis-aligned bounds of the rectangle on screen).</summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter, IMeshModifier
{
    private bool _showMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; graphic?.SetVerticesDirty(); }
    }

    public RectTransform rectTransform => (RectTransform)transform;
    public Graphic? graphic => GetComponent<Graphic>();

    public virtual bool MaskEnabled() => IsActive() && graphic != null;

    /// <summary>
    /// A disabled mask answers true, so it lets hits through instead of blocking them.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);

    public void ModifyMesh(VertexHelper verts) { }
}
