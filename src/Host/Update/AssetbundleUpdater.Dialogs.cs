using System.Collections;
using AssetBundles;
using Engine;

// The update check's dialogs come from templates in the bundles, placed on the launch layer; its progress
// goes to the launch screen.
public partial class AssetbundleUpdater
{
    /// <summary>Loads the update dialog's template, places it and hands it to the dialog; a failure leaves the dialog as it was.</summary>
    public IEnumerator InitUpdateAppConfirmPrefab()
    {
        var request = PellaroBundleManager.Instance.LoadAssetAsync(updateAppConfirmPrefabPath, typeof(GameObject));
        yield return request;
        updateAppConfirmPrefab = request.asset as GameObject;
        if (updateAppConfirmPrefab == null)
        {
            Logger.LogError("LoadAssetAsync updateAppConfirmPrefab err : " + updateAppConfirmPrefabPath);
            yield break;
        }
        var instance = InstantiateGameObject(updateAppConfirmPrefab);
        UIUpdateAppConfirm.Instance.UIGameObject = instance;
        request.Require(instance);
        request.Release();
    }

    /// <summary>Loads the storage dialog's template, places it and hands it to the dialog; a failure leaves the dialog as it was.</summary>
    public IEnumerator InitSpaceFullConfirmPrefab()
    {
        var request = PellaroBundleManager.Instance.LoadAssetAsync(spaceFullConfirmPrefabPath, typeof(GameObject));
        yield return request;
        spaceFullConfirmPrefab = request.asset as GameObject;
        if (spaceFullConfirmPrefab == null)
        {
            Logger.LogError("LoadAssetAsync spaceFullConfirmPrefab err : " + spaceFullConfirmPrefabPath);
            yield break;
        }
        var instance = InstantiateGameObject(spaceFullConfirmPrefab);
        UISpaceFullConfirm.Instance.UIGameObject = instance;
        request.Require(instance);
        request.Release();
    }

    /// <summary>An instance of the template filling the launch layer.</summary>
    public GameObject InstantiateGameObject(GameObject prefab)
    {
        var instance = Instantiate(prefab);
        var top = GameObject.Find(LaunchUI.launchTopPath);
        if (top != null) instance.transform.SetParent(top.transform, false);
        if (instance.transform is RectTransform rect)
        {
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
        instance.transform.localScale = Vector3.one;
        instance.transform.localPosition = Vector3.zero;
        return instance;
    }

    /// <summary>The launch progress last handed to the launch screen.</summary>
    internal float launchProgress;

    private void SetLaunchProgress(float progress)
    {
        launchProgress = progress;
        LaunchUI.instance.SetSmoothProgress(progress);
    }
}
