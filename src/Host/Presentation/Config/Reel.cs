using Engine;

namespace RiruRovoDirora;

/// <summary>One reel of a board: its cells in child order and its own object.</summary>
[Serializable]
public class Reel
{
    public int row;
    public int column;
    public List<GameObject> Symbols = new();
    public int ExtendSymbolCount = 2;
    public GameObject? back;
    public int SymbolSizePlusMargin;
    public float Width;
    public SymbolGenerateFCType FCType = SymbolGenerateFCType.NoFC;
    public bool hide;
    public bool disableHold;
}
