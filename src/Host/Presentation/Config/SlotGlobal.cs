/*
 * Holds the game-wide tables and hands each keyed question to ConfigLookups, together with the
 * table and usually the field's name. The theme getters look up one ThemeBasicConfig by id and
 * take a single field from it, with a fallback when the lookup yields null. The priority list and
 * its flag bypass the lookups and are returned directly.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>The configuration of the whole game: its themes, global effects and popups.</summary>
public class SlotGlobal : ScriptableObject
{
    public Dictionary<int, ThemeBasicConfig>? themes_info = new();
    public List<int>? priorityThemes = new();
    public bool priorityDisplayEnabled;
    public Dictionary<string, List<EffectConfig>>? globalEffects = new();
    public Dictionary<string, PopupUIConfig>? popupsui = new();

    public PopupUIConfig? GetPopupUIPath(string type) => ConfigLookups.GetPopupUIPath(popupsui, type);
    public string? GetThemeName(int themeId) => ConfigLookups.Get(themes_info, nameof(themes_info), themeId)?.path;
    /// <summary>
    /// False covers two cases: the theme is not marked portrait, or the lookup gave null.
    /// </summary>
    public bool GetThemePortrait(int themeId) => ConfigLookups.Get(themes_info, nameof(themes_info), themeId)?.portrait ?? false;
    /// <summary>
    /// A null lookup result becomes -1, so a stored resourceID of 0 is still told apart from a
    /// missing entry.
    /// </summary>
    public int GetThemeResourceID(int themeId) => ConfigLookups.Get(themes_info, nameof(themes_info), themeId)?.resourceID ?? -1;
    public List<EffectConfig>? GetEffect(string name) => ConfigLookups.GetEffect(globalEffects, nameof(globalEffects), name);
    public List<string> GetEffectKeys() => ConfigLookups.Keys(globalEffects, nameof(globalEffects));

    /// <summary>The stored list itself: the scripts edit it in place.</summary>
    public List<int>? GetPriorityThemes() => priorityThemes;

    public bool IsPriorityDisplayEnabled() => priorityDisplayEnabled;
    public List<string?> GetPopupPathLists() => ConfigLookups.GetPopupPathLists(popupsui);
}
