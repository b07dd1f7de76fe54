namespace Engine;

/// <summary>The layout and graphic rebuild queues of one world, run once per frame before the draw list is built.</summary>
internal sealed class CanvasRebuildQueue
{
    private readonly List<ICanvasElement> _layout = new();
    private readonly HashSet<ICanvasElement> _layoutSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<ICanvasElement> _graphic = new();
    private readonly HashSet<ICanvasElement> _graphicSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<ICanvasElement> _work = new();
    private bool _layoutRebuilding, _graphicRebuilding;

    public bool IsRebuildingLayout => _layoutRebuilding;
    public bool IsRebuildingGraphics => _graphicRebuilding;

    public bool TryAddLayout(ICanvasElement element)
    {
        if (element == null || _layoutRebuilding) return false;
        if (_layoutSet.Add(element)) _layout.Add(element);
        return true;
    }

    public bool TryAddGraphic(ICanvasElement element)
    {
        if (element == null || _graphicRebuilding) return false;
        if (_graphicSet.Add(element)) _graphic.Add(element);
        return true;
    }

    public void Remove(ICanvasElement element)
    {
        if (_layoutSet.Remove(element)) _layout.Remove(element);
        if (_graphicSet.Remove(element)) _graphic.Remove(element);
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    private static bool Alive(ICanvasElement e)
    {
        try { return !e.IsDestroyed; } catch { return false; }
    }

    /// <summary>Runs queued layout rebuilds (parents first), then queued graphic rebuilds.</summary>
    public void PerformUpdate()
    {
        // Elements registered while a pass runs wait for the next pass (as the usual registries do), but a
        // layout pass may queue new layout work; loop a few times so nested fitters settle in one frame.
        for (int round = 0; round < 4 && _layout.Count > 0; round++)
        {
            _layoutRebuilding = true;
            _work.Clear();
            _work.AddRange(_layout);
            _layout.Clear();
            _layoutSet.Clear();
            _work.RemoveAll(e => !Alive(e));
            _work.Sort((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
            for (int phase = 0; phase <= (int)CanvasUpdate.PostLayout; phase++)
                foreach (var e in _work)
                {
                    try { e.Rebuild((CanvasUpdate)phase); } catch (Exception ex) { Debug.LogException(ex); }
                }
            foreach (var e in _work) { try { e.LayoutComplete(); } catch (Exception ex) { Debug.LogException(ex); } }
            _layoutRebuilding = false;
        }
        _work.Clear();

        if (_graphic.Count == 0) return;
        _graphicRebuilding = true;
        _work.AddRange(_graphic);
        _graphic.Clear();
        _graphicSet.Clear();
        for (int phase = (int)CanvasUpdate.PreRender; phase < (int)CanvasUpdate.MaxUpdateValue; phase++)
            foreach (var e in _work)
            {
                if (!Alive(e)) continue;
                try { e.Rebuild((CanvasUpdate)phase); } catch (Exception ex) { Debug.LogException(ex); }
            }
        foreach (var e in _work) { if (Alive(e)) { try { e.GraphicUpdateComplete(); } catch (Exception ex) { Debug.LogException(ex); } } }
        _work.Clear();
        _graphicRebuilding = false;
    }
}
