namespace Engine;

/// <summary>One key of an animated value: time in seconds and the value there.</summary>
[Serializable]
public struct ClipKey
{
    public float time;
    public float value;
    public ClipKey(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>
/// One animated property of an object below the animated root ("path" is a child-name path, "" the root).
/// Keys are kept in time order.
/// </summary>
[Serializable]
public sealed class ClipCurve
{
    public string path = "";
    public string property = "";
    public ClipInterpolation interpolation;
    public ClipKey[] keys = Array.Empty<ClipKey>();

    public float Evaluate(float t)
    {
        var ks = keys;
        if (ks == null || ks.Length == 0) return 0f;
        if (t <= ks[0].time) return ks[0].value;
        if (t >= ks[^1].time) return ks[^1].value;
        int lo = 0, hi = ks.Length - 1; // ks[lo].time < t < ks[hi].time
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (ks[mid].time <= t) lo = mid; else hi = mid;
        }
        float t0 = ks[lo].time, t1 = ks[hi].time, v0 = ks[lo].value, v1 = ks[hi].value;
        if (t == t0 || interpolation == ClipInterpolation.Step) return v0;
        float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        if (interpolation == ClipInterpolation.Smooth) u = u * u * (3f - 2f * u);
        return v0 + (v1 - v0) * u;
    }
}

public enum ClipInterpolation { Linear = 0, Step = 1, Smooth = 2 }
