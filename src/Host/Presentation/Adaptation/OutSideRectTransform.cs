/*
 * Tests each frame, in LateUpdate and so after the Update moves, whether the element overlaps the
 * target, and shows or culls it by the chosen mode. Start must have cached the rectangle and, for
 * the canvas mode, found or added the canvas.
 */
using Engine;

/// <summary>Culls its element while it lies outside a target rectangle, by flattening it or switching its canvas off.</summary>
public class OutSideRectTransform : MonoBehaviour
{
    public enum CullType { ScaleXToZero = 0, ScaleYToZero = 1, DisableCanvas = 2 }

    public RectTransform? tagetRect;
    public CullType _CullType;
    public Vector3 ScaleXToZero = new(0, 1, 1);
    public Vector3 ScaleYToZero = new(1, 0, 1);
    private RectTransform? _rectTransform;
    private Canvas? _canvas;

    protected override void Start()
    {
        _rectTransform = transform as RectTransform;
        if (_CullType == CullType.DisableCanvas) _canvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
    }

    protected override void LateUpdate()
    {
        // Without a target, or on a plain transform, the element keeps its present state.
        if (tagetRect == null || _rectTransform == null) return;
        bool inside = tagetRect.Overlaps(_rectTransform);
        switch (_CullType)
        {
            case CullType.DisableCanvas:
                if (_canvas != null) _canvas.enabled = inside;
                break;
            case CullType.ScaleXToZero:
                // Coming back inside sets scale one, not the scale it had before.
                _rectTransform.localScale = inside ? Vector3.one : ScaleXToZero;
                break;
            default:
                _rectTransform.localScale = inside ? Vector3.one : ScaleYToZero;
                break;
        }
    }
}
