using Engine;

/// <summary>World rectangles of rect transforms and overlap tests between them. Main thread only.</summary>
public static class RectTransformExtensions
{
    private static Rect s_rect;

    /// <summary>Size delta times world scale, centred on the world position of the local rectangle's centre.</summary>
    public static Rect WorldRect(this RectTransform rectTransform)
    {
        var scale = rectTransform.lossyScale;
        var size = rectTransform.sizeDelta;
        float width = size.x * scale.x, height = size.y * scale.y;
        var centre = rectTransform.TransformPoint(rectTransform.rect.center);
        s_rect.x = centre.x - width / 2f;
        s_rect.y = centre.y - height / 2f;
        s_rect.width = width;
        s_rect.height = height;
        return s_rect;
    }

    /// <summary>Strict: rectangles that only touch do not overlap.</summary>
    public static bool Overlaps(this RectTransform a, RectTransform b) => Overlap(a.WorldRect(), b.WorldRect());

    public static bool Overlaps(this RectTransform a, RectTransform b, bool allowInverse)
    {
        var ra = a.WorldRect();
        var rb = b.WorldRect();
        if (allowInverse) { ra = Positive(ra); rb = Positive(rb); }
        return Overlap(ra, rb);
    }

    /// <summary>Rectangles made of each local position as corner and the local rectangle's size.</summary>
    public static bool rectOverlaps(this RectTransform rectTrans1, RectTransform rectTrans2)
    {
        var p1 = rectTrans1.localPosition;
        var p2 = rectTrans2.localPosition;
        var r1 = rectTrans1.rect;
        var r2 = rectTrans2.rect;
        return Overlap(new Rect(p1.x, p1.y, r1.width, r1.height), new Rect(p2.x, p2.y, r2.width, r2.height));
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.xMax > b.xMin && a.xMin < b.xMax && a.yMax > b.yMin && a.yMin < b.yMax;

    private static Rect Positive(Rect r)
    {
        if (r.width < 0) { r.x += r.width; r.width = -r.width; }
        if (r.height < 0) { r.y += r.height; r.height = -r.height; }
        return r;
    }
}
