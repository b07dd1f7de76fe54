/*
 * Works out a scale factor for the chosen mode and writes it to the Canvas on the same object.
 * Handle passes the screen size to ComputeScaleFactor and stores the result, together with the
 * reference pixels per unit, but only for a root canvas outside world space. OnEnable runs Handle
 * at once, and OnDisable puts the factor back to 1. The property setters only store values, so a
 * change takes effect at the next Handle.
 */
namespace Engine;

/// <summary>Sets a root canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float referencePixelsPerUnit { get; set; } = 100f;
    public float scaleFactor { get; set; } = 1f;
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight { get; set; }
    public Unit physicalUnit { get; set; } = Unit.Points;
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;
    public float dynamicPixelsPerUnit { get; set; } = 1f;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Handle();
    }

    protected internal override void OnDisable()
    {
        var c = GetComponent<Canvas>();
        if (c != null) c.scaleFactor = 1f;
        base.OnDisable();
    }

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var r = referenceResolution;
                // Keeps zero and negative sizes out of the divisions and logarithms below.
                if (r.x <= 0 || r.y <= 0 || width <= 0 || height <= 0) return 1f;
                switch (screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(width / r.x, height / r.y);
                    case ScreenMatchMode.Shrink: return MathF.Max(width / r.x, height / r.y);
                    default:
                        // The ratios are blended as logarithms so that opposite ones cancel. With
                        // a reference of 800x600 and a 1600x300 screen, the logs are 1 and -1; a
                        // match of 0.5 gives 0, so the factor is 1, where averaging 2 and 0.5
                        // directly would give 1.25.
                        float lw = MathF.Log2(width / r.x), lh = MathF.Log2(height / r.y);
                        return MathF.Pow(2f, Mathf.Lerp(lw, lh, matchWidthOrHeight));
                }
            case ScaleMode.ConstantPhysicalSize:
                float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                float target = physicalUnit switch
                {
                    Unit.Centimeters => 2.54f, Unit.Millimeters => 25.4f, Unit.Inches => 1f, Unit.Points => 72f, _ => 6f,
                };
                // Dots per inch over units per inch gives pixels per unit: 96 dpi in points is 96
                // / 72, about 1.33.
                return dpi / target;
            default:
                return scaleFactor;
        }
    }

    /// <summary>Applies the factor to the canvas on this object (the interface system calls it every frame).</summary>
    public void Handle()
    {
        var c = GetComponent<Canvas>();
        if (c == null || !c.isRootCanvas || c.renderMode == RenderMode.WorldSpace) return;
        float f = ComputeScaleFactor(Screen.width, Screen.height);
        // An unusable factor is dropped and the canvas keeps the one it had.
        if (f > 0 && float.IsFinite(f)) c.scaleFactor = f;
        c.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}
