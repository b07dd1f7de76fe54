/*
 * Carries one theme's start-up values and its tables of popups, boards, attachments, effects,
 * prefabs and extensions. Scripts read the plain fields directly and go through the getters for
 * the tables. The getters hold no logic of their own: each passes its table to ConfigLookups,
 * which either finds one entry or lists the keys or popup paths.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>The configuration of one slot theme: what the theme's scripts start from.</summary>
public class SlotTheme : ScriptableObject
{
    public string? themeName;
    public Sprite? themeIcon;
    public string? mainPrefabPath;
    public string? mainLuaClassName;
    public bool debugMode;
    public bool debugRecoverThemeMode;
    public bool Reel3D;
    public float FreeSpinPopupDelay = 0.1f;
    public float WinLineToAutoSpinDelayWhenWin = 3;
    public float WinLineToAutoSpinDelayWhenNoWin = 1;
    public string? ExtraLuaDataConfigPath;
    public Dictionary<string, PopupUIConfig>? popupsui = new();
    public Dictionary<string, string>? boards = new();
    /// <summary>
    /// Keyed by board name; the value lists what is attached to that board. The getter passes this
    /// field's name on through nameof, so renaming the field also changes that text.
    /// </summary>
    public Dictionary<string, List<string>>? attachReleation = new();
    public Dictionary<string, List<EffectConfig>>? themeEffects = new();
    public Dictionary<string, List<PrefabConfig>>? themePrefabs = new();
    /// <summary>
    /// Starts as null, unlike the tables above, so code that reads it directly must expect no
    /// dictionary at all.
    /// </summary>
    public Dictionary<string, string>? Extends;

    public PopupUIConfig? GetPopupUIPath(string type) => ConfigLookups.GetPopupUIPath(popupsui, type);
    /// <summary>
    /// Returns the keys of the table, not the paths; pass a key to GetBoardPath to get its path.
    /// </summary>
    public List<string> GetBoards() => ConfigLookups.Keys(boards, nameof(boards));
    public string? GetBoardPath(string type) => ConfigLookups.Get(boards, nameof(boards), type);
    public List<string>? GetAttachmentBoards(string boardName) => ConfigLookups.Get(attachReleation, nameof(attachReleation), boardName);
    public List<EffectConfig>? GetEffect(string name) => ConfigLookups.GetEffect(themeEffects, nameof(themeEffects), name);
    public List<string> GetEffectKeys() => ConfigLookups.Keys(themeEffects, nameof(themeEffects));
    public List<PrefabConfig>? GetPrefab(string name) => ConfigLookups.Get(themePrefabs, nameof(themePrefabs), name);
    public List<string> GetPrefabKeys() => ConfigLookups.Keys(themePrefabs, nameof(themePrefabs));
    public List<string?> GetPopupPathLists() => ConfigLookups.GetPopupPathLists(popupsui);
    public string GetExtendByKey(string key) => ConfigLookups.GetExtendByKey(Extends, key);
}
