namespace Engine;

/// <summary>Something a canvas rebuilds before drawing: layout phases, then graphics.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
    /// <summary>True once the element's object is gone (every engine object has it).</summary>
    bool IsDestroyed { get; }
}
