namespace Engine;

/// <summary>The queue of layout and graphic rebuilds run once per frame before the draw list is built.</summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> s_layout = new();
    private static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_graphic = new();
    private static readonly HashSet<ICanvasElement> s_graphicSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_work = new();
    private static bool s_layoutRebuilding, s_graphicRebuilding;

    public static bool IsRebuildingLayout() => s_layoutRebuilding;
    public static bool IsRebuildingGraphics() => s_graphicRebuilding;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (element == null || s_layoutRebuilding) return false;
        if (s_layoutSet.Add(element)) s_layout.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (element == null || s_graphicRebuilding) return false;
        if (s_graphicSet.Add(element)) s_graphic.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element)) s_layout.Remove(element);
        if (s_graphicSet.Remove(element)) s_graphic.Remove(element);
    }

    internal static void ResetForWorld()
    {
        s_layout.Clear(); s_layoutSet.Clear(); s_graphic.Clear(); s_graphicSet.Clear();
        s_layoutRebuilding = s_graphicRebuilding = false;
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    private static bool Alive(ICanvasElement e)
    {
        try { return !e.IsDestroyed; } catch { return false; }
    }

    /// <summary>Runs queued layout rebuilds (parents first), then queued graphic rebuilds.</summary>
    internal static void PerformUpdate()
    {
        // Elements registered while a pass runs wait for the next pass (as the usual registries do), but a
        // layout pass may queue new layout work; loop a few times so nested fitters settle in one frame.
        for (int round = 0; round < 4 && s_layout.Count > 0; round++)
        {
            s_layoutRebuilding = true;
            s_work.Clear();
            s_work.AddRange(s_layout);
            s_layout.Clear();
            s_layoutSet.Clear();
            s_work.RemoveAll(e => !Alive(e));
            s_work.Sort((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
            for (int phase = 0; phase <= (int)CanvasUpdate.PostLayout; phase++)
                foreach (var e in s_work)
                {
                    try { e.Rebuild((CanvasUpdate)phase); } catch (Exception ex) { Debug.LogException(ex); }
                }
            foreach (var e in s_work) { try { e.LayoutComplete(); } catch (Exception ex) { Debug.LogException(ex); } }
            s_layoutRebuilding = false;
        }
        s_work.Clear();

        if (s_graphic.Count == 0) return;
        s_graphicRebuilding = true;
        s_work.AddRange(s_graphic);
        s_graphic.Clear();
        s_graphicSet.Clear();
        for (int phase = (int)CanvasUpdate.PreRender; phase < (int)CanvasUpdate.MaxUpdateValue; phase++)
            foreach (var e in s_work)
            {
                if (!Alive(e)) continue;
                try { e.Rebuild((CanvasUpdate)phase); } catch (Exception ex) { Debug.LogException(ex); }
            }
        foreach (var e in s_work) { if (Alive(e)) { try { e.GraphicUpdateComplete(); } catch (Exception ex) { Debug.LogException(ex); } } }
        s_work.Clear();
        s_graphicRebuilding = false;
    }
}
