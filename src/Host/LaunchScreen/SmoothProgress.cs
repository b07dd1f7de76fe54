/*
 * Moves the launch bar through phases with coroutines that share the fill and a set of smoothed
 * percentages. OnEnable starts two SmoothDownload loops, which ease the current percentages
 * towards their targets. Start picks the image, shows the dots and starts MainRoutine. That
 * routine polls the update check each frame, feeds the targets, turns the smoothed values into a
 * fill level and hands over to EndRoutine, which fills the rest and switches to the welcome text.
 * SetDispose only raises a flag that the main and end routines read to cut their waits short.
 */
using System.Collections;
using System.Globalization;
using AssetBundles;
using Engine;

/// <summary>
/// The launch screen's progress bar and the text under it. Not a true percentage: it creeps while the update
/// check runs, follows the updater's download counters (and the banner and promotion downloads) smoothly,
/// then runs to full and shows the welcome text. It advances by fixed amounts per frame.
/// </summary>
public class SmoothProgress : MonoBehaviour
{
    public enum TextType { None = 0, Dot = 1, Percent = 2, Welcome = 3 }

    public Image? slider;
    public GameObject? SlideTextDotRoot;
    public Text? SlideTextDot;
    public GameObject? SlideTextPercentRoot;
    public Text? SlideTextPercent;
    public Text? SlideTextWelcome;

    public string[] desc_array = { ".", "..", "..." };
    public string desc_percent = "({0}/{1}KB)";
    [NonSerialized] public Text? slideText;
    public TextType CurrentDescType = TextType.None;
    public bool IsDisposing;
    public float progress;
    /// <summary>
    /// Largest total shown so far, in KB, while the updater's property of the same name counts
    /// bytes; EndRoutine prints against it.
    /// </summary>
    public int TotalDownloadSize;
    /// <summary>
    /// Ceiling of the first creep and also the base of the download phase, which adds at most 0.4
    /// to it, or 0.3 with a promotion.
    /// </summary>
    public float progressSmoothLimit = 0.6f;
    /// <summary>
    /// Fill added per frame: reaching 0.6 from empty takes about 180 frames. MainRoutine triples it
    /// for the run without a download.
    /// </summary>
    public float FillAmountSpeed = 0.0033333336f;

    /// <summary>
    /// Fractions from 0 to 1. Elapsed starts equal to the duration, so nothing moves until a target
    /// is set.
    /// </summary>
    public float startDownloadPercent, currentDownloadPercent, targetDownloadPercent;
    public float lerpElapsed = 0.2f, lerpTotalDuration = 0.2f;
    public float banner_startDownloadPercent, banner_currentDownloadPercent, banner_targetDownloadPercent;
    public float banner_lerpElapsed = 0.2f, banner_lerpTotalDuration = 0.2f;

    /// <summary>
    /// State of the alternative animation in LerpFillAmount; the download phases do not use it.
    /// </summary>
    public float fillAmountLerpStart, fillAmountLerpTarget, fillAmountLerpElapsed = 0.2f, fillAmountLerpDuration = 0.3f,
        fillAmountLerpRatio = 1f, fillAmountLerpStep = 0.003f;

    [NonSerialized] private WaitForSeconds _waitForSeconds_01 = new(0.1f);
    [NonSerialized] private WaitForSeconds _dotWait = new(0.3f);
    private int _dotIndex;

    /// <summary>
    /// One wait object serves both SmoothDownload loops and EndRoutine, so a tick allocates
    /// nothing; it is recreated if the field is null.
    /// </summary>
    public WaitForSeconds waitForSeconds_01 => _waitForSeconds_01 ??= new WaitForSeconds(0.1f);

    // ---- what the bar reads; a missing updater reads as "check running, no download, no promotion" ----

    private static ILaunchUpdateCheck? Updater => LaunchUI.UpdateCheck();
    private static bool CheckComplete => Updater?.CheckComplete ?? false;
    private static int TotalBytes => Updater?.TotalDownloadSize ?? 0;
    private static int CurrentBytes => Updater?.CurrentDownloadSize ?? 0;
    /// <summary>
    /// Three states matter: null keeps MainRoutine creeping, while true and false both end that
    /// wait and only true adds the promotion share.
    /// </summary>
    private static bool? PromotionResult => Updater?.CheckPromotionUpdateResult;

    /// <summary>
    /// Reads as 0 without an image and ignores writes then; a written value is held within 0 to 1,
    /// so callers may add steps freely.
    /// </summary>
    private float Fill
    {
        get => slider != null ? slider.fillAmount : 0f;
        set { if (slider != null) slider.fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    // ---- life cycle ----

    protected override void OnEnable()
    {
        fillAmountLerpStart = 0f;
        fillAmountLerpTarget = 0f;
        fillAmountLerpElapsed = 0.2f;
        fillAmountLerpDuration = 0.3f;
        fillAmountLerpRatio = 1f;
        fillAmountLerpStep = 0.003f;
        Fill = 0f;
        StartCoroutine(SmoothDownload(false));
        StartCoroutine(SmoothDownload(true));
    }

    protected override void Start()
    {
        var own = GetComponent<Image>();
        if (own != null && !ReferenceEquals(own, slider))
        {
            // The enable-time reset could not reach an image taken only now.
            bool unset = slider == null;
            slider = own;
            if (unset) Fill = 0f;
        }
        // The type must be Dot before DotRoutine starts, because that loop ends as soon as it sees
        // another type.
        ChangeTextType(TextType.Dot);
        StartCoroutine(DotRoutine());
        StartCoroutine(MainRoutine());
    }

    // ---- operations ----

    public void SetProgress(float targetValue)
    {
        // Stores the value without touching the fill, and drops it while no image is set.
        if (slider != null) progress = targetValue;
    }

    public void SetDispose() => IsDisposing = true;

    public void ChangeTextType(TextType type)
    {
        if (type == CurrentDescType) return;
        CurrentDescType = type;
        if (SlideTextDotRoot != null) SlideTextDotRoot.SetActive(type == TextType.Dot);
        if (SlideTextPercentRoot != null) SlideTextPercentRoot.SetActive(type == TextType.Percent);
        if (SlideTextWelcome != null) SlideTextWelcome.gameObject.SetActive(type == TextType.Welcome);
        // ShowText writes to whichever label is picked here. None hides all three labels but keeps
        // the previous target.
        slideText = type switch
        {
            TextType.Dot => SlideTextDot,
            TextType.Percent => SlideTextPercent,
            TextType.Welcome => SlideTextWelcome,
            _ => slideText,
        };
    }

    public bool HasNewPromotion() => PromotionResult ?? false;

    /// <summary>
    /// Without a new promotion this counts as finished, so it cannot hold anything back; with one,
    /// values above 1 read as 1.
    /// </summary>
    public float BannerDownloadProgress() => !HasNewPromotion() || BannerUpdater.DownloadProgress >= 1f ? 1f : BannerUpdater.DownloadProgress;

    public float PromotionDownloadProgress() => !HasNewPromotion() || PromotionUpdater.DownloadProgress >= 1f ? 1f : PromotionUpdater.DownloadProgress;

    public bool IsBannerDownloadComplete() => BannerDownloadProgress() >= 1f;

    public bool IsPromotionDownloadComplete() => PromotionDownloadProgress() >= 1f;

    /// <summary>A fraction not below the current target restarts the interpolation from where the bar is.</summary>
    public void SetDownloadLerpTarget(float target)
    {
        // The target never falls, even when a growing total lowers the fraction. An equal target
        // passes and restarts the interpolation too, which happens on each frame of a stalled
        // download.
        if (target < targetDownloadPercent) return;
        targetDownloadPercent = Math.Min(target, 1f);
        startDownloadPercent = currentDownloadPercent;
        lerpElapsed = 0f;
    }

    public void SetBannerPromotionLerpTarget(float target)
    {
        // Same rule as the download target; MainRoutine feeds it the mean of the banner and
        // promotion progress, so 1 and 0.5 give 0.75.
        if (target < banner_targetDownloadPercent) return;
        banner_targetDownloadPercent = Math.Min(target, 1f);
        banner_startDownloadPercent = banner_currentDownloadPercent;
        banner_lerpElapsed = 0f;
    }

    public void SetFillAmountLerpTarget(float target)
    {
        // Unlike the two setters above, an equal target does not restart the motion, and a target
        // of 1 is final until the next enable.
        if (fillAmountLerpTarget >= 1f || target <= fillAmountLerpTarget) return;
        fillAmountLerpTarget = Math.Min(target, 1f);
        fillAmountLerpElapsed = 0f;
        fillAmountLerpStart = Fill;
    }

    private void ShowText(string text)
    {
        if (slideText != null) slideText.text = text;
    }

    /// <summary>
    /// The amount is derived from the fill, not from received bytes: a fill of 0.75 with a total of
    /// 3072 prints 2304/3072, so text and bar agree.
    /// </summary>
    private void ShowAmount(int total) =>
        ShowText(string.Format(CultureInfo.InvariantCulture, desc_percent, (int)(Fill * total), total));

    // ---- routines ----

    private IEnumerator DotRoutine()
    {
        while (CurrentDescType == TextType.Dot)
        {
            if (desc_array.Length > 0)
            {
                // Advances before showing, so with three entries the first text is index 1, then
                // 2, then 0.
                _dotIndex = (_dotIndex + 1) % desc_array.Length;
                ShowText(desc_array[_dotIndex]);
            }
            yield return _dotWait ??= new WaitForSeconds(0.3f);
        }
    }

    private IEnumerator SmoothDownload(bool banner)
    {
        while (true)
        {
            // Caught up: look again next frame, so a new target is picked up without the 0.1
            // second wait.
            if (banner ? banner_currentDownloadPercent >= banner_targetDownloadPercent : currentDownloadPercent >= targetDownloadPercent)
            {
                yield return null;
                continue;
            }
            if (banner)
            {
                if (banner_lerpElapsed < banner_lerpTotalDuration)
                {
                    banner_lerpElapsed = Math.Min(banner_lerpElapsed + 0.016666668f, banner_lerpTotalDuration);
                    banner_currentDownloadPercent = banner_startDownloadPercent
                        + (banner_targetDownloadPercent - banner_startDownloadPercent) * banner_lerpElapsed / banner_lerpTotalDuration;
                }
            }
            else if (lerpElapsed < lerpTotalDuration)
            {
                // Each tick adds a sixtieth of a second to elapsed, so 0.2 takes 12 ticks, about
                // 1.2 seconds. While MainRoutine restarts the interpolation every frame, a tick
                // instead covers a twelfth of what remains: from 0 towards 0.6 it goes to 0.05,
                // then to about 0.096.
                lerpElapsed = Math.Min(lerpElapsed + 0.016666668f, lerpTotalDuration);
                currentDownloadPercent = startDownloadPercent + (targetDownloadPercent - startDownloadPercent) * lerpElapsed / lerpTotalDuration;
            }
            yield return waitForSeconds_01;
        }
    }

    private IEnumerator MainRoutine()
    {
        // Creeps to the limit and holds there until there is something to decide on: the check is
        // done, the promotion has answered, a download size is known, or the screen is closing.
        while (!IsDisposing && !CheckComplete && PromotionResult == null && TotalBytes <= 0)
        {
            if (Fill < progressSmoothLimit) Fill += FillAmountSpeed;
            yield return null;
        }

        if (TotalBytes > 0 || HasNewPromotion())
        {
            // Brings the bar up to the base of the download phase first, so the percentage part
            // does not start with a jump.
            while (Fill < progressSmoothLimit && !IsDisposing)
            {
                Fill += FillAmountSpeed;
                yield return null;
            }
            ChangeTextType(TextType.Percent);
            while (true)
            {
                int total = TotalBytes;
                // A promotion without bundle bytes has a total of 0; the download share then
                // counts as complete, which also avoids dividing by zero.
                SetDownloadLerpTarget(total > 0 ? (float)CurrentBytes / total : 1f);
                // Bytes become KB, and a promotion adds a flat 1024: 2097152 bytes with a
                // promotion show as 3072.
                int shown = total / 1024 + (PromotionResult == true ? 1024 : 0);
                if (shown > TotalDownloadSize) TotalDownloadSize = shown;
                float p;
                if (HasNewPromotion())
                {
                    SetBannerPromotionLerpTarget((BannerDownloadProgress() + PromotionDownloadProgress()) * 0.5f);
                    // The weights sum to 0.3, so both parts at 1 give 0.6 + 0.3 = 0.9, just above
                    // the 0.89 exit below. Raising that exit past 0.9 would keep this loop from
                    // ending on its own.
                    p = 0.75f * (0.3f * currentDownloadPercent + 0.1f * banner_currentDownloadPercent);
                }
                else
                {
                    p = 0.4f * currentDownloadPercent;
                }
                float v = progressSmoothLimit + p;
                // The bar never moves back, even if the computed value drops when a promotion
                // turns up mid-download.
                Fill = Math.Max(Fill, v);
                ShowAmount(shown);
                // Without a promotion the exit is reached at a smoothed download of about 0.725,
                // since 0.4 * 0.725 = 0.29; EndRoutine covers the rest.
                if (v >= 0.89f || IsDisposing)
                {
                    StartCoroutine(EndRoutine(true));
                    yield break;
                }
                yield return null;
            }
        }

        // Nothing to download: at the default speed this gives 0.01 per frame, so 0.6 to 0.9 takes
        // about 30 frames.
        FillAmountSpeed *= 3f;
        while (Fill < 0.9f && !IsDisposing)
        {
            Fill += FillAmountSpeed;
            yield return null;
        }
        // Closing can cut the loop short; a fill of 0.4 then jumps to 0.9 here.
        Fill = Math.Max(0.9f, Fill);
        StartCoroutine(EndRoutine(false));
    }

    private IEnumerator EndRoutine(bool withText)
    {
        // Each 0.1 second tick adds a fiftieth of the gap, so the slow finish lasts about 5
        // seconds: from 0.9 it adds 0.002 per tick.
        float step = (1f - Fill) / 5f;
        while (!IsDisposing && Fill < 1f)
        {
            Fill = Math.Min(1f, Fill + step * 0.1f);
            if (withText) ShowAmount(TotalDownloadSize);
            yield return waitForSeconds_01;
        }
        if (Fill < 1f)
        {
            // Reached when closing interrupts the slow finish. The speed is twice the remaining
            // gap per second, so any gap closes in about half a second.
            step = (1f - Fill) * 2f;
            while (Fill < 1f)
            {
                Fill = Math.Min(1f, Fill + step * Time.deltaTime);
                if (withText) ShowAmount(TotalDownloadSize);
                yield return null;
            }
        }
        ChangeTextType(TextType.Welcome);
    }

    /// <summary>An alternative fill animation along <see cref="SetFillAmountLerpTarget"/>; the host never starts it.</summary>
    public IEnumerator LerpFillAmount()
    {
        while (true)
        {
            if (slider == null)
            {
                Debug.Log("DebugLaunch LerpFillAmount BREAK  slider == null");
                yield return null;
                continue;
            }
            // Gives way for good once there is a download or promotion, as MainRoutine then sets
            // the fill from the percentages.
            if (TotalBytes > 0 || HasNewPromotion())
            {
                Debug.Log("DebugLaunch LerpFillAmount BREAK  TotalDownloadSize > 0 & no banner no promotion");
                yield break;
            }
            if (slider.fillAmount >= 1f)
            {
                Debug.Log("DebugLaunch LerpFillAmount BREAK slider.fillAmount >= 1");
                yield break;
            }
            if (fillAmountLerpElapsed < fillAmountLerpDuration)
            {
                fillAmountLerpElapsed = Math.Min(fillAmountLerpElapsed + Time.deltaTime * fillAmountLerpRatio, fillAmountLerpDuration);
                // Halfway through, a start of 0.2 and a target of 0.6 give 0.4; the maximum keeps
                // the bar from falling back.
                float t = fillAmountLerpElapsed / fillAmountLerpDuration;
                Fill = Math.Max(Fill, fillAmountLerpStart + (fillAmountLerpTarget - fillAmountLerpStart) * t);
            }
            else if (Fill < fillAmountLerpTarget)
            {
                // The timed part is over: closes any gap left in fixed steps, without passing the
                // target.
                Fill = Math.Min(fillAmountLerpTarget, Fill + fillAmountLerpStep);
            }
            yield return null;
        }
    }
}
