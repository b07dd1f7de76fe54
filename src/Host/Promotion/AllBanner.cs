/*
 * Hands out banner configs from fixed slots and one list, grouped by the getters. The vertical
 * getter returns the stored list itself, so a caller's changes to it persist, while the other list
 * getters build a new list per call. Empty slots stay in those lists as null, so callers must
 * check each element.
 */
using Engine;

namespace Promotion;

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

    /// <summary>
    /// Vertical banners come first, then the four horizontal slots, so two vertical banners give
    /// six entries. Sale, welcome and new-user banners are not included.
    /// </summary>
    public List<BannerConfig?> GetAllBanners()
    {
        var all = new List<BannerConfig?>((verticalBanners?.Count ?? 0) + 4);
        if (verticalBanners != null) all.AddRange(verticalBanners);
        all.AddRange(GetAllHorizontalBanners());
        return all;
    }
}
