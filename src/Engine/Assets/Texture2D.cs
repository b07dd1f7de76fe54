using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5, RGBA4444 = 13 }

/// <summary>
/// A texture with RGBA8 pixels kept in memory. Pixel rows are stored top row first (as image files and
/// GPUs want them); pixel coordinates, UVs and sprite rectangles count from the bottom-left corner, and the
/// pixel-array calls hand rows over bottom row first.
/// </summary>
public sealed class Texture2D : Texture, IInstantiable
{
    private int _width;
    private int _height;
    private byte[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _pixels = new byte[checked(_width * _height * 4)];
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(_width, _height))) : 1;
        name = "";
    }

    public TextureFormat format { get; private set; }
    public override int width { get => _width; set => throw new NotSupportedException("Use Reinitialize to resize a texture."); }
    public override int height { get => _height; set => throw new NotSupportedException("Use Reinitialize to resize a texture."); }
    public int mipmapCount { get; }
    public bool isReadable => true;

    /// <summary>The RGBA8 bytes, top row first. Call <see cref="Apply()"/> after writing into them.</summary>
    public byte[] pixels => _pixels;

    /// <summary>Decodes PNG, JPG, BMP, TGA or GIF bytes into this texture, resizing it. False (and unchanged) on bad data.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, false);

    public bool LoadImage(byte[] data, bool markNonReadable)
    {
        if (!TryDecode(data, out int w, out int h, out var px)) return false;
        _width = w;
        _height = h;
        _pixels = px;
        format = TextureFormat.RGBA32;
        version++;
        return true;
    }

    /// <summary>Largest picture side decoded; the header is read first, so a bigger picture costs nothing.</summary>
    public const int MaxDecodeSize = 8192;

    /// <summary>Decodes picture bytes to RGBA8, top row first; safe off the main thread.</summary>
    internal static bool TryDecode(byte[]? data, out int width, out int height, out byte[] pixels) =>
        TryDecode(data, out width, out height, out pixels, out _);

    /// <summary>As <see cref="TryDecode(byte[], out int, out int, out byte[])"/>, with the reason of a refusal.</summary>
    internal static bool TryDecode(byte[]? data, out int width, out int height, out byte[] pixels, out string reason)
    {
        width = height = 0;
        pixels = Array.Empty<byte>();
        reason = "not a PNG or JPG picture";
        if (data == null || data.Length < 8) return false;
        ImageResult img;
        try
        {
            ImageInfo? info;
            using (var ms = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(ms);
            if (info is not { } head || head.Width <= 0 || head.Height <= 0) return false;
            if (head.Width > MaxDecodeSize || head.Height > MaxDecodeSize)
            {
                reason = $"a picture of {head.Width}x{head.Height} is larger than {MaxDecodeSize} on a side";
                return false;
            }
            img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (OutOfMemoryException) { reason = "out of memory decoding the picture"; return false; }
        catch (Exception) { return false; }
        if (img?.Data == null || img.Width <= 0 || img.Height <= 0 || img.Width > MaxDecodeSize || img.Height > MaxDecodeSize
            || img.Data.Length != img.Width * img.Height * 4) return false;
        width = img.Width;
        height = img.Height;
        pixels = img.Data;
        return true;
    }

    /// <summary>Wraps pixels from <see cref="TryDecode"/> (top row first) without copying them.</summary>
    internal static Texture2D FromDecoded(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4) throw new ArgumentException("The pixel count does not match the texture size.");
        var t = new Texture2D(1, 1) { name = name };
        t._width = width;
        t._height = height;
        t._pixels = pixels;
        t.version = 1;
        return t;
    }

    public bool Reinitialize(int w, int h)
    {
        _width = Math.Max(1, w);
        _height = Math.Max(1, h);
        _pixels = new byte[checked(_width * _height * 4)];
        version++;
        return true;
    }

    public bool Resize(int w, int h) => Reinitialize(w, h);

    private int Offset(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return ((_height - 1 - y) * _width + x) * 4;
    }

    /// <summary>The pixel at (x, y) from the bottom-left; coordinates outside are clamped to the edge.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        int o = Offset(x, y);
        return new Color32(_pixels[o], _pixels[o + 1], _pixels[o + 2], _pixels[o + 3]);
    }

    /// <summary>Bilinear sample at normalized coordinates (origin bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, tx), Color.Lerp(c, d, tx), ty);
    }

    /// <summary>Sets the pixel at (x, y) from the bottom-left; coordinates outside are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        Color32 c = color;
        int o = Offset(x, y);
        _pixels[o] = c.r; _pixels[o + 1] = c.g; _pixels[o + 2] = c.b; _pixels[o + 3] = c.a;
    }

    /// <summary>Pixels bottom row first, as the usual pixel-array calls hand them over.</summary>
    public Color32[] GetPixels32()
    {
        var r = new Color32[_width * _height];
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++) r[y * _width + x] = GetPixel32(x, y);
        return r;
    }

    public Color[] GetPixels()
    {
        var r = new Color[_width * _height];
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++) r[y * _width + x] = GetPixel32(x, y);
        return r;
    }

    /// <summary>Takes pixels bottom row first; shows after <see cref="Apply()"/>.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < _width * _height) throw new ArgumentException("Too few pixels for the texture size.");
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++) SetPixel(x, y, colors[y * _width + x]);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < _width * _height) throw new ArgumentException("Too few pixels for the texture size.");
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++) SetPixel(x, y, colors[y * _width + x]);
    }

    /// <summary>Fills the texture with one colour.</summary>
    public void Fill(Color color)
    {
        Color32 c = color;
        for (int i = 0; i < _pixels.Length; i += 4) { _pixels[i] = c.r; _pixels[i + 1] = c.g; _pixels[i + 2] = c.b; _pixels[i + 3] = c.a; }
    }

    /// <summary>Marks the pixels changed so renderers upload them again.</summary>
    public void Apply() => version++;
    public void Apply(bool updateMipmaps) => Apply();
    public void Apply(bool updateMipmaps, bool makeNoLongerReadable) => Apply();

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(_pixels, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(_pixels, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public EngineObject CloneObject()
    {
        var t = FromDecoded(name, _width, _height, (byte[])_pixels.Clone());
        t.filterMode = filterMode;
        t.wrapMode = wrapMode;
        t.anisoLevel = anisoLevel;
        return t;
    }

    internal override void DropData() => _pixels = Array.Empty<byte>();

    private static Texture2D? s_white;

    /// <summary>A shared 4x4 opaque white texture (what untextured graphics draw with).</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_white is null || s_white._destroyed)
            {
                s_white = new Texture2D(4, 4) { name = "UnityWhite", hideFlags = HideFlags.DontUnloadUnusedAsset };
                s_white.Fill(Color.white);
                s_white.Apply();
            }
            return s_white;
        }
    }
}
