/*
 * Returns the clients to their starting state, one after another. Each Control.Reset comes before
 * its ResetState because it waits up to five seconds for raised callbacks, which may still read
 * that state.
 */
namespace Clients;

/// <summary>Every stand-in's control side, for resetting between tests.</summary>
internal static class ClientRegistry
{
    public static void ResetAll()
    {
        Push.OneSignal.Control.Reset();
        Push.OneSignal.ResetState();
        Analytics.FirebaseApp.Control.Reset();
        Analytics.FirebaseApp.ResetState();
        Social.FB.Control.Reset();
        Social.FB.ResetState();
        Attribution.Adjust.Control.Reset();
        Attribution.Adjust.ResetState();
        Attribution.AdvertisingId.Control.Reset();
        Attribution.AdvertisingId.ResetState();
        SignIn.GoogleSignIn.Control.Reset();
        SignIn.GoogleSignIn.ResetState();
        Support.HelpshiftSdk.Control.Reset();
        Support.HelpshiftSdk.ResetState();
        Consent.ConsentInformation.Control.Reset();
        Consent.ConsentInformation.ResetState();
        // ConsentForm has no control of its own; it shares ConsentInformation's, already reset
        // above.
        Consent.ConsentForm.ResetState();
        Ads.IronSource.Control.Reset();
        Ads.IronSource.ResetState();
        Android.JavaBridge.Control.Reset();
        Android.JavaBridge.ResetState();
        Android.AppLauncher.ResetState();
        WebView.WebViewObject.Control.Reset();
    }
}
