using System.Globalization;
using System.Text.Json;

namespace Clients.Ads;

/// <summary>The record of one ad impression; the revenue is in US dollars and may be missing.</summary>
public sealed class IronSourceImpressionData
{
    public string? auctionId { get; init; }
    public string? adUnit { get; init; }
    public string? adNetwork { get; init; }
    public string? placement { get; init; }
    public string? country { get; init; }
    public double? revenue { get; init; }

    /// <summary>Every field as one JSON object.</summary>
    public string allData => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["auctionId"] = auctionId, ["adUnit"] = adUnit, ["adNetwork"] = adNetwork, ["placement"] = placement,
        ["country"] = country, ["revenue"] = revenue,
    });

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "IronSourceImpressionData{{auctionId='{0}', adUnit='{1}', adNetwork='{2}', placement='{3}', revenue={4}}}",
        auctionId, adUnit, adNetwork, placement, revenue?.ToString("R", CultureInfo.InvariantCulture) ?? "null");
}
