namespace Engine;

/// <summary>One vertex of the draw list: screen position (pixels, origin bottom-left), texture coordinate (origin bottom-left), colour.</summary>
public struct DrawVertex
{
    public float x, y;
    public float u, v;
    public Color32 color;
}
