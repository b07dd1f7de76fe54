/*
 * Carries one in-app message action from RaiseInAppMessageAction to the
 * InAppMessageTriggeredAction subscribers.
 */
namespace Clients.Push;

public sealed class OSInAppMessageAction
{
    public string clickName { get; set; } = "";
    public string clickUrl { get; set; } = "";
    public bool firstClick { get; set; }
    public bool closesMessage { get; set; }
}
