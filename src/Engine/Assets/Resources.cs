namespace Engine;

public static class Resources
{
    /// <summary>
    /// Releases the assets (textures, clips, fonts, texts, configurations...) that nothing uses any more: their data
    /// is dropped and they read as destroyed. An asset stays while a live scene object, an open bundle, work queued
    /// for the frame or a static field of engine or game code reaches it (through any chain of live objects,
    /// collections and delegates), or while it carries <see cref="HideFlags.DontUnloadUnusedAsset"/>. References
    /// held only by destroyed objects do not count, nor does a method's local variable: the release runs at the start
    /// of the next frame, after the caller has returned. Assets made off the main thread are never released here.
    /// The operation is done once the release has run.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var world = World.Current;
        var op = new AsyncOperation();
        world.Post(() =>
        {
            world.Assets.UnloadUnused(world);
            op.Complete();
        });
        return op;
    }
}
