namespace Engine;

/// <summary>
/// A picture a renderer draws into: a camera's frame before and after post-processing. Without a backend it is
/// CPU pixels (<see cref="image"/>, made when first asked for); a window renderer gives its own textures a
/// backend that keeps them on the GPU and blits them with shaders.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width, _height;
    private Texture2D? _image;

    public RenderTexture(int width, int height, IRenderTextureBackend? backend = null)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        this.backend = backend;
        name = "";
    }

    /// <summary>Wraps CPU pixels without copying them.</summary>
    internal RenderTexture(Texture2D image) : this(image.width, image.height) { _image = image; }

    public override int width { get => _width; set => throw new NotSupportedException("A render texture keeps its size."); }
    public override int height { get => _height; set => throw new NotSupportedException("A render texture keeps its size."); }

    /// <summary>Who draws into this texture; none for CPU pixels.</summary>
    public IRenderTextureBackend? backend { get; }

    /// <summary>The CPU pixels (for a texture without a backend).</summary>
    public Texture2D image => _image ??= new Texture2D(_width, _height) { name = name };

    /// <summary>Tells renderers the picture changed.</summary>
    public void MarkChanged() => version++;
}
