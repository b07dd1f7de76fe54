namespace Engine;

/// <summary>One animation playing on a track of a skeleton's animation state.</summary>
public sealed class TrackEntry
{
    internal Transform?[] _targets = Array.Empty<Transform?>();

    internal TrackEntry(int trackIndex, AnimationClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public AnimationClip Animation { get; }
    public bool Loop { get; set; }
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    public bool IsComplete => !Loop && TrackTime >= Animation.length;

    /// <summary>The clip time the track shows: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float len = Animation.length;
            if (len <= 0f) return 0f;
            return Loop ? Mathf.Repeat(TrackTime, len) : MathF.Min(TrackTime, len);
        }
    }
}
