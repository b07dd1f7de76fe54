/*
 * Loads an object in two stages, first opening the bundle with its dependencies and then
 * requesting the object from it. The isDone getter is the state machine that moves loadState from
 * LoadAssetBundle to LoadAsset to Loaded, so the per-frame pass or a step routine waiting on the
 * handle drives the load just by asking. Done means that there is nothing left to wait for; after
 * a failure the object may be missing. FinishNow reaches the same end synchronously, and Unload
 * lets go of the request and the bundle.
 */
using AssetBundles;
using Engine;

namespace Plugins.Pellaro;

/// <summary>An asset taken asynchronously from a bundle opened asynchronously with its dependencies.</summary>
public class BundleAssetAsync : BundleAsset
{
    /// <summary>
    /// Null until the bundles are open and isDone has asked for the object; null again once Unload
    /// or a synchronous finish drops it.
    /// </summary>
    private AssetBundleRequest? _request;

    public BundleAssetAsync(string assetBundleName) : base(assetBundleName) { }

    public AssetBundleRequest? Request => _request;

    public override void Load()
    {
        // Just starts the opening. A bundle that already carries an error sends the handle
        // straight to Loaded, with the text staying on the bundle.
        bundle = Bundles.LoadAsync(assetBundleName, false);
        if (bundle == null)
        {
            // Loaded stands for finished here, not for success: it ends the wait, and the error
            // tells that it failed.
            loadState = LoadState.Loaded;
            SetError(LoaderText.Frame + " [BundleAssetAsync] [Load] error bundle==null name=" + name + " assetBundleName=" + assetBundleName);
        }
        else if (LoaderText.IsSet(bundle.error)) loadState = LoadState.Loaded;
        else loadState = LoadState.LoadAssetBundle;
    }

    /// <summary>
    /// Reading this has effects: it starts the object request when the bundles are ready and stores
    /// the result when that request is done. loadState keeps repeated reads from doing either
    /// twice.
    /// </summary>
    public override bool isDone
    {
        get
        {
            // Every branch answers done for a finished load; it is asked of every handle in every pass.
            if (loadState == LoadState.Loaded) return true;
            // Tells the catch below how far the getter came, so keep the labels in step when
            // moving code. "8" in a log means that the bundle was open but no request had been
            // chosen yet.
            string label = "0";
            try
            {
                if (LoaderText.IsSet(error) || bundle == null) return true;
                label = "02";
                if (LoaderText.IsSet(bundle.error)) return true;
                label = "1";
                var deps = bundle.dependencies;
                label = "2";
                // A failed dependency ends the wait as well. Its text stays on the dependency, and
                // this handle's loadState does not move.
                foreach (var d in deps)
                    if (d != null && LoaderText.IsSet(d.error)) return true;
                label = "3";
                switch (loadState)
                {
                    case LoadState.Init:
                    case LoadState.Unload:
                        return false;
                    case LoadState.Loaded:
                        return true;
                    case LoadState.LoadAssetBundle:
                        if (!bundle.isDone) return false;
                        label = "5";
                        label = "6";
                        // The object may refer to things in the dependencies, so it is requested
                        // after they are open too.
                        foreach (var d in deps)
                            if (d != null && !d.isDone) return false;
                        label = "7";
                        if (bundle.assetBundle == null)
                        {
                            // Assigned directly, so nothing is logged, unlike with SetError. The
                            // next read stops at the error check above.
                            error = "bundle.assetBundle==null url=" + bundle.name + " name=" + bundle.assetBundleName + " e=" + bundle.error;
                            return true;
                        }
                        label = "8";
                        assetName = AssetBundleUtility.PackagePathToAssetsPath(name);
                        if (loadSubAssets)
                        {
                            label = "11";
                            _request = bundle.assetBundle.LoadAssetWithSubAssetsAsync(assetName, assetType);
                        }
                        else
                        {
                            label = "10";
                            _request = bundle.assetBundle.LoadAssetAsync(assetName, assetType);
                        }
                        // Moved on before the request is first looked at, so a later read polls
                        // this request instead of starting another.
                        loadState = LoadState.LoadAsset;
                        return Requested();
                    case LoadState.LoadAsset:
                        return Requested();
                    default:
                        label = "-1";
                        // Caught below and turned into an error text, so the reader of isDone gets
                        // true instead of an exception.
                        throw new ArgumentOutOfRangeException(nameof(loadState), loadState, null);
                }

                bool Requested()
                {
                    label = "21";
                    if (!_request!.isDone) return false;
                    label = "22";
                    TakeResult(_request.allAssets, _request.asset);
                    return true;
                }
            }
            catch (Exception e)
            {
                // The text set here makes the next read return true at the error check, so a
                // failing load is logged once and not in each pass.
                SetError(LoaderText.Frame + " [BundleAssetAsync] [isDone] Exception=" + e.Message + " exception_occur = " + label
                         + " name=" + name + " assetBundleName=" + assetBundleName + " assetName=" + assetName);
                return true;
            }
        }
    }

    /// <summary>
    /// Common end of the asynchronous and the synchronous way. A missing single object becomes an
    /// error; a null sub-asset array is stored without one.
    /// </summary>
    private void TakeResult(EngineObject[]? all, EngineObject? one)
    {
        if (loadSubAssets) allassets = all;
        else
        {
            asset = one;
            if (asset == null)
                error = LoaderText.Frame + " [BundleAssetAsync] [isDone] error=asset is null name=" + name + " assetBundleName=" + assetBundleName + " assetName=" + assetName;
        }
        loadState = LoadState.Loaded;
    }

    /// <summary>
    /// Finishes a pending load at once for a synchronous caller: the bundle and its dependencies are opened
    /// synchronously and the object is taken from the bundle directly.
    /// </summary>
    internal void FinishNow()
    {
        // Nothing to finish when the load has ended or the handle was unloaded.
        if (bundle == null || loadState is not (LoadState.LoadAssetBundle or LoadState.LoadAsset)) return;
        Bundles.FinishNow(bundle);
        // Left as it is: isDone already answers true because of the error.
        if (LoaderText.IsSet(error) || LoaderText.IsSet(bundle.error)) return;
        foreach (var d in bundle.dependencies)
            if (d != null && (LoaderText.IsSet(d.error) || !d.isDone)) return; // failed, or a web bundle still on its way
        // Still pending, so the load carries on through isDone as before.
        if (!bundle.isDone) return;
        // A request that has completed is used, which saves loading the object a second time.
        if (loadState == LoadState.LoadAsset && _request != null && _request.isDone)
        {
            TakeResult(_request.allAssets, _request.asset);
            return;
        }
        var ab = bundle.assetBundle;
        if (ab == null)
        {
            error = "bundle.assetBundle==null url=" + bundle.name + " name=" + bundle.assetBundleName + " e=" + bundle.error;
            return;
        }
        assetName = AssetBundleUtility.PackagePathToAssetsPath(name);
        // A request still under way is dropped; TakeResult then sets Loaded, so isDone does not
        // look for it again.
        _request = null;
        if (loadSubAssets) TakeResult(ab.LoadAssetWithSubAssets(assetName, assetType), null);
        else TakeResult(null, ab.LoadAsset(assetName, assetType));
    }

    /// <summary>
    /// Opening counts for 0.3, averaged over the bundle and its dependencies, and the object
    /// request for 0.7. A bundle at 1 with dependencies at 0.5 and 0 gives 1.5 / 3 * 0.3 = 0.15;
    /// with the bundles open and the request half done it is 0.3 + 0.35 = 0.65.
    /// </summary>
    public override float progress
    {
        get
        {
            string label = "0";
            Bundle? dep = null;
            try
            {
                // Failed or unloaded handles report 1, in line with isDone, so a progress display
                // does not hang.
                if (LoaderText.IsSet(error) || bundle == null) return 1f;
                label = "02";
                if (LoaderText.IsSet(bundle.error)) return 1f;
                label = "04";
                float bundleProgress = bundle.progress;
                label = "1";
                var deps = bundle.dependencies;
                if (deps.Count > 0)
                {
                    float sum = bundleProgress;
                    for (int i = 0; i < deps.Count; i++)
                    {
                        label = "5";
                        dep = deps[i];
                        sum += dep!.progress;
                    }
                    label = "6";
                    float loaded = sum / (deps.Count + 1) * 0.3f;
                    label = "7";
                    return loaded + (_request == null ? 0f : _request.progress) * 0.7f;
                }
                label = "2";
                return bundleProgress * 0.3f + (_request == null ? 0f : _request.progress) * 0.7f;
            }
            catch (Exception e)
            {
                // A null entry in dependencies throws at label "5" while dep is null; the extra
                // words tell that case from a dependency whose own progress threw.
                string extra = label == "5" && dep == null ? "dependency Null Exist" : "";
                SetError(LoaderText.Frame + " [BundleAssetAsync] [progress] Exception=" + e.Message + " exception_occur=" + label + " " + extra
                         + " name=" + name + " assetBundleName=" + assetBundleName);
                return 1f;
            }
        }
    }

    public override void Unload()
    {
        // Done before base.Unload, which runs the OnUnload callback, so the callback already sees
        // the Unload state. The engine's request is not cancelled; its result is just no longer
        // taken.
        _request = null;
        loadState = LoadState.Unload;
        base.Unload();
    }
}
