namespace Engine;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles. Mesh effects read it as a vertex stream
/// (three vertices per triangle) and write it back.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    internal UIVertex[] _verts = new UIVertex[16];
    internal int _vertCount;
    internal int[] _indices = new int[24];
    internal int _indexCount;

    public int currentVertCount => _vertCount;
    public int currentIndexCount => _indexCount;

    public void Clear() { _vertCount = 0; _indexCount = 0; }
    public void Dispose() => Clear();

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];
    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = UIVertex.simpleVert;
        v.position = position; v.color = color; v.uv0 = uv0;
        AddVert(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0.x, uv0.y, 0, 0));

    public void AddVert(UIVertex v)
    {
        if (_vertCount == _verts.Length) Array.Resize(ref _verts, _verts.Length * 2);
        _verts[_vertCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a; _indices[_indexCount++] = b; _indices[_indexCount++] = c;
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        int start = _vertCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    // Every glyph of every text comes through here: room is made once and the vertices written in place.
    internal void AddQuad(float x0, float y0, float x1, float y1, Color32 c, float u0, float v0, float u1, float v1)
    {
        int start = _vertCount;
        if (start + 4 > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, start + 4));
        var verts = _verts;
        Plain(ref verts[start], x0, y0, c, u0, v0);
        Plain(ref verts[start + 1], x0, y1, c, u0, v1);
        Plain(ref verts[start + 2], x1, y1, c, u1, v1);
        Plain(ref verts[start + 3], x1, y0, c, u1, v0);
        _vertCount = start + 4;
        int n = _indexCount;
        if (n + 6 > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, n + 6));
        var idx = _indices;
        idx[n] = start; idx[n + 1] = start + 1; idx[n + 2] = start + 2;
        idx[n + 3] = start + 2; idx[n + 4] = start + 3; idx[n + 5] = start;
        _indexCount = n + 6;
    }

    // What AddVert makes of a position, colour and first uv: the simple vertex's normal and tangent, no second uv.
    private static void Plain(ref UIVertex v, float x, float y, Color32 c, float u, float w)
    {
        v.position = new Vector3(x, y, 0);
        v.normal = Vector3.back;
        v.tangent = new Vector4(1, 0, 0, -1);
        v.color = c;
        v.uv0 = new Vector4(u, w, 0, 0);
        v.uv1 = default;
    }

    /// <summary>The mesh as a stream of vertices, three per triangle (what mesh effects work on).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indexCount; i++) stream.Add(_verts[_indices[i]]);
    }

    /// <summary>Replaces the mesh with a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream == null) return;
        int start = _vertCount;
        for (int i = 0; i < stream.Count; i++) { AddVert(stream[i]); }
        for (int i = 0; i + 2 < stream.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = _vertCount;
        foreach (var v in verts) AddVert(v);
        for (int i = 0; i + 2 < indices.Count; i += 3) AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
    }
}
