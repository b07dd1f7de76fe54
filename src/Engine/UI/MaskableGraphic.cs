namespace Engine;

/// <summary>A graphic that masks clip (the usual base of images and texts).</summary>
public abstract class MaskableGraphic : Graphic, IMaskable, IClippable
{
    public bool maskable { get; set; } = true;
    public bool isMaskingGraphic { get; set; }
    public UnityEvent<bool> onCullStateChanged { get; } = new();
    public virtual void RecalculateMasking() { }
    public virtual void RecalculateClipping() { }
    public virtual void SetClipRect(Rect clipRect, bool validRect) { }
}
