using Clients.Attribution;
using Engine;

/// <summary>
/// Receiver on the persistent object "UnityDeeplinks": the platform sends the deep link that opened the
/// application (<see cref="onDeeplink"/>), and the service manager hands over deferred links of the
/// attribution client the same way.
/// </summary>
public class UnityDeeplinks : MonoBehaviour
{
    public const string OriginKey = "deeplink_origin";

    protected override void Start() { }

    protected override void Update() { }

    public void onDeeplink(string deeplink)
    {
        Debug.Log("onDeeplink " + DeepLinkQuery.Describe(deeplink));
        Adjust.appWillOpenUrl(deeplink ?? "");
        try
        {
            InitializeURLParameter(deeplink ?? "");
            InitializeURLOrigin(deeplink ?? "");
        }
        catch (Exception e)
        {
            // Outside input: a link that is not an absolute address stores nothing.
            Debug.LogError("[UnityDeeplinks] onDeeplink " + e.GetType().Name + ": the link is not an absolute address " + DeepLinkQuery.Describe(deeplink));
        }
    }

    /// <summary>The value of the query part "parameter" to the preference "deeplink".</summary>
    public static void InitializeURLParameter(string url) => DeepLinkQuery.Apply(url, matchContaining: false, out _);

    /// <summary>The variant of the other platform: any part whose name contains "parameter" matches.</summary>
    public static void InitializeURLParameter_IOS(string url)
    {
        var value = DeepLinkQuery.Apply(url, matchContaining: true, out bool found);
        if (found) Debug.Log("URLParameter (" + (value ?? "").Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars)");
    }

    public static void InitializeURLOrigin(string url)
    {
        if (!string.IsNullOrEmpty(url)) PlayerPrefs.SetString(OriginKey, url);
    }
}
