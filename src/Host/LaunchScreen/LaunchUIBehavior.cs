using System.Collections;
using Engine;
using Plugins.Pellaro;

namespace AssetBundles;

public enum AnimationType { Open = 0, Close = 1, Loop = 2, Welcome = 3 }

/// <summary>
/// The component on the launch template: the show and close sequence, the first-show sound, the support
/// and repair buttons, and the tear-down that also removes the updater.
/// </summary>
public class LaunchUIBehavior : MonoBehaviour
{
    public const string LoadingAudioItem = "loading";

    /// <summary>Launch-screen shows so far in this process.</summary>
    public static int PlayCount;

    public Dictionary<AnimationType, string> Animations = new()
    {
        [AnimationType.Open] = "launch_open",
        [AnimationType.Close] = "launch_close",
        [AnimationType.Loop] = "launch_loop",
        [AnimationType.Welcome] = "launch_welcome",
    };

    [NonSerialized] public Action<string>? PlayAnimationHandler;

    public SmoothProgress? SmoothProgress;
    public Animation? RootAnimation;
    public GameObject? Board;
    public Transform? FixTip;
    public Button? ContactButton;
    public Button? FixButton;
    public Button? FixTipYesButton;
    public Button? FixTipNoButton;
    public Button? FixTipCloseButton;

    /// <summary>Clips the template gives <see cref="RootAnimation"/>, added under their names.</summary>
    public List<AnimationClip> RootAnimationClips = new();

    /// <summary>Sounds the template brings for the audio manager, registered under their names when missing.</summary>
    public List<AudioClip> AudioItems = new();

    public bool _disposing;
    public float FillAmountTimeOut = 0.3f;
    public float SliderExtraWaitTimeOut;
    public float CloseAnimationTimeOut = 1.0f;

    private bool _tornDown;

    protected override void Awake()
    {
        if (RootAnimation != null)
            foreach (var clip in RootAnimationClips)
                if (clip != null && RootAnimation.GetClip(clip.name) == null) RootAnimation.AddClip(clip, clip.name);
        var audio = AudioManager.Instance;
        foreach (var clip in AudioItems)
            if (clip != null && !audio.HasItem(clip.name)) audio.RegisterItem(clip.name, clip);
    }

    protected override void OnEnable()
    {
        _disposing = false;
        if (Board != null) Board.SetActive(false);
        StartCoroutine(ShowRoutine());
    }

    protected override void Start()
    {
        if (ContactButton != null)
        {
            ContactButton.gameObject.SetActive(true);
            ContactButton.onClick.AddListener(ShowHelpShift);
        }
        if (FixTip != null && FixButton != null)
        {
            FixButton.gameObject.SetActive(true);
            FixButton.onClick.AddListener(OpenFixSlotTip);
            FixTipYesButton = FixTip.Find("root/btn_cancel")?.GetComponent<Button>();
            FixTipYesButton?.onClick.AddListener(FixSlot);
            FixTipNoButton = FixTip.Find("root/btn_logout")?.GetComponent<Button>();
            FixTipNoButton?.onClick.AddListener(CloseFixSlotTip);
            FixTipCloseButton = FixTip.Find("root/btn_close")?.GetComponent<Button>();
            FixTipCloseButton?.onClick.AddListener(CloseFixSlotTip);
        }
    }

    public void PlayLaunchUIAnimation() => StartCoroutine(ShowRoutine());

    private IEnumerator ShowRoutine()
    {
        if (Board != null) Board.SetActive(true);
        PlayCount++;
        // Only the first show of the process plays the sound, not a relaunch.
        if (PlayCount == 1) AudioManager.Instance.Play(LoadingAudioItem);

        while (!_disposing) yield return null;

        float timeOut = FillAmountTimeOut;
        while (SmoothProgress != null && SmoothProgress.slider != null && SmoothProgress.slider.fillAmount < 1f && timeOut > 0f)
        {
            timeOut -= Time.deltaTime;
            yield return null;
        }

        try
        {
            string clip = Animations[AnimationType.Close];
            RootAnimation!.Play(clip);
            PlayAnimationHandler?.Invoke(clip);
        }
        catch (Exception e)
        {
            Debug.LogError("LaunchUIBehavior PlayAnimation Error: " + e.Message);
        }

        yield return new WaitForSeconds(CloseAnimationTimeOut);
        HideLaunchUIRoot();
    }

    public void SetDispose()
    {
        _disposing = true;
        if (gameObject.activeInHierarchy) StartCoroutine(ForceDispose());
    }

    // Closes even when the bar or the clip never finish.
    private IEnumerator ForceDispose()
    {
        yield return new WaitForSeconds(FillAmountTimeOut + SliderExtraWaitTimeOut + CloseAnimationTimeOut);
        HideLaunchUIRoot();
    }

    public void ShowHelpShift() => SDKManager.Instance.ShowHelpshift("");

    public void OpenFixSlotTip()
    {
        if (FixTip != null) FixTip.gameObject.SetActive(true);
    }

    public void CloseFixSlotTip()
    {
        if (FixTip != null) FixTip.gameObject.SetActive(false);
    }

    /// <summary>Arms the full bundle check for the next launch and quits, but only once this launch's check is done.</summary>
    public void FixSlot()
    {
        CloseFixSlotTip();
        if (LaunchUI.UpdateCheck() is not { CheckComplete: true }) return;
        PlayerPrefs.SetInt(PellaroBundleManager.CheckLocalABKey, 1);
        SDKManager.FCMQuit();
    }

    public void HideLaunchUIRoot()
    {
        if (_tornDown) return;
        _tornDown = true;
        Bundles.EnableCleanupSkipList = false;
        LaunchUI.UpdateCheck()?.DestroySelf();
        LaunchUI.instance.DestroySelf();
        Destroy(gameObject);
        // The launch bundles go with the next cleanup of the loader; what only the screen used goes now.
        Resources.UnloadUnusedAssets();
    }
}
