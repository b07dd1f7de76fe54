namespace Engine.Web;

/// <summary>
/// Where content may come from: https anywhere, plain http only from this machine. Every hop of a redirect
/// must pass it as well, so a server cannot hand a transfer on to an address the caller would have refused.
/// </summary>
public static class HttpAddressRule
{
    public static bool IsAllowed(Uri? uri) =>
        uri != null && uri.IsAbsoluteUri &&
        (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}
