using System.Collections;
using AssetBundles;
using Engine;

// The update check's dialogs come from templates in the bundles, placed on the launch layer; its progress
// goes to the launch screen.
public partial class AssetbundleUpdater
{
    /// <summary>Loads the update dialog's template, places it and hands it to the dialog; a failure leaves the dialog as it was.</summary>
    public IEnumerator InitUpdateAppConfirmPrefab() =>
        InitDialogPrefab<UIUpdateAppConfirm>(updateAppConfirmPrefabPath, nameof(updateAppConfirmPrefab), t => updateAppConfirmPrefab = t);

    /// <summary>Loads the storage dialog's template, places it and hands it to the dialog; a failure leaves the dialog as it was.</summary>
    public IEnumerator InitSpaceFullConfirmPrefab() =>
        InitDialogPrefab<UISpaceFullConfirm>(spaceFullConfirmPrefabPath, nameof(spaceFullConfirmPrefab), t => spaceFullConfirmPrefab = t);

    // The dialog singleton is made only once its template is there.
    private IEnumerator InitDialogPrefab<T>(string path, string fieldName, Action<GameObject?> keep) where T : UpdateDialog<T>
    {
        var request = PellaroBundleManager.Instance.LoadAssetAsync(path, typeof(GameObject));
        yield return request;
        var template = request.asset as GameObject;
        keep(template);
        if (template == null)
        {
            Logger.LogError("LoadAssetAsync " + fieldName + " err : " + path);
            yield break;
        }
        var instance = InstantiateGameObject(template);
        UpdateDialog<T>.Instance.UIGameObject = instance;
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
