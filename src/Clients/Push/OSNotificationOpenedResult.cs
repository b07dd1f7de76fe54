/*
 * Pairs a notification with its action; both start as empty objects, not null.
 */
namespace Clients.Push;

public sealed class OSNotificationOpenedResult
{
    public OSNotification notification { get; set; } = new();
    public OSNotificationAction action { get; set; } = new();
}
