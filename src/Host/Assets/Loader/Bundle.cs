using Engine;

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
