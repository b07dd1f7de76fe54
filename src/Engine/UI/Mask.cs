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

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);

    public void ModifyMesh(VertexHelper verts) { }
}

/// <summary>Clips children to this rectangle without needing a graphic.</summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter, IClipper
{
    public Vector4 padding { get; set; }
    public Vector2Int softness { get; set; }
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip rectangle in the canvas's space (screen pixels for screen-space canvases).</summary>
    public Rect canvasRect => UISystem.ScreenBounds(rectTransform.rect, transform.localToWorldMatrix);

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);

    public virtual void PerformClipping() { }
    public void AddClippable(IClippable clippable) { }
    public void RemoveClippable(IClippable clippable) { }
}

public interface IClipper
{
    void PerformClipping();
}
