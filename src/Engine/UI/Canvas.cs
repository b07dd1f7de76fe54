namespace Engine;

[Flags]
public enum AdditionalCanvasShaderChannels { None = 0, TexCoord1 = 1, TexCoord2 = 2, TexCoord3 = 4, Normal = 8, Tangent = 16 }

/// <summary>
/// The root of an interface tree. A root canvas in a screen-space mode covers the screen: its rectangle is
/// the screen divided by the scale factor, scaled back up, so its world space is screen pixels
/// (origin bottom-left). Camera mode draws like overlay here: there is one flat screen and no 3D cameras.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private float _scaleFactor = 1f;
    internal int _registrationOrder;

    public static event Action? willRenderCanvases
    {
        add => World.Current.UI.WillRenderCanvases += value;
        remove => World.Current.UI.WillRenderCanvases -= value;
    }

    public RenderMode renderMode { get => _renderMode; set => _renderMode = value; }
    public int sortingOrder { get; set; }
    public bool overrideSorting { get; set; }
    public int sortingLayerID { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public bool pixelPerfect { get; set; }
    public float referencePixelsPerUnit { get; set; } = 100f;
    public float planeDistance { get; set; } = 100f;
    public Camera? worldCamera { get; set; }
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }
    public int targetDisplay { get; set; }
    public int renderOrder => _registrationOrder;

    /// <summary>Interface units to screen pixels; set by a canvas scaler on root canvases.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                foreach (var c in p.gameObject._components)
                    if (c is Canvas pc && !pc._destroyed && pc.enabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = transform.parent; p != null; p = p.parent)
                foreach (var c in p.gameObject._components)
                    if (c is Canvas pc && !pc._destroyed && pc.enabled) root = pc;
            return root;
        }
    }

    /// <summary>Drawn as its own layer (root, or nested with its own sort order).</summary>
    internal bool IsLayerRoot => overrideSorting || isRootCanvas;

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    protected internal override void Awake()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    protected internal override void OnEnable()
    {
        var world = World.Current;
        _registrationOrder = ++world.UI.LastCanvasOrder;
        UISystem.For(world).Register(this);
        DriveRootRect();
    }

    protected internal override void OnDisable() => UISystem.For(World.Current).Unregister(this);

    /// <summary>Sizes a screen-space root canvas to the screen.</summary>
    internal bool DriveRootRect()
    {
        if (_renderMode == RenderMode.WorldSpace || !isRootCanvas || transform is not RectTransform rt) return false;
        float s = _scaleFactor;
        float w = Screen.width, h = Screen.height;
        var size = new Vector2(w / s, h / s);
        bool changed = false;
        if (rt.anchorMin.x != 0 || rt.anchorMin.y != 0) { rt.anchorMin = Vector2.zero; changed = true; }
        if (rt.anchorMax.x != 0 || rt.anchorMax.y != 0) { rt.anchorMax = Vector2.zero; changed = true; }
        if (rt.pivot.x != 0.5f || rt.pivot.y != 0.5f) { rt.pivot = new Vector2(0.5f, 0.5f); changed = true; }
        if (rt.sizeDelta.x != size.x || rt.sizeDelta.y != size.y) { rt.sizeDelta = size; changed = true; }
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (rt.parent == null)
        {
            var lp = rt.localPosition;
            if (lp.x != pos.x || lp.y != pos.y || lp.z != 0f) { rt.localPosition = pos; changed = true; }
        }
        var ls = rt.localScale;
        if (ls.x != s || ls.y != s || ls.z != 1f) { rt.localScale = new Vector3(s, s, 1f); changed = true; }
        if (rt.localRotation != Quaternion.identity) { rt.localRotation = Quaternion.identity; changed = true; }
        return changed;
    }

    /// <summary>Runs scalers, layout and graphic rebuilds now.</summary>
    public static void ForceUpdateCanvases() => UISystem.For(World.Current).UpdateCanvases();

    public static Material? GetDefaultCanvasMaterial() => null;
}
