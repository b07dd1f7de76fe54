/*
 * Holds the limit entries and bundle name lists, and applies the name lists to a catalogue. Check
 * comes first: it drops null items and refused names, which the loops in the other methods rely
 * on. RemoveCrcList and ModifyCrcList raise the catalogue's isDirty, while CheckCRC only sets
 * flags on entries.
 */
using Engine;

namespace AssetBundles;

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
        // The &= has no short circuit, so each entry is pruned even after an earlier one failed.
        foreach (var info in LimitList) ok &= info.Check();
        // Names refused in these three lists are logged but do not change the result.
        checkCRC?.RemoveAll(name => Refuse(name, "checkCRC"));
        buildRemove?.RemoveAll(item => item == null || Refuse(item.name, "buildRemove"));
        buildModify?.RemoveAll(item => item == null || Refuse(item.name, "buildModify"));
        return ok;
    }

    /// <summary>
    /// Returns true for a name to drop, as RemoveAll expects, and logs it with its list.
    /// </summary>
    private static bool Refuse(string? name, string list)
    {
        if (AssetBundleUtility.IsSafeBundleName(name)) return false;
        Debug.LogError("[AppResLimit] refused bundle name [" + name + "] in " + list);
        return true;
    }

    public void CheckCRC(AssetBundleCRCMapping crcMapping)
    {
        if (checkCRC == null) return;
        // Names the catalogue lacks are passed over by SetCheckCRC.
        foreach (var name in checkCRC) crcMapping.SetCheckCRC(name, true);
    }

    public void RemoveCrcList(AssetBundleCRCMapping crcMapping)
    {
        if (buildRemove == null) return;
        foreach (var item in buildRemove)
        {
            crcMapping.RemoveAssetBundle(item.name);
            // RemoveAssetBundle counts as well, so each item raises isDirty by 2.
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
            // Counted for each entry found, even when Set changed no flag.
            crcMapping.isDirty++;
        }
    }
}
