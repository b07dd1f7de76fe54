namespace Clients.Social;

public interface ILoginResult : IResult
{
    AccessToken? AccessToken { get; }
}

internal sealed class LoginResult : ILoginResult
{
    public string? RawResult { get; init; }
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public AccessToken? AccessToken { get; init; }
}
