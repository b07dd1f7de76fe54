namespace Engine;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>A TrueType font as an asset: its name and file bytes. Glyphs are rasterised by the interface toolkit.</summary>
public sealed class Font : EngineObject
{
    public const string DefaultFontName = "DejaVuSans";
    private const string DefaultResource = "Engine.Fonts.DejaVuSans.ttf";
    private static Font? s_default;

    public Font() : this("Font", Array.Empty<byte>()) { }

    public Font(string name, byte[] ttfData)
    {
        this.name = name;
        data = ttfData ?? Array.Empty<byte>();
    }

    /// <summary>The TrueType (or OpenType with TrueType outlines) file bytes.</summary>
    public byte[] data { get; }
    public string[] fontNames { get; set; } = Array.Empty<string>();
    public bool dynamic => true;

    /// <summary>A new instance of the font that ships inside the engine.</summary>
    public static Font CreateDefault()
    {
        var asm = typeof(Font).Assembly;
        using var s = asm.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException("The default font is missing from the engine.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new Font(DefaultFontName, ms.ToArray()) { fontNames = new[] { DefaultFontName } };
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
