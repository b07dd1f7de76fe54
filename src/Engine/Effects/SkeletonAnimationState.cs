namespace Engine;

/// <summary>
/// The tracks of a skeleton: each plays one animation; applying samples them in track order onto the parts below
/// the skeleton's object, so a higher track wins where two animate the same value.
/// </summary>
public sealed class SkeletonAnimationState
{
    public const int MaxTracks = 16;

    private readonly TrackEntry?[] _tracks = new TrackEntry?[MaxTracks];
    private readonly GameObject _root;

    public SkeletonAnimationState(SkeletonData data, GameObject root)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _root = root ?? throw new ArgumentNullException(nameof(root));
    }

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Why the last set-animation by name had to substitute; null after one that found its animation.</summary>
    public string? Failure { get; private set; }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < MaxTracks ? _tracks[trackIndex] : null;

    public void ClearTracks() => Array.Clear(_tracks);

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < MaxTracks) _tracks[trackIndex] = null;
    }

    /// <summary>
    /// Sets the animation of that name; an unknown name is kept as the failure, logged, and the skeleton's first
    /// animation plays instead. A lookup that throws is logged and sets nothing.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        Failure = null;
        AnimationClip? animation;
        try
        {
            animation = Data.FindAnimation(animationName);
            if (animation == null)
            {
                Failure = "Animation not found : " + animationName;
                Debug.LogWarning("[AnimationState] Animation not found: " + animationName);
                animation = Data.FirstAnimation;
            }
        }
        catch (Exception)
        {
            Debug.LogError("[AnimationState] SetAnimation with Exception : " + animationName);
            return null;
        }
        return SetAnimation(trackIndex, animation!, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, AnimationClip animation, bool loop)
    {
        if (animation == null) throw new ArgumentNullException(nameof(animation), "animation cannot be null.");
        if (trackIndex < 0 || trackIndex >= MaxTracks) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        var entry = new TrackEntry(trackIndex, animation, loop);
        // Parts are looked up once here, not every frame.
        var curves = animation.curves;
        entry._targets = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (c == null) continue;
            entry._targets[i] = string.IsNullOrEmpty(c.path) ? _root.transform : _root.transform.Find(c.path);
        }
        _tracks[trackIndex] = entry;
        return entry;
    }

    public void Update(float delta)
    {
        float d = delta * TimeScale;
        foreach (var t in _tracks)
            if (t != null) t.TrackTime += d * t.TimeScale;
    }

    /// <summary>Poses the parts as the tracks stand now.</summary>
    public void Apply()
    {
        foreach (var t in _tracks)
        {
            if (t == null) continue;
            float time = t.AnimationTime;
            var curves = t.Animation.curves;
            int n = Math.Min(curves.Count, t._targets.Length);
            for (int i = 0; i < n; i++)
            {
                var c = curves[i];
                var target = t._targets[i];
                if (c == null || target == null || target._destroyed || string.IsNullOrEmpty(c.property)) continue;
                try { AnimationClip.Apply(target, c.property, c.Evaluate(time)); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }
}
