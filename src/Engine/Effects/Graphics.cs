namespace Engine;

/// <summary>Full-screen blits between render textures, done by the renderer that owns the destination.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/> through the material's shader: on the GPU
    /// for a window's textures, on the CPU (<see cref="ImageEffects"/>) for pixels.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.backend is { } gpu)
        {
            gpu.Blit(source, destination, material);
            return;
        }
        if (source.backend != null) throw new ArgumentException("The source is a window texture; a CPU blit cannot read it.", nameof(source));
        ImageEffects.Blit(source.image, destination.image, material);
        destination.MarkChanged();
    }
}
