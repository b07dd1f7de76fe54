/*
 * Lets a rectangle state its own layout sizes by hand: LayoutUtility reads the values, and a
 * setter call or a change of the enabled state asks LayoutRebuilder for a new layout.
 */
namespace Engine;

/// <summary>Overrides the layout sizes of its rectangle.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    /// <summary>
    /// Starting at -1 marks a size as not set, so LayoutUtility falls back to the other elements on
    /// the rectangle.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    /// <summary>
    /// One above the 0 that LayoutGroup reports, so a size given here wins over a group's total,
    /// even if it is smaller.
    /// </summary>
    private int _priority = 1;

    public virtual bool ignoreLayout { get => _ignore; set { _ignore = value; SetDirty(); } }
    public virtual float minWidth { get => _minW; set { _minW = value; SetDirty(); } }
    public virtual float minHeight { get => _minH; set { _minH = value; SetDirty(); } }
    public virtual float preferredWidth { get => _prefW; set { _prefW = value; SetDirty(); } }
    public virtual float preferredHeight { get => _prefH; set { _prefH = value; SetDirty(); } }
    public virtual float flexibleWidth { get => _flexW; set { _flexW = value; SetDirty(); } }
    public virtual float flexibleHeight { get => _flexH; set { _flexH = value; SetDirty(); } }
    public virtual int layoutPriority { get => _priority; set { _priority = value; SetDirty(); } }

    /// <summary>
    /// Nothing to work out here, as the sizes are assigned directly.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() { base.OnEnable(); SetDirty(); }
    protected internal override void OnDisable() { SetDirty(); base.OnDisable(); }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }
}
