/*
 * Gathers an event's data before Adjust.trackEvent records its token, revenue and parameter counts
 * and stores the object itself. Null strings become empty text on the way in, so only Revenue and
 * Currency can be null, until setRevenue is called.
 */
namespace Clients.Attribution;

/// <summary>One attribution event: its token, optional revenue, and callback and partner parameters in the order added.</summary>
public sealed class AdjustEvent
{
    private readonly List<KeyValuePair<string, string>> _callback = new();
    private readonly List<KeyValuePair<string, string>> _partner = new();

    public AdjustEvent(string eventToken) { EventToken = eventToken ?? ""; }

    public string EventToken { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callback;
    public IReadOnlyList<KeyValuePair<string, string>> PartnerParameters => _partner;

    public void setRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency ?? "";
    }

    /// <summary>
    /// Appends without checking for duplicates: adding the same key twice gives two entries.
    /// </summary>
    public void addCallbackParameter(string key, string value) => _callback.Add(new(key ?? "", value ?? ""));
    public void addPartnerParameter(string key, string value) => _partner.Add(new(key ?? "", value ?? ""));
}
