namespace Clients.Social;

/// <summary>What every answer of the social client carries.</summary>
public interface IResult
{
    string? RawResult { get; }
    string? Error { get; }
    bool Cancelled { get; }
}
