namespace Clients.Analytics;

/// <summary>
/// Stand-in for cloud messaging. Offline nothing arrives; tokens and messages that a test raises come on the
/// client's own thread, as the real library raises them.
/// </summary>
public static class FirebaseMessaging
{
    public static bool TokenRegistrationOnInitEnabled { get; set; }

    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    internal static int TokenSubscribers => TokenReceived?.GetInvocationList().Length ?? 0;
    internal static int MessageSubscribers => MessageReceived?.GetInvocationList().Length ?? 0;

    internal static void RaiseToken(string token) =>
        FirebaseApp.Control.Raise(() => TokenReceived?.Invoke(null, new TokenReceivedEventArgs(token)));

    internal static void RaiseMessage(FirebaseMessage message) =>
        FirebaseApp.Control.Raise(() => MessageReceived?.Invoke(null, new MessageReceivedEventArgs(message)));

    internal static void ResetState()
    {
        TokenRegistrationOnInitEnabled = false;
        TokenReceived = null;
        MessageReceived = null;
    }
}
