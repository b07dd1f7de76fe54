/*
 * Carries the under-age flag, which ConsentInformation.Update only records with its call.
 */
namespace Clients.Consent;

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
}
