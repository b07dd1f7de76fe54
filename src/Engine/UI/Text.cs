namespace Engine;

/// <summary>
/// Draws a string with a TrueType font: size, colour, alignment, wrapping, line spacing, simple rich text
/// (colour tags) and best fit between a minimum and a maximum size. A missing font uses the engine's default font.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private static readonly TextGenerator s_layoutGen = new();
    // Meshes are built by one generator per thread whose buffers stay warm; each text's own keeps the results.
    [ThreadStatic] private static TextGenerator? s_buildGen;
    private readonly TextGenerator _gen = new();
    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _alignByGeometry;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private float _builtScale = -1f;
    private int _builtGeneration = -1;
    private Font? _faceFont;
    private FontFace? _face;

    public Text() { _isText = true; }

    public Font font
    {
        get => _font is not null && !_font.IsDestroyed ? _font : Font.Default;
        set { if (ReferenceEquals(_font, value)) return; _font = value; SetAllDirty(); }
    }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle fontStyle { get => _fontStyle; set { _fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool supportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }
    public bool alignByGeometry { get => _alignByGeometry; set { _alignByGeometry = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int resizeTextMinSize { get => _minSize; set { _minSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = value; SetVerticesDirty(); SetLayoutDirty(); } }

    public TextGenerator cachedTextGenerator => _gen;
    public TextGenerator cachedTextGeneratorForLayout => s_layoutGen;

    public override Texture mainTexture => Face.Page ?? base.mainTexture;

    // Looked up every frame by every text; a font keeps its face once it has one, so the face is asked for again
    // only when the font changes (or is destroyed, when the default font takes over).
    private FontFace Face
    {
        get
        {
            var f = font;
            if (_face == null || !ReferenceEquals(f, _faceFont)) { _face = FontFace.For(f); _faceFont = f; }
            return _face;
        }
    }

    /// <summary>Units per pixel of the atlas at the canvas's scale.</summary>
    public float pixelsPerUnit => canvas is Canvas c ? c.scaleFactor : 1f;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => Settings(extents, pixelsPerUnit);

    // Measuring never reads the scale, so the preferred sizes skip looking up the canvas for it.
    private TextGenerationSettings Settings(Vector2 extents, float scaleFactor) => new()
    {
        font = font, color = color, fontSize = _fontSize, lineSpacing = _lineSpacing, richText = _richText,
        scaleFactor = scaleFactor, fontStyle = _fontStyle, textAnchor = _alignment, alignByGeometry = _alignByGeometry,
        resizeTextForBestFit = _bestFit, resizeTextMinSize = _minSize, resizeTextMaxSize = _maxSize,
        verticalOverflow = _vOverflow, horizontalOverflow = _hOverflow, generationExtents = extents,
        pivot = rectTransform.pivot, updateBounds = false,
    };

    internal override bool NeedsRebuild(float scaleFactor) =>
        scaleFactor != _builtScale || Face.Generation != _builtGeneration;

    // The mesh lies in the rectangle's own space, so a move alone (a rolling digit, a scroll) keeps it.
    protected override void OnRectTransformDimensionsChange()
    {
        if (rectTransform.rect != _meshRect) base.OnRectTransformDimensionsChange();
    }

    // A plain text's mesh only waits on its rectangle's size, which drawing checks anyway.
    private protected override bool HearsMoves => GetType() != typeof(Text);

    private protected override bool RectChangeMatters(RectTransform rt) =>
        GetType() != typeof(Text) || transform is not RectTransform own || own.rect != _meshRect;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var face = Face;
        var s = Settings(rectTransform.rect.size, _drawScale > 0f ? _drawScale : pixelsPerUnit);
        _builtScale = s.scaleFactor;
        var gen = s_buildGen ??= new TextGenerator();
        try { gen.Populate(_text, s, vh, face); }
        finally { _gen.TakeResults(gen); }
        _builtGeneration = face.Generation;
    }

    /// <summary>The font size best fit chose in the last build (the set size without best fit).</summary>
    public int fontSizeUsed => _gen.fontSizeUsedForBestFit;

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float preferredWidth => s_layoutGen.GetPreferredWidth(_text, Settings(Vector2.zero, 1f));
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight => s_layoutGen.GetPreferredHeight(_text, Settings(new Vector2(rectTransform.rect.size.x, 0), 1f));
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}
