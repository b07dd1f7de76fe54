/*
 * Mesh modifiers that rework a graphic's vertices after it has filled its mesh. The base class
 * finds the graphic and marks it dirty whenever the effect's state changes, which leads to
 * ModifyMesh running on a newly built mesh. Shadow and Outline unpack the mesh into a vertex list,
 * grow it with offset copies and write it back, while PositionAsUV1 edits vertices in place.
 */
namespace Engine;

/// <summary>Base of components that rewrite the mesh of the graphic on the same object.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? _graphic;
    /// <summary>
    /// Cached once found; while there is no graphic, each access looks again.
    /// </summary>
    protected Graphic? graphic => _graphic ??= GetComponent<Graphic>();

    /// <summary>
    /// Enabling and disabling both dirty the graphic, because the effect only appears or vanishes
    /// when the mesh is built again.
    /// </summary>
    protected internal override void OnEnable() { base.OnEnable(); graphic?.SetVerticesDirty(); }
    protected internal override void OnDisable() { graphic?.SetVerticesDirty(); base.OnDisable(); }
    protected override void OnDidApplyAnimationProperties() => graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}

/// <summary>Draws the mesh again underneath, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;
    /// <summary>
    /// Scratch list shared between instances to avoid an allocation per rebuild; its contents
    /// matter only within one ModifyMesh call.
    /// </summary>
    private static readonly List<UIVertex> s_verts = new();

    public Color effectColor { get => _effectColor; set { _effectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    /// <summary>
    /// Appends an untouched copy of each vertex in [start, end) and turns the old slot into the
    /// shadow. With 6 vertices, slots 0-5 become the shadow and 6-11 the originals, so the shadow
    /// is drawn first and lies underneath. The end bound is fixed by the caller, so appended
    /// vertices are not processed again.
    /// </summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        for (int i = start; i < end; ++i)
        {
            var vt = verts[i];
            verts.Add(vt);
            var v = vt.position;
            v.x += x; v.y += y;
            vt.position = v;
            var c = color;
            // Scales the shadow by the vertex's own alpha, still unchanged in the list here: 128
            // and 128 give 128 * 128 / 255 = 64.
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

/// <summary>Four shadows around the mesh.</summary>
public class Outline : Shadow
{
    private static readonly List<UIVertex> s_verts = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(s_verts);
        int count = s_verts.Count;
        int start = 0, end = count;
        ApplyShadowZeroAlloc(s_verts, effectColor, start, end, effectDistance.x, effectDistance.y);
        // The originals now sit in the part just appended, so the next pass starts there. Six
        // vertices grow to 12, 18, 24 and 30, with the originals last and on top.
        start = end; end = s_verts.Count;
        ApplyShadowZeroAlloc(s_verts, effectColor, start, end, effectDistance.x, -effectDistance.y);
        start = end; end = s_verts.Count;
        ApplyShadowZeroAlloc(s_verts, effectColor, start, end, -effectDistance.x, effectDistance.y);
        start = end; end = s_verts.Count;
        ApplyShadowZeroAlloc(s_verts, effectColor, start, end, -effectDistance.x, -effectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(s_verts);
    }
}

public class PositionAsUV1 : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var vert = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vert, i);
            // Copies the vertex's local x and y into the second UV channel.
            vert.uv1 = new Vector4(vert.position.x, vert.position.y, 0, 0);
            vh.SetUIVertex(vert, i);
        }
    }
}
