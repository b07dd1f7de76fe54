/*
 * Adds the post id to IResult; a cancelled share leaves PostId null.
 */
namespace Clients.Social;

public interface IShareResult : IResult
{
    string? PostId { get; }
}
