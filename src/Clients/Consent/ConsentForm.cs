using Engine;

namespace Clients.Consent;

/// <summary>
/// Stand-in for the consent client's forms. On the desktop a form is a window panel with Accept and Decline;
/// the dismissal is reported on the client's thread.
/// </summary>
public static class ConsentForm
{
    private static ClientControl Control => ConsentInformation.Control;

    /// <summary>Shows the consent form when the last update said consent is still required; else reports at once.</summary>
    public static void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        Control.Enter(nameof(LoadAndShowConsentFormIfRequired));
        if (ConsentInformation.ConsentStatus != ConsentStatus.Required)
        {
            Control.Raise(() => onDismissed(null));
            return;
        }
        Show("ConsentForm", "Your privacy", onDismissed);
    }

    public static void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        Control.Enter(nameof(ShowPrivacyOptionsForm));
        var failure = FormFailure;
        if (failure != null)
        {
            Control.Raise(() => onDismissed(failure));
            return;
        }
        Show("PrivacyOptionsForm", "Privacy options", onDismissed);
    }

    private static void Show(string name, string title, Action<FormError?> onDismissed)
    {
        if (World.CurrentOrNull is not { IsMainThread: true })
        {
            Control.Raise(() => onDismissed(new FormError(1, "no window to show the form in")));
            return;
        }
        Panel?.Close();
        var panel = new Desktop.StandInPanel(name, title);
        panel.Line("We and our partners use data to show you ads");
        panel.Line("that fit your interests. You can change this");
        panel.Line("at any time in the game's settings.");
        void Answer(bool accepted)
        {
            Control.Enter(accepted ? "Accept" : "Decline");
            panel.Close();
            if (ReferenceEquals(Panel, panel)) Panel = null;
            ConsentInformation.Record(accepted);
            Control.Raise(() => onDismissed(null));
        }
        panel.Button("AcceptButton", "Accept", () => Answer(true));
        panel.Button("DeclineButton", "Decline", () => Answer(false), primary: false);
        Panel = panel;
    }

    // ---- control side ----

    internal static Desktop.StandInPanel? Panel { get; private set; }

    /// <summary>When set, the privacy-options form fails with this error instead of showing.</summary>
    internal static FormError? FormFailure { get; set; }

    internal static void ResetState()
    {
        Panel = null;
        FormFailure = null;
    }
}
