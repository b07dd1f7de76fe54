namespace Clients.Support;

public enum HelpshiftAuthenticationFailureReason { REASON_AUTH_TOKEN_NOT_PROVIDED = 0, REASON_INVALID_AUTH_TOKEN = 1 }

/// <summary>Receives the support-desk client's events; the client raises them on a thread of its own.</summary>
public interface IHelpshiftEventsListener
{
    void HandleHelpshiftEvent(string eventName, Dictionary<string, object>? eventData);
    void AuthenticationFailedForUser(HelpshiftAuthenticationFailureReason reason);
}
