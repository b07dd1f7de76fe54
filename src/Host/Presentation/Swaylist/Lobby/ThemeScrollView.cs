using Engine;
using Swaylist;

namespace Tavroslots.Lobby;

/// <summary>
/// The lobby's band of theme cells: banner groups first, then themes with delimiters between groups. The scripts
/// hand over the cells' data, fetch logos through <see cref="mOnDownloadOrLoadThemeLogo"/> and scroll the band to a
/// theme. A script call made from inside one of the list's callbacks runs after the list's current pass.
/// </summary>
public sealed class ThemeScrollView : SwaylistView<ThemePanelCellData>
{
    public ScrollPositionController? scrollPositionController;
    public float bannerInterval = 0.025f;
    public float themeInterval0 = -0.055f;
    public float themeInterval1 = -0.09f;
    public float themeInterval2 = -0.04f;
    public float delimiterInterval0;
    public float delimiterInterval1 = -0.03f;
    public float delimiterInterval2 = 0.02f;
    public int bannerGroupCount;
    [NonSerialized] public Action<int, ThemePanelCell>? mOnDownloadOrLoadThemeLogo;
    [NonSerialized] public Action<int>? mOnUpdateDataCompleted;
    public AnimationCurve? animationCurve0;
    public AnimationCurve? animationCurve1;
    public AnimationCurve? animationCurve2;
    public AnimationCurve? themePosOffsetCurve0;
    public AnimationCurve? themePosOffsetCurve1;
    public AnimationCurve? themePosOffsetCurve2;
    public AnimationCurve? dataCountOffsetCurve0;
    public AnimationCurve? dataCountOffsetCurve1;
    public AnimationCurve? dataCountOffsetCurve2;
    public bool bAutoScrolling;
    public float scrollTimer;
    public float scrollStartPosition;
    public float scrollTargetPosition;
    public float scrollDuration;

    private Action<float>? _onControllerPosition;
    private ScrollPositionController? _wiredTo;

    protected override void Awake() => WireController();

    // Also here: a script that adds the list to an active object sets the controller only after Awake.
    protected override void Start() => WireController();

    private void WireController()
    {
        _onControllerPosition ??= p => UpdatePosition(p, false);
        if (scrollPositionController == null || ReferenceEquals(_wiredTo, scrollPositionController)) return;
        scrollPositionController.OnUpdatePosition(_onControllerPosition);
        _wiredTo = scrollPositionController;
    }

    public void UpdateData(List<ThemePanelCellData>? data, float position) => RunOrDefer(() => ApplyData(data, position));

    public void ScrollToTheme(float themeSequenceId, float duration) => RunOrDefer(() =>
    {
        float a = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        if (a < 1f && a > 0f) a = 1f / a;
        var curve = bannerGroupCount switch { 0 => themePosOffsetCurve0, 1 => themePosOffsetCurve1, 2 => themePosOffsetCurve2, _ => null };
        if (curve == null)
        {
            Debug.LogError("ThemeScrollView: no theme offset curve for " + bannerGroupCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " banner groups; the list does not scroll.");
            return;
        }
        StartScroll(themeSequenceId - 1f + curve.Evaluate(a), duration);
    });

    public void ScrollToPosition(float target, float duration) => RunOrDefer(() => StartScroll(target, duration));

    public void JumpToPosition(float position) => RunOrDefer(() => UpdatePosition(position, false));

    public float GetScrollViewPosition() => currentPosition;

    /// <summary>The cell showing the theme at this sequence place, or nothing when that theme is not on screen.</summary>
    public ThemePanelCell? GetThemeCellByThemeSequenceId(int themeSequenceId)
    {
        int index = themeSequenceId + bannerGroupCount;
        if (GetCellByDataIndex(index) is not ThemePanelCell cell || !cell.IsVisible) return null;
        if (loop && cellData.Count > 0) index = GetCircularIndex(index, cellData.Count);
        return cell.DataIndex == index ? cell : null;
    }

    protected override void Update()
    {
        if (!bAutoScrolling) return;
        scrollTimer += Time.deltaTime;
        // A zero or negative duration ends the scroll at once instead of dividing by it.
        float t = scrollDuration > 0f ? Mathf.Clamp(scrollTimer / scrollDuration, 0f, 1f) : 1f;
        float position = scrollStartPosition + (scrollTargetPosition - scrollStartPosition) * t;
        UpdatePosition(position, false);
        if (scrollTimer >= scrollDuration)
        {
            bAutoScrolling = false;
            if (scrollPositionController != null)
            {
                scrollPositionController.currentScrollPosition = position;
                scrollPositionController.SetAutoScrolling(false);
            }
        }
    }

    private void ApplyData(List<ThemePanelCellData>? data, float position)
    {
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        float offset = 0f;
        var (cellCurve, countCurve) = bannerGroupCount switch
        {
            0 => (animationCurve0, dataCountOffsetCurve0),
            1 => (animationCurve1, dataCountOffsetCurve1),
            2 => (animationCurve2, dataCountOffsetCurve2),
            _ => (null, null),
        };
        if (cellCurve != null) cellOffset = cellCurve.Evaluate(aspect);
        if (countCurve != null) offset = countCurve.Evaluate(aspect);
        cellData = data ?? new List<ThemePanelCellData>();
        if (scrollPositionController != null)
        {
            scrollPositionController.SetDataCount(cellData.Count);
            scrollPositionController.SetDataCountOffset(offset);
        }
        UpdateContents(position);
        // The controller continues from what is shown, so the next drag does not jump.
        if (scrollPositionController != null) scrollPositionController.currentScrollPosition = position > 0 ? position : currentPosition;
        try { mOnUpdateDataCompleted?.Invoke(1); }
        catch (Exception e) { Debug.LogError("ThemeScrollView: the data-completed callback failed: " + e.Message); }
    }

    private void StartScroll(float target, float duration)
    {
        scrollTargetPosition = target;
        scrollDuration = duration;
        scrollTimer = 0f;
        scrollStartPosition = currentPosition;
        bAutoScrolling = true;
        scrollPositionController?.SetAutoScrolling(true);
    }
}
