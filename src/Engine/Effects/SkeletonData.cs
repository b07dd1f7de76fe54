namespace Engine;

/// <summary>What a skeleton can play: its animations, keyframed clips over its parts (child objects), by name.</summary>
public sealed class SkeletonData
{
    // A field, so templates can list their clips: {"skeletonData": {"animations": [{"asset": "..."}]}}.
    public List<AnimationClip> animations = new();

    public SkeletonData() { }
    public SkeletonData(IEnumerable<AnimationClip> clips) => animations.AddRange(clips);

    /// <summary>The first animation, the stand-in for a name that is not there; null without any.</summary>
    public AnimationClip? FirstAnimation => animations is { Count: > 0 } list ? list[0] : null;

    /// <summary>The animation of that name, or null.</summary>
    public AnimationClip? FindAnimation(string animationName)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        if (animations == null) return null;
        foreach (var a in animations)
            if (a != null && a.name == animationName) return a;
        return null;
    }
}
