/*
 * Plain serializable data for one symbol: its pictures, ordering, kind and the effect lists for
 * different moments of play. Its single piece of logic is the wild test, which reads the type
 * field and nothing else.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>One symbol of a board; the picture fields are filled from its template while the board is authored.</summary>
[Serializable]
public class Symbol
{
    public string? symbolID;
    public GameObject? prefab;
    public Vector2 sizeDelta;
    public Sprite? sprite;
    public Sprite? childImageSprite;
    public Sprite? childImageSprite2;
    public Vector2 childImageSprite2_sizeDelta;
    public bool hasDynamicText;
    public string? staticText;
    public Sprite? spriteAfterCollect;
    public bool mask;
    public bool upperlayer;
    public GameObject? moveChildImage;
    /// <summary>
    /// A symbol counts as Normal until its type is set, so IsWild is false for a fresh instance.
    /// </summary>
    public SymbolType type = SymbolType.Normal;
    public bool isLongSymbol;
    public int subType;
    public float multiple;
    public bool customOrder;
    public int order;
    /// <summary>
    /// The effect lists have no initial value, so one that was never filled is null rather than
    /// empty.
    /// </summary>
    public List<EffectConfig>? effectWinLine;
    public List<EffectConfig>? effectWinPosList;
    public List<EffectConfig>? effectWhenReelDamp;
    public List<EffectConfig>? effectWhenReelStop;
    public List<EffectConfig>? effectCollectFly;
    public List<EffectConfig>? effectShow;
    public bool customJackpotFlyToFooterEffect;
    public List<EffectConfig>? effectCustom1;
    public List<EffectConfig>? effectCustom2;
    public List<EffectConfig>? effectCustom3;

    public bool IsWild() => type == SymbolType.Wild;
}
