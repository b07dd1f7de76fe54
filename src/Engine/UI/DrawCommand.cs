namespace Engine;

/// <summary>A run of triangles sharing a texture and a clip rectangle.</summary>
public struct DrawCommand
{
    /// <summary>The texture to sample (the white texture for untextured graphics).</summary>
    public Texture texture;
    public int indexStart;
    public int indexCount;
    public bool clipped;

    /// <summary>Clip rectangle in screen pixels, origin bottom-left; meaningful when <see cref="clipped"/>.</summary>
    public Rect clip;

    /// <summary>
    /// Turned masks over this run, all of which a pixel must pass (<see cref="DrawList.ClipQuads"/>); the
    /// <see cref="clip"/> rectangle then holds their screen bounds.
    /// </summary>
    public int clipQuadStart;
    public int clipQuadCount;

    /// <summary>True for glyph runs (alpha-only atlases), so a renderer may pick filtering.</summary>
    public bool isText;
}
