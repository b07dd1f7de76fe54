using System.Net;

/// <summary>Which addresses a log sink may use: https, or http on a loopback address (tests, local tools).</summary>
internal static class SinkAddress
{
    public static bool TryParse(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && IsLoopback(u)))
        {
            uri = u;
            return true;
        }
        return false;
    }

    public static bool IsUsable(string? text) => TryParse(text, out _);

    private static bool IsLoopback(Uri u) =>
        u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The address for a message: scheme and path, the host hidden.</summary>
    public static string ForMessage(string? text) =>
        TryParse(text, out var u) ? u!.Scheme + "://***" + u.AbsolutePath : "***";
}
