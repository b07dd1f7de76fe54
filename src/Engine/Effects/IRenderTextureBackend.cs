namespace Engine;

/// <summary>A renderer that keeps render textures of its own and blits between them through materials.</summary>
public interface IRenderTextureBackend
{
    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through the material (a copy without one).</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material? material);
}
