/*
 * Shows one entry of a scrolling theme list and poses it by its place in the list. UpdateContent
 * picks the face for the entry's type, fills it and, for a theme, asks the parent
 * ThemeScrollView's callback for the logo. UpdatePosition adds a shift that depends on the cell
 * type and banner count, then samples the animator at the result. Since that shift reads fields
 * set by UpdateContent, content should be bound before the position is updated. Header lines are
 * drawn by the last cell of a group, which stretches its own line object back to the first cell.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Swaylist;

namespace Tavroslots.Lobby;

/// <summary>
/// One cell of the lobby's theme list: a theme, a banner or a delimiter face. Its look along the band comes from
/// scrubbing the animator's "scroll" state by its position; theme cells may draw their group's header line.
/// </summary>
public sealed class ThemePanelCell : SwaylistViewCell<ThemePanelCellData>, ISwaylistHeaderLineCell
{
    /// <summary>
    /// Places in the extensions list, so the line objects must keep their order there.
    /// </summary>
    private const int TwoCellLine = 7;
    private const int ThreeCellLine = 8;
    private static readonly int s_scrollHash = Animator.StringToHash("scroll");

    public GameObject? downloadIconObj;
    public Image? downloadMask;
    public GameObject? loadingCircle;
    public GameObject? percentageIconObj;
    public Text? percentageText;
    public RawImage? themeLogo;
    public Transform? effectHolder;
    public GameObject? lockObject;
    public Text? unlockLevelText;
    public GameObject? openToAllTagObj;
    public GameObject? comingSoonObj;
    public GameObject? newTagObj;
    public int themeId = -1;
    public bool lockState;
    public int unlockLevel;
    public string? stateTag;
    public string? logoEffectPath;
    public GameObject? logoEffect;
    public Texture? defaultThemeLogoTexture;
    public GameObject? themeObj;
    public GameObject? bannerObj;
    public GameObject? delimiterObj;
    public Transform? leftTop;
    public Transform? rightTop;
    public int lineCount;
    /// <summary>
    /// The line's unscaled width, by which the stretch is divided. Start measures it from the
    /// line's rectangle and keeps the authored value if there is none.
    /// </summary>
    public float initLengthOfTwolineObj;
    public float initLengthOfThreelineObj;
    public List<GameObject?> extensions = new();
    public int cellType = -1;
    public int bannerSequenceId = -1;
    public int bannerGroupCount;
    public ThemeScrollView? themeScrollView;
    public Animator? animator;
    public Button? themeButton;
    public Animation? animationCpnt;
    public AnimationClip? animationClip;
    public Transform? bannerTopTransform;
    public Transform? bannerBottomTransform;
    public float currentPosition;

    // The position the list gave, before this cell's type shift: re-enabling re-applies the shift to it once.
    private float _listPosition;
    private bool _missingStateLogged;
    private UnityAction? _onClickButton;

    int ISwaylistHeaderLineCell.HeaderLineCount => lineCount;

    protected override void Awake()
    {
        themeScrollView = GetComponentInParent<ThemeScrollView>();
        // Stops the animator from advancing by itself, so only the time given in UpdatePosition
        // decides the pose.
        if (animator != null) animator.speed = 0f;
    }

    protected override void Start()
    {
        initLengthOfTwolineObj = LineWidth(TwoCellLine, initLengthOfTwolineObj);
        initLengthOfThreelineObj = LineWidth(ThreeCellLine, initLengthOfThreelineObj);
    }

    /// <summary>
    /// Feeding back currentPosition would add the shift twice: 0.4 with a shift of 0.1 is 0.5, and
    /// would become 0.6.
    /// </summary>
    protected override void OnEnable() => UpdatePosition(_listPosition);

    public override void UpdateContent(ThemePanelCellData itemData)
    {
        if (itemData == null) return;
        // Reset for every type, so a reused cell that turns into a banner or delimiter does not
        // keep a theme's line.
        lineCount = 0;
        bannerSequenceId = itemData.bannerSequenceId;
        cellType = itemData.cellType;
        // Copied here because TypeShift picks its interval by this count.
        bannerGroupCount = themeScrollView != null ? themeScrollView.bannerGroupCount : 0;
        switch (cellType)
        {
            case 1:
                ShowFace(bannerObj);
                // Passing false keeps the object's local placement, so it takes its position from
                // this cell's anchor.
                if (itemData.bannerTopObj != null && bannerTopTransform != null) itemData.bannerTopObj.transform.SetParent(bannerTopTransform, false);
                if (itemData.bannerBottomObj != null && bannerBottomTransform != null) itemData.bannerBottomObj.transform.SetParent(bannerBottomTransform, false);
                break;
            case 0:
                ShowFace(themeObj);
                lineCount = itemData.lineCount;
                lockState = itemData.lockState;
                unlockLevel = itemData.unlockLevel;
                stateTag = itemData.stateTag;
                if (themeButton != null)
                {
                    // Cells are reused, so the previous theme's action has to go before the new
                    // one is added.
                    themeButton.onClick.RemoveAllListeners();
                    if (itemData.themeButtonCall != null) themeButton.onClick.AddListener(itemData.themeButtonCall);
                    themeButton.onClick.AddListener(_onClickButton ??= OnClickButton);
                }
                // The default logo and loading marks are set before the request, so a callback
                // that answers at once can replace them; the other order would cover its result.
                if (themeLogo != null) themeLogo.texture = defaultThemeLogoTexture;
                if (downloadMask != null) downloadMask.gameObject.SetActive(true);
                if (loadingCircle != null) loadingCircle.SetActive(true);
                AskForLogo(itemData.themeId);
                themeId = itemData.themeId;
                break;
            default:
                ShowFace(delimiterObj);
                break;
        }
    }

    public override void UpdatePosition(float position)
    {
        _listPosition = position;
        currentPosition = position + TypeShift();
        if (animator == null) return;
        if (!animator.HasState(-1, s_scrollHash))
        {
            // Positions are updated repeatedly while scrolling, so the error is logged only once
            // per cell.
            if (!_missingStateLogged) Debug.LogError("ThemePanelCell: the cell's animator has no \"scroll\" state.");
            _missingStateLogged = true;
            return;
        }
        // The position serves as normalized time: 0.5 shows the middle of the state.
        animator.Play(s_scrollHash, -1, currentPosition);
    }

    /// <summary>Stretches the header line from <paramref name="lastcell"/>'s upper left corner to this cell's upper right one.</summary>
    public void UpdateCellLinePositionAndSize(ThemePanelCell? lastcell)
    {
        if (lineCount < 2) return;
        var two = Extension(TwoCellLine);
        var three = Extension(ThreeCellLine);
        if (two != null) two.SetActive(lineCount == 2);
        // Groups of three or more cells share the longer line object.
        if (three != null) three.SetActive(lineCount != 2);
        var line = lineCount == 2 ? two : three;
        float length = lineCount == 2 ? initLengthOfTwolineObj : initLengthOfThreelineObj;
        if (line == null || lastcell == null || leftTop == null || rightTop == null || lastcell.leftTop == null) return;

        Vector3 from = lastcell.leftTop.position, to = rightTop.position;
        var lt = line.transform;
        // Centred between the two corners in x and z, while the line keeps its own height.
        lt.position = new Vector3((from.x + to.x) * 0.5f, lt.position.y, (from.z + to.z) * 0.5f);
        // The turn leads from this cell's top edge to the whole span; keeping only y and w limits
        // it to the vertical axis.
        var q = Quaternion.FromToRotation(to - leftTop.position, to - from);
        lt.localRotation = new Quaternion(0f, q.y, 0f, q.w);
        if (length > 0f)
        {
            var parent = transform.parent;
            // Both corners are measured in the parent's space, so the parent's own scale does not
            // count twice. Corners 600 apart with a resting width of 400 give a scale of 1.5,
            // applied to width and height alike.
            Vector3 a = parent != null ? parent.InverseTransformPoint(to) : to;
            Vector3 b = parent != null ? parent.InverseTransformPoint(from) : from;
            float s = Vector3.Distance(a, b) / length;
            lt.localScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>
    /// A cell of another type becomes null here, which leaves the line's placement unchanged.
    /// </summary>
    void ISwaylistHeaderLineCell.UpdateCellLinePositionAndSize(ISwaylistHeaderLineCell? lastcell) =>
        UpdateCellLinePositionAndSize(lastcell as ThemePanelCell);

    public void HideHeaderLine()
    {
        Extension(TwoCellLine)?.SetActive(false);
        Extension(ThreeCellLine)?.SetActive(false);
    }

    public void SetEffect(string? path, GameObject? effect)
    {
        logoEffectPath = path;
        logoEffect = effect;
    }

    public void ClearEffect()
    {
        logoEffectPath = null;
        logoEffect = null;
    }

    public void PlayLevelNotReachedAnimation(int level)
    {
        if (unlockLevelText != null) unlockLevelText.text = level.ToString(CultureInfo.InvariantCulture);
        if (animationCpnt == null || animationClip == null) return;
        var player = animationCpnt.gameObject;
        if (player.activeSelf) return; // already running
        // The object must be active before Play, as an Animation on an inactive object does not
        // run.
        player.SetActive(true);
        animationCpnt.AddClip(animationClip, animationClip.name);
        animationCpnt.Play(animationClip.name);
        StartCoroutine(HideWhenStopped(animationCpnt));
    }

    public void OnClickButton() { }

    private IEnumerator HideWhenStopped(Animation player)
    {
        // Waits one frame before the first isPlaying test. The null checks cover a player
        // destroyed while the coroutine waits.
        yield return null;
        while (player != null && player.isPlaying) yield return null;
        if (player != null) player.gameObject.SetActive(false);
    }

    private void AskForLogo(int id)
    {
        var ask = themeScrollView?.mOnDownloadOrLoadThemeLogo;
        if (ask == null)
        {
            Debug.LogError("ThemePanelCell: no logo callback is set; theme " + id.ToString(CultureInfo.InvariantCulture) + " keeps the default logo.");
            return;
        }
        // An exception from the callback is logged and contained, so the rest of UpdateContent
        // still runs.
        try { ask(id, this); }
        catch (Exception e) { Debug.LogError("ThemePanelCell: the logo callback failed for theme " + id.ToString(CultureInfo.InvariantCulture) + ": " + e.Message); }
    }

    private float TypeShift()
    {
        int g = bannerGroupCount;
        var list = themeScrollView;
        if (list == null || g < 0) return 0f;
        // Without banners, themes and delimiters have their own intervals and a banner has none.
        if (g == 0) return cellType == 0 ? list.themeInterval0 : cellType == 1 ? 0f : list.delimiterInterval0;
        // Of the banners only the one with sequence id 2 is shifted. With a count of 2, a theme
        // gets themeInterval2 and a delimiter delimiterInterval2; higher counts give them 0.
        if (cellType == 1) return bannerSequenceId == 2 ? list.bannerInterval : 0f;
        bool theme = cellType == 0;
        return g switch
        {
            1 => theme ? list.themeInterval1 : list.delimiterInterval1,
            2 => theme ? list.themeInterval2 : list.delimiterInterval2,
            _ => 0f,
        };
    }

    private void ShowFace(GameObject? face)
    {
        SetShown(themeObj, ReferenceEquals(face, themeObj));
        SetShown(bannerObj, ReferenceEquals(face, bannerObj));
        SetShown(delimiterObj, ReferenceEquals(face, delimiterObj));
    }

    private static void SetShown(GameObject? o, bool shown)
    {
        // Skips objects already in the wanted state, avoiding needless activation calls.
        if (o != null && o.activeSelf != shown) o.SetActive(shown);
    }

    /// <summary>
    /// A list too short for the index yields null, which callers treat as having no such line.
    /// </summary>
    private GameObject? Extension(int index) => index < extensions.Count ? extensions[index] : null;

    private float LineWidth(int index, float current) =>
        Extension(index) is { } o && o.transform is RectTransform rt ? rt.rect.width : current;
}
