/*
 * Rasterizes a draw list on the CPU. Render fills the buffer with the clear colour, draws each
 * command's triangles in list order so that later ones blend over earlier ones, and hands the
 * pixels to PostProcess, whose result it returns. Triangle tests pixel centres against the edges,
 * interpolates colour and texture coordinates, and blends into the shared buffer. Vertices and
 * clip rectangles have y pointing up, while the buffer starts with the top row.
 */
namespace Engine;

/// <summary>
/// Draws a draw list into RGBA8 pixels (top row first) without any window: triangles with nearest texture
/// sampling, vertex colours, alpha blending and clip rectangles. The headless player's screenshots and tests use it.
/// </summary>
public static partial class SoftwareRenderer
{
    public static byte[] Render(DrawList list, int width, int height, Color32 clear)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = clear.r; px[i + 1] = clear.g; px[i + 2] = clear.b; px[i + 3] = clear.a; }
        var verts = list.Vertices;
        var idx = list.Indices;
        foreach (var cmd in list.Commands)
        {
            // A command with no texture, or one that is not a Texture2D, is drawn with vertex
            // colours alone.
            var tex = cmd.texture as Texture2D;
            int cx0 = 0, cy0 = 0, cx1 = width, cy1 = height;
            if (cmd.clipped)
            {
                // The clip rectangle is rounded to whole pixels and limited to the image; its
                // upper bounds are exclusive. Empty results skip the command.
                cx0 = Math.Max(0, (int)MathF.Round(cmd.clip.xMin)); cx1 = Math.Min(width, (int)MathF.Round(cmd.clip.xMax));
                cy0 = Math.Max(0, (int)MathF.Round(cmd.clip.yMin)); cy1 = Math.Min(height, (int)MathF.Round(cmd.clip.yMax));
                if (cx1 <= cx0 || cy1 <= cy0) continue;
            }
            var quads = list.ClipQuadsOf(cmd);
            for (int t = cmd.indexStart; t + 2 < cmd.indexStart + cmd.indexCount; t += 3)
                Triangle(px, width, height, verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]], tex, cx0, cy0, cx1, cy1, quads);
        }
        return PostProcess(list, px, width, height);
    }

    private static void Triangle(byte[] px, int w, int h, DrawVertex a, DrawVertex b, DrawVertex c, Texture2D? tex, int cx0, int cy0, int cx1, int cy1, ReadOnlySpan<ClipQuad> quads)
    {
        // Twice the signed area, positive for counter-clockwise corners. Near-zero triangles are
        // dropped because the weights divide by it.
        float area = (b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y);
        if (MathF.Abs(area) < 1e-8f) return;
        // Swapping two corners makes the winding counter-clockwise, so both facings are drawn and
        // the edge tests need only one sign.
        if (area < 0) { (b, c) = (c, b); area = -area; }
        // The bounding box, cut to the clip area, limits the scan. It may be a little too large,
        // since the edge tests decide each pixel.
        int x0 = Math.Max(cx0, (int)MathF.Floor(MathF.Min(a.x, MathF.Min(b.x, c.x))));
        int x1 = Math.Min(cx1 - 1, (int)MathF.Ceiling(MathF.Max(a.x, MathF.Max(b.x, c.x))));
        int y0 = Math.Max(cy0, (int)MathF.Floor(MathF.Min(a.y, MathF.Min(b.y, c.y))));
        int y1 = Math.Min(cy1 - 1, (int)MathF.Ceiling(MathF.Max(a.y, MathF.Max(b.y, c.y))));
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float pxf = x + 0.5f;
                // Each value belongs to the corner opposite its edge, e0 to a, e1 to b and e2 to
                // c. They add up to area, so after scaling by inv the weights add up to 1.
                float e0 = Edge(b, c, pxf, py), e1 = Edge(c, a, pxf, py), e2 = Edge(a, b, pxf, py);
                // A pixel on a shared edge belongs to exactly one of the two triangles.
                if (!Inside(e0, b, c) || !Inside(e1, c, a) || !Inside(e2, a, b)) continue;
                if (quads.Length > 0 && !InsideAll(quads, pxf, py)) continue;
                float w0 = e0 * inv, w1 = e1 * inv, w2 = e2 * inv;
                float r = a.color.r * w0 + b.color.r * w1 + c.color.r * w2;
                float g = a.color.g * w0 + b.color.g * w1 + c.color.g * w2;
                float bl = a.color.b * w0 + b.color.b * w1 + c.color.b * w2;
                float al = a.color.a * w0 + b.color.a * w1 + c.color.a * w2;
                if (tex != null)
                {
                    float u = a.u * w0 + b.u * w1 + c.u * w2, v = a.v * w0 + b.v * w1 + c.v * w2;
                    int tx = Math.Clamp((int)(u * tex.width), 0, tex.width - 1);
                    // Texture rows are stored top first while v points up: with height 4, v = 0.25
                    // reads row 3. Clamping keeps v = 0 and coordinates outside 0 to 1 on the
                    // border texels.
                    int ty = Math.Clamp((int)((1f - v) * tex.height), 0, tex.height - 1);
                    int o = (ty * tex.width + tx) * 4;
                    var tp = tex.pixels;
                    r *= tp[o] / 255f; g *= tp[o + 1] / 255f; bl *= tp[o + 2] / 255f; al *= tp[o + 3] / 255f;
                }
                float sa = al / 255f;
                if (sa <= 0f) continue;
                // Flips y, so y = 0 lands in the last row of the buffer.
                int row = h - 1 - y;
                int d = (row * w + x) * 4;
                // Source-over blending, where the added 0.5 makes the cast round to nearest. Red
                // 255 at alpha 128 over 0 gives 128.
                px[d] = (byte)(r * sa + px[d] * (1 - sa) + 0.5f);
                px[d + 1] = (byte)(g * sa + px[d + 1] * (1 - sa) + 0.5f);
                px[d + 2] = (byte)(bl * sa + px[d + 2] * (1 - sa) + 0.5f);
                // Alpha adds up without being scaled by sa: 128 over an opaque 255 gives 128 + 127
                // = 255.
                px[d + 3] = (byte)Math.Min(255f, al + px[d + 3] * (1 - sa) + 0.5f);
            }
        }
    }

    private static bool InsideAll(ReadOnlySpan<ClipQuad> quads, float x, float y)
    {
        foreach (ref readonly var q in quads) if (!q.Contains(x, y)) return false;
        return true;
    }

    /// <summary>
    /// Cross product of the edge p to q with the point, positive when the point lies to the left of
    /// the edge.
    /// </summary>
    private static float Edge(in DrawVertex p, in DrawVertex q, float x, float y) => (q.x - p.x) * (y - p.y) - (q.y - p.y) * (x - p.x);

    private static bool Inside(float e, in DrawVertex p, in DrawVertex q)
    {
        if (e > 0) return true;
        if (e < 0) return false;
        float dy = q.y - p.y, dx = q.x - p.x;
        // Reached only when the point is exactly on the edge. Edges going down, or level and going
        // right, own their points; for counter-clockwise corners these are the left and bottom
        // sides. Two neighbours run their shared edge in opposite directions, so just one accepts,
        // which prevents gaps and double blending.
        return dy < 0 || (dy == 0 && dx > 0);
    }

    /// <summary>Renders and writes a PNG file.</summary>
    public static void SavePng(DrawList list, int width, int height, Color32 clear, string path)
    {
        var px = Render(list, width, height, clear);
        // The full path gives a bare file name a directory too. Missing directories are created,
        // and an existing file is overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(px, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
    }
}
