namespace Engine;

/// <summary>
/// A turned clip rectangle: the mask's rectangle in its own space and the map from screen pixels into that space.
/// A pixel is kept when its centre lands inside the rectangle.
/// </summary>
public struct ClipQuad
{
    // Screen to mask space: lx = ax·x + bx·y + cx, ly = ay·x + by·y + cy.
    public float ax, bx, cx, ay, by, cy;
    public Rect rect;

    /// <summary>The clip for <paramref name="rect"/> drawn with <paramref name="world"/> (mask space to screen).</summary>
    public static ClipQuad From(Rect rect, in Matrix4x4 world)
    {
        float m00 = world.m00, m01 = world.m01, m10 = world.m10, m11 = world.m11;
        float det = m00 * m11 - m01 * m10;
        if (MathF.Abs(det) < 1e-12f)
            return new ClipQuad { rect = Rect.MinMaxRect(1, 1, 0, 0) }; // a flattened mask shows nothing
        float inv = 1f / det;
        float ia = m11 * inv, ib = -m01 * inv, ic = -m10 * inv, id = m00 * inv;
        return new ClipQuad
        {
            ax = ia, bx = ib, cx = -(ia * world.m03 + ib * world.m13),
            ay = ic, by = id, cy = -(ic * world.m03 + id * world.m13),
            rect = rect,
        };
    }

    public readonly bool Contains(float x, float y)
    {
        float lx = ax * x + bx * y + cx, ly = ay * x + by * y + cy;
        return lx >= rect.xMin && lx < rect.xMax && ly >= rect.yMin && ly < rect.yMax;
    }

    /// <summary>True when the mask is turned off the screen's axes, so its screen bounds (a scissor) cannot stand for it.</summary>
    public static bool IsTurned(in Matrix4x4 world) => Skewed(world.m00, world.m01) || Skewed(world.m10, world.m11);

    private static bool Skewed(float a, float b)
    {
        float lo = MathF.Min(MathF.Abs(a), MathF.Abs(b)), hi = MathF.Max(MathF.Abs(a), MathF.Abs(b));
        return lo > 1e-5f * hi;
    }
}
