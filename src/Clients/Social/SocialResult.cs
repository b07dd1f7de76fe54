namespace Clients.Social;

/// <summary>The stand-in's one answer type for log-in, graph, request and share results.</summary>
internal sealed class SocialResult : ILoginResult, IGraphResult, IAppRequestResult, IShareResult
{
    public string? RawResult { get; init; }
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public AccessToken? AccessToken { get; init; }
    public string? RequestID { get; init; }
    public IReadOnlyList<string> To { get; init; } = Array.Empty<string>();
    public string? PostId { get; init; }
}
