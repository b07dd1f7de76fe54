namespace Engine;

/// <summary>
/// The multi-object variant of the skeleton graphic: the same animation state over the parts below it, without a
/// graphic of its own. Its state exists once it has skeleton data.
/// </summary>
public class SkeletonGraphicMultiObject : Behaviour
{
    public SkeletonData? skeletonData;
    public string startingAnimation = "";
    public bool startingLoop;
    public float timeScale = 1f;
    public bool freeze;

    [field: NonSerialized] public SkeletonAnimationState? AnimationState { get; private set; }
    public bool IsValid => AnimationState != null;

    protected internal override void Awake() => Initialize(false);

    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        AnimationState = SkeletonSetup.Create(skeletonData, gameObject, startingAnimation, startingLoop);
    }

    protected internal override void Update()
    {
        if (!freeze) Update(Time.deltaTime * timeScale);
    }

    public void Update(float delta) => SkeletonSetup.Step(AnimationState, delta);
}
