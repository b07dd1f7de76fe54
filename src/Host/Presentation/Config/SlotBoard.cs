/*
 * Keeps a board's settings as public fields and adds two thin layers of methods over them. The
 * lookups pass boardEffects and Extends to ConfigLookups, while the authoring methods pass the
 * component's own transform and lists to BoardFill, which changes those lists directly. Symbol
 * fills need entries that already exist, whereas reel and line fills discard the old entries and
 * build new ones. The authoring methods are hidden from scripts.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>
/// The data of one board, kept on the board's template. The scripts own its meaning; the host only stores it,
/// answers lookups and, while a board is authored, derives symbols, reels and lines from the template's children.
/// </summary>
public class SlotBoard : MonoBehaviour
{
    public BoardCatergory boardCatergory = BoardCatergory.Main;
    public bool SortAll;
    public bool TopMostEnabled;
    public SymbolType FirstProirType = SymbolType.JackPot;
    public SymbolType SecondProirType = SymbolType.Scatter;
    public SymbolType ThirdProirType = SymbolType.Wild;
    public Color maskColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool maskEnable;
    /// <summary>
    /// FillSymbolsComponents refreshes sizes and sprites of these entries but adds none, so the
    /// list must be populated first.
    /// </summary>
    public List<Symbol> Symbols = new();
    public List<MultiColumnEffect> MultiColumnEffects = new();
    public List<Symbol> SymbolFCs = new();
    /// <summary>
    /// Rebuilt from the template's children by FillReelButton, so hand-made changes to its entries,
    /// such as hide or disableHold, are lost on the next fill.
    /// </summary>
    public List<Reel> Reels = new();
    public List<int> ReelSymbolIndiceNoDampingEffect = new();
    public List<Reel> UpperLayerReels = new();
    public List<FCReel> FCReels = new();
    public List<WinLine> WinLines = new();
    public ReelStopType stopType = ReelStopType.EachColumn;
    /// <summary>
    /// The two parameter sets are separate objects, each with its own template and its own need for
    /// Recalculate.
    /// </summary>
    public RotateParemeter normal = new();
    public RotateParemeter fast = new();
    public SymbolGenerateType SymbolGenType = SymbolGenerateType.Random;
    public string? ExtraLuaDataConfigPath;
    public bool ScatterHoldEnalbed;
    public bool JackpotHoldEnabled;
    public bool WildHoldEnabled;
    public bool CollectHoldEnabled;
    public bool RandomGenSymbolNoScatter;
    public bool RandomGenSymbolNoWild;
    public bool RandomGenSymbolNoJackpot;
    public bool RandomGenSymbolNoCollect;
    public bool RandomGenSymbolNoLongWild;
    public List<string> RandomGenSymbolExcludeID = new();
    public bool customFadeInAnimation;
    public List<EffectConfig> fadeinAnimation = new();
    public bool customFadeOutAnimation;
    public List<EffectConfig> fadeoutAnimation = new();
    /// <summary>
    /// Starts empty, so lookups find nothing until it is filled; set to null, it makes GetEffect
    /// and GetEffectKeys throw.
    /// </summary>
    public Dictionary<string, List<EffectConfig>>? boardEffects = new();
    public string? BackgroundMusic;
    public bool UseWinSoundLevelList;
    public bool UseWinSoundEnd = true;
    public string? WinSound;
    public string? WinSoundEnd;
    public List<string>? WinSoundLevelList;
    public List<string>? WinSoundEndLevelList;
    /// <summary>
    /// May stay null: GetExtendByKey then answers with an empty string.
    /// </summary>
    public Dictionary<string, string>? Extends;

    /// <summary>
    /// Returns null for an unknown name, and the stored list itself for a known one, so changing
    /// the result changes the board.
    /// </summary>
    public List<EffectConfig>? GetEffect(string name) => ConfigLookups.GetEffect(boardEffects, nameof(boardEffects), name);
    public List<string> GetEffectKeys() => ConfigLookups.Keys(boardEffects, nameof(boardEffects));
    public string GetExtendByKey(string key) => ConfigLookups.GetExtendByKey(Extends, key);

    // Authoring operations: the script binding does not expose them.

    [Engine.Scripting.ScriptHidden]
    public void FillSymbolsComponents() => BoardFill.Symbols(Symbols);

    /// <summary>
    /// Applies the same pass as FillSymbolsComponents to the separate SymbolFCs list.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public void FillSymbolsComponentsFC() => BoardFill.Symbols(SymbolFCs);

    /// <summary>
    /// The path is relative to this object and must lead to the holder whose direct children are
    /// the reels.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public void FillReelButton() => FillReel("board/reels", Reels);

    [Engine.Scripting.ScriptHidden]
    public void FillUpperLayerReelButton() => FillReel("board/upperlayer_reels", UpperLayerReels);

    [Engine.Scripting.ScriptHidden]
    public void FillLinesButton() => FillLines();

    /// <summary>
    /// Empties the given list before filling it, so passing the wrong one loses its content.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public void FillReel(string path, List<Reel> reels) => BoardFill.Reels(transform, path, reels);

    /// <summary>
    /// Expects a direct child named "lines" and replaces the content of WinLines.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public void FillLines() => BoardFill.Lines(transform, WinLines);
}
