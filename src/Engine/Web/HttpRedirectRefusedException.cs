namespace Engine.Web;

/// <summary>A redirect pointed at an address <see cref="HttpAddressRule"/> refuses, or there were too many hops.</summary>
public sealed class HttpRedirectRefusedException(string message) : HttpRequestException(message);
