namespace Clients.Consent;

/// <summary>A failure of the consent client: a code and a message.</summary>
public sealed class FormError(int errorCode, string message)
{
    public int ErrorCode { get; } = errorCode;
    public string Message { get; } = message;
}
