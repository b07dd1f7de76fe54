namespace Engine;

/// <summary>Base of every interface component: the life cycle plus the interface's own notifications.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    private RectTransform? _watched;

    protected internal override void Awake() { }
    protected internal override void Start() { }

    protected internal override void OnEnable()
    {
        if (transform is RectTransform rt && !ReferenceEquals(rt, _watched))
        {
            Unwatch();
            _watched = rt;
            if (HearsMoves) rt.RectChanged += OnOwnRectChanged; else rt.ShapeChanged += OnOwnRectChanged;
        }
    }

    private void Unwatch()
    {
        if (_watched == null) return;
        if (HearsMoves) _watched.RectChanged -= OnOwnRectChanged; else _watched.ShapeChanged -= OnOwnRectChanged;
        _watched = null;
    }

    protected internal override void OnDisable() { }

    protected internal override void OnDestroy()
    {
        Unwatch();
    }

    private void OnOwnRectChanged(RectTransform rt)
    {
        if (!RectChangeMatters(rt) || !isActiveAndEnabled) return;
        try { OnRectTransformDimensionsChange(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>
    /// False when <see cref="OnRectTransformDimensionsChange"/> would do nothing for this change, so it can be
    /// skipped before the (hierarchy-walking) activity check; moves are by far the most frequent changes.
    /// </summary>
    private protected virtual bool RectChangeMatters(RectTransform rt) => true;

    /// <summary>False when a move of the rectangle alone never matters to this component (fixed per instance).</summary>
    private protected virtual bool HearsMoves => true;
    protected virtual void OnBeforeTransformParentChanged() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnDidApplyAnimationProperties() { }
    protected virtual void OnCanvasGroupChanged() { }
    protected virtual void OnCanvasHierarchyChanged() { }
}
