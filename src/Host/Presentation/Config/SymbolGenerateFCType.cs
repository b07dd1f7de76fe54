/*
 * Three FC choices for generating symbols; explicit numbers keep values stable under reordering.
 */
namespace RiruRovoDirora;

public enum SymbolGenerateFCType
{
    NoFC = 0,
    RandomContainFC = 1,
    OnlyFC = 2,
}
