/*
 * Keeps one shared support client whose settings live in memory, and shows help in a desktop
 * panel. GetInstance creates the client on first use and returns the same one until ResetState
 * drops it. Events go to the listener through Control.Raise, so a listener must be registered
 * before an event is requested or raised. ShowFAQs and ShowFAQSection record what was asked for
 * and then share ShowPanel, which replaces the panel shown before.
 */
using Engine;

namespace Clients.Support;

/// <summary>
/// Stand-in for the support-desk client. It installs offline; the unread count comes from its cache (0)
/// on its own thread; an FAQ screen is a window panel listing the sections (or the one asked for) with a
/// close button. Ids and domains it was given are never shown.
/// </summary>
public sealed class HelpshiftSdk
{
    internal static readonly ClientControl Control = new("Helpshift");
    private static HelpshiftSdk? s_instance;

    private IHelpshiftEventsListener? _listener;

    public static HelpshiftSdk GetInstance()
    {
        Control.Enter(nameof(GetInstance));
        return s_instance ??= new HelpshiftSdk();
    }

    public bool IsInstalled { get; private set; }
    internal string? PlatformId { get; private set; }
    internal string? Domain { get; private set; }
    internal Dictionary<string, string>? LoggedInWith { get; private set; }
    internal Dictionary<string, object>? LastFaqConfig { get; private set; }
    internal string? LastFaqSection { get; private set; }

    public void Install(string platformId, string domain, Dictionary<string, object> config)
    {
        Control.Enter(nameof(Install), "<platform id>", "<domain>", config?.Count ?? 0);
        PlatformId = platformId;
        Domain = domain;
        IsInstalled = true;
    }

    public void SetHelpshiftEventsListener(IHelpshiftEventsListener listener)
    {
        Control.Enter(nameof(SetHelpshiftEventsListener));
        _listener = listener;
    }

    public void RequestUnreadMessageCount(bool shouldFetchFromServer)
    {
        Control.Enter(nameof(RequestUnreadMessageCount), shouldFetchFromServer);
        // The listener is captured before queuing, so replacing it later does not redirect this
        // answer. Without a listener nothing is queued.
        var l = _listener;
        if (l == null) return;
        // Offline: the server is out of reach, so the answer is the cached count.
        Control.Raise(() => l.HandleHelpshiftEvent("receivedUnreadMessageCount", new Dictionary<string, object> { ["count"] = 0, ["fromCache"] = true }));
    }

    public void Login(Dictionary<string, string> userData)
    {
        Control.Enter(nameof(Login), userData?.Count ?? 0);
        // Copied so that later changes to the caller's dictionary do not reach the stored login.
        // Null leaves the same state as Logout.
        LoggedInWith = userData == null ? null : new Dictionary<string, string>(userData);
    }

    public void Logout()
    {
        Control.Enter(nameof(Logout));
        LoggedInWith = null;
    }

    public void ShowFAQs(Dictionary<string, object> config)
    {
        Control.Enter(nameof(ShowFAQs));
        // Cleared so that a section from an earlier ShowFAQSection call is not taken for part of
        // this request.
        LastFaqSection = null;
        LastFaqConfig = config;
        ShowPanel(null);
    }

    public void ShowFAQSection(string sectionPublishId, Dictionary<string, object> config)
    {
        Control.Enter(nameof(ShowFAQSection), sectionPublishId);
        LastFaqSection = sectionPublishId;
        LastFaqConfig = config;
        ShowPanel(sectionPublishId);
    }

    /// <summary>The FAQ sections the desktop panel lists.</summary>
    internal static readonly string[] Sections = { "Getting started", "Coins and bonuses", "Account and sign-in", "Contact us" };

    internal Desktop.StandInPanel? Panel { get; private set; }

    private void ShowPanel(string? section)
    {
        // Panels are built only on the main thread of an existing world. Otherwise the request
        // stays recorded in LastFaqConfig and LastFaqSection, and a panel already open is left
        // alone.
        if (World.CurrentOrNull is not { IsMainThread: true }) return;
        Panel?.Close();
        var panel = new Desktop.StandInPanel("HelpshiftFAQ", section == null ? "Help: FAQ" : "Help: " + section);
        if (section == null) foreach (var s in Sections) panel.Line(s);
        else panel.Line("Answers for this section appear here.");
        // The handler closes the local panel it was made for, not whatever Panel holds by then.
        // Panel keeps its reference after closing, so the next ShowPanel calls Close on that panel
        // again.
        panel.Button("CloseButton", "Close", () => { Control.Enter("CloseFAQ"); panel.Close(); });
        Panel = panel;
    }

    public void RegisterPushToken(string token) => Control.Enter(nameof(RegisterPushToken), "<token>");

    public void HandlePush(Dictionary<string, object> pushData) => Control.Enter(nameof(HandlePush), pushData?.Count ?? 0);

    internal void RaiseEvent(string eventName, Dictionary<string, object>? data)
    {
        var l = _listener;
        if (l != null) Control.Raise(() => l.HandleHelpshiftEvent(eventName, data));
    }

    internal void RaiseAuthenticationFailed(HelpshiftAuthenticationFailureReason reason)
    {
        var l = _listener;
        if (l != null) Control.Raise(() => l.AuthenticationFailedForUser(reason));
    }

    /// <summary>
    /// Lets callers look at the client without creating it or recording a GetInstance call; null
    /// before first use and after a reset.
    /// </summary>
    internal static HelpshiftSdk? Existing => s_instance;

    internal static void ResetState()
    {
        // The listener, login and FAQ records belong to the instance, so dropping it makes the
        // next GetInstance start with none of them.
        s_instance = null;
    }
}
