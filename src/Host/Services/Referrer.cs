using System.Globalization;
using Engine;

/// <summary>
/// Receiver on the persistent object "Referrer" for the install-referrer plugin. A referrer is reported to the
/// scripts once: "ReferrerUrl" records the one the scripts took. One that arrives before the scripts can take it
/// waits here and goes to them after the next game start.
/// </summary>
public class Referrer : MonoBehaviour
{
    public const string ReferrerUrlKey = "ReferrerUrl";

    private string? _pending;
    private int _triedAtStart = -1;

    public void OnResponseOK(string referrerUrl)
    {
        referrerUrl ??= "";
        // Campaign texts may carry click ids: logged by length.
        if (PlayerPrefs.GetString(ReferrerUrlKey, "") == referrerUrl)
        {
            Debug.Log("[Referrer] OnResponseOK(SKIP) referrerUrl=" + Length(referrerUrl));
            return;
        }
        Debug.Log("[Referrer] OnResponseOK referrerUrl=" + Length(referrerUrl));
        _pending = referrerUrl;
        _triedAtStart = ScriptCalls.GameStarts;
        Deliver();
    }

    public void OnFeatureNotSupported(string message)
    {
        Debug.Log("[Referrer] OnFeatureNotSupported");
        ScriptCalls.DoString("if ReferrerManager then ReferrerManager:GetInstance():OnFeatureNotSupported() end");
    }

    public void OnServerUnavailable(string message)
    {
        Debug.Log("[Referrer] OnServerUnavailable");
        ScriptCalls.DoString("if ReferrerManager then ReferrerManager:GetInstance():OnServerUnavailable() end");
    }

    public void OnServiceDisconnected(string message)
    {
        Debug.Log("[Referrer] OnServiceDisconnected");
        ScriptCalls.DoString("if ReferrerManager then ReferrerManager:GetInstance():OnServiceDisconnected() end");
    }

    protected override void Update()
    {
        // One more attempt after each game start while a referrer waits.
        if (_pending == null || _triedAtStart == ScriptCalls.GameStarts) return;
        _triedAtStart = ScriptCalls.GameStarts;
        Deliver();
    }

    private void Deliver()
    {
        var url = _pending;
        if (url == null || !ScriptCalls.CallMethod("ReferrerManager", "OnResponseOk", url)) return;
        PlayerPrefs.SetString(ReferrerUrlKey, url);
        _pending = null;
    }

    private static string Length(string s) => "(" + s.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
}
