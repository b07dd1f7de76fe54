namespace Clients.SignIn;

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
