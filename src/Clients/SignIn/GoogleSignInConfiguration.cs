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
