/*
 * Carries one banner's settings as plain public fields, with clickType selecting the click action.
 * Its method searches Extends through the helper shared with PromotionConfig, passing accessors
 * because the two parameter classes have no common base.
 */
namespace Promotion;

/// <summary>One banner of the lobby.</summary>
[Serializable]
public class BannerConfig
{
    public bool Open;
    public string category = "";
    public string PrefabPath = "";
    public string PrefabGUID = "";
    public PromotionClickType clickType;
    public string process = "";
    public string openViewName = "";
    public string openPromotionName = "";
    public int themeId;
    public string openURL = "";
    public int ParamInt;
    public string ParamString = "";
    public string unlockLimit = "";
    public string resDepend = "";
    /// <summary>
    /// May be null; order matters, since the first matching key wins.
    /// </summary>
    public List<BannerParam>? Extends;
    public PromotionConfig? openPromotionConfig;
    public string previewTexPath = "";
    public string previewTexPathGerman = "";
    public string detailInfo = "";
    public bool isLocalize;

    /// <summary>The value of the first extension whose key contains "ReplacePath", or none.</summary>
    public string? GetReplacePath() => PromotionParams.ReplacePath(Extends, p => p.key, p => p.value);
}
