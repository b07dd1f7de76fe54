/// <summary>
/// What the launch screen reads of the running update check and asks of it: the bar follows its counters,
/// the repair button waits for its end, and the screen's teardown ends it. The update check registers itself
/// in <see cref="LaunchUI.UpdateCheck"/> when it starts, so the screen never names it.
/// </summary>
internal interface ILaunchUpdateCheck
{
    bool CheckComplete { get; }
    int TotalDownloadSize { get; }
    int CurrentDownloadSize { get; }

    /// <summary>Whether new promotion content is due; none until the promotion check has answered.</summary>
    bool? CheckPromotionUpdateResult { get; }

    void DestroySelf();
}
