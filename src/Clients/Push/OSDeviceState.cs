namespace Clients.Push;

/// <summary>The client's permission and subscription state at one moment.</summary>
public sealed class OSDeviceState
{
    public OSNotificationPermission notificationPermission { get; init; }
    public string userId { get; init; } = "";
    public bool isSubscribed { get; init; }
    public string pushToken { get; init; } = "";
    public string emailUserId { get; init; } = "";
    public string emailAddress { get; init; } = "";
}
