/*
 * Defines GetAppLink's answer; unlike IResult it has no cancelled flag, and without a deferred
 * link RawResult and TargetUrl are null.
 */
namespace Clients.Social;

public interface IAppLinkResult
{
    string? RawResult { get; }
    string? TargetUrl { get; }
    string? Error { get; }
}

internal sealed class AppLinkResult : IAppLinkResult
{
    public string? RawResult { get; init; }
    public string? TargetUrl { get; init; }
    public string? Error { get; init; }
}
