/*
 * Ties a version ceiling to the bundle pins that go with it. IsHigherVersion tells whether the
 * ceiling lies above a given version, Check prunes the pin list, and ReplaceCrcList writes the
 * pins that are left into a catalogue. Check has to run before ReplaceCrcList, which uses each
 * item without a null test.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace AssetBundles;

/// <summary>One limit entry: pins that apply to application versions strictly below <see cref="MaxAppVer"/>.</summary>
public class AppLimitInfo
{
    public int[]? MaxAppVer;
    public List<ABResItem>? ResList = new();

    /// <summary>
    /// Numbers after the third are accepted but not compared.
    /// </summary>
    private static int[] Three(int[]? v) =>
        v != null && v.Length >= 3 ? v : throw new FormatException("[AppResLimit] an application version needs three numbers.");

    /// <summary>Whether <see cref="MaxAppVer"/> is above <paramref name="appVer"/> (major, then minor, then patch).</summary>
    public bool IsHigherVersion(int[] appVer)
    {
        var max = Three(MaxAppVer);
        var app = Three(appVer);
        // The first differing number decides: a ceiling of 1.10.0 against 1.9.5 gives 10 > 9, so
        // true. Equal versions fall through to false.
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
        // Nulls go first because both passes below dereference the items.
        ResList.RemoveAll(item => item == null);
        foreach (var item in ResList)
        {
            if (!item.IsLegal())
            {
                Debug.LogError("[AppResLimit] " + item.LogText() + " is illegal.");
                // An illegal item turns the result false but stays listed, unless the name test
                // below drops it.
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
            // Edits the catalogue's own entry in place, without raising isDirty.
            item.Replace(entry);
            crcMapping.PrintDebug(item.name, "ReplaceCrcList - ");
        }
    }

    public override string ToString()
    {
        var v = MaxAppVer ?? Array.Empty<int>();
        // A missing number prints as nothing, so a null MaxAppVer shows as "version(..)".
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
