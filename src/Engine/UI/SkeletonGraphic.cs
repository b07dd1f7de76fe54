namespace Engine;

/// <summary>
/// The skeletal-animation runtime's interface graphic: a skeleton whose parts are the graphics below it, posed by
/// the animations of its <see cref="AnimationState"/> and tinted with its colour. Optionally its alpha follows the
/// parent canvas group's; while a "SpineFadeIn" on its object is enabled it does so only with
/// <see cref="followAlphaWithFadeIn"/>, so the fade is not overwritten.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    public const string FadeInComponent = "SpineFadeIn";

    public SkeletonData? skeletonData;
    public string startingAnimation = "";
    public bool startingLoop;
    public float timeScale = 1f;
    public bool freeze;
    public bool followParentCanvasGroupAlpha;
    public bool followAlphaWithFadeIn;

    private Graphic[] _parts = Array.Empty<Graphic>();
    private Behaviour? _fadeIn;

    // A copy of the object builds its own state over its own parts.
    [field: NonSerialized] public SkeletonAnimationState? AnimationState { get; private set; }
    public bool IsValid => AnimationState != null;

    /// <summary>The graphics it tints: every graphic below it, inactive ones included.</summary>
    public IReadOnlyList<Graphic> parts => _parts;

    protected internal override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    /// <summary>Builds the animation state (again with <paramref name="overwrite"/>); nothing without skeleton data.</summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        var all = GetComponentsInChildren<Graphic>(true);
        _parts = Array.FindAll(all, g => !ReferenceEquals(g, this));
        AnimationState = SkeletonSetup.Create(skeletonData, gameObject, startingAnimation, startingLoop);
    }

    protected internal override void Start() => _fadeIn = GetComponent(FadeInComponent) as Behaviour;

    protected internal override void Update()
    {
        if (!freeze) Update(Time.deltaTime * timeScale);
    }

    /// <summary>Advances the tracks by <paramref name="delta"/> seconds and poses the parts; 0 only poses.</summary>
    public void Update(float delta) => SkeletonSetup.Step(AnimationState, delta);

    protected internal override void LateUpdate()
    {
        if (followParentCanvasGroupAlpha && (_fadeIn == null || !_fadeIn.isActiveAndEnabled || followAlphaWithFadeIn)
            && transform.parent?.gameObject.GetComponentInParent<CanvasGroup>() is { } group)
        {
            var c = color;
            c.a = group.alpha;
            color = c;
        }
        var tint = color;
        foreach (var p in _parts)
            if (p != null) p.canvasRenderer.SetColor(tint);
    }

    // The parts draw themselves.
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
