/*
 * Blit passes the material's shader name to Find and lets the effect found there draw the
 * destination; otherwise it copies the pixels. Register adds to the same static table at run time.
 * Both lock that table, so lookups and registrations cannot overlap.
 */
namespace Engine;

/// <summary>Full-screen blits through a material; shaders with a CPU form are found by shader name.</summary>
public static class ImageEffects
{
    private static readonly Dictionary<string, IImageEffect> s_byShader = new(StringComparer.Ordinal)
    {
        [RippleImageEffect.ShaderName] = new RippleImageEffect(),
    };

    /// <summary>
    /// Registering a name again replaces its effect, the built-in one included.
    /// </summary>
    public static void Register(string shaderName, IImageEffect effect)
    {
        lock (s_byShader) s_byShader[shaderName] = effect;
    }

    public static IImageEffect? Find(string shaderName)
    {
        lock (s_byShader) return s_byShader.TryGetValue(shaderName ?? "", out var e) ? e : null;
    }

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through the material; a plain copy without one.</summary>
    public static void Blit(Texture2D source, Texture2D destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        // A shader with no registered effect also gives null and falls through to the plain copy.
        var effect = material?.shader != null ? Find(material.shader.name) : null;
        if (effect != null) { effect.Render(source, destination, material!); return; }
        // Differing sizes are resampled at pixel centres: a destination 2 wide reads u = 0.25 and
        // 0.75.
        if (source.width == destination.width && source.height == destination.height)
            destination.SetPixels32(source.GetPixels32());
        else
            for (int y = 0; y < destination.height; y++)
                for (int x = 0; x < destination.width; x++)
                    destination.SetPixel(x, y, source.GetPixelBilinear((x + 0.5f) / destination.width, (y + 0.5f) / destination.height));
        destination.Apply();
    }
}
