/*
 * Gives the configuration classes one set of dictionary lookups with shared rules for what is
 * absent. Present guards the lookups that need their dictionary and throws with the field's name,
 * while a missing key is an ordinary miss that returns null. GetExtendByKey is the exception,
 * answering with an empty string in both cases.
 */
namespace RiruRovoDirora;

/// <summary>The lookups the board, theme and game configuration share.</summary>
internal static class ConfigLookups
{
    // An absent dictionary fails like the engine's null reference, as the scripts expect.
    private static T Present<T>(T? dict, string field) where T : class =>
        dict ?? throw new NullReferenceException(field + " is not set");

    public static List<EffectConfig>? GetEffect(Dictionary<string, List<EffectConfig>>? effects, string field, string name) =>
        Present(effects, field).TryGetValue(name, out var list) ? list : null;

    /// <summary>
    /// Returns a new list, so callers may change the dictionary while walking the keys.
    /// </summary>
    public static List<TKey> Keys<TKey, TValue>(Dictionary<TKey, TValue>? dict, string field) where TKey : notnull =>
        new(Present(dict, field).Keys);

    /// <summary>
    /// A null dictionary, an unknown key and a stored null all give "", so callers can't tell them
    /// apart.
    /// </summary>
    public static string GetExtendByKey(Dictionary<string, string>? extends, string key) =>
        extends != null && extends.TryGetValue(key, out var v) ? v ?? "" : "";

    public static PopupUIConfig? GetPopupUIPath(Dictionary<string, PopupUIConfig>? popups, string type) =>
        Present(popups, "popupsui").TryGetValue(type, out var p) ? p : null;

    /// <summary>
    /// A null entry or one without a path still adds a null, so the list is as long as the
    /// dictionary.
    /// </summary>
    public static List<string?> GetPopupPathLists(Dictionary<string, PopupUIConfig>? popups)
    {
        var paths = new List<string?>();
        foreach (var p in Present(popups, "popupsui").Values) paths.Add(p?.path);
        return paths;
    }

    public static TValue? Get<TKey, TValue>(Dictionary<TKey, TValue>? dict, string field, TKey key) where TKey : notnull where TValue : class =>
        Present(dict, field).TryGetValue(key, out var v) ? v : null;
}
