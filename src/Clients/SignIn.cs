namespace Clients.SignIn;

/// <summary>What the OAuth sign-in asks for. The web client id is kept but never shown.</summary>
public sealed class GoogleSignInConfiguration
{
    public GoogleSignInConfiguration() => GoogleSignIn.Control.Enter("Configuration");

    public string WebClientId { internal get; set; } = "";
    public bool RequestIdToken { get; set; }
    public bool RequestEmail { get; set; }
    public bool UseGameSignIn { get; set; }
    public bool ForceTokenRefresh { get; set; }

    public override string ToString() => "GoogleSignInConfiguration(idToken=" + RequestIdToken + ", game=" + UseGameSignIn + ")";
}

public enum GoogleSignInStatus { Success = 0, DeveloperError = 10, Error = 13, Canceled = 16, Interrupted = 14, ApiNotConnected = 17, NetworkError = 7 }

public sealed class GoogleSignInException(GoogleSignInStatus status, string message) : Exception(message)
{
    public GoogleSignInStatus Status { get; } = status;
}

public sealed class GoogleSignInUser
{
    public string DisplayName { get; init; } = "";
    public string UserId { get; init; } = "";
    public Uri? ImageUrl { get; init; }
    public string Email { get; init; } = "";
    public string IdToken { get; init; } = "";
    public string AuthCode { get; init; } = "";
    public string FamilyName { get; init; } = "";
    public string GivenName { get; init; } = "";
}

/// <summary>
/// Stand-in for the OAuth sign-in client. Sign-in completes on the client's own thread; on a desktop
/// there is no sign-in service, so it fails with <see cref="GoogleSignInStatus.ApiNotConnected"/>.
/// </summary>
public sealed class GoogleSignIn
{
    internal static readonly ClientControl Control = new("GoogleSignIn");
    private static GoogleSignIn? s_default;

    /// <summary>The user the next sign-in returns; none means the desktop failure (tests).</summary>
    internal static GoogleSignInUser? NextUser { get; set; }
    internal static bool NextCancels { get; set; }

    public static GoogleSignInConfiguration? Configuration { get; set; }
    public static GoogleSignIn DefaultInstance => s_default ??= new GoogleSignIn();

    public Task<GoogleSignInUser> SignIn()
    {
        Control.Enter(nameof(SignIn));
        var user = NextUser;
        bool cancel = NextCancels;
        var tcs = new TaskCompletionSource<GoogleSignInUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        Control.Raise(() =>
        {
            if (cancel) tcs.SetCanceled();
            else if (user != null) tcs.SetResult(user);
            else tcs.SetException(new GoogleSignInException(GoogleSignInStatus.ApiNotConnected, "Sign-in is not available on this platform"));
        });
        return tcs.Task;
    }

    public void SignOut() => Control.Enter(nameof(SignOut));

    internal static void ResetState()
    {
        Configuration = null;
        NextUser = null;
        NextCancels = false;
        s_default = null;
    }
}
