/*
 * Numbers popup layers separately from EffectLayer: UI_Normal_Layer is 3 here, 8 there.
 */
namespace RiruRovoDirora;

public enum PopupLayer
{
    UI_BackGround_Layer = 1,
    AboveAllBoardLayer = 2,
    UI_Normal_Layer = 3,
    UI_Top_Layer = 4,
}
