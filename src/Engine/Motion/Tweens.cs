namespace Engine;

/// <summary>
/// Starts and kills tweens in the current world. Each starter returns the running tween, which can still be given
/// an ease, a delay, a completion and unscaled time before its first frame.
/// </summary>
public static class Tweens
{
    /// <summary>What <see cref="Ease.Unset"/> means: fast at the start, slowing into the end.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static MotionState State => World.Current.Motion;

    private static readonly Func<float, float, float, float> s_float = Mathf.LerpUnclamped;
    private static readonly Func<Color, Color, float, Color> s_color = static (a, b, t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    private static readonly Func<Vector3, Vector3, float, Vector3> s_vector = static (a, b, t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new ValueTween<float>(Check(getter), Check(setter), endValue, duration, s_float));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new ValueTween<Color>(Check(getter), Check(setter), endValue, duration, s_color));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new ValueTween<Vector3>(Check(getter), Check(setter), endValue, duration, s_vector));

    /// <summary>
    /// As the starters above, but re-arms <paramref name="reuse"/> in place when it is a stopped tween of the same
    /// kind (killed, or finished), so a caller that slides the same thing again and again allocates nothing once
    /// warm. The reused tween starts over with every setting at its default. Pass only a tween this caller started
    /// and no longer needs: its old handle now drives the new motion. Anything else (null, still running, another
    /// kind or world) gets a new tween.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, Tween? reuse) =>
        Reuse(reuse, Check(getter), Check(setter), endValue, duration) ?? To(getter, setter, endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, Tween? reuse) =>
        Reuse(reuse, Check(getter), Check(setter), endValue, duration) ?? To(getter, setter, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, Tween? reuse) =>
        Reuse(reuse, Check(getter), Check(setter), endValue, duration) ?? To(getter, setter, endValue, duration);

    private static Tween? Reuse<T>(Tween? reuse, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        if (reuse is not ValueTween<T> v || !v.Stopped) return null;
        var world = World.Current;
        world.CheckMainThread();
        if (v._running && v._owner != world.Motion) return null;
        v.Rearm(getter, setter, endValue, duration);
        world.Motion.Add(world, v);
        return v;
    }

    /// <summary>The progressive text tween (see the text tween's own description).</summary>
    public static Tween ToText(Func<string> getter, Action<string> setter, string endValue, float duration) =>
        Start(new TextTween(Check(getter), Check(setter), endValue, duration));

    /// <summary>Kills the running tweens of <paramref name="target"/>; returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false) => target == null ? 0 : State.Kill(target, complete);

    public static void Kill(Tween tween, bool complete = false) => tween?.Kill(complete);

    public static int KillAll(bool complete = false) => State.KillAll(complete);

    /// <summary>Tweens still in the running list (a killed one leaves it at the next frame).</summary>
    public static int RunningCount => State.RunningCount;

    private static Tween Start(Tween t)
    {
        var world = World.Current;
        world.CheckMainThread();
        world.Motion.Add(world, t);
        return t;
    }

    private static T Check<T>(T value) where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
