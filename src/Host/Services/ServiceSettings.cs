using System.Text.Json;
using Engine;

namespace SlotHost.Services;

/// <summary>
/// Build settings of the outside services: store identifiers, the push application id, the debug device
/// marker and every key, id and address handed to an outside client. Read from one JSON file; never
/// logged, shown or handed to scripts (the class is internal for that reason).
/// </summary>
internal sealed class ServiceSettings
{
    /// <summary>Names a settings file with the real values, kept outside the repository.</summary>
    public const string PathVariable = "SLOTHOST_SERVICES_SETTINGS";

    private static ServiceSettings? s_current;
    private static readonly object s_lock = new();

    public string BundleIDGooglePlay { get; init; } = "com.brevikmoor.slots.casino.free";
    public string BundleIDAmazon { get; init; } = "com.brevikmoor.slots.casino.free.amazon";
    public string BundleIDSamsung { get; init; } = "com.brevikmoor.slots.casino.free.samsung";
    public string DebugDeviceMarker { get; init; } = "";
    public string PushAppId { get; init; } = "";
    public string SupportAppId { get; init; } = "";
    public string SupportDomain { get; init; } = "";
    public string AdKeyDefault { get; init; } = "";
    public string AdKeyAmazon { get; init; } = "";
    public string AdKeySamsung { get; init; } = "";

    /// <summary>Attribution app tokens in store order: GooglePlay, AppStore, AmazonStore, GalaxyStore, UWPStore.</summary>
    public IReadOnlyList<string> AttributionTokens { get; init; } = new[] { "", "", "", "", "" };
    public string OAuthWebClientId { get; init; } = "";
    /// <summary>Full collector address (https, port 8088, "/services/collector"); empty: the collector is off.</summary>
    public string CollectorUrl { get; init; } = "";
    public string CollectorToken { get; init; } = "";
    public string TokenServiceUrl { get; init; } = "";
    public string CloudLoggingUrl { get; init; } = "";
    public string CloudProjectId { get; init; } = "";
    public string ClipboardJavaPackage { get; init; } = "";

    /// <summary>The settings in force: loaded on first use; tests replace them.</summary>
    public static ServiceSettings Current
    {
        get
        {
            lock (s_lock) return s_current ??= LoadDefault();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock) s_current = value;
        }
    }

    /// <summary>Forgets the loaded settings; the next use reads the file again.</summary>
    public static void Reload() { lock (s_lock) s_current = null; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "settings", "services.json");

    private static ServiceSettings LoadDefault()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (string.IsNullOrEmpty(path)) path = DefaultPath;
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e)
        {
            // Only the kind of failure is reported: a parser message can quote the file.
            Debug.LogError("[SDKManager] service settings could not be read (" + e.GetType().Name + "); outside services use empty keys");
            return new ServiceSettings();
        }
    }

    public static ServiceSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        var d = new ServiceSettings();
        return new ServiceSettings
        {
            BundleIDGooglePlay = Read(r, "storeIdentifiers", "googlePlay") ?? d.BundleIDGooglePlay,
            BundleIDAmazon = Read(r, "storeIdentifiers", "amazon") ?? d.BundleIDAmazon,
            BundleIDSamsung = Read(r, "storeIdentifiers", "samsung") ?? d.BundleIDSamsung,
            DebugDeviceMarker = Read(r, "debugDeviceMarker") ?? d.DebugDeviceMarker,
            PushAppId = Read(r, "push", "appId") ?? "",
            SupportAppId = Read(r, "supportDesk", "appId") ?? "",
            SupportDomain = Read(r, "supportDesk", "domain") ?? "",
            AdKeyDefault = Read(r, "adMediation", "default") ?? "",
            AdKeyAmazon = Read(r, "adMediation", "amazon") ?? "",
            AdKeySamsung = Read(r, "adMediation", "samsung") ?? "",
            AttributionTokens = new[]
            {
                Read(r, "attribution", "googlePlay") ?? "",
                Read(r, "attribution", "appStore") ?? "",
                Read(r, "attribution", "amazon") ?? "",
                Read(r, "attribution", "galaxy") ?? "",
                Read(r, "attribution", "uwp") ?? "",
            },
            OAuthWebClientId = Read(r, "oauth", "webClientId") ?? "",
            CollectorUrl = Read(r, "collector", "url") ?? "",
            CollectorToken = Read(r, "collector", "token") ?? "",
            TokenServiceUrl = Read(r, "cloudLogging", "tokenUrl") ?? "",
            CloudLoggingUrl = Read(r, "cloudLogging", "entriesUrl") ?? "",
            CloudProjectId = Read(r, "cloudLogging", "projectId") ?? "",
            ClipboardJavaPackage = Read(r, "clipboard", "javaPackage") ?? "",
        };
    }

    private static string? Read(JsonElement e, params string[] path)
    {
        foreach (var p in path)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(p, out e)) return null;
        }
        return e.ValueKind == JsonValueKind.String ? e.GetString() : null;
    }

    /// <summary>Every value that must never reach a log.</summary>
    public IEnumerable<string> SecretValues()
    {
        var all = new List<string>
        {
            BundleIDGooglePlay, BundleIDAmazon, BundleIDSamsung, DebugDeviceMarker, PushAppId, SupportAppId, SupportDomain,
            AdKeyDefault, AdKeyAmazon, AdKeySamsung, OAuthWebClientId, CollectorUrl, CollectorToken, TokenServiceUrl,
            CloudLoggingUrl, CloudProjectId, ClipboardJavaPackage,
        };
        all.AddRange(AttributionTokens);
        return all.Where(s => !string.IsNullOrEmpty(s)).Distinct(StringComparer.Ordinal);
    }

    /// <summary>Replaces every setting value inside <paramref name="text"/> (a device name, say) before it is logged.</summary>
    public string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (var s in SecretValues().OrderByDescending(s => s.Length))
            if (s.Length >= 4) text = text.Replace(s, "***", StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// <see cref="Redact"/>, and also the hosts of the log-sink addresses, which the HTTP client's error
    /// texts quote ("Connection refused (host:port)").
    /// </summary>
    public string RedactWithHosts(string? text)
    {
        text = Redact(text);
        if (text.Length == 0) return text;
        foreach (var a in new[] { CollectorUrl, TokenServiceUrl, CloudLoggingUrl })
        {
            if (string.IsNullOrEmpty(a) || !Uri.TryCreate(a, UriKind.Absolute, out var u)) continue;
            if (u.Authority.Length > 0) text = text.Replace(u.Authority, "***", StringComparison.OrdinalIgnoreCase);
            if (u.Host.Length > 0) text = text.Replace(u.Host, "***", StringComparison.OrdinalIgnoreCase);
        }
        return text;
    }

    public override string ToString() => nameof(ServiceSettings);
}
