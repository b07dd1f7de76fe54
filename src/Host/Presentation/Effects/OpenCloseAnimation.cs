/*
 * The play methods start a clip by name on the Animation component found in Awake. A close also
 * raises playingClose, and Update polls until the clip has stopped and then calls
 * OnCloseCompleted.
 */
using Engine;

namespace Tavro;

/// <summary>Plays a panel's open and close clips and reports when the close clip has finished.</summary>
public class OpenCloseAnimation : MonoBehaviour
{
    public AnimationClip? openAnimation;
    public AnimationClip? closeAnimation;
    public Engine.Animation? animationComponent;
    public bool playingClose;
    public bool previewOpen;
    public bool previewClose;
    public Action? OnCloseCompleted;

    protected override void Awake() => animationComponent = GetComponent<Engine.Animation>();

    public void PlayOpenAnimation()
    {
        if (animationComponent == null || openAnimation == null) return;
        PlayClip(openAnimation, "PlayOpenAnimation ");
    }

    public void PlayCloseAnimation()
    {
        // When the component or clip is missing there is nothing to wait for, so the callback runs
        // at once, inside this call.
        if (animationComponent != null && closeAnimation != null)
        {
            PlayClip(closeAnimation, "PlayCloseAnimation ");
            playingClose = true;
            return;
        }
        if (OnCloseCompleted == null) return;
        playingClose = false;
        OnCloseCompleted();
    }

    private void PlayClip(AnimationClip clip, string logPrefix)
    {
        // Play finds clips by name, so the clip must be registered with the component first.
        if (animationComponent!.GetClip(clip.name) == null) animationComponent.AddClip(clip, clip.name);
        Debug.Log(logPrefix + clip.name);
        animationComponent.Play(clip.name);
    }

    protected override void Update()
    {
        // Without a callback the flag stays up, so one assigned after the clip ended is still
        // called at the next update.
        if (!playingClose || OnCloseCompleted == null) return;
        if (animationComponent != null && closeAnimation != null && animationComponent.IsPlaying(closeAnimation.name)) return;
        // Lowered before the call, so that a close started from within the callback keeps its own
        // flag.
        playingClose = false;
        OnCloseCompleted();
    }
}
