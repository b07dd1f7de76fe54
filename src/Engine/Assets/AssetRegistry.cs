namespace Engine;

/// <summary>The assets made on a world's main thread, held weakly, for <see cref="Resources.UnloadUnusedAssets"/>.</summary>
internal sealed class AssetRegistry
{
    private readonly List<WeakReference<EngineObject>> _assets = new();
    private int _pruneAt = 256;

    /// <summary>Objects that are not scene parts or bundles: textures, sprites, clips, fonts, texts, configurations...</summary>
    public static bool IsAsset(EngineObject o) => o is not (GameObject or Component or AssetBundle);

    public void Track(EngineObject asset)
    {
        _assets.Add(new WeakReference<EngineObject>(asset));
        if (_assets.Count < _pruneAt) return;
        Prune();
        _pruneAt = Math.Max(256, _assets.Count * 2);
    }

    private void Prune() => _assets.RemoveAll(static r => !r.TryGetTarget(out var o) || o._destroyed);

    /// <summary>Destroys every tracked asset that nothing reaches; returns how many went.</summary>
    public int UnloadUnused(World world)
    {
        world.CheckMainThread();
        Prune();
        if (_assets.Count == 0) return 0;
        var held = new List<object>();
        var candidates = new List<EngineObject>();
        foreach (var r in _assets)
        {
            if (!r.TryGetTarget(out var o) || o._destroyed) continue;
            if ((o.hideFlags & HideFlags.DontUnloadUnusedAsset) != 0) held.Add(o);
            else candidates.Add(o);
        }
        var reached = ReachableObjects.Find(held);
        int released = 0;
        foreach (var o in candidates)
        {
            if (o._destroyed || reached.Contains(o)) continue;
            world.DestroyNow(o);
            o.DropData();
            released++;
        }
        Prune();
        return released;
    }
}
