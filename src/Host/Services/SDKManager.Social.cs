using Clients.SignIn;
using Clients.Social;
using Engine;

// Social log-in, graph requests, invitations, sharing and app events; the OAuth sign-in.
public partial class SDKManager
{
    /// <summary>A slot the scripts may set and read; the host never calls it.</summary>
    public Action? login_callback;

    public bool IsFBLogin => FB.IsLoggedIn;

    public AccessToken? GetAccessToken() => AccessToken.CurrentAccessToken;

    /// <summary>Logs in with read permissions; <paramref name="callback"/> gets (0, token) or, on cancellation, (1, none).</summary>
    public void FBLogin(Action<int, AccessToken?>? callback, List<string>? permissions)
    {
        Debug.Log("[Facebook] FBLogin GraphApiVersion=" + FB.GraphApiVersion);
        FB.LogInWithReadPermissions(permissions ?? new List<string>(), result => OnMainThread(() =>
        {
            if (!FB.IsLoggedIn)
            {
                Debug.Log("[Facebook] FBLogin Cancel");
                callback?.Invoke(1, null);
                FBLogout();
                return;
            }
            var token = AccessToken.CurrentAccessToken;
            // The user id is personal data: its presence only.
            Debug.Log("[Facebook] FBLogin Success! userId = " + (string.IsNullOrEmpty(token?.UserId) ? "(none)" : "(set)"));
            callback?.Invoke(0, token);
        }));
    }

    public void FBLogout()
    {
        Debug.Log("[SDKManager][FBLogin] LogOut");
        FB.LogOut();
    }

    /// <summary>A graph request; <paramref name="requestBack"/> gets (0, raw text) or (1, error text).</summary>
    public void FBRequest(string query, Clients.Social.HttpMethod method, Action<int, string>? requestBack) =>
        FB.API(query ?? "", method, result => OnMainThread(() =>
        {
            if (requestBack == null) return;
            if (string.IsNullOrEmpty(result?.Error)) requestBack(0, result?.RawResult ?? "");
            else requestBack(1, result.Error);
        }));

    public void FBAppRequest(string message, OGActionType at, Action<IAppRequestResult>? callback) =>
        FB.AppRequest(message ?? "", at, null, null, "", "", r => OnMainThread(() => callback?.Invoke(r)));

    public void FBShareLink(string uri, Action<IShareResult>? callback)
    {
        if (!Uri.TryCreate(uri ?? "", UriKind.Absolute, out var link))
        {
            Debug.LogError("[Facebook] FBShareLink the link is not an absolute address " + DeepLinkQuery.Describe(uri));
            return;
        }
        FB.ShareLink(link, "", "", null, r => OnMainThread(() => callback?.Invoke(r)));
    }

    public void FBLogPurchase(decimal amount, string currency)
    {
        if (FB.IsInitialized) FB.LogPurchase(amount, currency ?? "");
    }

    public void FBLogAppEvent(string eventName, int valueToSum)
    {
        if (FB.IsInitialized) FB.LogAppEvent(eventName ?? "", valueToSum);
    }

    // ---- OAuth sign-in ----

    /// <summary>Signs in; <paramref name="callback"/> gets (name, id, image address) on success only.</summary>
    public void GoogleLogin(Action<string, string, string>? callback, bool isGetIDToken)
    {
        var config = configuration;
        if (config == null) return; // the staged start has not configured the client yet
        GoogleSignIn.Configuration = config;
        config.UseGameSignIn = false;
        config.RequestIdToken = isGetIDToken;
        Debug.Log("google login in");
        GoogleSignIn.DefaultInstance.SignIn().ContinueWith(t => OnMainThread(() => OnGoogleSignIn(t, callback)), TaskScheduler.Default);
    }

    private static void OnGoogleSignIn(Task<GoogleSignInUser> task, Action<string, string, string>? callback)
    {
        if (task.IsFaulted)
        {
            var inner = task.Exception?.InnerExceptions.FirstOrDefault();
            if (inner is GoogleSignInException g) Debug.Log("Got Error: " + g.Status + " " + g.Message);
            else Debug.Log("Got Unexpected Exception?!?" + (inner ?? task.Exception)?.Message);
            return;
        }
        if (task.IsCanceled)
        {
            Debug.Log("Canceled");
            return;
        }
        var user = task.Result;
        // Name, id and picture are personal data: their presence only; codes and tokens not at all.
        Debug.Log("Google Login successed! Google Name : " + Presence(user.DisplayName) + "!");
        Debug.Log("Google id = " + Presence(user.UserId) + ";");
        Debug.Log("Google image url = " + Presence(user.ImageUrl?.ToString()) + ";");
        callback?.Invoke(user.DisplayName ?? "", user.UserId ?? "", user.ImageUrl?.ToString() ?? "");
    }

    public void GoogleLogout()
    {
        GoogleSignIn.DefaultInstance.SignOut();
        Debug.Log("google login out");
    }

    private static string Presence(string? s) => string.IsNullOrEmpty(s) ? "(none)" : "(set)";
}
