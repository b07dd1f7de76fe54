/*
 * Surrounds a mesh with four tinted copies, one per diagonal, by running the inherited shadow step
 * four times and writing the grown list back.
 */
namespace Engine;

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
        // Each pass moves the untouched vertices to the end of the list, so the next must cover
        // just that new range; n vertices end as 5n.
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
