/*
 * Numbers the board kinds from 1, so a zeroed value matches none.
 */
namespace RiruRovoDirora;

public enum BoardCatergory
{
    Main = 1,
    Respin = 2,
    Free = 3,
    Other = 4,
}
