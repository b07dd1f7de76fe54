/*
 * Pages are kept as normalized scroll positions in points, and page changes become glides that
 * Update eases towards a target. Toggles, buttons and drags choose the target through GlideH; when
 * a glide ends, EndGlide derives the current page from where the content stopped and brings the
 * toggles and buttons into line. Awake must find the scroll view and build the points before the
 * rest can work. A drag cancels running glides when it begins and picks a new target when it ends.
 */
using Engine;

namespace Tavro;

/// <summary>
/// Turns the scroll view on its object into a pager: the content rests on one of <see cref="screens"/> evenly
/// spaced pages, drags and flings end on a page, indicator toggles and page buttons follow and select the page,
/// and <see cref="mOnSnap"/> tells the scripts of button and swipe page changes (index, direction +1 or -1).
/// </summary>
public class ScrollRectSnap : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public int screens = 1;
    /// <summary>
    /// Normalized page positions, rebuilt in Awake when screens is at least 1; five screens give 0,
    /// 0.25, 0.5, 0.75 and 1.
    /// </summary>
    public float[]? points;
    public float stepSize;
    public float snapSpeed;
    public float inertiaCutoffMagnitude;
    public bool snapInH = true;
    public bool snapInV = true;
    public bool dragEnabled = true;
    public bool wrapAround;
    public float stepSizeTolerance = 0.99f;
    public bool resetPosOnEnable = true;
    public int currentShowIndex;
    public Toggle[]? toggles;
    public Button? PreviousButton;
    public Button? NextButton;
    public Action<int, int>? mOnSnap;

    private ScrollRect? scroll;
    private bool LerpH, LerpV;
    private float targetH, targetV;
    /// <summary>
    /// Set when a drag begins along an axis that does not snap, so that the end of that drag is
    /// skipped too.
    /// </summary>
    private bool snapWrongDirection;
    /// <summary>
    /// True between drags; it lets only the first begin event of a drag record the starting page
    /// and pointer position.
    /// </summary>
    private bool dragInit = true;
    private int dragStartNearest;
    private Vector2 pointerStartPosition;

    /// <summary>
    /// Setting this marks the page and its toggle but moves no content, because OnToggleClick
    /// ignores the page that is already current.
    /// </summary>
    public int CurrentShowIndex
    {
        get => currentShowIndex;
        set { currentShowIndex = value; ToggleOn(value); }
    }

    protected override void Awake()
    {
        scroll = GetComponent<ScrollRect>();
        if (scroll == null) { Debug.LogError("[ScrollRectSnap] no scroll view on " + name); return; }
        scroll.inertia = true;
        if (screens >= 1)
        {
            points = new float[screens];
            stepSize = 1f / (screens - 1);
            for (int i = 0; i < screens; i++) points[i] = stepSize * i;
        }
        else if (points != null && points.Length > 0) points[0] = 0;
        if (toggles != null && toggles.Length == screens && screens >= 1)
            for (int i = 0; i < toggles.Length; i++)
            {
                // Each listener needs its own copy; capturing i would hand every toggle the loop's
                // final value.
                int page = i;
                toggles[i]?.onValueChanged.AddListener(on => { if (on) OnToggleClick(page); });
            }
        LerpH = snapInH;
        LerpV = snapInV;
        PreviousButton?.onClick.AddListener(SnapToPrevious);
        NextButton?.onClick.AddListener(SnapToNext);
    }

    protected override void OnEnable()
    {
        if (resetPosOnEnable) ResetPos();
        CheckButtonState();
    }

    private void ResetPos()
    {
        if (points == null || points.Length == 0 || scroll == null) return;
        // The index is set before the toggle is turned on, so the toggle's change event finds its
        // page already current and starts no glide.
        if (snapInH) { currentShowIndex = 0; ToggleOn(0); scroll.horizontalNormalizedPosition = points[0]; }
        if (snapInV) { currentShowIndex = 0; ToggleOn(0); scroll.verticalNormalizedPosition = targetV = points[0]; }
    }

    private void ToggleOn(int page)
    {
        if (toggles != null && page >= 0 && page < toggles.Length && toggles[page] != null) toggles[page].isOn = true;
    }

    private void ReCheckToggle()
    {
        if (toggles == null || toggles.Length != screens || currentShowIndex < 0 || currentShowIndex >= toggles.Length) return;
        var t = toggles[currentShowIndex];
        if (t != null && !t.isOn) t.isOn = true;
    }

    private void CheckButtonState()
    {
        if (PreviousButton != null) PreviousButton.interactable = currentShowIndex > 0;
        if (NextButton != null) NextButton.interactable = currentShowIndex < screens - 1;
    }

    /// <summary>Index of the point closest to <paramref name="value"/>, the first on ties; 0 for none.</summary>
    public static int FindNearest(float value, float[]? pagePoints)
    {
        int best = 0;
        if (pagePoints == null) return best;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < pagePoints.Length; i++)
        {
            float d = MathF.Abs(pagePoints[i] - value);
            if (d < distance) { distance = d; best = i; }
        }
        return best;
    }

    private void OnToggleClick(int page)
    {
        if (page == currentShowIndex || points == null || page >= points.Length) return;
        currentShowIndex = page;
        ReCheckToggle();
        GlideH(points[page]);
    }

    private void GlideH(float target) { LerpH = true; targetH = target; }

    protected override void Update()
    {
        if (scroll == null) return;
        // The share of the remaining distance covered this frame. With snapSpeed 10 and a 0.02 s
        // frame it is 0.2, so a glide from 0 to 0.5 goes to 0.1, then 0.18. The clamp keeps a long
        // frame from overshooting.
        float t = Mathf.Clamp01(snapSpeed * Time.deltaTime);
        if (LerpH)
        {
            float x = scroll.horizontalNormalizedPosition;
            float next = x + (targetH - x) * t;
            scroll.horizontalNormalizedPosition = next;
            // Each step covers only part of the remaining distance, so closeness to the target,
            // not equality, ends the glide.
            if (MathF.Abs(next - targetH) <= 0.0001f) EndGlide(ref LerpH, scroll.horizontalNormalizedPosition);
        }
        if (LerpV)
        {
            float y = scroll.verticalNormalizedPosition;
            float next = y + (targetV - y) * t;
            scroll.verticalNormalizedPosition = next;
            if (Mathf.Approximately(next, targetV)) EndGlide(ref LerpV, scroll.verticalNormalizedPosition);
        }
    }

    /// <summary>
    /// The page is read back from the real position instead of the requested target. Both axes use
    /// the same points and the same current index.
    /// </summary>
    private void EndGlide(ref bool lerp, float position)
    {
        lerp = false;
        currentShowIndex = FindNearest(position, points);
        ReCheckToggle();
        CheckButtonState();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        float dx = eventData.delta.x, dy = eventData.delta.y;
        // The larger part of the movement decides the axis: with snapInH off, a delta of (8, 3) is
        // ignored here and leaves any glide running. Equal parts count as a snapping drag.
        if ((!snapInH && MathF.Abs(dx) > MathF.Abs(dy)) || (!snapInV && MathF.Abs(dx) < MathF.Abs(dy)))
        {
            snapWrongDirection = true;
            return;
        }
        snapWrongDirection = false;
        if (dragInit && scroll != null)
        {
            pointerStartPosition = eventData.position;
            dragStartNearest = currentShowIndex = FindNearest(scroll.horizontalNormalizedPosition, points);
            ReCheckToggle();
            dragInit = false;
        }
        // Stops Update from pulling the content towards an old target while the pointer drags it.
        LerpH = LerpV = false;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (snapWrongDirection) { snapWrongDirection = false; return; }
        if (scroll == null) return;
        if (!dragEnabled)
        {
            // With dragEnabled off only the sign of the horizontal travel counts: a swipe to the
            // left goes to the next page, however short it is.
            float d = eventData.position.x - pointerStartPosition.x;
            if (d < 0) SnapToNext();
            else if (d > 0) SnapToPrevious();
        }
        else
        {
            float x = scroll.horizontalNormalizedPosition;
            int target = FindNearest(x, points);
            currentShowIndex = target;
            ReCheckToggle();
            var v = scroll.velocity;
            // A fling adds a page only if the drag itself has not already reached another one.
            // Released nearest to its starting page 1 with a fast leftward velocity, the list goes
            // to page 2; released nearest to page 2, it stays with page 2.
            if (target == dragStartNearest && v.magnitude > inertiaCutoffMagnitude)
            {
                if (v.x < 0) target++;
                else if (v.x > 1) target--;
                target = Math.Clamp(target, 0, Math.Max(0, (points?.Length ?? 1) - 1));
            }
            // At or beyond either end no glide starts, which leaves the content to the scroll
            // view's own movement.
            if (scroll.horizontal && snapInH && x > 0 && x < 1 && points != null && target < points.Length) GlideH(points[target]);
        }
        dragInit = true;
    }

    public void SnapToNext()
    {
        if (scroll == null) return;
        float t = scroll.horizontalNormalizedPosition + stepSize;
        bool wrapped = false;
        // Only a step from almost exactly the last page passes this limit. With a step of 0.25 and
        // a tolerance of 0.99 the limit is 1.2475: from 1 the sum 1.25 wraps to 0 or stays at 1,
        // while from 0.9 the sum 1.15 goes to the nearest page, 1.
        if (t > 1 + stepSize * stepSizeTolerance) { wrapped = wrapAround; t = wrapAround ? 0 : 1; }
        else if (points != null && points.Length > 0) t = points[FindNearest(t, points)];
        GlideH(t);
        // Without a callback the index and toggles wait for EndGlide; with one they change at
        // once, so the callback sees the new page while the content is still moving.
        if (mOnSnap == null) return;
        // The reported page wraps with the glide, so the scripts see the page the list goes to.
        currentShowIndex = wrapped ? 0 : Math.Clamp(currentShowIndex + 1, 0, Math.Max(0, screens - 1));
        ToggleOn(currentShowIndex);
        mOnSnap(currentShowIndex, 1);
    }

    public void SnapToPrevious()
    {
        if (scroll == null) return;
        float t = scroll.horizontalNormalizedPosition - stepSize;
        bool wrapped = false;
        // Mirror of the limit in SnapToNext: from 0 with a step of 0.25, -0.25 is below -0.2475,
        // so the list wraps to 1 or stays at 0.
        if (t < -stepSize * stepSizeTolerance) { wrapped = wrapAround; t = wrapAround ? 1 : 0; }
        else if (points != null && points.Length > 0) t = points[FindNearest(t, points)];
        GlideH(t);
        if (mOnSnap == null) return;
        currentShowIndex = wrapped ? Math.Max(0, screens - 1) : Math.Clamp(currentShowIndex - 1, 0, Math.Max(0, screens - 1));
        ToggleOn(currentShowIndex);
        mOnSnap(currentShowIndex, -1);
    }
}
