using Engine;

namespace Tavro;

/// <summary>
/// Turns a prize wheel about z to <c>targetIndex − 1</c> sectors plus <see cref="round"/> full turns back from
/// where it stood, along a curve drawn at random from <see cref="animationCurves"/>. There is no final snap: the
/// wheel rests where the curve put it on the last frame before <see cref="duration"/>, so a curve that reaches 1
/// before its end lands on the prize exactly.
/// </summary>
public class BonusWheel : MonoBehaviour
{
    public List<AnimationCurve> animationCurves = new();
    public float duration = 1f;
    public int prizeCount = 30;
    public int round = 2;
    public bool resetRotationOnEnable;
    public UnityEvent onReelStop = new();

    internal bool spinning;
    internal float anglePerItem;
    internal float timer;
    internal float startAngle;
    internal float targetAngle;
    internal AnimationCurve? targetCurve;
    /// <summary>The z angle last written, unwrapped (the rotation reads back within 0..360).</summary>
    internal float angle;

    protected override void Start()
    {
        spinning = false;
        anglePerItem = 360f / prizeCount;
    }

    protected override void OnEnable()
    {
        if (resetRotationOnEnable) transform.rotation = Quaternion.Euler(0f, 0f, 0f);
    }

    public void StartSpin(int targetIndex)
    {
        int pick = WheelTurn.PickCurve(animationCurves);
        spinning = true;
        timer = 0f;
        startAngle = WheelTurn.CurrentAngle(transform);
        targetAngle = -round * 360f - anglePerItem * (targetIndex - 1);
        Debug.Log("StartSpin");
        targetCurve = animationCurves[pick];
    }

    protected override void Update()
    {
        if (!spinning) return;
        if (timer < duration)
        {
            angle = targetAngle * targetCurve!.Evaluate(timer / duration) + startAngle;
            WheelTurn.SetAngle(transform, angle);
            timer += Time.deltaTime;
            return;
        }
        spinning = false;
        onReelStop.Invoke();
    }
}
