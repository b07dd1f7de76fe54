using System.Globalization;
using Clients.Consent;
using Engine;

/// <summary>
/// Wraps the consent client: the consent-information update with the form when one is required, the
/// privacy-options form and the reset. One per run, made by the service manager's first <c>InitUMP</c>.
/// </summary>
public class TavroUserMessagingPlatform
{
    public Action<bool>? initCallback;

    private readonly World _world = World.Current;

    /// <summary>True once an update has failed and no later one succeeded: a new <c>InitUMP</c> runs it again.</summary>
    public bool updateFailed { get; private set; }

    public void Init(Action<bool>? callback)
    {
        Debug.Log("[UserMessagingPlatform] Init no debug");
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        initCallback = callback;
        ConsentInformation.Update(request, e => OnMain(() => OnConsentInfoUpdated(e)));
    }

    public void OnConsentInfoUpdated(FormError? consentError)
    {
        if (consentError != null)
        {
            Debug.LogError("[UserMessagingPlatform] OnConsentInfoUpdated consent error: " + Code(consentError) + " " + consentError.Message);
            // The scripts are told, so they do not wait for the whole run; a later InitUMP tries again.
            updateFailed = true;
            Report(initCallback, false);
            return;
        }
        updateFailed = false;
        var requirement = ConsentInformation.PrivacyOptionsRequirementStatus;
        Debug.Log("[UserMessagingPlatform] OnConsentInfoUpdated PrivacyOptionsRequirementStatus=" + requirement + " ConsentStatus=" + ConsentInformation.ConsentStatus);
        if (initCallback != null)
        {
            bool required = requirement == PrivacyOptionsRequirementStatus.Required;
            Debug.Log("[UserMessagingPlatform] initCallback " + (required ? "True" : "False"));
            Report(initCallback, required);
        }
        ConsentForm.LoadAndShowConsentFormIfRequired(e => OnMain(() =>
        {
            if (e != null) Debug.LogError("[UserMessagingPlatform] OnConsentInfoUpdated form error: " + Code(e) + " " + e.Message);
            else if (ConsentInformation.CanRequestAds()) Debug.Log("[UserMessagingPlatform] OnConsentInfoUpdated CanRequestAds");
            else Debug.Log("[UserMessagingPlatform] OnConsentInfoUpdated CanNotRequestAds");
        }));
    }

    public void ShowPrivacyOptionsForm(Action<bool>? showPrivacyCallback)
    {
        Debug.Log("[UserMessagingPlatform] ShowPrivacyOptionsForm");
        ConsentForm.ShowPrivacyOptionsForm(e => OnMain(() =>
        {
            if (e != null) Debug.LogError("[UserMessagingPlatform] ShowPrivacyOptionsForm error: " + Code(e) + " " + e.Message);
            if (showPrivacyCallback != null)
            {
                Debug.Log("[UserMessagingPlatform] ShowPrivacyOptionsForm callback");
                Report(showPrivacyCallback, ConsentInformation.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required);
            }
            else Debug.Log("[UserMessagingPlatform] ShowPrivacyOptionsForm callback is null");
        }));
    }

    public void ResetPrivacyOptions()
    {
        Debug.Log("[UserMessagingPlatform] ConsentInformation.Reset()");
        ConsentInformation.Reset();
    }

    private static string Code(FormError e) => e.ErrorCode.ToString(CultureInfo.InvariantCulture);

    private static void Report(Action<bool>? callback, bool value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Debug.LogError("[UserMessagingPlatform] callback failed: " + e.Message); }
    }

    // The client completes on its own thread; scripts are called on the main thread only.
    private void OnMain(Action a)
    {
        if (_world.IsMainThread) a();
        else _world.Post(a);
    }
}
