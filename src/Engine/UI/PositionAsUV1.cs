/*
 * Writes each vertex's x and y position into uv1, in place, leaving the vertex count and the other
 * channels alone.
 */
namespace Engine;

public class PositionAsUV1 : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var vert = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vert, i);
            vert.uv1 = new Vector4(vert.position.x, vert.position.y, 0, 0);
            vh.SetUIVertex(vert, i);
        }
    }
}
