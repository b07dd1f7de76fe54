namespace Engine.Web;

/// <summary>The body was announced or grew past the request's <see cref="HttpRequest.MaxBodyBytes"/>.</summary>
public sealed class HttpBodyTooLargeException(string message) : IOException(message);
