using Engine;
using Engine.Web;

namespace Plugins.Pellaro;

/// <summary>
/// A counted handle to one open bundle file, opened synchronously. <see cref="Asset.name"/> holds the full
/// file path, <see cref="assetBundleName"/> the relative name it was asked for.
/// </summary>
public class Bundle : Asset
{
    // Seams: how bundle files are opened (tests replace them to count or fail opens).
    internal static Func<string, AssetBundle?> OpenFile = AssetBundle.LoadFromFile;
    internal static Func<string, AssetBundleCreateRequest?> OpenFileAsync = AssetBundle.LoadFromFileAsync;

    public Bundle()
    {
        dependencies = new List<Bundle>();
    }

    public string assetBundleName { get; set; } = "";

    /// <summary>The bundles this one holds one count on each.</summary>
    public List<Bundle> dependencies { get; }

    public AssetBundle? assetBundle
    {
        get => asset as AssetBundle;
        set => asset = value;
    }

    public override string GetName() => string.IsNullOrEmpty(assetBundleName) ? name : "Bundle " + assetBundleName;

    public override void Load() => OpenNow();

    /// <summary>Opens the file synchronously into <see cref="Asset.asset"/>, recording failures.</summary>
    internal void OpenNow()
    {
        try { asset = OpenFile(name); }
        catch (Exception e)
        {
            SetError(LoaderText.Frame + " [Bundle] [Load] LoadFromFile Exception=" + e.Message + " name=" + name);
        }
        if (assetBundle == null) SetError(LoaderText.Frame + " [Bundle] [Load] assetBundle==null name=" + name);
    }

    /// <summary>Closes the engine bundle and destroys every object loaded from it.</summary>
    public override void Unload() => Close(true);

    /// <summary>Closes the engine bundle but leaves the objects loaded from it alive.</summary>
    public virtual void UnloadFalse() => Close(false);

    private void Close(bool unloadAllLoadedObjects)
    {
        var ab = assetBundle;
        if (ab == null) return;
        RunOnUnload();
        ab.Unload(unloadAllLoadedObjects);
        asset = null;
    }

    /// <summary>An engine bundle that arrives after its handle let go of it is closed at once.</summary>
    internal static void DiscardWhenDone(AssetBundleCreateRequest? request)
    {
        if (request == null || request.isDone) return;
        request.completed += op => (op as AssetBundleCreateRequest)?.assetBundle?.Unload(true);
    }
}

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

/// <summary>A bundle fetched by engine web request; used only when the resolved path is itself a URL.</summary>
public class WebBundle : Bundle
{
    private UnityWebRequest? _request;

    public UnityWebRequest? Request => _request;

    public bool cache { get; set; }

    public override void Load()
    {
        Debug.LogError("WebBundle.Load cache=" + LoaderText.Flag(cache) + " name=" + name);
        if (!WebAsset.IsAllowedSource(name))
        {
            base.error = LoaderText.Frame + " [WebBundle] [Load] refused " + name + ": not an application folder";
            Debug.LogError(base.error);
            loadState = LoadState.Loaded;
            return;
        }
        _request = UnityWebRequestAssetBundle.GetAssetBundle(name);
        _request.SendWebRequest();
        loadState = LoadState.LoadAssetBundle;
    }

    public override bool isDone
    {
        get
        {
            if (loadState == LoadState.Init) return false;
            if (loadState == LoadState.Loaded) return true;
            var request = _request;
            if (request == null) return true;
            if (request.isDone)
            {
                asset = DownloadHandlerAssetBundle.GetContent(request);
                loadState = LoadState.Loaded;
            }
            return request.isDone;
        }
    }

    public override string? error
    {
        get => _request != null ? _request.error : base.error ?? "request==null";
        set => base.error = value;
    }

    public override float progress => _request == null ? 0f : Math.Max(0f, _request.downloadProgress);

    public override void Unload()
    {
        _request?.Dispose();
        _request = null;
        loadState = LoadState.Unload;
        base.Unload();
    }
}
