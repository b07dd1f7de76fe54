/*
 * Four ways to generate symbols; explicit numbers keep values stable under reordering.
 */
namespace RiruRovoDirora;

public enum SymbolGenerateType
{
    Random = 0,
    RandomByFrequency = 1,
    RandomByPerReelFrequency = 2,
    ReelsSymbolTable = 3,
}
