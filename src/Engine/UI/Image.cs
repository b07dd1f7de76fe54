/*
 * Builds the mesh that shows a sprite, reports the sprite's natural size to layout and can refuse
 * raycasts on transparent pixels. OnPopulateMesh clears the mesh and chooses a path by type:
 * GenerateSliced for sprites with a border, GenerateFilled for partial fills, which hands radial
 * methods to GenerateRadial, or one plain quad. These paths work from activeSprite, where an
 * override wins over the assigned sprite. The property setters only mark the graphic dirty; the
 * geometry changes when OnPopulateMesh next runs.
 */
namespace Engine;

/// <summary>Draws a sprite: simple (stretched), sliced (nine-slice border), tiled (drawn as sliced) or filled.</summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    /// <summary>
    /// fillOrigin is a plain int whose meaning depends on fillMethod. The value 1 is Right for
    /// Horizontal, Top for Vertical, TopLeft for Radial90, Left for Radial180 and Right for
    /// Radial360.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite, _overrideSprite;
    private Type _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true, _useSpriteMesh;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private float _ppuMultiplier = 1f;

    public Sprite? sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }
    /// <summary>
    /// Reading this returns the assigned sprite when no override is set, so a non-null result does
    /// not prove that there is an override.
    /// </summary>
    public Sprite? overrideSprite { get => activeSprite; set { _overrideSprite = value; SetAllDirty(); } }
    private Sprite? activeSprite => _overrideSprite ?? _sprite;
    public Type type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// The old origin number would name another edge under the new method, so it goes back to 0.
    /// Set fillMethod before fillOrigin, or the origin is lost.
    /// </summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }
    /// <summary>
    /// The comparison uses the clamped value, so assigning 1.5 to a full image causes no rebuild.
    /// </summary>
    public float fillAmount { get => _fillAmount; set { float v = Mathf.Clamp01(value); if (_fillAmount == v) return; _fillAmount = v; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool useSpriteMesh { get => _useSpriteMesh; set { _useSpriteMesh = value; SetVerticesDirty(); } }
    /// <summary>
    /// The lower bound keeps the divisor in GenerateSliced away from zero.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }
    public float alphaHitTestMinimumThreshold { get; set; }
    /// <summary>
    /// Border components are x left, y bottom, z right and w top, as GenerateSliced uses them; one
    /// positive side is enough.
    /// </summary>
    public bool hasBorder => activeSprite is Sprite s && (s.border.x > 0 || s.border.y > 0 || s.border.z > 0 || s.border.w > 0);

    public override Texture mainTexture => activeSprite?.texture ?? base.mainTexture;

    /// <summary>
    /// Sprite pixels per layout unit: a sprite at 200 on a canvas with reference 100 gives 2, so 64
    /// pixels become 32 units. A missing sprite or canvas counts as 100.
    /// </summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    public override void SetNativeSize()
    {
        if (activeSprite is not Sprite s) return;
        float ppu = pixelsPerUnit;
        // The anchors must coincide first, because sizeDelta equals the real size only when they
        // do not stretch the rectangle.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = activeSprite;
        Color32 c = color;
        if (s == null)
        {
            // No sprite: a white quad (filled images still fill).
            if (_type == Type.Filled) GenerateFilled(vh, rectTransform.rect, new Vector4(0, 0, 1, 1), c);
            else base.OnPopulateMesh(vh);
            return;
        }
        // Sliced and Tiled without a border fall through to the default quad, where preserveAspect
        // applies. With a border, GenerateSliced uses the full rectangle instead.
        switch (_type)
        {
            case Type.Sliced when hasBorder:
            case Type.Tiled when hasBorder:
                GenerateSliced(vh, s, c);
                break;
            case Type.Filled:
                GenerateFilled(vh, DrawingRect(s), s.outerUV, c);
                break;
            default:
                var r = DrawingRect(s);
                var uv = s.outerUV;
                vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, c, uv.x, uv.y, uv.z, uv.w);
                break;
        }
    }

    /// <summary>
    /// Shrinks the rectangle along one axis to the sprite's ratio and places the rest by the pivot.
    /// A 2:1 sprite in a 100 x 100 rectangle gets height 50, and pivot 0.5 moves it up by 25. Zero
    /// heights return early, since both ratios divide by height.
    /// </summary>
    private Rect DrawingRect(Sprite s)
    {
        var r = rectTransform.rect;
        if (!_preserveAspect || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    private void GenerateSliced(VertexHelper vh, Sprite s, Color32 c)
    {
        var r = rectTransform.rect;
        var outer = s.outerUV;
        var inner = s.innerUV;
        var border = s.border * (1f / (pixelsPerUnit * _ppuMultiplier));
        // Borders larger than the rectangle shrink proportionally.
        float bw = border.x + border.z, bh = border.y + border.w;
        // The axes shrink independently. Borders 20 and 40 in a width of 30 give k = 0.5, so they
        // become 10 and 20 and the middle column has no width left.
        if (bw > r.width && bw > 0) { float k = r.width / bw; border.x *= k; border.z *= k; }
        if (bh > r.height && bh > 0) { float k = r.height / bh; border.y *= k; border.w *= k; }
        // Four cuts per axis bound a 3 x 3 grid. Positions and UVs share the same index, so
        // corners keep their border size while the middle cells stretch.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.x, r.xMax - border.z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.y, r.yMax - border.w, r.yMax };
        Span<float> us = stackalloc float[] { outer.x, inner.x, inner.z, outer.z };
        Span<float> vs = stackalloc float[] { outer.y, inner.y, inner.w, outer.w };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // A missing or fully shrunk border leaves cells of zero size, which need no quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddQuad(xs[x], ys[y], xs[x + 1], ys[y + 1], c, us[x], vs[y], us[x + 1], vs[y + 1]);
            }
    }

    private void GenerateFilled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        // An almost empty fill leaves the mesh cleared, so nothing is drawn.
        if (_fillAmount < 0.001f) return;
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            // The rectangle and its UVs are cut by the same fraction, so the sprite is uncovered
            // rather than squeezed. Width 200 at fill 0.25 from the left draws 50 units with the
            // first quarter of the UV range; origin 1 keeps the right or top edge fixed instead.
            float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
            float u0 = uv.x, u1 = uv.z, v0 = uv.y, v1 = uv.w;
            if (_fillMethod == FillMethod.Horizontal)
            {
                if (_fillOrigin == 1) { x0 = x1 - r.width * _fillAmount; u0 = u1 - (uv.z - uv.x) * _fillAmount; }
                else { x1 = x0 + r.width * _fillAmount; u1 = u0 + (uv.z - uv.x) * _fillAmount; }
            }
            else
            {
                if (_fillOrigin == 1) { y0 = y1 - r.height * _fillAmount; v0 = v1 - (uv.w - uv.y) * _fillAmount; }
                else { y1 = y0 + r.height * _fillAmount; v1 = v0 + (uv.w - uv.y) * _fillAmount; }
            }
            vh.AddQuad(x0, y0, x1, y1, c, u0, v0, u1, v1);
            return;
        }
        // A nearly full radial fill needs no fan, so the whole rectangle goes out as one quad.
        if (_fillAmount >= 0.999f) { vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, c, uv.x, uv.y, uv.z, uv.w); return; }
        GenerateRadial(vh, r, uv, c);
    }

    /// <summary>A sector of the rectangle around the fill centre, as a triangle fan along the rectangle's edge.</summary>
    private void GenerateRadial(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        Vector2 center; float startAngle, sweep;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                // The mask folds an origin outside 0 to 3 back into range, so 5 is read as 1.
                var corner = (Origin90)(_fillOrigin & 3);
                center = corner switch
                {
                    Origin90.BottomLeft => new Vector2(r.xMin, r.yMin), Origin90.TopLeft => new Vector2(r.xMin, r.yMax),
                    Origin90.TopRight => new Vector2(r.xMax, r.yMax), _ => new Vector2(r.xMax, r.yMin),
                };
                // Angles measured counter-clockwise from +x; clockwise fills start at the edge that turns clockwise.
                float baseA = corner switch { Origin90.BottomLeft => 0f, Origin90.TopLeft => 270f, Origin90.TopRight => 180f, _ => 90f };
                // The base angle is the lower end of the quarter that faces into the rectangle.
                // From BottomLeft, a clockwise fill starts at 90, up the left edge, and turns down
                // to 0, along the bottom edge.
                startAngle = _fillClockwise ? baseA + 90f : baseA;
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                var edge = (Origin180)(_fillOrigin & 3);
                center = edge switch
                {
                    Origin180.Bottom => new Vector2(r.center.x, r.yMin), Origin180.Left => new Vector2(r.xMin, r.center.y),
                    Origin180.Top => new Vector2(r.center.x, r.yMax), _ => new Vector2(r.xMax, r.center.y),
                };
                // The half circle faces away from the chosen edge: Left covers 270 to 450 degrees,
                // and a clockwise fill begins at 450, which points straight up.
                float b180 = edge switch { Origin180.Bottom => 0f, Origin180.Left => 270f, Origin180.Top => 180f, _ => 90f };
                startAngle = _fillClockwise ? b180 + 180f : b180;
                sweep = 180f;
                break;
            default:
                center = r.center;
                startAngle = (Origin360)(_fillOrigin & 3) switch { Origin360.Bottom => 270f, Origin360.Right => 0f, Origin360.Top => 90f, _ => 180f };
                sweep = 360f;
                break;
        }
        // The walk below counts swept degrees upwards from 0; dir turns them into real angles in
        // either direction.
        float dir = _fillClockwise ? -1f : 1f;
        float total = sweep * _fillAmount;
        // Walk from the start angle in steps that stop at every rectangle corner so edges stay straight.
        int start = vh.currentVertCount;
        // The centre is vertex start and edge points follow it, so each triangle joins the centre,
        // the previous edge point and the new one.
        AddRadialVert(vh, r, uv, c, center);
        float a = 0f;
        AddRadialVert(vh, r, uv, c, EdgePoint(r, center, startAngle));
        int count = 1;
        // Example on a square: Radial360 from Top, clockwise, at 0.25 has total 90. The walk stops
        // at 45 for the top-right corner and at 90 for the end, giving two triangles.
        while (a < total - 0.0001f)
        {
            float next = MathF.Min(total, NextCornerAngle(r, center, startAngle, dir, a));
            AddRadialVert(vh, r, uv, c, EdgePoint(r, center, startAngle + dir * next));
            vh.AddTriangle(start, start + count, start + count + 1);
            count++;
            a = next;
            // A backstop only: four corners and the end angle need at most five steps.
            if (count > 16) break;
        }
    }

    /// <summary>
    /// Returns the swept angle of the next corner beyond after, or 360 when none is left, in which
    /// case the caller's Min picks its total.
    /// </summary>
    private static float NextCornerAngle(Rect r, Vector2 center, float startAngle, float dir, float after)
    {
        float best = float.MaxValue;
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var p in corners)
        {
            var d = p - center;
            // In Radial90 one corner is the centre itself and has no direction.
            if (d.sqrMagnitude < 1e-8f) continue;
            float ang = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // C# keeps the sign of a remainder, so 360 is added before the second one. Angle 135
            // from start 90 with dir -1 gives -45, then 315.
            float rel = ((ang - startAngle) * dir % 360f + 360f) % 360f;
            // The tolerance stops rounding from returning the corner just reached, which would add
            // an empty triangle.
            if (rel > after + 0.0001f && rel < best) best = rel;
        }
        return best == float.MaxValue ? 360f : best;
    }

    /// <summary>
    /// Follows a ray from the centre to the nearest side it hits. In a 200 x 100 rectangle centred
    /// on 0,0, 45 degrees reaches x after 141.4 and y after 70.7, so the point is 50,50. Components
    /// near zero are skipped because that side is parallel to the ray.
    /// </summary>
    private static Vector2 EdgePoint(Rect r, Vector2 center, float angleDeg)
    {
        float rad = angleDeg * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        if (dx > 1e-6f) t = MathF.Min(t, (r.xMax - center.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (r.xMin - center.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (r.yMax - center.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (r.yMin - center.y) / dy);
        // With no usable hit the point collapses onto the centre.
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(center.x + dx * t, center.y + dy * t);
    }

    /// <summary>
    /// Maps the point's place in the rectangle to the same place in the UV range; a side without
    /// length uses the lower UV edge.
    /// </summary>
    private static void AddRadialVert(VertexHelper vh, Rect r, Vector4 uv, Color32 c, Vector2 p)
    {
        float nu = r.width > 0 ? (p.x - r.xMin) / r.width : 0, nv = r.height > 0 ? (p.y - r.yMin) / r.height : 0;
        vh.AddVert(new Vector3(p.x, p.y, 0), c, new Vector4(uv.x + (uv.z - uv.x) * nu, uv.y + (uv.w - uv.y) * nv, 0, 0));
    }

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float preferredWidth
    {
        get
        {
            if (activeSprite is not Sprite s) return 0;
            // These types stretch their middle, so only the two borders need room, and a sprite
            // without a border asks for 0.
            if (_type is Type.Sliced or Type.Tiled) return (s.border.x + s.border.z) / pixelsPerUnit;
            return s.rect.width / pixelsPerUnit;
        }
    }
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight
    {
        get
        {
            if (activeSprite is not Sprite s) return 0;
            if (_type is Type.Sliced or Type.Tiled) return (s.border.y + s.border.w) / pixelsPerUnit;
            return s.rect.height / pixelsPerUnit;
        }
    }
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>With an alpha threshold, a point hits only where the sprite is at least that opaque.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // Zero or less turns the test off. Above 1 no pixel can pass, since alpha peaks at 255 /
        // 255.
        if (alphaHitTestMinimumThreshold <= 0) return true;
        if (alphaHitTestMinimumThreshold > 1) return false;
        if (activeSprite is not Sprite s) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = rectTransform.rect;
        // Turns the local point into a fraction of the rectangle, then into a texel of the
        // sprite's area. Local x 0 in a rectangle from -50 to 50 is 0.5; a sprite area starting at
        // 32 and 64 wide gives pixel 64.
        float nx = r.width > 0 ? (local.x - r.x) / r.width : 0, ny = r.height > 0 ? (local.y - r.y) / r.height : 0;
        int px = (int)(s.rect.x + nx * s.rect.width), py = (int)(s.rect.y + ny * s.rect.height);
        return s.texture.GetPixel32(px, py).a / 255f >= alphaHitTestMinimumThreshold;
    }
}
