/*
 * Carries one notification, both to the will-show handlers and inside an opened result.
 */
namespace Clients.Push;

public sealed class OSNotification
{
    public string notificationId { get; set; } = "";
    public string body { get; set; } = "";
    public string templateName { get; set; } = "";
    public Dictionary<string, object>? additionalData { get; set; }
}
