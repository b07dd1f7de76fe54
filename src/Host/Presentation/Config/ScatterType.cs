/*
 * Numbers the scatter variants from 0, so an unset value reads as ScatterNormal.
 */
namespace RiruRovoDirora;

public enum ScatterType
{
    ScatterNormal = 0,
    Scatter123 = 1,
    Scatter234 = 2,
}
