namespace Clients.Social;

/// <summary>What the stand-in answers to a graph query (tests): the raw text, or an error text.</summary>
internal sealed record GraphReply(string? RawResult, string? Error);
