namespace AssetBundles;

/// <summary>
/// Build-time choice of which bundles ship in the install package. Stored by the editor at
/// "Assets/Config/ABIncludeIn.asset"; the running host never reads it.
/// </summary>
public class AssetBundleIncludeInPackageInfo : Engine.ScriptableObject
{
    public List<string> includeInPackage = new();
    public List<string> excludeInPackage = new();
    public List<string> includeInPackage_NoAutoUpdate = new();

    public void ClearAll()
    {
        includeInPackage.Clear();
        excludeInPackage.Clear();
        includeInPackage_NoAutoUpdate.Clear();
    }
}
