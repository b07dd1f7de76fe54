namespace Clients.Ads;

/// <summary>
/// Stand-in for the ad-mediation client: its agent, version and control side. It works offline; a shown ad is a
/// window panel (a placeholder with a countdown and a close button) that raises the events a real client would,
/// in order, on later frames. Availability, failures, caps and impression revenue are set through the control side.
/// </summary>
public static class IronSource
{
    internal static readonly ClientControl Control = new("IronSource");
    private static IronSourceAgent? s_agent;

    public static IronSourceAgent Agent => s_agent ??= new IronSourceAgent();

    public static string pluginVersion() => "7.9.0-offline";

    // ---- control side ----

    internal const string DefaultPlacement = "DefaultRewardedVideo";

    /// <summary>Rewarded placements the client knows: reward name and amount.</summary>
    internal static readonly Dictionary<string, (string reward, int amount)> Placements = new(StringComparer.Ordinal);

    internal static readonly HashSet<string> CappedPlacements = new(StringComparer.Ordinal);
    internal static bool RewardedAvailable { get; set; }
    internal static bool OfferwallAvailable { get; set; }
    internal static IronSourceError? RewardedShowFailure { get; set; }
    internal static IronSourceError? InterstitialLoadFailure { get; set; }
    internal static IronSourceError? InterstitialShowFailure { get; set; }
    internal static IronSourceError? BannerLoadFailure { get; set; }
    internal static IronSourceError? OfferwallShowFailure { get; set; }

    /// <summary>The revenue of each impression in US dollars; none makes impressions without a revenue.</summary>
    internal static double? ImpressionRevenue { get; set; }
    internal static string ImpressionNetwork { get; set; } = "";

    /// <summary>How long a shown video runs before its reward is earned.</summary>
    internal static float AdSeconds { get; set; }

    internal static IronSourceAgent? Existing => s_agent;

    internal static void ResetState()
    {
        // Panels of an earlier world went with it.
        s_agent = null;
        Placements.Clear();
        Placements[DefaultPlacement] = ("Coins", 100);
        CappedPlacements.Clear();
        RewardedAvailable = true;
        OfferwallAvailable = true;
        RewardedShowFailure = null;
        InterstitialLoadFailure = null;
        InterstitialShowFailure = null;
        BannerLoadFailure = null;
        OfferwallShowFailure = null;
        ImpressionRevenue = 0.0125;
        ImpressionNetwork = "offline_network";
        AdSeconds = 3;
        IronSourceAdQuality.ResetState();
        IronSourceEvents.ResetState();
    }

    static IronSource() => ResetState();
}
