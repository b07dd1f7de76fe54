namespace Engine;

/// <summary>What a skeleton can play: its animations, keyframed clips over its parts (child objects), by name.</summary>
public sealed class SkeletonData
{
    public List<AnimationClip> animations { get; } = new();

    public SkeletonData() { }
    public SkeletonData(IEnumerable<AnimationClip> clips) => animations.AddRange(clips);

    /// <summary>The animation of that name, or null.</summary>
    public AnimationClip? FindAnimation(string animationName)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        foreach (var a in animations)
            if (a != null && a.name == animationName) return a;
        return null;
    }
}
