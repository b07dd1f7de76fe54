using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using StbTrueTypeSharp;

namespace Bench;

/// <summary>
/// First use of a font from a bundle. Baseline: the rasteriser's own set-up of the shipped 740 KB font
/// (stbtt_InitFont over a native copy, what every face cost before). Against it: the bounds check of every table
/// and glyph the rasteriser reads (over a managed copy, as the face makes one), the whole first layout with a font
/// object never used before (copy, check, set-up, metrics), and a layout with a font already in use.
/// </summary>
// Baseline: stbtt_InitFont over a native copy of the font. Goal: the checked first layout at most 3x the baseline.
[MemoryDiagnoser]
public unsafe class FontBench
{
    private World? _world;
    private byte[] _ttf = Array.Empty<byte>();
    private Font? _known;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { PreferencesPath = "" });
        _ttf = Font.Default.data;
        _known = new Font("known", _ttf);
        Layout(_known);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    private static float Layout(Font font) =>
        new TextGenerator().GetPreferredWidth("Jackpot", new TextGenerationSettings { font = font, fontSize = 24, lineSpacing = 1, scaleFactor = 1 });

    [Benchmark(Baseline = true, Description = "Rasteriser set-up (stbtt_InitFont)")]
    public int RasteriserSetUp()
    {
        var data = (byte*)NativeMemory.Alloc((nuint)_ttf.Length);
        try
        {
            Marshal.Copy(_ttf, 0, (IntPtr)data, _ttf.Length);
            return StbTrueType.stbtt_InitFont(new StbTrueType.stbtt_fontinfo(), data, 0);
        }
        finally { NativeMemory.Free(data); }
    }

    [Benchmark(Description = "Bounds check of tables and glyphs")]
    public bool Check() => FontValidator.Check((byte[])_ttf.Clone()).Ok;

    [Benchmark(Description = "First layout with a new font")]
    public float FirstLayout() => Layout(new Font("fresh", _ttf));

    [Benchmark(Description = "Layout with a font in use")]
    public float KnownLayout() => Layout(_known!);
}
