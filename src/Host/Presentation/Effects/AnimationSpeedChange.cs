/*
 * Clip events arrive in AnimationEvent, which merely raises a trigger; Update then advances the
 * matching fade frame by frame. Fade turns the progress into a speed and writes it to all states
 * of the target player. Fading in runs from originalSpeed to targetSpeed, and fading out runs the
 * same way back, so originalSpeed has to be sampled before the first fade changes it.
 */
using Engine;

/// <summary>Eases the speed of a clip player towards a target and back, started by the clips' own events.</summary>
public class AnimationSpeedChange : MonoBehaviour
{
    public const string FadeInEvent = "speedChangeFadeIn";
    public const string FadeOutEvent = "speedChangeFadeOut";

    /// <summary>
    /// Despite the name, the reset it allows runs in OnDisable.
    /// </summary>
    public bool resetOnEnable = true;
    public Engine.Animation? targetAnimation;
    public float targetSpeed = 0.05f;
    public AnimationCurve fadeInCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve fadeOutCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float fadeInTimeRange = 1f;
    public float fadeOutTimeRange = 1f;
    public float fadeInProgress;
    public float fadeOutProgress;
    public float originalSpeed = 1f;
    public bool fadeInTrigger;
    public bool fadeOutTrigger;

    protected override void Start()
    {
        // A player assigned beforehand is kept, and originalSpeed then stays as configured until a
        // fade-in event samples it.
        if (targetAnimation != null) return;
        targetAnimation = GetComponent<Engine.Animation>();
        if (FirstState() is { } s) originalSpeed = s.speed;
    }

    /// <summary>
    /// The first state stands for the whole player when a speed is sampled; null means there is no
    /// player or it has no states.
    /// </summary>
    private AnimationState? FirstState()
    {
        if (targetAnimation == null) return null;
        foreach (var s in targetAnimation.states) return s;
        return null;
    }

    /// <summary>Receives the target clips' animation events.</summary>
    public void AnimationEvent(string text)
    {
        if (targetAnimation == null) return;
        if (text == FadeInEvent)
        {
            // Sampled before the trigger is raised, because Update overwrites the speed of the
            // states from then on.
            if (FirstState() is { } s) originalSpeed = s.speed;
            fadeInTrigger = true;
        }
        else if (text == FadeOutEvent)
            fadeOutTrigger = true;
    }

    protected override void Update()
    {
        // Fade-in goes first: if both triggers are up, the fade-out waits until the fade-in has
        // finished.
        if (fadeInTrigger)
        {
            fadeInProgress += Time.deltaTime;
            if (Fade(fadeInCurve, fadeInProgress, fadeInTimeRange, originalSpeed, targetSpeed))
            {
                fadeInTrigger = false;
                fadeInProgress = 0f;
            }
        }
        else if (fadeOutTrigger)
        {
            fadeOutProgress += Time.deltaTime;
            if (Fade(fadeOutCurve, fadeOutProgress, fadeOutTimeRange, targetSpeed, originalSpeed))
            {
                fadeOutTrigger = false;
                fadeOutProgress = 0f;
            }
        }
    }

    // True once the curve has reached its end.
    private bool Fade(AnimationCurve curve, float progress, float range, float from, float to)
    {
        // A range of 0 or less evaluates the curve at its end, at 1, so the fade jumps there in
        // one frame. With the default curve and range, progress 0.5 gives a = 0.5, and a fade from
        // 1 to 0.05 sets the speed to 1 - 0.95 * 0.5 = 0.525.
        float a = curve.Evaluate(range > 0f ? progress / range : 1f);
        float speed = from + (to - from) * Mathf.Clamp01(a);
        if (targetAnimation != null)
            foreach (var s in targetAnimation.states) s.speed = speed;
        // The curve must reach 1 for the fade to finish; until it does, the trigger stays up and
        // the speed is rewritten each frame.
        return a >= 1f;
    }

    protected override void OnDisable()
    {
        // Without the reset, triggers and progress survive, and a running fade goes on at the next
        // enable.
        if (!resetOnEnable) return;
        fadeInTrigger = false;
        fadeOutTrigger = false;
        if (targetAnimation != null)
            foreach (var s in targetAnimation.states) s.speed = 1f;
    }
}
