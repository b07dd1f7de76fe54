namespace Engine;

/// <summary>The enabled <see cref="IDrawListRenderer"/>s of a world, merged into the canvas layers by sorting order.</summary>
public sealed class DrawListRenderers
{
    private readonly List<(IDrawListRenderer renderer, int order)> _items = new();
    private readonly Comparison<(IDrawListRenderer renderer, int order)> _bySorting = (a, b) =>
    {
        int c = a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };
    private int _registered;
    private int _next;

    public static DrawListRenderers For(World world) => world.UI.Renderers;

    public int Count => _items.Count;

    public static void Register(IDrawListRenderer renderer) => For(World.Current).Add(renderer);
    public static void Unregister(IDrawListRenderer renderer) => World.CurrentOrNull?.UI.Renderers.Remove(renderer);

    public void Add(IDrawListRenderer renderer)
    {
        foreach (var (r, _) in _items) if (ReferenceEquals(r, renderer)) return;
        _items.Add((renderer, _registered++));
    }

    public void Remove(IDrawListRenderer renderer)
    {
        for (int i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i].renderer, renderer)) { _items.RemoveAt(i); return; }
    }

    /// <summary>Orders the renderers for a new frame (stable: equal orders keep the order they were enabled in).</summary>
    internal void Begin()
    {
        _items.Sort(_bySorting);
        _next = 0;
    }

    /// <summary>Draws the renderers not drawn yet whose sorting order is below <paramref name="order"/>.</summary>
    internal void DrawBelow(DrawList list, int order)
    {
        while (_next < _items.Count && _items[_next].renderer.sortingOrder < order) DrawOne(list, _items[_next++].renderer);
    }

    /// <summary>Draws the renderers left after the last canvas layer.</summary>
    internal void DrawRest(DrawList list)
    {
        while (_next < _items.Count) DrawOne(list, _items[_next++].renderer);
    }

    private static void DrawOne(DrawList list, IDrawListRenderer r)
    {
        try { r.Draw(list); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
