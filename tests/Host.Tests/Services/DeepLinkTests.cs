/*
 * Tests how the value of "parameter" in a link reaches the "deeplink" preference,
 * SDKManager.URLParameter and the attribution client. SDKManager and UnityDeeplinks each parse
 * links, and the first theory holds both to the same table. The remaining tests send links in by
 * the real routes: a native message to the UnityDeeplinks object, and deferred links from the two
 * clients, which take effect on stepped frames.
 */
using Clients.Attribution;
using Clients.Social;
using Engine;
using Engine.Platform;

namespace Host.Tests.Services;

public sealed class DeepLinkTests : IDisposable
{
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Tells a deleted preference from one that holds an empty text, since the table expects both.
    /// </summary>
    private const string Absent = "(absent)";

    private static string Pref(string key) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, "") : Absent;

    /// <summary>
    /// "old" means the preference keeps the value set beforehand. A query without the parameter
    /// deletes it, while a link with no query leaves it alone.
    /// </summary>
    public static TheoryData<string, string> Links => new()
    {
        { "myapp://open?a=1&parameter=abc&parameter=def", "abc" },  // the first match wins
        { "myapp://open?x=parameter", Absent },                      // named only inside a value: deleted
        { "myapp://open?a=1&parameter", "" },                        // no "=": empty
        { "myapp://open?parameter=a=b", "a" },                       // cut at the next "="
        { "myapp://open?parameter=a b", "a%20b" },                   // blanks come out escaped
        { "myapp://open?parameter=x?y", "xy" },                      // every "?" removed
        { "myapp://open", "old" },                                   // no query: unchanged
        { "/x?parameter=y", "old" },                                 // a file address here, its query empty
        { "", "old" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_parameter_of_a_link_goes_to_the_preference_and_the_service_manager(string url, string expected)
    {
        _d.StartRun();
        PlayerPrefs.SetString("deeplink", "old");
        SDKManager.URLParameter = "before";
        SDKManager.InitializeURLParameter(url);
        Assert.Equal(expected, Pref("deeplink"));
        // The manager's value changes only when a parameter was found; deleting the preference
        // leaves it at "before".
        Assert.Equal(expected is Absent or "old" ? "before" : expected, SDKManager.URLParameter);

        // Puts the starting value back so that the second parser is judged on its own result.
        PlayerPrefs.SetString("deeplink", "old");
        UnityDeeplinks.InitializeURLParameter(url);
        Assert.Equal(expected, Pref("deeplink"));
    }

    [Fact]
    public void A_text_that_is_not_an_absolute_address_fails_before_anything_changes()
    {
        _d.StartRun();
        PlayerPrefs.SetString("deeplink", "old");
        // The text does contain "parameter=1", so a parser that skipped the address check would
        // have stored "1".
        Assert.Throws<UriFormatException>(() => SDKManager.InitializeURLParameter("no link?parameter=1"));
        Assert.Equal("old", Pref("deeplink"));
        // The other platform's variant matches any name that contains "parameter".
        UnityDeeplinks.InitializeURLParameter_IOS("myapp://o?myparameter=z");
        Assert.Equal("z", Pref("deeplink"));
    }

    [Fact]
    public void A_deep_link_message_stores_the_value_and_origin_tells_attribution_once_and_survives_a_bad_link()
    {
        _d.StartRun();
        // Native messages find their receiver by object name, so this name must match the one
        // passed to Deliver.
        var go = new GameObject("UnityDeeplinks");
        go.AddComponent<UnityDeeplinks>();
        const string link = "myapp://promo?a=1&parameter=x1";
        Assert.Equal(NativeMessageResult.Delivered, NativeMessage.Deliver("UnityDeeplinks", "onDeeplink", link));
        Assert.Equal("x1", Pref("deeplink"));
        Assert.Equal(link, Pref("deeplink_origin"));
        Assert.Equal(1, Adjust.Control.Count("appWillOpenUrl"));
        Assert.Equal(link, Adjust.LastOpenedUrl);
        // The log gets the link without its query, plus the full length, here 30 characters.
        Assert.True(_d.Log.Contains("onDeeplink myapp://promo (" + link.Length + " chars)"));

        NativeMessage.Deliver("UnityDeeplinks", "onDeeplink", "myapp://plain");
        Assert.Equal("x1", Pref("deeplink"));
        Assert.Equal("myapp://plain", Pref("deeplink_origin"));

        NativeMessage.Deliver("UnityDeeplinks", "onDeeplink", "not a link");
        // The bad link is the third one and is still passed to attribution, but parsing it fails,
        // so the stored origin stays that of the second link.
        Assert.Equal(3, Adjust.Control.Count("appWillOpenUrl"));
        Assert.Equal("myapp://plain", Pref("deeplink_origin"));
        Assert.Contains(_d.Log.Errors, e => e.StartsWith("[UnityDeeplinks] onDeeplink UriFormatException", StringComparison.Ordinal));
        // Further frames must not report a link again.
        _d.Step(3);
        Assert.Equal(3, Adjust.Control.Count("appWillOpenUrl"));
    }

    [Fact]
    public void Deferred_links_of_both_clients_reach_the_preference_on_the_main_thread_without_looping()
    {
        _d.StartRun();
        var go = new GameObject("UnityDeeplinks");
        go.AddComponent<UnityDeeplinks>();
        // Set before the first use of SDKManager.Instance, so that the link is waiting when the
        // manager asks for it.
        FB.DeferredLink = "myapp://fb?parameter=fb1";
        var sdk = SDKManager.Instance;
        Assert.True(_d.StepUntil(() => Pref("deeplink") == "fb1"));
        Assert.Equal("fb1", SDKManager.URLParameter);
        Assert.Equal(0, Adjust.Control.Count("appWillOpenUrl"));

        int main = Environment.CurrentManagedThreadId;
        Adjust.RaiseDeferredDeeplink("myapp://adj?parameter=ad2");
        Assert.True(Adjust.Control.WaitIdle(TimeSpan.FromSeconds(5)));
        // The client has finished but no frame has run, so the old value must still be there; the
        // steps below bring in "ad2".
        Assert.Equal("fb1", Pref("deeplink"));
        _d.Step(3);
        Assert.Equal("ad2", Pref("deeplink"));
        Assert.Equal("fb1", SDKManager.URLParameter); // the receiver's parse leaves the manager's value
        Assert.Equal(1, Adjust.Control.Count("appWillOpenUrl"));
        // Device notes the thread of each log message, which shows here where the links were
        // handled.
        Assert.All(_d.Events.Where(e => e.text.StartsWith("Deeplink URL", StringComparison.Ordinal)), e => Assert.Equal(main, e.thread));
        Assert.True(_d.Log.Contains("Deeplink URL OK"));

        // A deferred link that is not an address is logged and goes no further.
        sdk.DeferredLinkCallback(new FakeLink("::bad::"));
        Assert.Contains(_d.Log.Errors, e => e.StartsWith("[SDKManager] DeferredLinkCallback UriFormatException", StringComparison.Ordinal));
        sdk.DeferredLinkCallback(new FakeLink(null));
        Assert.True(_d.Log.Contains("DeferredLinkCallback result.RawResult=null"));
    }

    /// <summary>
    /// Stands for a deferred link result. A null target also makes RawResult null, which is the
    /// case of no link at all.
    /// </summary>
    private sealed class FakeLink(string? target) : IAppLinkResult
    {
        public string? RawResult => target == null ? null : "{}";
        public string? TargetUrl => target;
        public string? Error => null;
    }
}
