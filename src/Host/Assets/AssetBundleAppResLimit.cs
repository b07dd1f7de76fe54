using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace AssetBundles;

/// <summary>
/// Reads "app_res_limit_v2.json", picks the limit entry for the running application version and
/// rewrites the server catalogue with it before the updater compares catalogues.
/// </summary>
public class AssetBundleAppResLimit
{
    public const string AssetBundlesAppResLimitFileName = "app_res_limit_v2.json";

    public AppResLimit? resLimit;
    public AppLimitInfo? currentInfo;
    public int[] currentAppVer = new int[3];

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Parses and validates the limits text; text that is not valid JSON throws.</summary>
    public void LoadConfig(string? json)
    {
        AppResLimit limits;
        if (!string.IsNullOrEmpty(json) && json[0] == '\uFEFF') json = json.Substring(1);
        if (string.IsNullOrEmpty(json))
        {
            Debug.LogError("AssetBundleAppResLimit.LoadConfig ERROR: json == null");
            limits = new AppResLimit();
        }
        else
        {
            limits = JsonSerializer.Deserialize<AppResLimit>(json, s_json) ?? new AppResLimit();
        }
        resLimit = limits;
        limits.Check();
    }

    /// <summary>Selects the entry with the lowest threshold above <paramref name="appVersion"/>; a malformed version throws.</summary>
    public bool InitAppVerInfo(string appVersion)
    {
        if (resLimit == null)
        {
            Debug.LogError("[AppResLimit] InitAppVerInfo resLimit is not loaded.");
            return false;
        }
        ArgumentNullException.ThrowIfNull(appVersion);
        var parts = appVersion.Split('.');
        if (parts.Length < 3) throw new FormatException("[AppResLimit] app version needs three numbers: " + appVersion);
        var ver = new int[3];
        for (int i = 0; i < 3; i++) ver[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        currentAppVer = ver;
        currentInfo = null;
        AppLimitInfo? chosen = null;
        foreach (var info in resLimit.LimitList ?? new List<AppLimitInfo>())
        {
            if (!info.IsHigherVersion(ver)) continue;
            if (chosen == null || chosen.IsHigherVersion(info.MaxAppVer!)) chosen = info;
        }
        currentInfo = chosen;
        if (currentInfo != null)
            Debug.Log("Update--app resource limit Active! use " + currentInfo + " for " + appVersion);
        else
            Debug.Log("Update--app resource limit Not Active for " + appVersion);
        return true;
    }

    /// <summary>Marks the always-checked bundles and applies the active entry's pins; the change counter is left alone.</summary>
    public void ProcessCrcList(AssetBundleCRCMapping? crcMapping)
    {
        if (crcMapping == null)
        {
            Debug.LogError("[AppResLimit] ProcessCrcList Error: crcMapping is null.");
            return;
        }
        resLimit?.CheckCRC(crcMapping);
        currentInfo?.ReplaceCrcList(crcMapping);
    }

    /// <summary>Build side: the removals, then the flag changes.</summary>
    public void ProcessCrcListForPlatformRes(AssetBundleCRCMapping? crcMapping)
    {
        if (crcMapping == null)
        {
            Debug.LogError("[AppResLimit] ProcessCrcListForPlatformRes Error: crcMapping is null.");
            return;
        }
        resLimit?.RemoveCrcList(crcMapping);
        resLimit?.ModifyCrcList(crcMapping);
    }

    public void AddCheckCRC(string? abPath)
    {
        if (resLimit == null || abPath == null) return;
        resLimit.checkCRC ??= new List<string>();
        if (!resLimit.checkCRC.Contains(abPath)) resLimit.checkCRC.Add(abPath);
    }

    public bool IsCheckCRC(string? abPath) => abPath != null && resLimit?.checkCRC != null && resLimit.checkCRC.Contains(abPath);

    /// <summary>Writes the limits as JSON; nothing without limits. A serializer failure throws.</summary>
    public void SaveConfig(string path)
    {
        if (resLimit == null) return;
        string json = JsonSerializer.Serialize(resLimit, s_json);
        GameUtility.SafeWriteAllText(path, json);
    }
}
