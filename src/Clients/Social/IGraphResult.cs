namespace Clients.Social;

public interface IGraphResult : IResult
{
}

internal sealed class GraphResult : IGraphResult
{
    public string? RawResult { get; init; }
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
}
