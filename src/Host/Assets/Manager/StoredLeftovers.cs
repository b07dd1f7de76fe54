using AssetBundles;
using Engine;

/// <summary>
/// Removes what an interrupted run leaves behind: the temporaries of atomic writes ("*.part") in the persistent and
/// temporary bundle folders, and temporary downloads never verified. Only this process writes there, and it has not
/// started writing yet.
/// </summary>
internal static class StoredLeftovers
{
    public static int Remove()
    {
        int removed = RemoveParts(AssetBundleUtility.GetPersistentDataPath()) + RemoveParts(AssetBundleUtility.GetTemporaryDataPath()) +
                      RemoveUnverified(AssetBundleUtility.GetTemporaryDataPath());
        if (removed > 0) Debug.Log("[PellaroBundleManager] removed " + removed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " unfinished temporary files");
        return removed;
    }

    // A download that was being written or failed its check: the file and its mark go.
    private static int RemoveUnverified(string root)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(root)) return 0;
            foreach (var mark in Directory.EnumerateFiles(root, "*" + BestHttpLargeFileResourceWebRequester.UnverifiedSuffix, SearchOption.AllDirectories))
            {
                string file = mark.Substring(0, mark.Length - BestHttpLargeFileResourceWebRequester.UnverifiedSuffix.Length);
                try
                {
                    if (File.Exists(file)) { File.Delete(file); removed++; }
                    File.Delete(mark);
                }
                catch (IOException e) { Debug.LogError("[PellaroBundleManager] leftover not removed " + file + " " + e.Message); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[PellaroBundleManager] leftover scan failed " + root + " " + e.Message);
        }
        return removed;
    }

    private static int RemoveParts(string root)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(root)) return 0;
            foreach (var path in Directory.EnumerateFiles(root, "*.part", SearchOption.AllDirectories))
            {
                try { File.Delete(path); removed++; }
                catch (IOException e) { Debug.LogError("[PellaroBundleManager] leftover not removed " + path + " " + e.Message); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[PellaroBundleManager] leftover scan failed " + root + " " + e.Message);
        }
        return removed;
    }
}
