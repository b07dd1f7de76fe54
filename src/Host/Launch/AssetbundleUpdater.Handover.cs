using System.Collections;
using AssetBundles;
using Engine;

// The stages the check hands over to that live elsewhere: the dialog templates and the launch screen's
// progress. Until those are built, this file holds them as hand-over points that let the check run to
// its end; the work that builds them replaces this file.
public partial class AssetbundleUpdater
{
    /// <summary>The launch progress last handed to the launch screen.</summary>
    internal float launchProgress;

    /// <summary>Hand-over point of the update dialog's template; a dialog object set beforehand is kept.</summary>
    public IEnumerator InitUpdateAppConfirmPrefab()
    {
        yield break;
    }

    /// <summary>Hand-over point of the storage dialog's template; a dialog object set beforehand is kept.</summary>
    public IEnumerator InitSpaceFullConfirmPrefab()
    {
        yield break;
    }

    private void SetLaunchProgress(float progress) => launchProgress = progress;
}
