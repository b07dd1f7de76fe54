/*
 * Holds one placement's values unchanged after construction, readable as properties or through get
 * methods.
 */
namespace Clients.Ads;

/// <summary>A rewarded placement: its name and the reward it grants.</summary>
public sealed class IronSourcePlacement(string placementName, string rewardName, int rewardAmount)
{
    public string placementName { get; } = placementName;
    public string rewardName { get; } = rewardName;
    public int rewardAmount { get; } = rewardAmount;
    public string getPlacementName() => placementName;
    public string getRewardName() => rewardName;
    public int getRewardAmount() => rewardAmount;
    /// <summary>
    /// Gives, for example, "Main : Coins : 10", with the number written the same in every culture.
    /// </summary>
    public override string ToString() => placementName + " : " + rewardName + " : " + rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
