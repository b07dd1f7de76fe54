/*
 * Looks up a single effect per name, where the theme and global tables keep a list. An unset table
 * throws, while an unknown name is logged and gives null.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>Interface effects by name.</summary>
public class UIEffectConfig : ScriptableObject
{
    public Dictionary<string, EffectConfig>? globalEffects = new();

    public EffectConfig? GetEffect(string name)
    {
        var effects = globalEffects ?? throw new NullReferenceException("globalEffects is not set");
        if (effects.TryGetValue(name, out var e)) return e;
        Debug.LogError("GetUIEffect Failed. name=" + name + " Total Count:" + effects.Count);
        // Callers must handle null: an unknown name does not throw.
        return null;
    }

    public List<string> GetEffectKeys() => ConfigLookups.Keys(globalEffects, nameof(globalEffects));
}
