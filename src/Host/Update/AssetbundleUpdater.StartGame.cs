using System.Collections;
using AssetBundles;
using CustomDataStruct;
using Engine;
using Plugins.Pellaro;
using static Invariant;

// The last stage of every check, whatever became of the update: the maps, the language source and the
// script bundle are put in place in this order, then the scripts start.
public partial class AssetbundleUpdater
{
    public IEnumerator StartGame()
    {
        isChecking = false;
        CheckComplete = true;

        PlayerPrefs.SetInt(PellaroBundleManager.CheckLocalABKey, 1);
        Debug.Log("CheckLocalABKey 1");
        Report("StartGame " + I(Time.frameCount) + " " + HostClock.TimeOfDay);
        Logger.clientVerstion = clientAppVersion;

        var bm = PellaroBundleManager.Instance;
        string? language = LaunchLanguage.Current;
        if (!IsDefaultLanguage(language) && !AssetBundleUtility.CheckPersistentFileExsits(AssetsPathMapping.GetABFileName(language!.ToLowerInvariant())))
        {
            // The language's map was never stored (its first update failed): the default map serves until one is.
            Logger.LogError("StartGame: no stored asset-path map for " + language + ", starting in the default language");
            FallBackToDefaultLanguage();
        }
        yield return bm.LoadAssetsPath(LaunchLanguage.Current);

        LoadLanguageSource(LaunchLanguage.Current);
        var xlua = XLuaManager.Instance;
        xlua.Startup();
        string scriptBundle = xlua.AssetbundleName;
        bm.SetAssetBundleResident(scriptBundle, true);
        var bundle = Bundles.LoadAsync(scriptBundle, false);
        while (!bundle.isDone) yield return null;

        xlua.OnInit();
        yield return null;

        // Common.Main may have replaced the script host; the start goes to the current one.
        XLuaManager.Instance.StartGame();
        yield return null;

        Helper.Startup();
        UINoticeTip.Instance.DestroySelf();
    }
}
