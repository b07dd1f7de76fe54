/*
 * Selects an effect's kind; EffectConfig starts with the zero value, SpineAnimation.
 */
namespace RiruRovoDirora;

public enum EffectType
{
    SpineAnimation = 0,
    UnityEffect = 1,
    UnityAnimation = 2,
}
