using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

public enum TextureFormat { RGBA32 = 4, ARGB32 = 5, RGB24 = 3, Alpha8 = 1 }
public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2, MirrorOnce = 3 }

public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public int anisoLevel { get; set; } = 1;
    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));
}

/// <summary>
/// A picture held as RGBA8 pixels, rows from the bottom up (pixel (0,0) is the lower-left corner, as in texture
/// coordinates). Renderers watch <see cref="updateCount"/> to know when to upload again.
/// </summary>
public sealed class Texture2D : Texture, IInstantiable
{
    private int _width;
    private int _height;
    private byte[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
        _pixels = new byte[checked(width * height * 4)];
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(1, Math.Max(width, height)))) : 1;
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; private set; }
    public int mipmapCount { get; }
    public bool isReadable => true;

    /// <summary>Counts pixel changes made visible by <see cref="Apply()"/> or a load.</summary>
    public int updateCount { get; private set; }

    /// <summary>The RGBA8 pixel bytes, bottom row first. Writes show after <see cref="Apply()"/>.</summary>
    public byte[] GetRawTextureData() => _pixels;

    public Color32[] GetPixels32()
    {
        var r = new Color32[_width * _height];
        for (int i = 0, p = 0; i < r.Length; i++, p += 4) r[i] = new Color32(_pixels[p], _pixels[p + 1], _pixels[p + 2], _pixels[p + 3]);
        return r;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _width * _height) throw new ArgumentException("The pixel count does not match the texture size.");
        for (int i = 0, p = 0; i < colors.Length; i++, p += 4)
        {
            _pixels[p] = colors[i].r; _pixels[p + 1] = colors[i].g; _pixels[p + 2] = colors[i].b; _pixels[p + 3] = colors[i].a;
        }
    }

    public Color[] GetPixels() => GetPixels32().Select(c => (Color)c).ToArray();
    public void SetPixels(Color[] colors) => SetPixels32(colors.Select(c => (Color32)c).ToArray());

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Math.Max(0, _width - 1));
        y = Math.Clamp(y, 0, Math.Max(0, _height - 1));
        if (_pixels.Length == 0) return Color.clear;
        int p = (y * _width + x) * 4;
        return new Color32(_pixels[p], _pixels[p + 1], _pixels[p + 2], _pixels[p + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Color32 c = color;
        int p = (y * _width + x) * 4;
        _pixels[p] = c.r; _pixels[p + 1] = c.g; _pixels[p + 2] = c.b; _pixels[p + 3] = c.a;
    }

    public void Apply() => updateCount++;
    public void Apply(bool updateMipmaps) => Apply();
    public void Apply(bool updateMipmaps, bool makeNoLongerReadable) => Apply();

    public bool Reinitialize(int width, int height)
    {
        if (width < 0 || height < 0) return false;
        _width = width; _height = height;
        _pixels = new byte[checked(width * height * 4)];
        return true;
    }

    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>Replaces size and pixels with a decoded PNG or JPG; false (texture unchanged) when the bytes are no picture.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, false);

    public bool LoadImage(byte[] data, bool markNonReadable)
    {
        if (!TryDecode(data, out int w, out int h, out var px)) return false;
        _width = w; _height = h; _pixels = px; format = TextureFormat.RGBA32;
        updateCount++;
        return true;
    }

    internal static bool TryDecode(byte[]? data, out int width, out int height, out byte[] pixels)
    {
        width = height = 0; pixels = Array.Empty<byte>();
        if (data == null || data.Length < 8) return false;
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img?.Data == null || img.Width <= 0 || img.Height <= 0) return false;
            width = img.Width; height = img.Height;
            pixels = FlipRows(img.Data, width, height);
            return true;
        }
        catch (Exception) { return false; }
    }

    internal static Texture2D FromDecoded(string name, int width, int height, byte[] pixels)
    {
        var t = new Texture2D(0, 0) { name = name };
        t._width = width; t._height = height; t._pixels = pixels;
        t.updateCount = 1;
        return t;
    }

    /// <summary>Image files store the top row first; the texture stores the bottom row first.</summary>
    private static byte[] FlipRows(byte[] src, int width, int height)
    {
        int stride = width * 4;
        var dst = new byte[src.Length];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(src, y * stride, dst, (height - 1 - y) * stride, stride);
        return dst;
    }

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(_pixels, _width, _height), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(_pixels, _width, _height), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public EngineObject CloneObject()
    {
        var t = FromDecoded(name, _width, _height, (byte[])_pixels.Clone());
        t.filterMode = filterMode; t.wrapMode = wrapMode;
        return t;
    }
}
