using Engine;

// Screen capture: what the main camera shows, drawn off-screen into a texture of the asked size.
public partial class SDKManager
{
    private const int Rgba4444 = 13;

    /// <summary>
    /// The current frame as the main camera shows it, in a new texture of <paramref name="width"/> by <paramref name="height"/>
    /// (0 or less: the screen's) in pixel format <paramref name="format"/> (negative: 16-bit RGBA). None without a main camera.
    /// The caller owns the texture.
    /// </summary>
    public Texture2D? CaptureTexture2D(int width, int height, int format)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            Debug.LogError("[SDKManager] CaptureTexture2D: no main camera");
            return null;
        }
        if (width <= 0) width = Screen.width;
        if (height <= 0) height = Screen.height;
        int sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        var world = World.Current;
        // The camera's view drawn off-screen at screen size; the off-screen target is then read at the asked size.
        var view = SoftwareRenderer.Render(UISystem.For(world).DrawList, sw, sh, (Color32)camera.backgroundColor);
        var f = format < 0 ? (TextureFormat)Rgba4444 : (TextureFormat)format;
        var texture = new Texture2D(width, height, f, false);
        var px = texture.pixels;
        for (int y = 0; y < height; y++)
        {
            int sy = (int)((long)y * sh / height);
            for (int x = 0; x < width; x++)
            {
                int sx = (int)((long)x * sw / width);
                int s = (sy * sw + sx) * 4, d = (y * width + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    byte v = view[s + c];
                    // Four bits a channel in the 16-bit format.
                    px[d + c] = f == (TextureFormat)Rgba4444 ? (byte)((v & 0xF0) | (v >> 4)) : v;
                }
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The capture as PNG bytes; none without a main camera.</summary>
    public byte[]? CaptureBytes(int width, int height, int format)
    {
        var texture = CaptureTexture2D(width, height, format);
        if (texture == null) return null;
        try { return texture.EncodeToPNG(); }
        finally { EngineObject.Destroy(texture); }
    }
}
