/*
 * Marks graph answers without adding members; FB.API reports a failed query through Error.
 */
namespace Clients.Social;

public interface IGraphResult : IResult
{
}
