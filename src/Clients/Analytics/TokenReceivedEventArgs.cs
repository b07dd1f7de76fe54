namespace Clients.Analytics;

/// <summary>A messaging registration token; never shown.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token ?? "";
    public override string ToString() => "TokenReceivedEventArgs(" + (Token.Length == 0 ? "none" : "set") + ")";
}
