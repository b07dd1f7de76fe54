/*
 * Stores one area's anchor cell, objects and sizes; FCType has no initializer and so starts at its
 * enum's zero value, whereas Reel sets NoFC explicitly.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>A full-cover area spanning several reels.</summary>
[Serializable]
public class FCReel
{
    public int LeftBottomRow;
    public int LeftBottomColumn;
    public List<GameObject> Symbols = new();
    public GameObject? back;
    public int SymbolSizePlusMargin;
    public SymbolGenerateFCType FCType;
    public int FCMapReelWidth;
    public int FCMapReelHeight;
    public int FCMapSymbolWidth;
    public int FCMapSymbolHeight;
}
