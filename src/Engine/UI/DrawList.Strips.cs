namespace Engine;

public sealed partial class DrawList
{
    /// <summary>The camera whose post-processing the renderers apply once the list is drawn (the main camera of the frame).</summary>
    public Camera? camera { get; set; }

    /// <summary>A strip of the given width along points in screen pixels, untextured.</summary>
    public void AddStrip(ReadOnlySpan<Vector3> points, float width, Color32 color) => AddStrip(points, width, width, color, color);

    /// <summary>
    /// A strip along points in screen pixels: each point gets two corners across the line (the width and colour
    /// blend from the first point to the last). Trails and lightning lines draw with it.
    /// </summary>
    public void AddStrip(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Color32 startColor, Color32 endColor)
    {
        int n = points.Length;
        if (n < 2) return;
        Use(Texture2D.whiteTexture, false, default, false);
        EnsureVertices(n * 2);
        EnsureIndices((n - 1) * 6);
        int b = _vertexCount;
        float nx = 0f, ny = 1f;
        for (int i = 0; i < n; i++)
        {
            // The corner runs across the mean direction of the two neighbouring segments; a point on top of its
            // neighbours keeps the previous direction.
            var d = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            float len = MathF.Sqrt(d.x * d.x + d.y * d.y);
            if (len > 1e-5f) { nx = -d.y / len; ny = d.x / len; }
            float t = (float)i / (n - 1);
            float half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            var c = Mix(startColor, endColor, t);
            var p = points[i];
            AddVertex(p.x + nx * half, p.y + ny * half, t, 1f, c);
            AddVertex(p.x - nx * half, p.y - ny * half, t, 0f, c);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int k = b + i * 2;
            AddIndex(k); AddIndex(k + 1); AddIndex(k + 3);
            AddIndex(k + 3); AddIndex(k + 2); AddIndex(k);
        }
    }

    /// <summary>
    /// A textured quad centred on a screen point, turned by degrees counter-clockwise: the entry point for particles
    /// (one call per particle). <paramref name="uv"/> is the part of the texture shown, origin bottom-left.
    /// </summary>
    public void AddQuad(Texture? texture, Vector2 center, Vector2 size, float rotation, Color32 color, Rect uv)
    {
        Use(texture ?? Texture2D.whiteTexture, false, default, false);
        EnsureVertices(4);
        EnsureIndices(6);
        float rad = rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
        int b = _vertexCount;
        Corner(center, -hx, -hy, cos, sin, uv.xMin, uv.yMin, color);
        Corner(center, -hx, hy, cos, sin, uv.xMin, uv.yMax, color);
        Corner(center, hx, hy, cos, sin, uv.xMax, uv.yMax, color);
        Corner(center, hx, -hy, cos, sin, uv.xMax, uv.yMin, color);
        AddIndex(b); AddIndex(b + 1); AddIndex(b + 2); AddIndex(b + 2); AddIndex(b + 3); AddIndex(b);
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t + 0.5f), (byte)(a.g + (b.g - a.g) * t + 0.5f),
        (byte)(a.b + (b.b - a.b) * t + 0.5f), (byte)(a.a + (b.a - a.a) * t + 0.5f));

    private void Corner(Vector2 c, float x, float y, float cos, float sin, float u, float v, Color32 color) =>
        AddVertex(c.x + x * cos - y * sin, c.y + x * sin + y * cos, u, v, color);
}
