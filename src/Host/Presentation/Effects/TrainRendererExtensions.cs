using System.Collections;
using System.Runtime.CompilerServices;
using Engine;

namespace Tavro;

/// <summary>Makes a reused trail drop its old points for one frame, then record again with its own time.</summary>
public static class TrainRendererExtensions
{
    private sealed class Pending { public float time; public MonoBehaviour? host; }

    // The trail's own time while a reset is pending, so a second reset in the frame does not keep −1.
    private static readonly ConditionalWeakTable<TrailRenderer, Pending> s_pending = new();

    internal static void ResetState() => s_pending.Clear();

    public static void Reset(TrailRenderer trail, MonoBehaviour host)
    {
        if (trail == null || host == null) return;
        if (!s_pending.TryGetValue(trail, out var p))
        {
            p = new Pending { time = trail.time };
            s_pending.Add(trail, p);
        }
        p.host = host;
        trail.time = -1f;
        host.StartCoroutine(Restore(trail, p));
    }

    private static IEnumerator Restore(TrailRenderer trail, Pending p)
    {
        yield return new WaitForEndOfFrame();
        Finish(trail, p);
    }

    private static void Finish(TrailRenderer trail, Pending p)
    {
        if (!s_pending.TryGetValue(trail, out var now) || !ReferenceEquals(now, p)) return;
        s_pending.Remove(trail);
        trail.time = p.time;
    }

    /// <summary>Gives back the time of trails whose reset this host was waiting on; its routines stop when it is disabled.</summary>
    public static void RestorePending(MonoBehaviour host, TrailRenderer[] trails)
    {
        foreach (var t in trails)
            if (t != null && s_pending.TryGetValue(t, out var p) && ReferenceEquals(p.host, host)) Finish(t, p);
    }
}
