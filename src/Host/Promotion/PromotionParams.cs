/*
 * Searches either parameter type for a replace path, reading entries through the caller's
 * delegates.
 */
namespace Promotion;

internal static class PromotionParams
{
    public static string? ReplacePath<T>(List<T>? extends, Func<T, string?> key, Func<T, string?> value) where T : class
    {
        if (extends == null) return null;
        foreach (var p in extends)
        {
            // A key such as "myReplacePath2" matches too; a null value still ends the search.
            if (p != null && key(p) is { } k && k.Contains("ReplacePath", StringComparison.Ordinal)) return value(p);
        }
        return null;
    }
}
