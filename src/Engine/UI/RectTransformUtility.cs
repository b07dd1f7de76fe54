/*
 * Converts between screen points and rectangles on the basis that world x and y already are screen
 * pixels, which is why the camera arguments have no effect. Hit tests go through
 * ScreenPointToLocalPointInRectangle, which uses the inverse transform and so also handles rotated
 * or scaled rectangles. The pixel-adjust methods return their input geometry unchanged.
 */
namespace Engine;

/// <summary>Conversions between screen points (pixels, origin bottom-left) and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Reused by each GetScreenRect call and overwritten there, so no array is allocated per query.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (rect is null || rect.IsDestroyed) return false;
        var m = rect.worldToLocalMatrix;
        // An all-zero matrix offers no usable mapping; failing here keeps every point from landing
        // on the local origin and counting as a hit.
        if (m == default) return false;
        var p = m.MultiplyPoint3x4(new Vector3(screenPoint.x, screenPoint.y, 0));
        if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return false;
        localPoint = new Vector2(p.x, p.y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        // The point is filled in even when the result is false; its depth comes from the
        // rectangle, or is 0 for null.
        worldPoint = new Vector3(screenPoint.x, screenPoint.y, rect is null ? 0 : rect.position.z);
        return rect is not null && !rect.IsDestroyed;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.rect;
        // All four edges count as inside, so a point on a border shared by two rectangles hits
        // both.
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);

    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas) => rectTransform.rect;
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas) => point;

    /// <summary>The screen-space bounds of a rectangle.</summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        rect.GetWorldCorners(s_corners);
        // Takes extremes over all four corners, since after rotation any of them can be the
        // outermost.
        float x0 = MathF.Min(MathF.Min(s_corners[0].x, s_corners[1].x), MathF.Min(s_corners[2].x, s_corners[3].x));
        float x1 = MathF.Max(MathF.Max(s_corners[0].x, s_corners[1].x), MathF.Max(s_corners[2].x, s_corners[3].x));
        float y0 = MathF.Min(MathF.Min(s_corners[0].y, s_corners[1].y), MathF.Min(s_corners[2].y, s_corners[3].y));
        float y1 = MathF.Max(MathF.Max(s_corners[0].y, s_corners[1].y), MathF.Max(s_corners[2].y, s_corners[3].y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Mirrors the rectangle along one axis (0 for x, 1 for y). With keepPositioning only the pivot
    /// flips, and position and anchors stay.
    /// </summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect == null) return;
        // Descendants are flipped with keepPositioning off, whatever the caller passed for the
        // root.
        if (recursive) foreach (var c in rect) if (c is RectTransform cr) FlipLayoutOnAxis(cr, axis, false, true);
        var pivot = rect.pivot; pivot[axis] = 1f - pivot[axis]; rect.pivot = pivot;
        if (keepPositioning) return;
        var ap = rect.anchoredPosition; ap[axis] = -ap[axis]; rect.anchoredPosition = ap;
        var amin = rect.anchorMin; var amax = rect.anchorMax;
        // Mirroring swaps the roles of the two anchors, which keeps min at or below max: 0.1 and
        // 0.4 become 0.6 and 0.9.
        float t = amin[axis]; amin[axis] = 1f - amax[axis]; amax[axis] = 1f - t;
        rect.anchorMin = amin; rect.anchorMax = amax;
    }
}
