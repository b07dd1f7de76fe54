/*
 * Checks which collector addresses the event upload accepts and how it behaves when the collector
 * stops answering. Each test puts parsed settings into the static ServiceSettings.Current before
 * it touches BestHttpUpload.Instance, and a local content server plays the collector.
 */
using SlotHost.Services;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class BestHttpUploadTests : IDisposable
{
    private readonly TestWorld _w = new("upload");
    private readonly ContentServer _srv = ContentServer.Start();

    public void Dispose()
    {
        _srv.Dispose();
        _w.Dispose();
        // The tests overwrite the static settings, so they are loaded afresh for whatever runs
        // next.
        ServiceSettings.Reload();
    }

    [Theory]
    [InlineData("https://collector.example.com:8088/services/collector", true)]
    [InlineData("http://127.0.0.1:8088/services/collector", true)]
    [InlineData("http://localhost:8088/services/collector", true)]
    [InlineData("http://[::1]:8088/services/collector", true)]
    [InlineData("http://collector.example.com:8088/services/collector", false)]
    [InlineData("http://10.0.0.5:8088/services/collector", false)]
    [InlineData("ftp://127.0.0.1/services/collector", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("collector.example.com:8088", false)]
    [InlineData("/services/collector", false)]
    [InlineData("", false)]
    public void Only_https_or_loopback_http_addresses_carry_a_token(string address, bool usable)
    {
        Assert.Equal(usable, SinkAddress.IsUsable(address));
        ServiceSettings.Current = ServiceSettings.Parse("""{ "collector": { "url": "ADDR", "token": "TOK-1" } }""".Replace("ADDR", address));
        var up = BestHttpUpload.Instance;
        Assert.Equal(usable, up.IsReady);
        Assert.Equal(usable, up.uri != null);
        // An empty address leaves the upload off without an error; an address that is present but
        // refused must be reported.
        Assert.Equal(!usable && address.Length > 0, _w.Log.Errors.Any(e => e.StartsWith("[Splunk] the collector address is not usable", StringComparison.Ordinal)));
        // The report must not repeat the address itself. The empty case is left out because every
        // string contains the empty string.
        Assert.DoesNotContain(_w.Log.Entries, e => address.Length > 0 && e.Condition.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stalled_collector_holds_at_most_the_bounded_number_of_posts()
    {
        // The server holds back its headers, so no post completes and each one keeps its slot.
        _srv.SetFault("c", ServerFault.StallBeforeHeaders());
        ServiceSettings.Current = ServiceSettings.Parse("""{ "collector": { "url": "ADDR", "token": "TOK-1" } }""".Replace("ADDR", _srv.Url("c")));
        var up = BestHttpUpload.Instance;
        // An empty event must neither take a slot nor count as dropped; if it did, the count below
        // would be 9 and not 8.
        up.SendTo("");
        for (int i = 0; i < BestHttpUpload.MaxInFlight + 8; i++) up.SendTo("{\"n\":" + i + "}");

        // Every event past the bound is dropped as it is sent, so only the bounded number can ever reach the server.
        Assert.Equal(8, up.Dropped);
        // The posts reach the server in the background, so the hits are polled for up to 10
        // seconds.
        Assert.True(SpinWait.SpinUntil(() => _srv.Hits("c") == BestHttpUpload.MaxInFlight, TimeSpan.FromSeconds(10)));
        // The very first drop is already reported, with a count of 1.
        Assert.True(_w.Log.Contains("[Splunk] collector busy, events dropped: 1"));
        Assert.All(_srv.RequestsTo("c"), r => Assert.Equal("Splunk TOK-1", r.Header("Authorization")));
    }
}
