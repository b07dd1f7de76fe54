/*
 * Keeps two promotion lists and either searches them by name or joins them. Both operations take
 * the log-in list first and accept a null list. GetPromotions returns the stored log-in list
 * itself, so a caller's changes to it show up in later searches, whereas GetAllPromotions builds a
 * new list.
 */
using Engine;

namespace Promotion;

/// <summary>Every promotion: those offered at log-in and the others (an editor-made asset).</summary>
public class AllPromotion : ScriptableObject
{
    public int version1;
    public int version2;
    public string[] couponTex_path = new string[2];
    public string storeTitleTex_path = "";
    public string[] otherTex_path = new string[2];
    public string AllDetailInfo = "";
    public List<PromotionConfig> loginPromotions = new();
    public List<PromotionConfig> otherPromotions = new();

    public List<PromotionConfig> GetPromotions() => loginPromotions;

    /// <summary>
    /// Matching is case-sensitive, and a name present in both lists yields the log-in entry.
    /// </summary>
    public PromotionConfig? GetPromotionByName(string? name)
    {
        if (name == null) return null;
        if (loginPromotions != null)
        {
            foreach (var p in loginPromotions)
            {
                if (p != null && string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
            }
        }
        if (otherPromotions != null)
        {
            foreach (var p in otherPromotions)
            {
                if (p != null && string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
            }
        }
        return null;
    }

    public List<PromotionConfig> GetAllPromotions()
    {
        // Null entries are copied along, though the name search skips them.
        var all = new List<PromotionConfig>((loginPromotions?.Count ?? 0) + (otherPromotions?.Count ?? 0));
        if (loginPromotions != null) all.AddRange(loginPromotions);
        if (otherPromotions != null) all.AddRange(otherPromotions);
        return all;
    }
}
