namespace Engine;

/// <summary>
/// The interface-effects library's vertex effect, reduced to what the host tweens. Both factors say how much of the
/// graphic's own colour stays (1, the default, leaves it as authored): <see cref="effectFactor"/> turns the vertex
/// colours toward grey as it goes to 0, then <see cref="colorFactor"/> tints them by <see cref="effectColor"/> as it
/// goes to 0. So greying writes 0 to both and lifting the grey writes 1.
/// </summary>
public class UIEffect : BaseMeshEffect
{
    private float _effectFactor = 1f;
    private float _colorFactor = 1f;
    private Color _effectColor = Color.white;

    public float effectFactor { get => _effectFactor; set { _effectFactor = Mathf.Clamp01(value); graphic?.SetVerticesDirty(); } }
    public float colorFactor { get => _colorFactor; set { _colorFactor = Mathf.Clamp01(value); graphic?.SetVerticesDirty(); } }

    /// <summary>The colour blended in; white (the default) leaves the colours as they are.</summary>
    public Color effectColor { get => _effectColor; set { _effectColor = value; graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        var v = default(UIVertex);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.color = Apply(v.color);
            vh.SetUIVertex(v, i);
        }
    }

    private Color32 Apply(Color32 c)
    {
        float r = c.r / 255f, g = c.g / 255f, b = c.b / 255f;
        float grey = 0.299f * r + 0.587f * g + 0.114f * b;
        float e = 1f - _effectFactor;
        r += (grey - r) * e; g += (grey - g) * e; b += (grey - b) * e;
        float k = 1f - _colorFactor;
        r += (r * _effectColor.r - r) * k; g += (g * _effectColor.g - g) * k; b += (b * _effectColor.b - b) * k;
        return new Color32(ToByte(r), ToByte(g), ToByte(b), c.a);
    }

    private static byte ToByte(float f) => (byte)Mathf.RoundToInt(Mathf.Clamp01(f) * 255f);
}
