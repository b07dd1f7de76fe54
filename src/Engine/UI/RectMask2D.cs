namespace Engine;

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
