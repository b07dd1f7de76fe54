using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Web;
using GameChannel;
using SlotHost.Services;

// The remote log sinks: collector events, the cloud-logging token and entries, the crash-log upload and the
// per-frame forwarding of recorded errors.
public partial class SDKManager
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    public bool splunkInited;

    internal string bgTokenUrl = ServiceSettings.Current.TokenServiceUrl;
    internal string bgLoggingUrl = ServiceSettings.Current.CloudLoggingUrl;
    // Both hold the bearer token: kept from the scripts and from every log.
    internal BGLogInfo? bgLogInfo;
    internal string? bgLoggingAuthorization;
    public float bgRetryTime;
    public int bgRetryCount;
    public bool isBgInitializing;

    public static StringBuilder sbLog = new();
    public static bool needSendLogFile;
    public static int logFileRetryTime;

    /// <summary>Most UTF-8 bytes of the previous run's log that one upload carries; the newest part is kept.</summary>
    internal static int MaxFileLogBytes = 200 * 1024;

    private BestHttpUpload? _collector;

    /// <summary>Both cloud-logging addresses are set and usable; otherwise nothing goes to the cloud log.</summary>
    internal bool CloudLoggingOn => SinkAddress.IsUsable(bgTokenUrl) && SinkAddress.IsUsable(bgLoggingUrl);

    private static string LogName => "projects/" + ServiceSettings.Current.CloudProjectId + "/logs/WQ_client";

    // ---- per frame ----

    protected override void Update()
    {
        try
        {
            ForwardFrame();
        }
        catch (Exception e)
        {
            Debug.LogError("[SDKManager] log forwarding " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void ForwardFrame()
    {
        // A retry that falls due while a fetch is in flight waits for that fetch to end.
        if (bgRetryTime > 0 && Time.realtimeSinceStartup >= bgRetryTime && !isBgInitializing)
        {
            bgRetryTime = 0;
            StartCoroutine(InitBGLoginToken());
        }
        if (splunkInited)
        {
            if (GameUtility.GetLastError(false) != null) SendErrorToSplunk(GameUtility.GetLastError(true));
            if (LogSinkSources.NetworkHasError())
            {
                var error = LogSinkSources.NetworkGetError();
                if (!string.IsNullOrEmpty(error))
                {
                    Debug.LogError(error);
                    SendErrorToSplunk(error);
                }
            }
        }
        if (needSendLogFile && !string.IsNullOrEmpty(bgLoggingAuthorization)) SendFileLog();
    }

    // ---- log collector ----

    public void InitSplunk()
    {
        Debug.Log("[Splunk] Init (Editor Only)");
        _collector = BestHttpUpload.Instance;
        _collector.InitPostURI(ServiceSettings.Current.CollectorUrl);
        splunkInited = _collector.IsReady;
        if (!splunkInited) Debug.Log("[Splunk] no collector address or token; errors are not forwarded");
    }

    public void SendToSplunk(string? info)
    {
        var collector = _collector;
        if (collector is null || !collector) return;
        var androidId = ReadAndroidId();
        var body = CollectorBody(ComposeEvent(info, androidId));
        collector.SendTo(body);
        // The logged copy is composed with the player's and the device's identity left out.
        Debug.Log("SendToSplunk: " + RedactForLog(CollectorBody(ComposeEvent(info, androidId, forLog: true)), androidId));
    }

    /// <summary>Sends one error text as a "logError" event; false while the collector is not set up.</summary>
    public static bool SendErrorToSplunk(string? error)
    {
        var sdk = mInstance;
        if (sdk is null || !sdk || !sdk.splunkInited) return false;
        var info = new StringBuilder((error?.Length ?? 0) + 16);
        JsonText.AppendMember(info, "logError", error);
        sdk.SendToSplunk(info.ToString());
        return true;
    }

    /// <summary>The event text: device members, versions, the user id and the caller's members, each value escaped.</summary>
    internal static string ComposeEvent(string? info, string androidId, bool forLog = false)
    {
        var sb = new StringBuilder(256 + (info?.Length ?? 0));
        sb.Append('{');
        JsonText.AppendMember(sb, "Platform", Application.platform.ToString()).Append(", ");
        JsonText.AppendMember(sb, "AndroidID", forLog ? Hidden : androidId).Append(", ");
        JsonText.AppendMember(sb, "Device", forLog ? Hidden : DeviceNameForSinks());
        var vid = LogSinkSources.ClientAppVersion();
        if (vid.Length > 0) JsonText.AppendMember(sb.Append(", "), "vid", vid);
        var rid = LogSinkSources.ClientResVersion();
        if (rid.Length > 0) JsonText.AppendMember(sb.Append(", "), "rid", rid);
        JsonText.AppendMember(sb.Append(", "), "id", forLog ? Hidden : userID);
        if (!string.IsNullOrEmpty(info)) sb.Append(", ").Append(info);
        return sb.Append('}').ToString();
    }

    /// <summary>The collector's envelope around an event text, written by the JSON writer.</summary>
    internal static string CollectorBody(string eventText)
    {
        var buffer = new ArrayBufferWriter<byte>(eventText.Length + 96);
        using (var w = new Utf8JsonWriter(buffer, JsonText.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("index", "client");
            w.WriteString("sourcetype", "forever");
            w.WriteString("event", JsonText.Sanitize(eventText));
            w.WriteEndObject();
        }
        return s_utf8.GetString(buffer.WrittenSpan);
    }

    // ---- cloud logging ----

    public static void GetSendHeader(StringBuilder sbLog, string? logName)
    {
        sbLog.Clear();
        sbLog.Append('{');
        JsonText.AppendMember(sbLog, "logName", logName);
        sbLog.Append(",\"resource\":{\"type\":\"generic_node\",\"labels\":{\"game_name\":\"wq\",\"project_id\":\"tavro\"}}");
        sbLog.Append(",\"entries\":[{\"jsonPayload\":{\"index\":\"client\",\"sourcetype\":\"forever\"");
        Member(sbLog, "AndroidID", ReadAndroidId());
        Member(sbLog, "id", userID);
        Member(sbLog, "frame", Time.frameCount.ToString(CultureInfo.InvariantCulture));
        Member(sbLog, "Platform", Application.platform.ToString());
        Member(sbLog, "device", SystemInfo.deviceModel);
        Member(sbLog, "name", DeviceNameForSinks());
        var vid = LogSinkSources.ClientAppVersion();
        if (vid.Length > 0) Member(sbLog, "vid", vid);
        var rid = LogSinkSources.ClientResVersion();
        if (rid.Length > 0) Member(sbLog, "rid", rid);
    }

    public static void GetSendTail(StringBuilder sbLog) => sbLog.Append("}}]}");

    public static bool SendLogToBQ(string? ev, string? ty, string? msg, Action<string?>? cb)
    {
        GetSendHeader(sbLog, LogName);
        Member(sbLog, "event", ev);
        if (!string.IsNullOrEmpty(ty)) Member(sbLog, "type", ty);
        if (!string.IsNullOrEmpty(msg)) Member(sbLog, "msg", msg);
        GetSendTail(sbLog);
        var json = sbLog.ToString();
        sbLog.Clear();
        Instance.SendBgLogRequest(json, cb);
        return true;
    }

    public void SendBgLogRequest(string? jsondata, Action<string?>? cb)
    {
        if (!CloudLoggingOn) return;
        Debug.Log("[BQ] SendBgLogRequest " + RedactForLog(jsondata, ReadAndroidId()));
        StartCoroutine(DoSendBgRequest(jsondata ?? "", cb));
    }

    public IEnumerator DoSendBgRequest(string? jsondata, Action<string?>? cb)
    {
        if (!CloudLoggingOn) yield break;
        if (string.IsNullOrEmpty(bgLoggingAuthorization))
        {
            if (isBgInitializing)
            {
                Debug.Log("[BQ] SendBgRequest Wait Login Token. ");
                while (isBgInitializing) yield return new WaitForSecondsRealtime(1f);
            }
            else
            {
                Debug.Log("[BQ] SendBgRequest Init Login Token. ");
                yield return InitBGLoginToken();
            }
            if (string.IsNullOrEmpty(bgLoggingAuthorization))
            {
                Debug.LogError("[BQ] SendBgRequest Failed. No Login Token.");
                yield break;
            }
        }

        var request = new UnityWebRequest(bgLoggingUrl, UnityWebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(),
            new UploadHandlerRaw(s_utf8.GetBytes(JsonText.Sanitize(jsondata ?? ""))))
        {
            connectTimeout = 10,
            timeout = 60,
        };
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        request.SetRequestHeader("Authorization", bgLoggingAuthorization!);
        yield return request.SendWebRequest();

        string? failure = null;
        if (request.result != UnityWebRequest.Result.Success)
        {
            // The authorization value stays out of it, and the host of the address too.
            failure = "DoSendBgRequest Request:" + request.result + "\nError:" + ServiceSettings.Current.RedactWithHosts(request.error) +
                "\nCode:" + request.responseCode.ToString(CultureInfo.InvariantCulture) + "\nUrl: " + CloudLogLabel;
        }
        request.Dispose();
        if (cb == null) yield break;
        try
        {
            cb(failure);
        }
        catch (Exception e)
        {
            Debug.LogError("[BQ] DoSendBgRequest callback " + e.GetType().Name + ": " + e.Message);
        }
    }

    // ---- cloud-logging token ----

    public IEnumerator InitBGLoginToken()
    {
        if (!CloudLoggingOn)
        {
            Debug.Log("[BQ] InitBGLoginToken no cloud-logging addresses; cloud logging is off");
            yield break;
        }
        isBgInitializing = true;
        bgRetryCount++;
        Debug.Log("[BQ] InitBGLoginToken BGretryCount=" + bgRetryCount.ToString(CultureInfo.InvariantCulture) + " isBgInitializing=" + (isBgInitializing ? "True" : "False"));
        var request = UnityWebRequest.Get(bgTokenUrl);
        request.connectTimeout = 10;
        request.timeout = 30;
        yield return request.SendWebRequest();
        try
        {
            string code = request.responseCode.ToString(CultureInfo.InvariantCulture);
            BGLogInfo? info = null;
            if (request.result == UnityWebRequest.Result.Success)
            {
                Debug.Log("[BQ] GetBGLoginToken Code=" + code);
                info = ReadTokenReply(request.downloadHandler?.text);
            }
            if (info != null)
            {
                bgLogInfo = info;
                bgLoggingAuthorization = info.token_type + " " + info.access_token;
                bgRetryTime = 0;
                SendLogToBQ("game start", null, null, null);
            }
            else
            {
                AddFileLog("BQ", "GetBGLoginToken Code=" + code + " Error:" + ServiceSettings.Current.RedactWithHosts(request.error));
                if (bgRetryCount <= 2) bgRetryTime = Time.realtimeSinceStartup + bgRetryCount * 10;
            }
        }
        finally
        {
            isBgInitializing = false;
            request.Dispose();
        }
    }

    /// <summary>The reply as a token, or none when it is not a JSON object with a token type and an access token fit for a header.</summary>
    internal static BGLogInfo? ReadTokenReply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            string? token = r.TryGetProperty("access_token", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            string? type = r.TryGetProperty("token_type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            int expires = r.TryGetProperty("expires_in", out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n : 0;
            if (!HeaderSafe(token) || !HeaderSafe(type)) return null;
            return new BGLogInfo { access_token = token!, token_type = type!, expires_in = expires };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool HeaderSafe(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (char c in s)
            if (c <= ' ' || c > '~') return false;
        return true;
    }

    // ---- local log and the crash-log upload ----

    public static void InitFileLog(string? uid)
    {
        userID = uid ?? "";
        PlayerPrefs.SetString(INIT_USER_ID_KEY, userID);
        if (!isCrashQuit) LogFile.ClearLog();
        else needSendLogFile = true;
    }

    public static void AddFileLog(string? title, string? content) => LogFile.AddLog(title, content, false);

    public static void SendFileLog()
    {
        needSendLogFile = false;
        var text = LogFile.logToSend;
        if (!string.IsNullOrEmpty(text)) SendLogToBQ("filelog", null, BoundFileLog(text, MaxFileLogBytes), SendLogCallback);
    }

    public static void SendLogCallback(string? error)
    {
        if (error == null)
        {
            Debug.Log("[BQ] DoSendBgRequest Success!");
            needSendLogFile = false;
            LogFile.ClearLog();
            return;
        }
        if (logFileRetryTime > 2) return;
        AddFileLog("BQ", error);
        needSendLogFile = true;
        logFileRetryTime++;
    }

    /// <summary>
    /// The log text cut to its newest <paramref name="maxBytes"/> (UTF-8) at a line start, keeping the first
    /// "LogFile=" line and noting how many bytes of older lines were left out.
    /// </summary>
    internal static string BoundFileLog(string text, int maxBytes)
    {
        const string head = "LogFile=\n";
        int headLen = text.StartsWith(head, StringComparison.Ordinal) ? head.Length : 0;
        if (s_utf8.GetByteCount(text) - headLen <= maxBytes) return text;
        var bytes = s_utf8.GetBytes(text);
        int cut = Math.Max(headLen, bytes.Length - Math.Max(0, maxBytes));
        // Line feeds are never part of a longer UTF-8 sequence, so cutting after one never splits a character.
        int from = cut;
        if (cut > headLen)
        {
            int nl = Array.IndexOf(bytes, (byte)'\n', cut - 1);
            from = nl < 0 ? bytes.Length : nl + 1;
        }
        int dropped = from - headLen;
        return text[..headLen] + "[" + dropped.ToString(CultureInfo.InvariantCulture) + " bytes of older log lines left out]\n" +
            s_utf8.GetString(bytes, from, bytes.Length - from);
    }

    // ---- helpers ----

    private static void Member(StringBuilder sb, string key, string? value) => JsonText.AppendMember(sb.Append(','), key, value);

    private static string ReadAndroidId() =>
        Application.platform == RuntimePlatform.Android ? AndroidSDKHelper.instance.GetAndroidId() ?? "" : SystemInfo.deviceUniqueIdentifier ?? "";

    private const string Hidden = "***";

    /// <summary>Names the cloud-logging sink in failure texts instead of its address.</summary>
    internal const string CloudLogLabel = "(cloud logging)";

    // The device name may carry the debug marker, a setting: it never leaves the device.
    private static string DeviceNameForSinks() => ServiceSettings.Current.Redact(SystemInfo.deviceName);

    // Compiled with the build: constructing it at run time cost the service manager's first use (at launch) milliseconds.
    [System.Text.RegularExpressions.GeneratedRegex(
        "(\"(?:AndroidID|id|device|name|Device)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant, 1000)]
    private static partial System.Text.RegularExpressions.Regex IdentityMembers();

    /// <summary>
    /// A body as the engine log may show it: settings, sink hosts, the device id, the player id and the device's
    /// name and model hidden (the bodies sent keep them).
    /// </summary>
    private static string RedactForLog(string? text, string androidId)
    {
        text = ServiceSettings.Current.RedactWithHosts(text);
        try { text = IdentityMembers().Replace(text, "$1\"" + Hidden + "\""); }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException) { return "(" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)"; }
        foreach (var value in new[] { androidId, SystemInfo.deviceName, SystemInfo.deviceModel, userID })
            if (!string.IsNullOrEmpty(value) && value.Length >= 4) text = text.Replace(value, Hidden, StringComparison.Ordinal);
        return text;
    }

    internal static void ResetRemoteLogState()
    {
        sbLog = new StringBuilder();
        needSendLogFile = false;
        logFileRetryTime = 0;
        MaxFileLogBytes = 200 * 1024;
        Networks.DuRirovidBase.GetError(); // a run starts with no network error text from an earlier one
    }
}
