/*
 * Resizes its own rectangle, one axis at a time, to the minimum or preferred size that
 * LayoutUtility reports. Changing a fit mode, enabling the component or resizing the rectangle
 * marks it for a layout rebuild. SetLayoutHorizontal and SetLayoutVertical then apply the size,
 * each reading only its own axis's mode.
 */
namespace Engine;

/// <summary>Sizes its own rectangle to its layout elements' minimum or preferred size.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _h, _v;
    public FitMode horizontalFit { get => _h; set { _h = value; SetDirty(); } }
    public FitMode verticalFit { get => _v; set { _v = value; SetDirty(); } }

    private RectTransform rectTransform => (RectTransform)transform;

    protected internal override void OnEnable() { base.OnEnable(); SetDirty(); }
    /// <summary>
    /// Marks directly rather than through SetDirty, so the IsActive test cannot hold back this last
    /// rebuild request.
    /// </summary>
    protected internal override void OnDisable() { LayoutRebuilder.MarkLayoutForRebuild(rectTransform); base.OnDisable(); }

    protected override void OnRectTransformDimensionsChange()
    {
        // The queue refuses layout work while a layout pass runs, so a size change made by the
        // pass itself is not marked.
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    private void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? _h : _v;
        if (fit == FitMode.Unconstrained) return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        // The tolerance avoids setting the size again over a rounding difference.
        if (MathF.Abs(rectTransform.rect.size[axis] - size) > 0.0001f)
            rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    public virtual void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);
    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
