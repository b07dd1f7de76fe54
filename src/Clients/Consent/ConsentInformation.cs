using Engine;

namespace Clients.Consent;

/// <summary>
/// Stand-in for the consent client's information side. The choice is kept in the preferences under the
/// client's own key, so a later start knows it; the update completes on the client's thread. Whether the
/// device counts as being in a region that needs consent, and failures, are set through the control side.
/// </summary>
public static class ConsentInformation
{
    internal static readonly ClientControl Control = new("Consent");

    /// <summary>The client's own preference: "accepted" or "declined"; absent before the first answer.</summary>
    internal const string StoreKey = "clients.consent.choice";

    public static ConsentStatus ConsentStatus { get; private set; }
    public static PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; }

    public static bool CanRequestAds() =>
        ConsentStatus == ConsentStatus.NotRequired || (ConsentStatus == ConsentStatus.Obtained && StoredChoice == "accepted");

    public static void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        Control.Enter(nameof(Update), request.TagForUnderAgeOfConsent);
        var failure = UpdateFailure;
        if (failure != null)
        {
            Control.Raise(() => onComplete(failure));
            return;
        }
        if (!ConsentRegion)
        {
            ConsentStatus = ConsentStatus.NotRequired;
            PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.NotRequired;
        }
        else
        {
            ConsentStatus = StoredChoice == null ? ConsentStatus.Required : ConsentStatus.Obtained;
            PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
        }
        Control.Raise(() => onComplete(null));
    }

    public static void Reset()
    {
        Control.Enter(nameof(Reset));
        if (World.CurrentOrNull != null) PlayerPrefs.DeleteKey(StoreKey);
        ConsentStatus = ConsentStatus.Unknown;
        PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Unknown;
    }

    internal static string? StoredChoice
    {
        get => World.CurrentOrNull != null && PlayerPrefs.HasKey(StoreKey) ? PlayerPrefs.GetString(StoreKey, "") : null;
    }

    internal static void Record(bool accepted)
    {
        PlayerPrefs.SetString(StoreKey, accepted ? "accepted" : "declined");
        if (ConsentStatus == ConsentStatus.Required) ConsentStatus = ConsentStatus.Obtained;
    }

    // ---- control side ----

    /// <summary>Set to "1" to play the consent flow on a desktop: the device then counts as being in a consent region.</summary>
    public const string RegionVariable = "SLOTHOST_CONSENT_REGION";

    /// <summary>True: the device is where consent is asked for. A desktop is not, unless the variable says so.</summary>
    internal static bool ConsentRegion { get; set; } = DefaultRegion();

    private static bool DefaultRegion() => Environment.GetEnvironmentVariable(RegionVariable) == "1";

    /// <summary>When set, every update fails with this error.</summary>
    internal static FormError? UpdateFailure { get; set; }

    internal static void ResetState()
    {
        ConsentStatus = ConsentStatus.Unknown;
        PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Unknown;
        ConsentRegion = DefaultRegion();
        UpdateFailure = null;
    }
}
