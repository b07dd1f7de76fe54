/*
 * Checks how the server's promotion version text is weighed against the version kept on the
 * device, and how the promotion and banner configurations answer their queries. Each version test
 * opens a TestWorld, writes a local version file where the case needs one, and only then touches
 * PromotionUpdater. BannerUpdater is never given the server text directly: the tests expect
 * PromotionUpdater to pass its versions and flags on. The last test needs no world, as it queries
 * configuration objects built in memory.
 */
using AssetBundles;
using Promotion;
using TestSupport;

namespace Host.Tests.Launch;

public sealed class PromotionTests
{
    /// <summary>
    /// Null leaves the file out altogether, while an empty string writes a file of length zero. The
    /// two are separate cases, although both must end up as version 1000.
    /// </summary>
    private static void WriteLocal(TestWorld w, string? text)
    {
        if (text == null) return;
        var path = AssetBundleUtility.GetPersistentDataPath(PromotionUpdater.PROMOTION_VERSION_FILE);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData(null, "1000", false, false, "1000")]          // no local file, same version
    [InlineData("", "1000", false, false, "1000")]            // empty local file counts as 1000
    [InlineData("1001", "1002,1", false, true, "1002")]       // closed by the server
    [InlineData("1001", "1002,0", true, false, "1002")]       // open, differs
    [InlineData("1002", "1002\n", true, false, "1002\n")]     // one field keeps its line break
    [InlineData("1002", "1002,1,anything", false, true, "1002")]
    [InlineData("1002", " 1002 ,0\r\n", true, false, "1002 ")] // trimmed whole, fields not trimmed
    [InlineData("1002", "", true, false, "")]                  // an empty server text is a version ""
    [InlineData("1002", null, true, false, "")]
    public void Server_text_against_the_local_file(string? local, string? server, bool due, bool closed, string serverVersion)
    {
        using var w = new TestWorld("promo");
        WriteLocal(w, local);
        var p = PromotionUpdater.Instance;

        // With local 1001, the text "1002,0" gives version 1002 and is due, while "1002,1" gives
        // the same version but is closed by its second field, so it is not due.
        Assert.Equal(due, p.CheckUpdate(server));

        Assert.Equal(string.IsNullOrEmpty(local) ? "1000" : local, p.clientPromotionVersion);
        Assert.Equal(serverVersion, p.serverPromotionVersion);
        Assert.Equal(closed, p.promotionClose);
        Assert.Equal(due, p.needUpdatePromotion);
        Assert.Equal(due, p.HasNewPromotion());
        // Nothing was called on the banner holder before this line, so matching values here can
        // only have come through CheckUpdate.
        var b = BannerUpdater.Instance;
        Assert.Equal(p.clientPromotionVersion, b.clientBannerVersion);
        Assert.Equal(serverVersion, b.serverBannerVersion);
        Assert.Equal(closed, b.bannerClose);
        Assert.Equal(due, b.needUpdateBannber);
        Assert.Equal(due, b.HasNewBanner());
        // The server version goes into the message unchanged, so the row with "1002\n" expects the
        // line break inside the logged text too.
        Assert.Contains("[PromotionUpdater] needUpdatePromotion=" + (due ? "True" : "False") + " clientPromotionVersion:" +
                        p.clientPromotionVersion + " serverPromotionVersion:" + serverVersion, w.Log.Messages);
    }

    [Fact]
    public void A_failed_fetch_keeps_the_versions_and_reports_no_new_promotion()
    {
        using var w = new TestWorld("promo");
        WriteLocal(w, "1001");
        var p = PromotionUpdater.Instance;
        // The flag has to be true first; otherwise the false values below could be mere defaults
        // and not the effect of the failure.
        Assert.True(p.CheckUpdate("1002,0"));

        Assert.False(p.CheckUpdateFailed());

        Assert.Equal("1001", p.clientPromotionVersion);
        Assert.Equal("1002", p.serverPromotionVersion);
        Assert.False(p.HasNewPromotion());
        Assert.False(BannerUpdater.Instance.HasNewBanner());
        Assert.Equal("1002", BannerUpdater.Instance.serverBannerVersion);
    }

    [Fact]
    public void Holders_start_empty_and_the_banner_holder_is_made_on_first_use()
    {
        using var w = new TestWorld("promo");
        // Has to be asked before LoadLocalVersion runs, because that call brings the banner holder
        // into being.
        Assert.False(BannerUpdater.hasInstance);
        var p = PromotionUpdater.Instance;
        Assert.Null(p.serverPromotionVersion);
        Assert.False(p.HasNewPromotion());
        p.LoadLocalVersion();
        Assert.True(BannerUpdater.hasInstance);
        Assert.Equal("1000", BannerUpdater.Instance.clientBannerVersion);
    }

    [Fact]
    public void Configuration_queries()
    {
        var login = new PromotionConfig { Name = "Spring" };
        var other = new PromotionConfig { Name = "Spring", dealStrength = 2 };
        var all = Engine.ScriptableObject.CreateInstance<AllPromotion>();
        Assert.Equal(2, all.couponTex_path.Length);
        Assert.Equal(2, all.otherTex_path.Length);
        all.loginPromotions.Add(login);
        all.otherPromotions.Add(new PromotionConfig { Name = "summer" });
        // Shares the name "Spring" with the login promotion, so the lookup below also proves that
        // the login list wins over the other list.
        all.otherPromotions.Add(other);
        Assert.Same(login, all.GetPromotionByName("Spring"));
        Assert.Same(all.otherPromotions[0], all.GetPromotionByName("summer"));
        Assert.Null(all.GetPromotionByName("Summer"));
        // The very same list is handed out, not a copy, so a caller that changes it changes the
        // configuration.
        Assert.Same(all.loginPromotions, all.GetPromotions());
        Assert.Equal(new[] { login, all.otherPromotions[0], other }, all.GetAllPromotions());

        var v = new BannerConfig();
        var h2 = new BannerConfig();
        var banners = Engine.ScriptableObject.CreateInstance<AllBanner>();
        banners.verticalBanners.Add(v);
        banners.horizontalBanners2 = h2;
        Assert.Same(banners.verticalBanners, banners.GetAllVerticalBanners());
        // Unset horizontal banners keep their places as null: h2 is the second of four, so it
        // stands at index 1. The combined list puts the vertical ones first, which gives 1 + 4 = 5
        // entries.
        Assert.Equal(new[] { null, h2, null, null }, banners.GetAllHorizontalBanners());
        Assert.Equal(new[] { v, null, h2, null, null }, banners.GetAllBanners());
        Assert.Equal(new BannerConfig?[] { null, null }, banners.GetNewUserQuest());

        Assert.Null(new BannerConfig().GetReplacePath());
        var withExt = new BannerConfig
        {
            Extends = new() { new BannerParam { key = "x", value = "1" }, new BannerParam { key = "ui_ReplacePath", value = "UI/a.prefab" },
                              new BannerParam { key = "ReplacePath", value = "UI/b.prefab" } },
        };
        Assert.Equal("UI/a.prefab", withExt.GetReplacePath());
        // Keys are matched by case, so the lower-case spelling finds nothing.
        Assert.Null(new PromotionConfig { Extends = new() { new PromotionParam { key = "replacepath", value = "x" } } }.GetReplacePath());
        // Pins the numeric values, so adding or moving a member in a way that shifts them fails
        // here.
        Assert.Equal(6, (int)PromotionClickType.OpenURL);
        Assert.Equal(8, (int)PromotionClickType.ParamString);
    }
}
