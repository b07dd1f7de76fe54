namespace Promotion;

/// <summary>One promotion with its script model, view and controller.</summary>
[Serializable]
public class PromotionConfig
{
    public string Name = "";
    public string Model = "";
    public string View = "";
    public string Ctrl = "";
    public string PrefabPath = "";
    public string PrefabGUID = "";
    public PromotionClickType clickType;
    public string openViewName = "";
    public string openPromotionName = "";
    public int themeId;
    public int dealStrength;
    public string openURL = "";
    public int ParamInt;
    public string ParamString = "";
    public List<PromotionParam>? Extends;
    public string previewTexPath = "";
    public string previewTexPathGerman = "";
    public string detailInfo = "";
    public bool isLocalize;

    /// <summary>The value of the first extension whose key contains "ReplacePath", or none.</summary>
    public string? GetReplacePath() => PromotionParams.ReplacePath(Extends, p => p.key, p => p.value);
}
