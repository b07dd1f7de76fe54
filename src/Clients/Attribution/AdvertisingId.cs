namespace Clients.Attribution;

/// <summary>
/// Stand-in for the platform's advertising-identifier query. Where the platform has none (a desktop) the
/// request returns false and never calls back; otherwise the answer arrives on the query's own thread.
/// </summary>
public static class AdvertisingId
{
    internal static readonly ClientControl Control = new("AdvertisingId");

    /// <summary>The id to report; none means the platform offers no advertising id (tests).</summary>
    internal static string? Available { get; set; }

    public static bool RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback)
    {
        Control.Enter(nameof(RequestAdvertisingIdentifierAsync));
        var id = Available;
        if (id == null) return false;
        Control.Raise(() => callback(id, true, ""));
        return true;
    }

    internal static void ResetState() => Available = null;
}
