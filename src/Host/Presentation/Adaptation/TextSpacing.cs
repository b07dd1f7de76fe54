using Engine;

/// <summary>Letter spacing for a text: each character after the first moves right by one more spacing.</summary>
public class TextSpacing : BaseMeshEffect
{
    public float _textSpacing = 1f;
    private readonly List<UIVertex> _stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        vh.GetUIVertexStream(_stream);
        if (_stream.Count < 7) return;
        for (int i = 6; i < _stream.Count; i++)
        {
            int character = i / 6, corner = i % 6;
            // Quads are drawn as (0,1,2),(2,3,0): stream entries 3 and 5 repeat quad vertices 2 and 0.
            int meshIndex = corner switch { <= 2 => i - 2 * character, 4 => 4 * character + 3, _ => -1 };
            if (meshIndex < 0 || meshIndex >= vh.currentVertCount) continue;
            var v = _stream[i];
            v.position = new Vector3(v.position.x + _textSpacing * character, v.position.y, v.position.z);
            vh.SetUIVertex(v, meshIndex);
        }
    }
}
