/*
 * Carries one impression's revenue details to Adjust.trackAdRevenue, which records the source and
 * keeps this same object, so setters called after tracking still change what was tracked.
 */
namespace Clients.Attribution;

/// <summary>One ad impression's revenue for the attribution client.</summary>
public sealed class AdjustAdRevenue(string source)
{
    public string Source { get; } = source;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? AdRevenueNetwork { get; private set; }
    public string? AdRevenueUnit { get; private set; }
    public string? AdRevenuePlacement { get; private set; }

    /// <summary>
    /// Sets amount and currency together; a null Revenue means this was never called, unlike 0.
    /// </summary>
    public void setRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void setAdRevenueNetwork(string network) => AdRevenueNetwork = network;
    public void setAdRevenueUnit(string unit) => AdRevenueUnit = unit;
    public void setAdRevenuePlacement(string placement) => AdRevenuePlacement = placement;
}
