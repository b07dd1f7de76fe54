// Consent forwards: the scripts reach the consent wrapper only through these.
public partial class SDKManager
{
    public TavroUserMessagingPlatform? ump;

    /// <summary>Creates the consent wrapper once; later calls run the update again only after a failed one.</summary>
    public void InitUMP(Action<bool>? callback)
    {
        if (ump != null)
        {
            if (ump.updateFailed) ump.Init(callback);
            return;
        }
        ump = new TavroUserMessagingPlatform();
        ump.Init(callback);
    }

    public void ResetPrivacyOptions() => ump?.ResetPrivacyOptions();

    public void ShowPrivacyOptions(Action<bool>? callback) => ump?.ShowPrivacyOptionsForm(callback);
}
