/*
 * Reports a failed sign-in with a status code; SignIn faults its task with it when no user is set.
 */
namespace Clients.SignIn;

public enum GoogleSignInStatus { Success = 0, DeveloperError = 10, Error = 13, Canceled = 16, Interrupted = 14, ApiNotConnected = 17, NetworkError = 7 }

public sealed class GoogleSignInException(GoogleSignInStatus status, string message) : Exception(message)
{
    public GoogleSignInStatus Status { get; } = status;
}
