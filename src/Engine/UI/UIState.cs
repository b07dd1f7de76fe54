namespace Engine;

/// <summary>
/// The interface toolkit's state in one world: rebuild queues, pending layout roots, event systems, widgets,
/// the main camera and the canvas machinery (installed with the first canvas).
/// </summary>
internal sealed class UIState
{
    public CanvasRebuildQueue Rebuilds { get; } = new();
    public Dictionary<RectTransform, LayoutRebuilder> LayoutPending { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Enabled event systems; the first is the current one.</summary>
    public List<EventSystem> EventSystems { get; } = new();

    /// <summary>Enabled selectables, in the order they were enabled.</summary>
    public List<Selectable> Selectables { get; } = new();

    public Camera? MainCamera { get; set; }
    public int LastCanvasOrder { get; set; }
    public UISystem? System { get; set; }
    public DrawListRenderers Renderers { get; } = new();
    public event Action? WillRenderCanvases;

    public void RaiseWillRenderCanvases()
    {
        try { WillRenderCanvases?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }
}
