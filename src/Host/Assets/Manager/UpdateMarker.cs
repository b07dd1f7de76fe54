using AssetBundles;
using Engine;

/// <summary>
/// The file that says a resource update has started writing into the persistent bundle folder and has not
/// committed yet. It is written before the first bundle goes there and removed after the last commit write,
/// so a start that still finds it knows the stored bundles may not be what the stored catalogue describes.
/// </summary>
internal static class UpdateMarker
{
    public const string FileName = "hotupdate_pending.bytes";

    public static string Path => AssetBundleUtility.GetPersistentDataPath(FileName);

    public static bool Exists => File.Exists(Path);

    public static bool Write(string resVersion) => GameUtility.SafeWriteAllText(Path, resVersion);

    public static bool Remove() => !Exists || GameUtility.SafeDeleteFile(Path);

    /// <summary>
    /// After an interrupted update: every stored bundle is checked against the stored catalogue (size and
    /// CRC-32); bad files are deleted and their entries dropped. Returns the damage count to add (at least 1,
    /// so the bundles are copied from the install package again and the next online check updates).
    /// </summary>
    public static int Recover(PellaroBundleManager manager)
    {
        Debug.LogError("[PellaroBundleManager] an update was interrupted before its commit; checking every stored bundle");
        string report = manager.CheckAllLocalAssetBundlesAvailable();
        if (report.Length > 0) Debug.Log(report);
        return 1;
    }
}
