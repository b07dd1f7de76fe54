/*
 * Defines the layout contracts and the rebuild that applies them to a tree of rectangles. A change
 * reaches MarkLayoutForRebuild, which climbs to the outermost group and registers one
 * LayoutRebuilder for that root with CanvasUpdateRegistry. Rebuild then calculates sizes from the
 * children up and applies them from the parent down, first for width and then for height.
 * LayoutUtility reduces the values of competing ILayoutElement components to one number per
 * property. The static table of pending roots keeps a root from being queued twice, and
 * LayoutComplete removes its entry.
 */
namespace Engine;

/// <summary>
/// A negative size means "not set": LayoutUtility skips it and looks at the other elements. In a
/// rebuild the Calculate methods run before the sizes are applied, so an implementation can work
/// out its values there and just return them from the properties.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

public interface ILayoutGroup : ILayoutController { }
/// <summary>
/// PerformLayoutControl runs self controllers ahead of the other controllers on the same rectangle,
/// so a group there places its children in the already fitted size.
/// </summary>
public interface ILayoutSelfController : ILayoutController { }

public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

[Flags]
public enum DrivenTransformProperties
{
    /// <summary>
    /// Combined names are ORs of single bits: AnchoredPosition is 2 | 4 = 6 and AnchoredPosition3D
    /// is 6 | 8 = 14. All is -1 because that sets every bit of the int.
    /// </summary>
    None = 0, All = -1, AnchoredPositionX = 2, AnchoredPositionY = 4, AnchoredPositionZ = 8, Rotation = 16,
    ScaleX = 32, ScaleY = 64, ScaleZ = 128, AnchorMinX = 256, AnchorMinY = 512, AnchorMaxX = 1024, AnchorMaxY = 2048,
    SizeDeltaX = 4096, SizeDeltaY = 8192, PivotX = 16384, PivotY = 32768,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY, AnchoredPosition3D = AnchoredPosition | AnchoredPositionZ,
    Scale = ScaleX | ScaleY | ScaleZ, AnchorMin = AnchorMinX | AnchorMinY, AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax, SizeDelta = SizeDeltaX | SizeDeltaY, Pivot = PivotX | PivotY,
}

/// <summary>Records which rectangle values a layout part drives (an editor aid; nothing is locked at run time).</summary>
public struct DrivenRectTransformTracker
{
    public void Add(EngineObject driver, RectTransform rectTransform, DrivenTransformProperties drivenProperties) { }
    public void Clear() { }
    public static void StopRecordingUndo() { }
    public static void StartRecordingUndo() { }
}

[Serializable]
public class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>Reads layout sizes of a rectangle from its layout elements, highest priority first.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, 0, 0f);
    /// <summary>
    /// The minimum acts as a floor: a minimum of 80 with a preferred width of 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, 0, 0f), GetLayoutProperty(rect, 1, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, 2, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, 3, 0f);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, 3, 0f), GetLayoutProperty(rect, 4, 0f));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, 5, 0f);

    private static float Read(ILayoutElement e, int which) => which switch
    {
        0 => e.minWidth, 1 => e.preferredWidth, 2 => e.flexibleWidth, 3 => e.minHeight, 4 => e.preferredHeight, _ => e.flexibleHeight,
    };

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// Takes the value of the highest-priority active element that has one. A missing rect gives 0,
    /// not defaultValue; when no element supplies a value, defaultValue comes back and source is
    /// null.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect == null) return 0f;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.gameObject._components)
        {
            if (c._destroyed || c is not ILayoutElement e) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float prop = property(e);
            // Skipped before maxPriority is raised, so an unset element does not hide lower ones:
            // -1 at priority 1 and 50 at priority 0 give 50.
            if (prop < 0) continue;
            // A higher priority replaces the value even with a smaller one, while equal priorities
            // keep the larger. With 50 at priority 0, then 30 and 40 at priority 1, the result is
            // 40.
            if (priority > maxPriority) { min = prop; maxPriority = priority; source = e; }
            else if (prop > min) { min = prop; source = e; }
        }
        return min;
    }

    /// <summary>
    /// Follows the same selection rule as the public overload but takes a property code, so the two
    /// loops must be kept in step.
    /// </summary>
    private static float GetLayoutProperty(RectTransform rect, int which, float defaultValue)
    {
        if (rect == null) return 0f;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.gameObject._components)
        {
            if (c._destroyed || c is not ILayoutElement e) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float prop = Read(e, which);
            if (prop < 0) continue;
            if (priority > maxPriority) { min = prop; maxPriority = priority; }
            else if (prop > min) min = prop;
        }
        return min;
    }
}

/// <summary>Rebuilds the layout of one root: sizes bottom-up, then placement top-down, horizontal before vertical.</summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    /// <summary>
    /// Keyed by reference, so lookups do not depend on how RectTransform defines equality. An entry
    /// means that its root is waiting for a rebuild.
    /// </summary>
    private static readonly Dictionary<RectTransform, LayoutRebuilder> s_pending = new(ReferenceEqualityComparer.Instance);
    private readonly RectTransform _root;

    private LayoutRebuilder(RectTransform root) { _root = root; }

    public Transform transform => _root;
    public bool IsDestroyed => _root is null || _root.IsDestroyed;

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || IsDestroyed) return;
        RebuildNow(_root);
    }

    /// <summary>
    /// Frees the root to be queued again; until then MarkLayoutForRebuild drops further requests
    /// for it.
    /// </summary>
    public void LayoutComplete() => s_pending.Remove(_root);
    public void GraphicUpdateComplete() { }

    /// <summary>
    /// The four passes must keep this order. Sizes have to be known before control hands them out,
    /// and a height can depend on the final width, as in GridLayoutGroup, which can count its
    /// columns from the rect's width.
    /// </summary>
    private static void RebuildNow(RectTransform root)
    {
        PerformLayoutCalculation(root, true);
        PerformLayoutControl(root, true);
        PerformLayoutCalculation(root, false);
        PerformLayoutControl(root, false);
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything under it at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null) return;
        RebuildNow(layoutRoot);
    }

    private static bool IsActiveRect(Transform t) => t is RectTransform && t.gameObject.activeInHierarchy;

    /// <summary>
    /// A disabled or inactive behaviour counts as absent, so a group that is switched off ends the
    /// climb in MarkLayoutForRebuild.
    /// </summary>
    private static bool HasComponent<T>(GameObject go) where T : class
    {
        foreach (var c in go._components)
            if (!c._destroyed && c is T && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>
    /// Recurses before it calculates, because a group adds up the sizes its children report. An
    /// exception in one component is logged and the rest carry on.
    /// </summary>
    private static void PerformLayoutCalculation(RectTransform rect, bool horizontal)
    {
        if (!IsActiveRect(rect)) return;
        // Children only matter below a layout group; a fitter's own size comes from its elements.
        if (HasComponent<ILayoutGroup>(rect.gameObject))
            foreach (var child in rect._children)
                if (child is RectTransform cr) PerformLayoutCalculation(cr, horizontal);
        // Loops over a copy, so a calculation may add or remove components; the _destroyed check
        // covers those that went away meanwhile.
        foreach (var c in rect.gameObject._components.ToArray())
        {
            if (c._destroyed || c is not ILayoutElement e || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            try { if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>
    /// Works from the parent down: children are visited last, after this rect's controllers have
    /// sized them. Unlike the calculation pass, it descends into child rectangles even where this
    /// rect has no group.
    /// </summary>
    private static void PerformLayoutControl(RectTransform rect, bool horizontal)
    {
        if (!IsActiveRect(rect)) return;
        var comps = rect.gameObject._components.ToArray();
        bool any = false;
        foreach (var c in comps)
        {
            if (c._destroyed || c is not ILayoutSelfController s || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            any = true;
            try { if (horizontal) s.SetLayoutHorizontal(); else s.SetLayoutVertical(); } catch (Exception ex) { Debug.LogException(ex); }
        }
        foreach (var c in comps)
        {
            if (c._destroyed || c is not ILayoutController lc || c is ILayoutSelfController || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            any = true;
            try { if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical(); } catch (Exception ex) { Debug.LogException(ex); }
        }
        _ = any;
        foreach (var child in rect._children.ToArray())
            if (child is RectTransform cr) PerformLayoutControl(cr, horizontal);
    }

    /// <summary>Queues a layout rebuild for the outermost layout group above <paramref name="rect"/> (or the rect itself).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null) return;
        var root = rect;
        // Climbs while the parent has an active group and stops at the first without one. If an
        // outer group holds an inner group that holds rect, the outer one becomes root, since a
        // new size in rect can change both.
        for (var p = rect.parent as RectTransform; p != null; p = p.parent as RectTransform)
        {
            if (!HasComponent<ILayoutGroup>(p.gameObject)) break;
            root = p;
        }
        // Reached when the climb found no group. The rect is then queued only if a controller of
        // its own would act on it.
        if (!HasComponent<ILayoutController>(root.gameObject) && ReferenceEquals(root, rect))
        {
            // Nothing lays this rect out itself; its parent's group (if any) was checked above.
            if (rect.parent is RectTransform pr && HasComponent<ILayoutGroup>(pr.gameObject)) root = pr;
            else if (!HasComponent<ILayoutController>(rect.gameObject)) return;
        }
        if (s_pending.ContainsKey(root)) return;
        var rb = new LayoutRebuilder(root);
        // Recorded only if the registry accepts it, so a refused root can be tried again by a
        // later request.
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rb)) s_pending[root] = rb;
    }

    /// <summary>
    /// An entry left behind would block later requests for the same rectangle.
    /// </summary>
    internal static void ResetForWorld() => s_pending.Clear();

    public override string ToString() => "(Layout Rebuilder for) " + _root;
}

/// <summary>Overrides the layout sizes of its rectangle.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    /// <summary>
    /// LayoutUtility passes over negative values, so a size has no effect until it is set to 0 or
    /// more.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    /// <summary>
    /// LayoutGroup reports 0, so by default a size set here beats that of a group on the same
    /// rectangle.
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
