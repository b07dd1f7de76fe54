using System.Globalization;
using Engine;

/// <summary>
/// The deep-link parse shared by the service manager and the deep-link receiver: the value of the query part
/// "parameter" goes to the preference "deeplink". Links are personal data, so logs carry scheme, host and length.
/// </summary>
internal static class DeepLinkQuery
{
    public const string DeeplinkKey = "deeplink";

    /// <summary>
    /// Applies <paramref name="url"/>: null when nothing changed (empty link, no "parameter" in the query), else the
    /// value stored, or "" with the preference left deleted when no part matched (<paramref name="found"/> false).
    /// Throws <see cref="UriFormatException"/> for a text that is not an absolute address, before anything changes.
    /// </summary>
    public static string? Apply(string? url, bool matchContaining, out bool found)
    {
        found = false;
        if (string.IsNullOrEmpty(url)) return null;
        Debug.Log("InitializeURLParameter " + Describe(url));
        var query = new Uri(url, UriKind.Absolute).Query;
        if (!query.Contains("parameter", StringComparison.Ordinal)) return null;
        PlayerPrefs.DeleteKey(DeeplinkKey);
        foreach (var part in query.Split('&'))
        {
            var pieces = part.Replace("?", "", StringComparison.Ordinal).Split('=');
            bool match = matchContaining ? pieces[0].Contains("parameter", StringComparison.Ordinal) : pieces[0] == "parameter";
            if (!match) continue;
            var value = pieces.Length > 1 ? pieces[1] : "";
            PlayerPrefs.SetString(DeeplinkKey, value);
            found = true;
            return value;
        }
        return "";
    }

    /// <summary>A link as logs may show it: scheme and host of an absolute address, and the length.</summary>
    public static string Describe(string? url)
    {
        url ??= "";
        string length = "(" + url.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
        return Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Scheme + "://" + u.Host + " " + length : length;
    }
}
