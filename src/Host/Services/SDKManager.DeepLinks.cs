using System.Globalization;
using Clients.Social;
using Engine;

// Deep links: deferred app links of the social client, deferred deep links of the attribution client, and the
// "parameter" value of a link.
public partial class SDKManager
{
    /// <summary>Last deep-link parameter found by <see cref="InitializeURLParameter"/>.</summary>
    public static string URLParameter = "";

    /// <summary>Stores the link's "parameter" value in <see cref="URLParameter"/> and "deeplink"; throws for a text that is not an absolute address.</summary>
    public static void InitializeURLParameter(string url)
    {
        var value = DeepLinkQuery.Apply(url, matchContaining: false, out bool found);
        if (found) URLParameter = value!;
    }

    public void FetchDeferredLink() => FB.GetAppLink(DeferredLinkCallback);

    public void DeferredLinkCallback(IAppLinkResult result)
    {
        var raw = result?.RawResult;
        Debug.Log(raw == null ? "DeferredLinkCallback result.RawResult=null"
            : "DeferredLinkCallback url (" + raw.Length.ToString(CultureInfo.InvariantCulture) + " chars)");
        try
        {
            InitializeURLParameter(result?.TargetUrl ?? "");
        }
        catch (Exception e)
        {
            Debug.LogError("[SDKManager] DeferredLinkCallback " + e.GetType().Name + ": the link is not an absolute address " + DeepLinkQuery.Describe(result?.TargetUrl));
        }
    }

    /// <summary>A deferred deep link of the attribution client goes to the deep-link receiver.</summary>
    public void DeferredDeeplinkCallback(string deeplinkURL)
    {
        Debug.Log("Deeplink URL: " + DeepLinkQuery.Describe(deeplinkURL));
        var receiver = GameObject.Find("UnityDeeplinks")?.GetComponent<UnityDeeplinks>();
        if (receiver == null) return;
        Debug.Log("Deeplink URL OK");
        receiver.onDeeplink(deeplinkURL);
    }
}
