namespace Engine;

/// <summary>A TrueType or OpenType font file held as bytes; the interface toolkit rasterises glyphs from it.</summary>
public sealed class Font : EngineObject
{
    public Font() : this("", Array.Empty<byte>()) { }
    public Font(string name) : this(name, Array.Empty<byte>()) { }

    public Font(string name, byte[] data)
    {
        this.name = name ?? "";
        this.data = data ?? Array.Empty<byte>();
    }

    /// <summary>The font file's bytes (empty for a font that names a system face only).</summary>
    public byte[] data { get; }
    public string[] fontNames { get; set; } = Array.Empty<string>();
    public bool dynamic => true;
    public int fontSize { get; set; }
    public event Action<Font>? textureRebuilt;
    internal void RaiseTextureRebuilt() => textureRebuilt?.Invoke(this);

    /// <summary>Whether the bytes start like a TrueType ("\0\x01\0\0", "true") or OpenType ("OTTO") file or collection ("ttcf").</summary>
    public static bool LooksLikeFontFile(ReadOnlySpan<byte> d) =>
        d.Length >= 4 && (d[..4].SequenceEqual(new byte[] { 0, 1, 0, 0 }) || d[..4].SequenceEqual("true"u8) || d[..4].SequenceEqual("OTTO"u8) || d[..4].SequenceEqual("ttcf"u8));
}
