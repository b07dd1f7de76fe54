/*
 * Numbers the jackpot tiers from 0, so an unset value reads as Normal.
 */
namespace RiruRovoDirora;

public enum JackpotType
{
    Normal = 0,
    Mini = 1,
    Minor = 2,
    Major = 3,
    Grand = 4,
}
