using Engine;

namespace Tavro;

/// <summary>
/// The page-curl book's arithmetic, in the book panel's local space: where the lifted corner may be drawn, where
/// the fold meets the bottom edge, which page item each resting image shows and how a release is judged.
/// Kept apart from the component so the tables can be checked without a scene.
/// </summary>
public static class BookGeometry
{
    /// <summary>
    /// The drawn corner for a follow point: held within <paramref name="radius1"/> of the binding's foot and then
    /// within the page diagonal <paramref name="radius2"/> of the binding's top, so the page never tears off.
    /// </summary>
    public static Vector3 CornerPosition(Vector3 follow, Vector3 sb, Vector3 st, float radius1, float radius2)
    {
        var c = follow;
        float a = MathF.Atan2(follow.y - sb.y, follow.x - sb.x);
        if (Distance2D(follow, sb) >= radius1)
            c = new Vector3(sb.x + radius1 * MathF.Cos(a), sb.y + radius1 * MathF.Sin(a), sb.z);
        float b = MathF.Atan2(c.y - st.y, c.x - st.x);
        if (Distance2D(c, st) > radius2)
            c = new Vector3(st.x + radius2 * MathF.Cos(b), st.y + radius2 * MathF.Sin(b), st.z);
        return c;
    }

    /// <summary>
    /// The fold line between the drawn corner <paramref name="c"/> and the resting <paramref name="corner"/>: its foot
    /// <paramref name="t1"/> on the bottom edge (never past the binding) and its angle in degrees.
    /// </summary>
    public static float FoldAngle(Vector3 c, Vector3 corner, Vector3 sb, out Vector3 t1)
    {
        float t0x = (c.x + corner.x) / 2f, t0y = (c.y + corner.y) / 2f;
        float dy = corner.y - t0y, dx = corner.x - t0x;
        float alpha = MathF.Atan2(dy, dx);
        float x1 = t0x - dy * MathF.Tan(alpha);
        if (sb.x > corner.x && x1 > sb.x) x1 = sb.x;
        else if (sb.x < corner.x && x1 < sb.x) x1 = sb.x;
        t1 = new Vector3(x1, sb.y, 0f);
        return MathF.Atan2(t1.y - t0y, t1.x - t0x) * 57.29578f;
    }

    /// <summary>Rotation of the clipping masks for a turn, from the fold angle.</summary>
    public static float MaskRotation(float foldAngle, FlipMode mode) => mode == FlipMode.RightToLeft
        ? (foldAngle >= -90f ? foldAngle - 180f : foldAngle) + 90f
        : (foldAngle < 0f ? foldAngle + 180f : foldAngle) - 90f;

    /// <summary>Item shown on the resting left page of the spread starting at <paramref name="page"/>.</summary>
    public static int LeftItem(int page, int pageCount) => page >= 1 && page <= pageCount ? page : 0;

    /// <summary>Item shown on the resting right page of the spread starting at <paramref name="page"/>.</summary>
    public static int RightItem(int page, int pageCount) => page >= 0 && page < pageCount ? page + 1 : pageCount + 1;

    /// <summary>
    /// Screen pixels per second of a release; a release with no elapsed time counts as still, not infinitely fast.
    /// </summary>
    public static float ReleaseSpeed(Vector3 start, Vector3 end, float elapsed)
    {
        if (!(elapsed > 0f)) return 0f;
        float speed = (start - end).magnitude / elapsed;
        return float.IsFinite(speed) ? speed : 0f;
    }

    /// <summary>True when a released page completes its turn: thrown fast enough, or nearer the far corner (a tie completes).</summary>
    public static bool CompletesTurn(float speed, float flipForwardSpeed, Vector3 c, Vector3 ebl, Vector3 ebr, FlipMode mode)
    {
        if (speed > flipForwardSpeed) return true;
        float dL = Distance2D(c, ebl), dR = Distance2D(c, ebr);
        bool back = mode == FlipMode.RightToLeft ? dR < dL : dR > dL;
        return !back;
    }

    /// <summary>
    /// Height of the scripted corner path at <paramref name="x"/>: a parabola through y = −h at both sides and 0 at
    /// the middle, with the sides and height at 90 % of the book's bottom corners.
    /// </summary>
    public static float AutoFlipPathY(float x, Vector3 ebl, Vector3 ebr)
    {
        float xc = (ebr.x + ebl.x) / 2f, xl = (ebr.x - ebl.x) / 2f * 0.9f, h = MathF.Abs(ebr.y) * 0.9f;
        if (!(xl > 0f)) return 0f;
        float d = x - xc;
        return -(h / (xl * xl)) * d * d;
    }

    private static float Distance2D(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
