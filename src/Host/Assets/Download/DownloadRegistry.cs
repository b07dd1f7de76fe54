using Engine;

namespace AssetBundles;

/// <summary>
/// The running requesters of one downloader class, found by file name. The map is the class's public
/// <c>DownloadingCollection</c> (the scripts see it), read anew on every use. Main thread only.
/// </summary>
internal sealed class DownloadRegistry<T>(string kind, Func<Dictionary<T, bool>> map, Func<T, string> fileName)
    where T : ResourceAsyncOperation
{
    /// <summary>
    /// The registered requester for <paramref name="name"/> when <paramref name="same"/> holds for it (same address and
    /// check values); one that differs is disposed, aborting it, so the caller makes a fresh one.
    /// </summary>
    public T? Existing(string name, Func<T, bool> same)
    {
        T? found = null;
        foreach (var r in map().Keys)
        {
            if (fileName(r) == name) { found = r; break; }
        }
        if (found == null) return null;
        if (same(found))
        {
            Debug.LogWarning(kind + " Create existed file=" + name);
            return found;
        }
        Debug.LogWarning(kind + " Create replaced file=" + name);
        found.Dispose();
        return null;
    }

    public void Add(T requester) => map()[requester] = true;

    public void Remove(T requester) => map().Remove(requester);

    /// <summary>
    /// Disposes every registered requester (each leaves the map as it goes). With <paramref name="failed"/>, a failing
    /// Dispose is handed to it and the others still run; without, it is thrown.
    /// </summary>
    public void DisposeAll(Action<Exception>? failed = null)
    {
        foreach (var r in map().Keys.ToArray())
        {
            try { r.Dispose(); }
            catch (Exception e) when (failed != null) { failed(e); }
        }
    }

    /// <summary>Every requester disposed and the map emptied, as in a fresh process.</summary>
    public void Reset()
    {
        DisposeAll();
        map().Clear();
    }
}
