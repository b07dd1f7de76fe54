using Engine;

namespace Promotion;

/// <summary>The action of a banner or promotion click.</summary>
public enum PromotionClickType
{
    None = 0,
    OpenView = 1,
    OpenPromotion = 2,
    OpenCustomPromotion = 3,
    BuyItem = 4,
    EnterTheme = 5,
    OpenURL = 6,
    ParamInt = 7,
    ParamString = 8,
}

[Serializable]
public class BannerParam
{
    public string key = "";
    public string value = "";
}

[Serializable]
public class PromotionParam
{
    public string key = "";
    public string value = "";
}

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
    public List<BannerParam>? Extends;
    public PromotionConfig? openPromotionConfig;
    public string previewTexPath = "";
    public string previewTexPathGerman = "";
    public string detailInfo = "";
    public bool isLocalize;

    /// <summary>The value of the first extension whose key contains "ReplacePath", or none.</summary>
    public string? GetReplacePath() => PromotionParams.ReplacePath(Extends, p => p.key, p => p.value);
}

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

/// <summary>Every banner of the lobby and the store's title art (an editor-made asset).</summary>
public class AllBanner : ScriptableObject
{
    public int version1;
    public int version2;
    public Texture2D? storeTitle;
    public Texture2D? storeTitleB;
    public Texture2D? storeBg;
    public Texture2D? storeBgB;
    public BannerConfig? SaleDefault;
    public BannerConfig? WelcomeDefault;
    public List<BannerConfig> verticalBanners = new();
    public BannerConfig? newUserQuest1;
    public BannerConfig? newUserQuest2;
    public BannerConfig? horizontalBanners1;
    public BannerConfig? horizontalBanners2;
    public BannerConfig? horizontalBanners3;
    public BannerConfig? horizontalBanners4;

    public BannerConfig? GetSaleDefault() => SaleDefault;

    public BannerConfig? GetWelcomeDefault() => WelcomeDefault;

    public List<BannerConfig?> GetNewUserQuest() => new() { newUserQuest1, newUserQuest2 };

    public List<BannerConfig> GetAllVerticalBanners() => verticalBanners;

    public List<BannerConfig?> GetAllHorizontalBanners() =>
        new() { horizontalBanners1, horizontalBanners2, horizontalBanners3, horizontalBanners4 };

    public List<BannerConfig?> GetAllBanners()
    {
        var all = new List<BannerConfig?>((verticalBanners?.Count ?? 0) + 4);
        if (verticalBanners != null) all.AddRange(verticalBanners);
        all.AddRange(GetAllHorizontalBanners());
        return all;
    }
}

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
        var all = new List<PromotionConfig>((loginPromotions?.Count ?? 0) + (otherPromotions?.Count ?? 0));
        if (loginPromotions != null) all.AddRange(loginPromotions);
        if (otherPromotions != null) all.AddRange(otherPromotions);
        return all;
    }
}

internal static class PromotionParams
{
    public static string? ReplacePath<T>(List<T>? extends, Func<T, string?> key, Func<T, string?> value) where T : class
    {
        if (extends == null) return null;
        foreach (var p in extends)
        {
            if (p != null && key(p) is { } k && k.Contains("ReplacePath", StringComparison.Ordinal)) return value(p);
        }
        return null;
    }
}
