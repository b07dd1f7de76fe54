namespace Engine;

/// <summary>Rebuilds the layout of one root: sizes bottom-up, then placement top-down, horizontal before vertical.</summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private readonly RectTransform _root;
    private readonly Dictionary<RectTransform, LayoutRebuilder> _pending;

    private LayoutRebuilder(RectTransform root, Dictionary<RectTransform, LayoutRebuilder> pending) { _root = root; _pending = pending; }

    public Transform transform => _root;
    public bool IsDestroyed => _root is null || _root.IsDestroyed;

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || IsDestroyed) return;
        RebuildNow(_root);
    }

    public void LayoutComplete() => _pending.Remove(_root);
    public void GraphicUpdateComplete() { }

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

    private static bool HasComponent<T>(GameObject go) where T : class
    {
        foreach (var c in go._components)
            if (!c._destroyed && c is T && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }

    private static void PerformLayoutCalculation(RectTransform rect, bool horizontal)
    {
        if (!IsActiveRect(rect)) return;
        // Children only matter below a layout group; a fitter's own size comes from its elements.
        if (HasComponent<ILayoutGroup>(rect.gameObject))
            foreach (var child in rect._children)
                if (child is RectTransform cr) PerformLayoutCalculation(cr, horizontal);
        foreach (var c in rect.gameObject._components.ToArray())
        {
            if (c._destroyed || c is not ILayoutElement e || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            try { if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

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

    private const int GroupKind = 1, ControllerKind = 2;

    // Which layout kinds the object holds at all, enabled or not, counted again only after its components change:
    // every text change asks this of the text and its parent, and most hold neither.
    private static bool MayHave(GameObject go, int kind)
    {
        if (go._layoutKindsVersion != go._componentsVersion)
        {
            int kinds = 0;
            foreach (var c in go._components)
            {
                if (c is ILayoutGroup) kinds |= GroupKind;
                if (c is ILayoutController) kinds |= ControllerKind;
            }
            go._layoutKinds = kinds;
            go._layoutKindsVersion = go._componentsVersion;
        }
        return (go._layoutKinds & kind) != 0;
    }

    /// <summary>Queues a layout rebuild for the outermost layout group above <paramref name="rect"/> (or the rect itself).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null) return;
        var root = rect;
        for (var p = rect.parent as RectTransform; p != null; p = p.parent as RectTransform)
        {
            var pgo = p.gameObject;
            if (!MayHave(pgo, GroupKind) || !HasComponent<ILayoutGroup>(pgo)) break;
            root = p;
        }
        // Nothing lays this rect out itself, and the walk above found no group on its parent: nothing to rebuild.
        // (Every text change comes through here, so the parent is not asked twice.)
        var go = rect.gameObject;
        if (ReferenceEquals(root, rect) && (!MayHave(go, ControllerKind) || !HasComponent<ILayoutController>(go))) return;
        var ui = World.CurrentOrNull?.UI;
        if (ui == null || ui.LayoutPending.ContainsKey(root)) return;
        var rb = new LayoutRebuilder(root, ui.LayoutPending);
        if (ui.Rebuilds.TryAddLayout(rb)) ui.LayoutPending[root] = rb;
    }

    public override string ToString() => "(Layout Rebuilder for) " + _root;
}
