/*
 * Holds the account a successful sign-in returns; texts default to empty, only ImageUrl is
 * nullable, and init setters fix the values after creation.
 */
namespace Clients.SignIn;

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
