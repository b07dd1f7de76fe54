namespace Engine;

public static partial class SoftwareRenderer
{
    /// <summary>The drawn frame through the list's camera's post-processing, on the CPU; the frame itself when there is none.</summary>
    private static byte[] PostProcess(DrawList list, byte[] px, int width, int height)
    {
        var cam = list.camera;
        if (cam == null || !cam.hasPostProcess) return px;
        var source = new RenderTexture(Texture2D.FromDecoded("frame", width, height, px));
        var destination = new RenderTexture(width, height);
        cam.RenderPostProcess(source, destination);
        return destination.image.pixels;
    }
}
