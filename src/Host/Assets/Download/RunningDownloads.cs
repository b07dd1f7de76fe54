namespace AssetBundles;

/// <summary>The running requesters of the three HTTP downloaders together. Main thread only.</summary>
internal static class RunningDownloads
{
    /// <summary>
    /// Disposes every registered requester, large files first, so each leaves its registry and nothing of it arrives
    /// later. With <paramref name="failed"/>, a failing Dispose is handed to it and the others still run.
    /// </summary>
    public static void DisposeAll(Action<Exception>? failed = null)
    {
        BestHttpLargeFileResourceWebRequester.Registry.DisposeAll(failed);
        BestHttpResourceWebRequester.Registry.DisposeAll(failed);
        BestHttpSmallFileResourceWebRequester.Registry.DisposeAll(failed);
    }
}
