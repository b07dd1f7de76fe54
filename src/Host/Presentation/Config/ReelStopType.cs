/*
 * Selects how reels are grouped when stopping; SlotBoard starts with EachColumn.
 */
namespace RiruRovoDirora;

public enum ReelStopType
{
    EachColumn = 0,
    EachReel = 1,
    CustomGroup = 2,
}
