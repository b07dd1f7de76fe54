using Engine;

namespace Plugins.Pellaro;

/// <summary>A bundle opened asynchronously; throttled by <see cref="Bundles"/>.</summary>
public class BundleAsync : Bundle
{
    private AssetBundleCreateRequest? _request;

    public AssetBundleCreateRequest? Request => _request;

    public override void Load()
    {
        try { _request = OpenFileAsync(name); }
        catch (Exception e)
        {
            SetError(LoaderText.Frame + " [BundleAsync] [Load] LoadFromFileAsync Exception=" + e.Message + " name=" + name);
        }
        if (_request == null) SetError(LoaderText.Frame + " [BundleAsync] [Load] _request==null name=" + name);
        loadState = LoadState.LoadAssetBundle;
    }

    public override bool isDone
    {
        get
        {
            if (loadState == LoadState.Init) return false;
            if (loadState == LoadState.Loaded) return true;
            string label = "3";
            try
            {
                var request = _request;
                if (loadState == LoadState.LoadAssetBundle && request != null && request.isDone)
                {
                    label = "4";
                    asset = request.assetBundle;
                    loadState = LoadState.Loaded;
                }
                label = "7";
                return request == null || request.isDone;
            }
            catch (Exception e)
            {
                SetError(LoaderText.Frame + " [BundleAsync] [isDone] Exception=" + e.Message + " exception_occur=" + label);
                return true;
            }
        }
    }

    public override float progress
    {
        get
        {
            try
            {
                var request = _request;
                if (request != null) return request.progress;
                return loadState == LoadState.Loaded ? 1f : 0f; // finished synchronously
            }
            catch (Exception e)
            {
                SetError(LoaderText.Frame + " [BundleAsync] [progress] Exception=" + e.Message + " name=" + name);
                return 1f;
            }
        }
    }

    /// <summary>
    /// Opens the file at once for a synchronous caller. A request still running is let go (its bundle is
    /// closed when it arrives). True when the handle changed.
    /// </summary>
    internal bool FinishNow()
    {
        switch (loadState)
        {
            case LoadState.Loaded:
            case LoadState.Unload:
                return false;
            case LoadState.LoadAssetBundle when _request == null:
                return false; // the start failed; the handle is done with its error
            case LoadState.LoadAssetBundle when _request.isDone:
                _ = isDone;
                return true;
        }
        DiscardWhenDone(_request);
        _request = null;
        OpenNow();
        loadState = LoadState.Loaded;
        return true;
    }

    public override void Unload()
    {
        LetGoOfRequest();
        base.Unload();
    }

    public override void UnloadFalse()
    {
        LetGoOfRequest();
        base.UnloadFalse();
    }

    // An open that has arrived but was not looked at yet is taken, so it is closed with the handle.
    private void LetGoOfRequest()
    {
        var request = _request;
        if (request != null && request.isDone && loadState == LoadState.LoadAssetBundle) asset = request.assetBundle;
        DiscardWhenDone(request);
        _request = null;
        loadState = LoadState.Unload;
    }
}
