namespace Engine;

/// <summary>A TrueType or OpenType font file held as bytes; the interface toolkit rasterises glyphs from it.</summary>
public sealed class Font : EngineObject
{
    public const string DefaultFontName = "DejaVuSans";
    private const string DefaultResource = "Engine.Fonts.DejaVuSans.ttf";
    private static Font? s_default;

    public Font() : this("", Array.Empty<byte>()) { }
    public Font(string name) : this(name, Array.Empty<byte>()) { }

    public Font(string name, byte[] data)
    {
        this.name = name ?? "";
        this.data = data ?? Array.Empty<byte>();
    }

    /// <summary>The font file's bytes (empty for a font that names a system face only).</summary>
    public byte[] data { get; private set; }
    public string[] fontNames { get; set; } = Array.Empty<string>();
    /// <summary>
    /// Whether glyphs are made at any size (the toolkit's best fit resizes such texts). A bundled font is static when
    /// its import settings say so: its texts keep their set size and helpers step it themselves.
    /// </summary>
    public bool dynamic { get; init; } = true;
    public int fontSize { get; set; }
    public event Action<Font>? textureRebuilt;
    internal void RaiseTextureRebuilt() => textureRebuilt?.Invoke(this);
    internal override void DropData() => data = Array.Empty<byte>();

    /// <summary>Whether the bytes start like a TrueType ("\0\x01\0\0", "true") or OpenType ("OTTO") file or collection ("ttcf").</summary>
    public static bool LooksLikeFontFile(ReadOnlySpan<byte> d) =>
        d.Length >= 4 && (d[..4].SequenceEqual(new byte[] { 0, 1, 0, 0 }) || d[..4].SequenceEqual("true"u8) || d[..4].SequenceEqual("OTTO"u8) || d[..4].SequenceEqual("ttcf"u8));

    /// <summary>A new instance of the font that ships inside the engine.</summary>
    public static Font CreateDefault()
    {
        var asm = typeof(Font).Assembly;
        using var s = asm.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException("The default font is missing from the engine.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new Font(DefaultFontName, ms.ToArray()) { fontNames = new[] { DefaultFontName }, hideFlags = HideFlags.DontUnloadUnusedAsset };
    }

    /// <summary>One shared default font (created on first use).</summary>
    public static Font Default
    {
        get
        {
            var f = s_default;
            if (f is null || f._destroyed) s_default = f = CreateDefault();
            return f;
        }
    }

    /// <summary>The default font for any requested name: the desktop has no system font lookup.</summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size) => Default;
    public static string[] GetOSInstalledFontNames() => new[] { DefaultFontName };
}
