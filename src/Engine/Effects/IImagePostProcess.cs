namespace Engine;

/// <summary>
/// A component on a camera that post-processes the camera's frame: while it is enabled, the renderer hands it the
/// frame as drawn (<c>source</c>) and shows what it leaves in <c>destination</c>, usually through
/// <see cref="Graphics.Blit"/> with a material. Several run in component order, each on the previous one's output.
/// </summary>
public interface IImagePostProcess
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
