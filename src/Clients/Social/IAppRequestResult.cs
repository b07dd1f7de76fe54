/*
 * Adds request details to IResult; a cancelled dialog leaves RequestID null and To empty.
 */
namespace Clients.Social;

public interface IAppRequestResult : IResult
{
    string? RequestID { get; }
    IReadOnlyList<string> To { get; }
}
