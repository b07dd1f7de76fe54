/*
 * Loads one bundle by web request, and reading isDone is what moves it forward. Load either
 * refuses the name and finishes at once or sends the request; the first isDone read after the
 * transfer ends fills asset, so callers have to poll isDone before they use it.
 */
using Engine;
using Engine.Web;

namespace Plugins.Pellaro;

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
            // A refusal also counts as Loaded, so a caller polling isDone stops waiting and finds
            // the reason in error.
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
        // While a request exists its own error is returned and the stored one is hidden. Without
        // either, the text "request==null" is returned, so error is not null before Load.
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
