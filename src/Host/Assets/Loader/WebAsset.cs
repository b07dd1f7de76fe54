/*
 * Fetches one source through a web request and hands the result over as an asset, text or raw
 * bytes, depending on assetType. Load checks the source and sends the request. Reading isDone
 * takes the content out once the request has finished, so the handle must be polled. Unload
 * destroys the asset and disposes the request.
 */
using Engine;
using Engine.Web;

namespace Plugins.Pellaro;

/// <summary>A file or URL fetched through the engine's polled web request.</summary>
public class WebAsset : Asset
{
    private UnityWebRequest? _www;

    public UnityWebRequest? Request => _www;

    public override string GetName() => "WebAsset " + name;

    public override void Load()
    {
        if (!IsAllowedSource(name))
        {
            // With no request held, error returns this text, and the Loaded state lets a polling
            // caller finish.
            SetError(LoaderText.Frame + " [WebAsset] [Load] refused " + name + ": not an application folder");
            loadState = LoadState.Loaded;
            return;
        }
        // The request kind must match the branch isDone later uses for the same assetType, since
        // GetContent reads the matching download handler.
        if (assetType == typeof(AudioClip)) _www = UnityWebRequestMultimedia.GetAudioClip(name, AudioType.WAV);
        else if (assetType == typeof(Texture2D)) _www = UnityWebRequestTexture.GetTexture(name);
        else _www = UnityWebRequest.Get(name);
        _www.SendWebRequest();
        loadState = LoadState.LoadAsset;
    }

    public override bool isDone
    {
        get
        {
            if (loadState == LoadState.Init) return false;
            if (loadState == LoadState.Loaded) return true;
            var www = _www;
            if (www == null) return true;
            if (!www.isDone || asset != null) return www.isDone;
            // A failed request counts as done, but no content is taken and the state does not
            // become Loaded.
            if (LoaderText.IsSet(www.error)) return true;
            if (assetType == typeof(Texture2D)) asset = DownloadHandlerTexture.GetContent(www);
            else if (assetType == typeof(TextAsset)) text = www.downloadHandler?.text;
            else if (assetType == typeof(AudioClip)) asset = DownloadHandlerAudioClip.GetContent(www);
            else bytes = www.downloadHandler?.data;
            loadState = LoadState.Loaded;
            return true;
        }
    }

    /// <summary>The request's error; after <see cref="Unload"/> the handle's own text.</summary>
    public override string? error
    {
        get => _www != null ? _www.error : base.error;
        set => base.error = value;
    }

    /// <summary>
    /// A negative downloadProgress is raised to 0; a handle without a request reports 1.
    /// </summary>
    public override float progress => _www == null ? 1f : Math.Max(0f, _www.downloadProgress);

    public override void Unload()
    {
        if (asset != null)
        {
            EngineObject.Destroy(asset);
            asset = null;
        }
        _www?.Dispose();
        _www = null;
    }

    /// <summary>
    /// Web URLs pass; local files (file URLs and bare paths) only inside the application's own folders, so
    /// downloaded scripts cannot read the rest of the machine through the loader.
    /// </summary>
    internal static bool IsAllowedSource(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        string u = url.Trim();
        string? local = null;
        if (u.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string rest = u[7..];
            // Cutting 9 characters keeps the slash: "localhost/C:/a%20b.png" becomes
            // "/C:/a%20b.png", is unescaped to "/C:/a b.png", then loses the slash before the
            // drive letter.
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
            rest = Uri.UnescapeDataString(rest);
            if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
            local = rest;
        }
        else if (!u.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(u)) local = u;
        if (local == null) return true;
        string full;
        // Resolves ".." segments before the folder comparison; unescaping came earlier, so encoded
        // ones are resolved too. A path that cannot be resolved is refused.
        try { full = Path.GetFullPath(local); }
        catch (Exception) { return false; }
        foreach (var root in new[] { Application.persistentDataPath, Application.streamingAssetsPath, Application.temporaryCachePath })
        {
            if (string.IsNullOrEmpty(root)) continue;
            // The closing separator stops a sibling from matching by prefix: "/data/app2/x" does
            // not start with "/data/app/".
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(r, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
