/*
 * Tests the consent flow that SDKManager starts with InitUMP: the update of the consent state, the
 * callback, the form and the privacy options. The constructor starts a run inside a consent
 * region, and Answer is the callback that records what it was told and when. Settle lets the
 * consent client finish and steps frames so that results arrive, and Click answers an open form.
 * Stored answers live in the device's preferences file, so calling StartRun again within a test
 * plays the next start of the same device.
 */
using Clients.Consent;
using Engine;

namespace Host.Tests.Services;

public sealed class ConsentTests : IDisposable
{
    private readonly Device _d = new();
    /// <summary>
    /// Holds the thread and the form's state at the moment of the callback, which could not be
    /// recovered afterwards.
    /// </summary>
    private readonly List<(bool value, int thread, bool formUp)> _answers = new();

    public ConsentTests() => StartRun();

    // A device where consent is asked for, as every run of these tests but one is.
    private void StartRun()
    {
        _d.StartRun();
        ConsentInformation.ConsentRegion = true;
    }

    public void Dispose() => _d.Dispose();

    private void Answer(bool v) => _answers.Add((v, Environment.CurrentManagedThreadId, ConsentForm.Panel != null));

    /// <summary>
    /// Client work and frames take turns, because a callback handled in one frame can start the
    /// next request.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.True(ConsentInformation.Control.WaitIdle(TimeSpan.FromSeconds(5)));
            _d.Step();
        }
    }

    /// <summary>
    /// Throws if the named form is not open, so a missing form fails the test here.
    /// </summary>
    private static void Click(string button) =>
        GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Plays two runs on one device: the first asks and stores the answer, the second finds it and
    /// shows no form.
    /// </summary>
    [Fact]
    public void A_first_start_reports_required_then_shows_the_form_and_a_later_start_does_not_ask_again()
    {
        var sdk = SDKManager.Instance;
        sdk.InitUMP(Answer);
        Settle();
        // The callback comes once, on the test's own thread, and before the form is up. The form
        // appears only afterwards.
        Assert.Equal(new[] { (true, Environment.CurrentManagedThreadId, false) }, _answers);
        Assert.NotNull(ConsentForm.Panel);
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] OnConsentInfoUpdated PrivacyOptionsRequirementStatus=Required ConsentStatus=Required"));
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] initCallback True"));

        Click("ConsentForm/Box/AcceptButton");
        Settle();
        Assert.Null(GameObject.Find("ConsentForm"));
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] OnConsentInfoUpdated CanRequestAds"));

        // Once there is a wrapper, a new InitUMP does nothing.
        sdk.InitUMP(Answer);
        Settle();
        Assert.Single(_answers);
        Assert.Equal(1, ConsentInformation.Control.Count("Update"));

        // The next run: the stored answer means no form, but privacy options stay required.
        StartRun();
        // The log outlives a run, so without this the first run's lines would satisfy the checks
        // below.
        _d.Log.Clear();
        _answers.Clear();
        SDKManager.Instance.InitUMP(Answer);
        Settle();
        Assert.Equal(new[] { true }, _answers.Select(a => a.value));
        Assert.Null(ConsentForm.Panel);
        Assert.True(_d.Log.Contains("ConsentStatus=Obtained"));
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] OnConsentInfoUpdated CanRequestAds"));
    }

    [Fact]
    public void A_declined_form_leaves_ads_not_requestable()
    {
        SDKManager.Instance.InitUMP(Answer);
        Settle();
        Click("ConsentForm/Box/DeclineButton");
        Settle();
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] OnConsentInfoUpdated CanNotRequestAds"));
    }

    [Fact]
    public void Outside_a_consent_region_the_callback_gets_false_and_no_form_is_shown()
    {
        ConsentInformation.ConsentRegion = false;
        SDKManager.Instance.InitUMP(Answer);
        Settle();
        Assert.Equal(new[] { false }, _answers.Select(a => a.value));
        Assert.Null(ConsentForm.Panel);
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] initCallback False"));
        // False says that privacy options are not required here; it does not block ads, which can
        // be requested without an answer.
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] OnConsentInfoUpdated CanRequestAds"));
    }

    /// <summary>
    /// The wrapper in sdk.ump survives a failed update and is used again, so its presence alone
    /// does not stop InitUMP from repeating the update.
    /// </summary>
    [Fact]
    public void A_failed_update_answers_false_and_a_later_InitUMP_runs_it_again()
    {
        ConsentInformation.UpdateFailure = new FormError(3, "network");
        var sdk = SDKManager.Instance;
        sdk.InitUMP(Answer);
        Settle();
        Assert.Equal(new[] { false }, _answers.Select(a => a.value));
        Assert.Contains("[UserMessagingPlatform] OnConsentInfoUpdated consent error: 3 network", _d.Log.Errors);
        Assert.Null(ConsentForm.Panel);
        // After a failed update the form is not even requested.
        Assert.Equal(0, ConsentInformation.Control.Count("LoadAndShowConsentFormIfRequired"));
        var first = sdk.ump;

        ConsentInformation.UpdateFailure = null;
        sdk.InitUMP(Answer);
        Settle();
        Assert.Same(first, sdk.ump);
        Assert.Equal(new[] { false, true }, _answers.Select(a => a.value));
        Assert.NotNull(ConsentForm.Panel);
    }

    /// <summary>
    /// The callback receives whether privacy options are required, not whether the form succeeded.
    /// </summary>
    [Fact]
    public void The_privacy_options_form_reports_the_requirement_even_after_a_form_error()
    {
        var sdk = SDKManager.Instance;
        sdk.ShowPrivacyOptions(Answer);
        sdk.ResetPrivacyOptions();
        // Before InitUMP both calls do nothing, and the Answer passed above is never called.
        Assert.Empty(ConsentInformation.Control.Calls);

        // Outside the region InitUMP shows no form, so the panel found below must be the privacy
        // options form.
        ConsentInformation.ConsentRegion = false;
        sdk.InitUMP(null);
        Settle();
        sdk.ShowPrivacyOptions(null);
        Assert.NotNull(ConsentForm.Panel);
        Click("PrivacyOptionsForm/Box/AcceptButton");
        Settle();
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] ShowPrivacyOptionsForm callback is null"));

        ConsentForm.FormFailure = new FormError(2, "no form");
        sdk.ShowPrivacyOptions(Answer);
        Settle();
        Assert.Contains("[UserMessagingPlatform] ShowPrivacyOptionsForm error: 2 no form", _d.Log.Errors);
        // One false in total: the requirement outside the region, delivered despite the form
        // error. The call made before InitUMP added nothing.
        Assert.Equal(new[] { false }, _answers.Select(a => a.value));
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] ShowPrivacyOptionsForm callback"));
    }

    [Fact]
    public void A_reset_forgets_the_answer_so_the_next_start_asks_again()
    {
        var sdk = SDKManager.Instance;
        sdk.InitUMP(Answer);
        Settle();
        Click("ConsentForm/Box/AcceptButton");
        Settle();
        sdk.ResetPrivacyOptions();
        Assert.True(_d.Log.Contains("[UserMessagingPlatform] ConsentInformation.Reset()"));
        // Reads the file afresh, which proves that the reset reached the disk and not just the
        // running store.
        Assert.False(_d.ReadPrefs().HasKey(ConsentInformation.StoreKey));

        StartRun();
        SDKManager.Instance.InitUMP(Answer);
        Settle();
        Assert.NotNull(ConsentForm.Panel);
    }
}
