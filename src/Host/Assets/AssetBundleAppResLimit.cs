using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace AssetBundles;

/// <summary>One pinned bundle of a limit entry.</summary>
public class ABResItem
{
    public string? name;
    public int package = -1;
    public uint crc;
    public int size;
    public int ver = -1;
    public string? md5;
    public int ignore;

    public bool IsLegal() => ignore > 0 || (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(md5));

    public string LogText() => (string.IsNullOrEmpty(name) ? "[NO NAME]" : name) + "-v" + ver.ToString(CultureInfo.InvariantCulture);

    /// <summary>Applies this pin to a catalogue entry.</summary>
    public void Replace(ResourcesCRCMapItem item)
    {
        if (package >= 0) item.includedInInstallPackage = package > 0;
        item.assetcrc = crc;
        if (size >= 0) item.size = size;
        if (ver >= 0) item.version = ver;
        if (!string.IsNullOrEmpty(md5)) item.md5String = md5;
        if (ignore > 0) item.ignore = true;
    }
}

/// <summary>One limit entry: pins that apply to application versions strictly below <see cref="MaxAppVer"/>.</summary>
public class AppLimitInfo
{
    public int[]? MaxAppVer;
    public List<ABResItem>? ResList = new();

    private static int[] Three(int[]? v) =>
        v != null && v.Length >= 3 ? v : throw new FormatException("[AppResLimit] an application version needs three numbers.");

    /// <summary>Whether <see cref="MaxAppVer"/> is above <paramref name="appVer"/> (major, then minor, then patch).</summary>
    public bool IsHigherVersion(int[] appVer)
    {
        var max = Three(MaxAppVer);
        var app = Three(appVer);
        for (int i = 0; i < 3; i++)
            if (max[i] != app[i]) return max[i] > app[i];
        return false;
    }

    public bool Check()
    {
        bool ok = true;
        if (ResList == null || ResList.Count == 0)
        {
            Debug.LogError("[AppResLimit] ResList is null");
            ResList ??= new List<ABResItem>();
            return false;
        }
        ResList.RemoveAll(item => item == null);
        foreach (var item in ResList)
        {
            if (!item.IsLegal())
            {
                Debug.LogError("[AppResLimit] " + item.LogText() + " is illegal.");
                ok = false;
            }
        }
        // An item with a name that could leave the bundle folder is left out altogether.
        ResList.RemoveAll(item =>
        {
            if (AssetBundleUtility.IsSafeBundleName(item.name)) return false;
            Debug.LogError("[AppResLimit] refused bundle name [" + item.name + "] " + item.LogText());
            return true;
        });
        return ok;
    }

    public void ReplaceCrcList(AssetBundleCRCMapping crcMapping)
    {
        if (ResList == null || ResList.Count == 0)
        {
            Debug.Log("[AppResLimit] ReplaceCrcList NO LIMIT");
            return;
        }
        foreach (var item in ResList)
        {
            var entry = crcMapping.GetAssetBundleItem(item.name);
            if (entry == null)
            {
                Debug.Log("[AppResLimit] ReplaceCrcList MISSING In CrcMapping " + item.name);
                continue;
            }
            item.Replace(entry);
            crcMapping.PrintDebug(item.name, "ReplaceCrcList - ");
        }
    }

    public override string ToString()
    {
        var v = MaxAppVer ?? Array.Empty<int>();
        string Part(int i) => i < v.Length ? v[i].ToString(CultureInfo.InvariantCulture) : "";
        var sb = new StringBuilder();
        sb.Append("version(").Append(Part(0)).Append('.').Append(Part(1)).Append('.').Append(Part(2)).Append(") AB Count=")
          .Append((ResList?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        if (ResList != null)
            for (int i = 0; i < ResList.Count; i++)
                sb.Append(i % 4 == 0 ? "\n" : ", ").Append(ResList[i]?.name);
        return sb.ToString();
    }
}

/// <summary>One build-side flag change of a catalogue entry.</summary>
public class AppResItem
{
    public string? name;
    public string? package;
    public string? update;

    /// <summary>Applies the change and describes what changed.</summary>
    public string Set(ResourcesCRCMapItem item)
    {
        var sb = new StringBuilder(name);
        if (!string.IsNullOrEmpty(package))
        {
            bool value = package == "true";
            if (item.includedInInstallPackage != value)
            {
                item.includedInInstallPackage = value;
                sb.Append(" includedInInstallPackage=").Append(value ? "True" : "False");
            }
        }
        if (!string.IsNullOrEmpty(update))
        {
            bool value = update == "true";
            if (item.autoUpdate != value)
            {
                item.autoUpdate = value;
                sb.Append(" autoUpdate=").Append(value ? "True" : "False");
            }
        }
        return sb.ToString();
    }
}

/// <summary>The root object of "app_res_limit_v2.json".</summary>
public class AppResLimit
{
    public List<string>? checkCRC;
    public List<AppLimitInfo>? LimitList;
    public List<AppResItem>? buildRemove;
    public List<AppResItem>? buildModify;

    /// <summary>Reports missing and illegal entries; illegal items stay. Names that could leave the bundle folder are dropped.</summary>
    public bool Check()
    {
        bool ok = true;
        if (LimitList == null)
        {
            Debug.Log("[AppResLimit] LimitList is null");
            LimitList = new List<AppLimitInfo>();
        }
        LimitList.RemoveAll(info => info == null);
        foreach (var info in LimitList) ok &= info.Check();
        checkCRC?.RemoveAll(name => Refuse(name, "checkCRC"));
        buildRemove?.RemoveAll(item => item == null || Refuse(item.name, "buildRemove"));
        buildModify?.RemoveAll(item => item == null || Refuse(item.name, "buildModify"));
        return ok;
    }

    private static bool Refuse(string? name, string list)
    {
        if (AssetBundleUtility.IsSafeBundleName(name)) return false;
        Debug.LogError("[AppResLimit] refused bundle name [" + name + "] in " + list);
        return true;
    }

    public void CheckCRC(AssetBundleCRCMapping crcMapping)
    {
        if (checkCRC == null) return;
        foreach (var name in checkCRC) crcMapping.SetCheckCRC(name, true);
    }

    public void RemoveCrcList(AssetBundleCRCMapping crcMapping)
    {
        if (buildRemove == null) return;
        foreach (var item in buildRemove)
        {
            crcMapping.RemoveAssetBundle(item.name);
            crcMapping.isDirty++;
            Debug.Log("[AppResLimit] RemoveCrcList " + item.name);
        }
    }

    public void ModifyCrcList(AssetBundleCRCMapping crcMapping)
    {
        if (buildModify == null) return;
        foreach (var item in buildModify)
        {
            var entry = crcMapping.GetAssetBundleItem(item.name);
            if (entry == null)
            {
                Debug.LogError("[AppResLimit] ModifyCrcList Error: " + item.name + " not found in CrcMapping.");
                continue;
            }
            Debug.Log("[AppResLimit] ModifyCrcList " + item.Set(entry));
            crcMapping.isDirty++;
        }
    }
}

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
