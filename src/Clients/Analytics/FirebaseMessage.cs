/*
 * Carries a message's fields, with null sender, id or data turned into empty ones.
 */
namespace Clients.Analytics;

/// <summary>A cloud message: sender, id and its data pairs.</summary>
public sealed class FirebaseMessage
{
    public FirebaseMessage(string? from, string? messageId, IDictionary<string, string>? data)
    {
        From = from ?? "";
        MessageId = messageId ?? "";
        // Copied, so later changes to the caller's dictionary don't reach the message; keys are
        // case-sensitive.
        Data = new Dictionary<string, string>(data ?? new Dictionary<string, string>(), StringComparer.Ordinal);
    }

    public string From { get; }
    public string MessageId { get; }
    public IDictionary<string, string> Data { get; }
}
