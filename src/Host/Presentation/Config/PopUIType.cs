/*
 * Selects the popup's kind; PopupUIConfig starts with ConfirmUI.
 */
namespace RiruRovoDirora;

public enum PopUIType
{
    ConfirmUI = 0,
    GetCoinTip = 1,
    TwoButtonChoice = 2,
    FourButtonChoice = 3,
}
