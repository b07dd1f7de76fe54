namespace Clients.Social;

public interface IAppRequestResult : IResult
{
    string? RequestID { get; }
    IReadOnlyList<string> To { get; }
}

internal sealed class AppRequestResult : IAppRequestResult
{
    public string? RawResult { get; init; }
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public string? RequestID { get; init; }
    public IReadOnlyList<string> To { get; init; } = Array.Empty<string>();
}
