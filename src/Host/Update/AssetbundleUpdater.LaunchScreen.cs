using AssetBundles;

// What the launch screen reads of the check. The reader stands in for "the updater, if one exists", so the
// screen sees the same updater the singleton would give, and none while there is none.
public partial class AssetbundleUpdater : ILaunchUpdateCheck
{
    private static readonly Func<ILaunchUpdateCheck?> s_launchScreenReader = () => hasInstance ? Instance : null;

    public override void Init()
    {
        base.Init();
        LaunchUI.UpdateCheck = s_launchScreenReader;
    }

    bool ILaunchUpdateCheck.CheckComplete => CheckComplete;
    int ILaunchUpdateCheck.TotalDownloadSize => TotalDownloadSize;
    int ILaunchUpdateCheck.CurrentDownloadSize => CurrentDownloadSize;
    bool? ILaunchUpdateCheck.CheckPromotionUpdateResult => CheckPromotionUpdateResult;
}
