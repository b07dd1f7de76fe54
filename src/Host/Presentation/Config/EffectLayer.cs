namespace RiruRovoDirora;

// Declared in the editor's menu order; stored assets and scripts use the values.
public enum EffectLayer
{
    Board_Top_Layer = 11,
    OnSymbol_Layer = 4,
    Upper_Reels_Layer = 2,
    Above_All_Board_Layer = 12,
    Just_Above_All_Board_Layer = 13,
    TopMost_Layer = 3,
    Board_Layer = 0,
    Below_Reels_Layer = 1,
    Respin_Stay_Below_Layer = 5,
    Respin_Stay_Upper_Layer = 6,
    OnSymbol_RespinLayer = 10,
    UI_BackGround_Layer = 7,
    UI_Header_Layer = 14,
    UI_Normal_Layer = 8,
    UI_Top_Layer = 9,
}
