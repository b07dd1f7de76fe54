/*
 * Adds the token to IResult; a cancelled log-in leaves AccessToken null.
 */
namespace Clients.Social;

public interface ILoginResult : IResult
{
    AccessToken? AccessToken { get; }
}
