/*
 * Stores sizes and effect lists for one symbol; both lists start null, so readers must check them
 * before looping.
 */
namespace RiruRovoDirora;

/// <summary>Effects of a symbol spanning several columns.</summary>
[Serializable]
public class MultiColumnEffect
{
    public int MultiColumnReelWidth;
    public int MultiColumnReelHeight;
    public int MultiColumSymbolWidth;
    public int MultiColumSymbolHeight;
    public List<EffectConfig>? SwitchEffect;
    public List<EffectConfig>? effect;
    public string? symbol_id;
    public string? ChildBoard;
}
