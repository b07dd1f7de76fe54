/*
 * Describes what was done to a notification; type starts as Opened, the zero value.
 */
namespace Clients.Push;

public enum OSNotificationActionType { Opened = 0, ActionTaken = 1 }

public sealed class OSNotificationAction
{
    public string actionID { get; set; } = "";
    public OSNotificationActionType type { get; set; }
}
