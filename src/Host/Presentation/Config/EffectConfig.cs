/*
 * Holds the settings of one effect, with defaults for a non-looping Spine animation on the board
 * layer; prefab, path and clip stay null until set.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>One effect to play; the scripts decide how.</summary>
[Serializable]
public class EffectConfig
{
    public EffectType type = EffectType.SpineAnimation;
    public EffectLayer layer = EffectLayer.Board_Layer;
    public GameObject? prefab;
    public string? prefabPath;
    public AnimationClip? clip;
    public bool loop;
    public float duration;
    public bool hideSymbolImage = true;
    public bool activecallback = true;
}
