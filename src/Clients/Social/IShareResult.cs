namespace Clients.Social;

public interface IShareResult : IResult
{
    string? PostId { get; }
}

internal sealed class ShareResult : IShareResult
{
    public string? RawResult { get; init; }
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public string? PostId { get; init; }
}
