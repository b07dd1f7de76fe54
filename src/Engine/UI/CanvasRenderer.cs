namespace Engine;

/// <summary>Per-graphic draw state kept beside the mesh: alpha and colour multipliers, culling.</summary>
public sealed class CanvasRenderer
{
    internal Color _color = Color.white;
    public void SetColor(Color c) => _color = c;
    public Color GetColor() => _color;
    public void SetAlpha(float a) => _color.a = a;
    public float GetAlpha() => _color.a;
    public bool cull { get; set; }
    public bool cullTransparentMesh { get; set; }
    public int absoluteDepth { get; internal set; } = -1;
    public void Clear() { }
}
