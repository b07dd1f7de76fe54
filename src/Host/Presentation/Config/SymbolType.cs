/*
 * The kinds a Symbol can have; Normal is 0, the enum's default.
 */
namespace RiruRovoDirora;

public enum SymbolType
{
    Normal = 0,
    Wild = 1,
    Scatter = 2,
    Bonus = 3,
    JackPot = 4,
    Collect = 5,
}
