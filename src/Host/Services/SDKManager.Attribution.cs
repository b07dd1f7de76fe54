/*
 * Passes events to the Adjust client: each Track method builds one AdjustEvent, adds any revenue
 * or key/value pairs, and hands it over last, keeping nothing between calls.
 */
using Clients.Attribution;

// Attribution events and advertising ids. Event tokens come from the scripts.
public partial class SDKManager
{
    /// <summary>The advertising id to <paramref name="callback"/>: the Amazon id at once in that build, else the Google id when known.</summary>
    public void GetAdjustGoogleAdId(Action<string>? callback)
    {
        if (callback == null) return;
        if (IsBundleAmazon())
        {
            // Runs inside this call, so the caller must be ready for its callback before the
            // method returns.
            callback(Adjust.getAmazonAdId() ?? "");
            return;
        }
        // The callback is handed to OnMainThread, so it may run after this method has returned; a
        // null id arrives as empty text.
        Adjust.getGoogleAdId(id => OnMainThread(() => callback(id ?? "")));
    }

    public void TrackSimpleEvent(string eventToken) => Adjust.trackEvent(new AdjustEvent(eventToken ?? ""));

    public void TrackRevenueEvent(string eventToken, double amount, string currency)
    {
        var e = new AdjustEvent(eventToken ?? "");
        e.setRevenue(amount, currency ?? "");
        Adjust.trackEvent(e);
    }

    public void TrackRevenueEventWithParameter(string eventToken, double amount, string currency, Dictionary<string, string>? keyValuePairs)
    {
        var e = new AdjustEvent(eventToken ?? "");
        e.setRevenue(amount, currency ?? "");
        // Null pairs are skipped, and the event still goes out with its revenue.
        if (keyValuePairs != null) foreach (var (k, v) in keyValuePairs) e.addCallbackParameter(k, v);
        Adjust.trackEvent(e);
    }

    public void TrackCallbackEvent(string eventToken, Dictionary<string, string>? keyValuePairs)
    {
        var e = new AdjustEvent(eventToken ?? "");
        if (keyValuePairs != null) foreach (var (k, v) in keyValuePairs) e.addCallbackParameter(k, v);
        Adjust.trackEvent(e);
    }

    public void TrackPartnerEvent(string eventToken, Dictionary<string, string>? keyValuePairs)
    {
        var e = new AdjustEvent(eventToken ?? "");
        // Partner parameters are meant for network partners, whereas TrackCallbackEvent's pairs go
        // to the callback address.
        if (keyValuePairs != null) foreach (var (k, v) in keyValuePairs) e.addPartnerParameter(k, v);
        Adjust.trackEvent(e);
    }
}
