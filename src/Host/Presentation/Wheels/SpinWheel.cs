using Engine;

namespace Tavro;

/// <summary>
/// Turns a prize wheel about z along a curve drawn at random from <see cref="animationCurves"/> and snaps it at
/// the end onto the middle of prize sector <c>result</c> (counted from 1) after <see cref="round"/> full turns,
/// whatever angle it started from.
/// </summary>
public class SpinWheel : MonoBehaviour
{
    public List<AnimationCurve> animationCurves = new();
    internal bool spinning;
    internal float anglePerItem;
    public float duration = 1f;
    internal int itemNumber = 4;
    public int prizeCount = 30;
    public int round = 2;
    public UnityEvent onReelStop = new();
    internal float timer;
    internal float startAngle;
    internal float maxAngle;
    internal int animationCurveNumber;
    /// <summary>The z angle last written, unwrapped (the rotation reads back within 0..360).</summary>
    internal float angle;

    protected override void Start()
    {
        spinning = false;
        anglePerItem = 360f / prizeCount;
    }

    public void StartSpin(int result)
    {
        int pick = WheelTurn.PickCurve(animationCurves);
        itemNumber = result;
        spinning = true;
        timer = 0f;
        startAngle = WheelTurn.CurrentAngle(transform);
        maxAngle = (result - 0.5f) * anglePerItem - round * 360f - startAngle;
        animationCurveNumber = pick;
    }

    protected override void Update()
    {
        if (!spinning) return;
        if (timer < duration)
        {
            angle = maxAngle * animationCurves[animationCurveNumber].Evaluate(timer / duration) + startAngle;
            WheelTurn.SetAngle(transform, angle);
            timer += Time.deltaTime;
            return;
        }
        spinning = false;
        angle = maxAngle + startAngle;
        WheelTurn.SetAngle(transform, angle);
        onReelStop.Invoke();
    }
}
