namespace Clients.Social;

/// <summary>The social client's access token. The token text is never shown; <see cref="ToString"/> says only whether it is there.</summary>
public sealed class AccessToken
{
    public AccessToken(string tokenString, string userId, DateTime expirationTime, IEnumerable<string>? permissions = null)
    {
        TokenString = tokenString;
        UserId = userId;
        ExpirationTime = expirationTime;
        Permissions = (permissions ?? Array.Empty<string>()).ToArray();
    }

    public static AccessToken? CurrentAccessToken { get; internal set; }

    public string TokenString { get; }
    public string UserId { get; }
    public DateTime ExpirationTime { get; }
    public IReadOnlyList<string> Permissions { get; }

    public override string ToString() => "AccessToken(" + (TokenString.Length == 0 ? "none" : "set") + ")";
}
