/*
 * Draws one quad over the rectangle, mapping uvRect of the texture onto it; changing either value
 * marks the vertices dirty, and setting the same value again does nothing.
 */
namespace Engine;

/// <summary>Draws a whole texture (or a UV rectangle of it).</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetVerticesDirty(); } }
    public Rect uvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); } }
    public override Texture mainTexture => _texture ?? base.mainTexture;

    public override void SetNativeSize()
    {
        if (_texture is null) return;
        // With both anchors at one point, sizeDelta is the actual size. A 256-pixel-wide texture
        // with a uvRect width of 0.5 gives 128.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, color, _uvRect.xMin, _uvRect.yMin, _uvRect.xMax, _uvRect.yMax);
    }
}
