/*
 * Keeps a clip's playhead, speed and weight as plain settable values, with normalized views
 * computed from the clip's current length.
 */
namespace Engine;

/// <summary>The playing state of one clip in an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    /// <summary>
    /// Copied once, so later wrap mode changes on state or clip don't affect the other.
    /// </summary>
    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }
    public string name { get; }
    public AnimationClip clip { get; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public bool enabled { get; set; }
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;
    /// <summary>
    /// With length 2, setting 0.25 stores time 0.5; zero length reads 0.
    /// </summary>
    public float normalizedTime { get => length > 0 ? time / length : 0; set => time = value * length; }
    public float normalizedSpeed { get => length > 0 ? speed / length : 0; set => speed = value * length; }
}
