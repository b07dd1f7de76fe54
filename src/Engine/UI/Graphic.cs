namespace Engine;

/// <summary>
/// Base of everything drawn on a canvas. Builds its mesh (in its rectangle's local space) when it is dirty or its
/// rectangle's size changed; the interface system transforms that mesh into the frame's draw list.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static readonly VertexHelper s_vh = new();
    private static readonly List<Component> s_scratch = new();

    private Color _color = Color.white;
    private bool _raycastTarget = true;
    private Material? _material;
    internal readonly CanvasRenderer _cr = new();
    internal bool _vertsDirty = true;
    internal Rect _meshRect;
    internal DrawVertex[] _meshVerts = Array.Empty<DrawVertex>();
    internal int _meshVertCount;
    internal int[] _meshIndices = Array.Empty<int>();
    internal int _meshIndexCount;
    internal bool _isText;

    // Whether the object had a mesh modifier when its components were last counted (most graphics have none).
    private int _modifiersVersion = -1;
    private bool _mayHaveModifiers;

    // Colour fade in progress (buttons' tint transitions).
    private Color _fadeFrom, _fadeTo;
    private float _fadeDuration, _fadeElapsed;
    private bool _fadeIgnoreTimeScale;
    internal bool _fading;

    public static Material? defaultGraphicMaterial => null;

    public virtual Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public virtual bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    public Vector4 raycastPadding { get; set; }
    public virtual Material? material { get => _material; set { _material = value; SetMaterialDirty(); } }
    public virtual Material? materialForRendering => _material;
    public virtual Material? defaultMaterial => null;
    public CanvasRenderer canvasRenderer => _cr;
    public int depth => _cr.absoluteDepth;
    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; the white texture when there is none.</summary>
    public virtual Texture mainTexture => _material?.mainTexture ?? Texture2D.whiteTexture;

    protected internal override void Awake()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
        base.Awake();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public virtual void SetVerticesDirty() => _vertsDirty = true;
    public virtual void SetMaterialDirty() { }

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update == CanvasUpdate.PreRender && _vertsDirty) UpdateGeometry();
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    /// <summary>Whether the mesh must be built again before drawing at the given scale.</summary>
    internal virtual bool NeedsRebuild(float scaleFactor) => false;

    /// <summary>Rebuilds the cached mesh if anything it depends on changed.</summary>
    internal void PrepareMesh(float scaleFactor)
    {
        var r = rectTransform.rect;
        if (!_vertsDirty && r == _meshRect && !NeedsRebuild(scaleFactor)) return;
        _drawScale = scaleFactor;
        UpdateGeometry();
        _drawScale = 0f;
    }

    /// <summary>
    /// While the draw list builds this graphic's mesh: the scale of the canvas it is drawn on (its own canvas's
    /// root scale, so it need not look its canvas up again); 0 otherwise.
    /// </summary>
    internal float _drawScale;

    protected virtual void UpdateGeometry()
    {
        _vertsDirty = false;
        _meshRect = rectTransform.rect;
        var vh = s_vh;
        vh.Clear();
        if (rectTransform.rect.width >= 0 && rectTransform.rect.height >= 0)
        {
            try { OnPopulateMesh(vh); }
            catch (Exception e) { Debug.LogException(e); vh.Clear(); }
        }
        s_scratch.Clear();
        var go = gameObject;
        if (_modifiersVersion != go._componentsVersion)
        {
            _mayHaveModifiers = false;
            foreach (var c in go._components) if (c is IMeshModifier) { _mayHaveModifiers = true; break; }
            _modifiersVersion = go._componentsVersion;
        }
        if (_mayHaveModifiers)
            foreach (var c in go._components)
                if (!c._destroyed && c is IMeshModifier && c is Behaviour b && b.enabled) s_scratch.Add(c);
        foreach (var c in s_scratch)
        {
            try { ((IMeshModifier)c).ModifyMesh(vh); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_scratch.Clear();
        if (_meshVerts.Length < vh._vertCount) _meshVerts = new DrawVertex[Math.Max(vh._vertCount, _meshVerts.Length * 2)];
        if (_meshIndices.Length < vh._indexCount) _meshIndices = new int[Math.Max(vh._indexCount, _meshIndices.Length * 2)];
        for (int i = 0; i < vh._vertCount; i++)
        {
            ref var v = ref vh._verts[i];
            _meshVerts[i] = new DrawVertex { x = v.position.x, y = v.position.y, u = v.uv0.x, v = v.uv0.y, color = v.color };
        }
        int vc = vh._vertCount;
        int n = 0;
        for (int i = 0; i < vh._indexCount; i++)
        {
            int idx = vh._indices[i];
            _meshIndices[n++] = idx >= 0 && idx < vc ? idx : 0;
        }
        _meshVertCount = vc;
        _meshIndexCount = n - n % 3;
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, color, 0, 0, 1, 1);
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;
    public Vector2 PixelAdjustPoint(Vector2 point) => point;
    public virtual void SetNativeSize() { }

    /// <summary>True when the point (screen pixels) hits this graphic, as far as filters, masks and groups above it allow.</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (var t = transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject._components)
            {
                if (c._destroyed) continue;
                if (c is CanvasGroup g && g.enabled && !ignoreGroups)
                {
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) ignoreGroups = true;
                    continue;
                }
                if (c is ICanvasRaycastFilter f && (c is not Behaviour b || b.enabled))
                {
                    bool valid;
                    try { valid = f.IsRaycastLocationValid(sp, eventCamera); }
                    catch (Exception e) { Debug.LogException(e); valid = false; }
                    if (!valid) return false;
                }
            }
        }
        return true;
    }

    // ---- colour fades ----

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        var cur = _cr.GetColor();
        var to = new Color(useRGB ? targetColor.r : cur.r, useRGB ? targetColor.g : cur.g, useRGB ? targetColor.b : cur.b, useAlpha ? targetColor.a : cur.a);
        if (duration <= 0f || !isActiveAndEnabled) { _cr.SetColor(to); _fading = false; return; }
        _fadeFrom = cur; _fadeTo = to; _fadeDuration = duration; _fadeElapsed = 0f; _fadeIgnoreTimeScale = ignoreTimeScale;
        if (!_fading) { _fading = true; UISystem.For(World.Current).AddFade(this); }
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = _cr.GetColor();
        c.a = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, true, false);
    }

    /// <summary>Advances a fade; false once done.</summary>
    internal bool StepFade()
    {
        if (!_fading || _destroyed) { _fading = false; return false; }
        _fadeElapsed += _fadeIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = Mathf.Clamp01(_fadeElapsed / _fadeDuration);
        _cr.SetColor(Color.Lerp(_fadeFrom, _fadeTo, t));
        if (t >= 1f) { _fading = false; return false; }
        return true;
    }
}
