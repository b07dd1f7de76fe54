/*
 * Adds a displaced, recoloured copy of a graphic's triangles to its mesh. ModifyMesh unpacks the
 * mesh into a vertex list, ApplyShadow doubles the given range, and the list replaces the old
 * mesh. Property setters mark the graphic's vertices dirty so that the effect is built again.
 */
namespace Engine;

/// <summary>Draws the mesh again underneath, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;
    private static readonly List<UIVertex> s_verts = new();

    public Color effectColor { get => _effectColor; set { _effectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        for (int i = start; i < end; ++i)
        {
            var vt = verts[i];
            // The untouched vertex goes to the end and its old slot becomes the shadow, so shadows
            // come earlier in the list and are drawn beneath.
            verts.Add(vt);
            var v = vt.position;
            v.x += x; v.y += y;
            vt.position = v;
            var c = color;
            // Slot i still holds the original vertex here. Effect alpha 128 on vertex alpha 128
            // gives 64.
            if (_useGraphicAlpha) c.a = (byte)(c.a * verts[i].color.a / 255);
            vt.color = c;
            verts[i] = vt;
        }
    }

    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y) =>
        ApplyShadowZeroAlloc(verts, color, start, end, x, y);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(s_verts);
        ApplyShadow(s_verts, effectColor, 0, s_verts.Count, effectDistance.x, effectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(s_verts);
    }
}
