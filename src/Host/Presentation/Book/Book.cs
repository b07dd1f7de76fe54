/*
 * Runs the state of a two-page spread from lifted corner to settled page. Init must come first,
 * since it stores the page callback and works out the corners and radii that the rest relies on. A
 * press or a script then calls a Drag method, which lifts the page through Lift and loads the
 * faces; Update or the script redraws it through DrawTurn; ReleasePage picks TweenForward or
 * TweenBack. Both tweens reload the resting pages, hide the faces and report through OnFlip. The
 * fields f, c and mode carry the turn between these steps, and BookGeometry does the arithmetic.
 */
using System.Collections;
using Engine;
using Engine.Scripting;

namespace Tavro;

/// <summary>
/// A two-page spread that turns its pages with a page curl. The pages are scene objects the scripts hand over by
/// index; the book only parents them under its four page images. While a page is lifted, <see cref="ClippingPlane"/>
/// (turned along the fold) clips the lifted page's two faces and <see cref="NextPageClip"/> the page revealed under
/// it. All geometry is in <see cref="BookPanel"/>'s local space.
/// </summary>
public class Book : MonoBehaviour
{
    public Canvas? canvas;
    [ScriptHidden] public RectTransform BookPanel = null!;
    public GameObject? DefaultPageLItem;
    public GameObject? DefaultPageRItem;
    public GameObject[]? bookPagesPrefabs;
    public GameObject PageCache = null!;
    public bool interactable = true;
    /// <summary>
    /// True from the lift until the closing tween has finished, so it outlasts pageDragging; the
    /// mouse handlers refuse a new lift while it is set.
    /// </summary>
    internal bool flipping;
    public bool enableShadowEffect = true;
    public bool moveExpirePageToCache = true;
    internal Func<int, GameObject>? mGetPageItemByIndex;
    internal Vector3 touchStartPos;
    internal Vector3 touchEndPos;
    internal float touchStartTime;
    /// <summary>
    /// Page items without the first and last: Init(10, ...) stores 8, and valid item indexes then
    /// run from 0 to pageCount + 1, here 9.
    /// </summary>
    internal int pageCount;
    /// <summary>
    /// Release speed in screen pixels per second above which a turn completes wherever the corner
    /// is.
    /// </summary>
    public float flipForwardSpeed = 500f;
    /// <summary>
    /// Item index on the left of the open spread. A turn moves it by 2 and UpdateToPage accepts
    /// only even values, so page 4 shows items 4 and 5.
    /// </summary>
    public int currentPage;
    public Image ClippingPlane = null!;
    public Image NextPageClip = null!;
    public Image Shadow = null!;
    public Image ShadowLTR = null!;
    public Image Left = null!;
    public Image LeftNext = null!;
    public Image Right = null!;
    public Image RightNext = null!;
    public Action<string>? OnFlip;
    public Action<string>? OnTouchPage;
    public UnityEvent<int> onGetPageItemByIndex = new();
    /// <summary>
    /// Limits for the drawn corner: radius1 is measured from the binding's foot sb, radius2 from
    /// its top st.
    /// </summary>
    internal float radius1;
    internal float radius2;
    internal Vector3 sb;
    internal Vector3 st;
    /// <summary>
    /// Corner as drawn, after the limits are applied; ReleasePage judges the turn by this point,
    /// not by f.
    /// </summary>
    internal Vector3 c;
    internal Vector3 ebr;
    internal Vector3 ebl;
    /// <summary>
    /// Follow point, before the limits are applied. Drawing writes it back, and both the mouse
    /// smoothing and the tween continue from it.
    /// </summary>
    internal Vector3 f;
    /// <summary>
    /// Each mask is placed by its pivot on the fold's foot, so x decides which side it covers: 1
    /// leaves it to the left of the fold, 0 to the right. The small y values let the mask reach
    /// below the foot, so a tilted fold is still covered.
    /// </summary>
    internal static readonly Vector2 nextPageClipPivot1 = new(1f, 0.12f);
    internal static readonly Vector2 nextPageClipPivot0 = new(0f, 0.12f);
    internal static readonly Vector2 clippingPlanePivot1 = new(1f, 0.35f);
    internal static readonly Vector2 clippingPlanePivot0 = new(0f, 0.35f);
    internal FlipMode mode;
    internal Coroutine? currentCoroutine;
    /// <summary>
    /// True only while the corner is being led, from Lift to ReleasePage.
    /// </summary>
    internal bool pageDragging;

    private const string FlipText = "Flip", CancelText = "Cancel", LeftText = "Left", RightText = "Right";

    public int TotalPageCount => pageCount;
    public bool PageDragging => pageDragging;
    public Vector3 EndBottomLeft => ebl;
    public Vector3 EndBottomRight => ebr;
    public float Height => BookPanel.rect.height;

    public int GetCurrentPage() => currentPage;

    public void Init(int pageCount, float scaleFactor, Func<int, GameObject> getPage, Action<string> onFlip, Action<string> onTouchPage)
    {
        // Fewer than two items leaves the book uninitialised, because the first and last are taken
        // off the count below.
        if (pageCount < 2) return;
        this.pageCount = pageCount - 2;
        PageCache.SetActive(false);
        // Must be stored before UpdatePageItems, which asks it for the first two items and needs
        // an object back for each.
        mGetPageItemByIndex = getPage;
        OnFlip += onFlip;
        OnTouchPage += onTouchPage;
        canvas = GetComponentInParent<Canvas>();

        var size = BookPanel.rect;
        float w = size.width, h = size.height;
        Left.gameObject.SetActive(false);
        Right.gameObject.SetActive(false);
        UpdatePageItems();

        // The offsets are taken in world units, hence scaleFactor, then converted to panel space.
        // They run from the panel's position, so that has to be its centre.
        var p = BookPanel.position;
        float hh = h * scaleFactor, ww = w * scaleFactor;
        sb = transformPoint(p + new Vector3(0, -hh / 2));
        ebr = transformPoint(p + new Vector3(ww / 2, -hh / 2));
        ebl = transformPoint(p + new Vector3(-ww / 2, -hh / 2));
        st = transformPoint(p + new Vector3(0, hh / 2));

        radius1 = Distance2D(sb, ebr);
        // For an 800 by 600 panel, pw is 400 and radius2 is about 721, the page's diagonal. The
        // clipping mask becomes 800 by 1400 and the shadows and the other mask 400 by 840, taller
        // than the page so that they still span it when turned.
        float pw = w / 2f, ph = h;
        radius2 = MathF.Sqrt(pw * pw + ph * ph);
        ClippingPlane.rectTransform.sizeDelta = new Vector2(pw * 2, pw * 2 + ph);
        var shadowSize = new Vector2(pw, ph + pw * 0.6f);
        Shadow.rectTransform.sizeDelta = shadowSize;
        ShadowLTR.rectTransform.sizeDelta = shadowSize;
        NextPageClip.rectTransform.sizeDelta = shadowSize;
    }

    /// <summary>
    /// Jumps without animation and without calling OnFlip. Odd or out-of-range numbers are ignored.
    /// </summary>
    public void UpdateToPage(int pageNum)
    {
        if (pageNum % 2 != 0 || pageNum < 0 || pageNum > pageCount) return;
        currentPage = pageNum;
        UpdatePageItems();
    }

    private void UpdatePageItems()
    {
        PutPage(LeftNext, BookGeometry.LeftItem(currentPage, pageCount));
        PutPage(RightNext, BookGeometry.RightItem(currentPage, pageCount));
    }

    /// <summary>Caches what <paramref name="image"/> shows and puts page item <paramref name="index"/> there instead.</summary>
    private void PutPage(Image image, int index)
    {
        // The old content leaves first; clearing afterwards would sweep out the new page as well.
        // If the callback returns an object that was just cached, SetParent takes it out again.
        MoveOldPageToCache(image.transform);
        var page = GetNewPageByIndex(index, false)!;
        page.transform.SetParent(image.transform, true);
        page.transform.Reset();
    }

    private void MoveOldPageToCache(Transform? t)
    {
        if (!moveExpirePageToCache || t == null) return;
        // Counts down because each SetParent removes a child from t. A fold shadow left under a
        // face by the last draw goes to the cache too, and DrawTurn fetches it back when it
        // reparents the shadow.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            child.SetParent(PageCache.transform, true);
            child.Reset();
        }
    }

    [ScriptHidden]
    public GameObject? GetNewPageByIndex(int index, bool getMiddlePage) =>
        mGetPageItemByIndex?.Invoke(getMiddlePage ? index + 1 : index);

    /// <summary>
    /// Looks in bookPagesPrefabs first, then the left default, then the right, and gives null if no
    /// name matches. Without instantiate the caller receives the shared prefab itself, so changes
    /// to it reach later copies.
    /// </summary>
    public GameObject? GetPageItemPrefab(string itemPrefabName, bool instantiate)
    {
        GameObject? found = null;
        foreach (var prefab in bookPagesPrefabs!)
            if (prefab.name == itemPrefabName) { found = prefab; break; }
        if (found == null && DefaultPageLItem != null && DefaultPageLItem.name == itemPrefabName) found = DefaultPageLItem;
        if (found == null && DefaultPageRItem != null && DefaultPageRItem.name == itemPrefabName) found = DefaultPageRItem;
        if (found == null || !instantiate) return found;
        var copy = Instantiate(found, transform);
        copy.transform.Reset();
        return copy;
    }

    /// <summary>
    /// Converts a world point to panel space and drops the depth, so the geometry stays flat.
    /// </summary>
    public Vector3 transformPoint(Vector3 global)
    {
        var local = BookPanel.InverseTransformPoint(global);
        return new Vector3(local.x, local.y, 0);
    }

    public Vector3 transformInputPoint(Vector3 mouseScreenPos)
    {
        // With a camera canvas, screen pixels must go through the camera first; otherwise they are
        // used directly as world coordinates.
        if (canvas != null && canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceCamera && Camera.main is { } cam)
            return transformPoint(cam.ScreenToWorldPoint(mouseScreenPos));
        return transformPoint(mouseScreenPos);
    }

    protected override void Update()
    {
        if (pageDragging && interactable) UpdateBook();
    }

    public void UpdateBook()
    {
        var target = transformInputPoint(Input.mousePosition);
        // Closes part of the gap each frame: at 60 frames per second a sixth of it. The clamp
        // stops a frame longer than 0.1 s from overshooting the pointer.
        f += (target - f) * Mathf.Clamp01(Time.deltaTime * 10f);
        if (mode == FlipMode.LeftToRight) UpdateBookLTRToPoint(f);
        else UpdateBookRTLToPoint(f);
    }

    public void UpdateBookLTRToPoint(Vector3 followLocation) => DrawTurn(followLocation, FlipMode.LeftToRight);

    public void UpdateBookRTLToPoint(Vector3 followLocation) => DrawTurn(followLocation, FlipMode.RightToLeft);

    /// <summary>
    /// Draws a turn for a follow point. The lifted page's moving face sits at the corner, turned along the fold; its
    /// still face stays where the page rests; both are clipped by <see cref="ClippingPlane"/> on the binding side of
    /// the fold, and the resting page underneath by <see cref="NextPageClip"/> on the corner side.
    /// </summary>
    private void DrawTurn(Vector3 followLocation, FlipMode turn)
    {
        bool forward = turn == FlipMode.RightToLeft;
        var shadow = (forward ? Shadow : ShadowLTR).transform;
        var moving = (forward ? Right : Left).transform;
        var still = (forward ? Left : Right).transform;
        var under = (forward ? RightNext : LeftNext).transform;
        var clip = ClippingPlane.transform;
        mode = turn;
        f = followLocation;
        // The shadow is zeroed inside the clip so that it follows the fold when the clip moves.
        // The still face and the page underneath go back to the panel first, since they would
        // otherwise be carried along by the masks' new position and rotation.
        shadow.SetParent(clip, true);
        shadow.localPosition = Vector3.zero;
        shadow.localEulerAngles = Vector3.zero;
        moving.SetParent(clip, true);
        still.SetParent(BookPanel, true);
        under.SetParent(BookPanel, true);

        c = Calc_C_Position(followLocation);
        // Example of a forward turn with sb (0, -300), resting corner (400, -300) and c (200,
        // -100): the fold's foot t1 is (200, -300), the angle is -135 and the mask rotation -45,
        // which lays the mask's right edge along the fold.
        float angle = Calc_T0_T1_Angle(c, forward ? ebr : ebl, out var t1);
        float maskAngle = BookGeometry.MaskRotation(angle, turn);

        if (forward) ClippingPlane.rectTransform.pivot = clippingPlanePivot1; // a back turn keeps the pivot set when lifted
        clip.eulerAngles = new Vector3(0, 0, maskAngle);
        clip.localPosition = t1;
        // Set in world terms because the parent clip is already rotated. The page's bottom edge
        // runs from c to t1, so in the example above the face turns to -90 degrees. A back turn
        // pivots on the face's bottom-right corner, whose edge points the other way, hence the
        // 180.
        moving.position = BookPanel.TransformPoint(c);
        float faceAngle = MathF.Atan2(t1.y - c.y, t1.x - c.x) * Mathf.Rad2Deg;
        moving.eulerAngles = new Vector3(0, 0, forward ? faceAngle : faceAngle - 180f);

        NextPageClip.transform.eulerAngles = new Vector3(0, 0, maskAngle);
        NextPageClip.transform.position = BookPanel.TransformPoint(t1);
        // Only now, with both masks placed, are the pages put under them; SetParent keeps their
        // world pose, so they are clipped without moving. The shadow ends under the moving face
        // but stays on the fold.
        under.SetParent(NextPageClip.transform, true);
        still.SetParent(clip, true);
        still.SetAsFirstSibling();
        shadow.SetParent(moving, true);
    }

    private float Calc_T0_T1_Angle(Vector3 c, Vector3 bookCorner, out Vector3 t1) => BookGeometry.FoldAngle(c, bookCorner, sb, out t1);

    private Vector3 Calc_C_Position(Vector3 followLocation)
    {
        f = followLocation;
        return BookGeometry.CornerPosition(followLocation, sb, st, radius1, radius2);
    }

    public void DragRightPageToPoint(Vector3 point)
    {
        // Nothing is lifted on the last spread, so the touch callback is not called and the state
        // stays as it was.
        if (currentPage >= pageCount) return;
        Lift(RightText, FlipMode.RightToLeft, point, nextPageClipPivot0, clippingPlanePivot1);

        // From page 2 of 8, the still face takes item 3, the moving face item 4 and the page
        // revealed beneath item 5, which matches the spread 4 and 5 after the turn. Near the end
        // the indexes stop at pageCount + 1.
        ShowFace(Left, new Vector2(0, 0), RightNext, currentPage + 1);
        Left.transform.SetAsFirstSibling();
        ShowFace(Right, null, RightNext, currentPage < pageCount - 1 ? currentPage + 2 : pageCount + 1);
        PutPage(RightNext, currentPage < pageCount - 2 ? currentPage + 3 : pageCount + 1);

        LeftNext.transform.SetAsFirstSibling();
        if (enableShadowEffect) Shadow.gameObject.SetActive(true);
        UpdateBookRTLToPoint(f);
    }

    public void DragLeftPageToPoint(Vector3 point)
    {
        if (currentPage < 1) return;
        Lift(LeftText, FlipMode.LeftToRight, point, nextPageClipPivot1, clippingPlanePivot0);

        // The mirror case: from page 4, the still face takes item 4, the moving face item 3 and
        // the revealed page item 2. The moving face's pivot goes to its bottom-right corner, the
        // one that is lifted.
        ShowFace(Right, null, LeftNext, currentPage);
        Right.transform.SetAsFirstSibling();
        ShowFace(Left, new Vector2(1, 0), LeftNext, currentPage >= 2 ? currentPage - 1 : 0);
        PutPage(LeftNext, currentPage >= 3 ? currentPage - 2 : 0);

        RightNext.transform.SetAsFirstSibling();
        if (enableShadowEffect) ShadowLTR.gameObject.SetActive(true);
        UpdateBookLTRToPoint(f);
    }

    private void Lift(string side, FlipMode turn, Vector3 point, Vector2 nextPagePivot, Vector2 clippingPivot)
    {
        // Listeners hear of the touch before any state changes.
        OnTouchPage?.Invoke(side);
        pageDragging = true;
        flipping = true;
        mode = turn;
        f = point;
        NextPageClip.rectTransform.pivot = nextPagePivot;
        ClippingPlane.rectTransform.pivot = clippingPivot;
    }

    /// <summary>Shows a face of the page being turned where <paramref name="at"/> rests, upright, holding page item <paramref name="index"/>.</summary>
    private void ShowFace(Image face, Vector2? pivot, Image at, int index)
    {
        face.gameObject.SetActive(true);
        if (pivot is { } p) face.rectTransform.pivot = p;
        face.transform.position = at.transform.position;
        face.transform.eulerAngles = Vector3.zero;
        PutPage(face, index);
    }

    public void OnMouseDragRightPage()
    {
        // The check on flipping keeps a press from starting a second turn while the last one is
        // still settling.
        if (!interactable || flipping) return;
        BeginTouch();
        DragRightPageToPoint(transformInputPoint(Input.mousePosition));
    }

    public void OnMouseDragLeftPage()
    {
        if (!interactable || flipping) return;
        BeginTouch();
        DragLeftPageToPoint(transformInputPoint(Input.mousePosition));
    }

    [ScriptHidden]
    public void OnTouchStart() => BeginTouch();

    private void BeginTouch()
    {
        touchStartPos = Input.mousePosition;
        touchStartTime = Time.time;
    }

    public void OnMouseRelease()
    {
        if (!interactable) return;
        touchEndPos = Input.mousePosition;
        ReleasePage();
    }

    public void ReleasePage()
    {
        if (!pageDragging) return;
        // Cleared before the tween starts, so Update stops following the mouse and a second
        // release does nothing.
        pageDragging = false;
        float speed = BookGeometry.ReleaseSpeed(touchStartPos, touchEndPos, Time.time - touchStartTime);
        // With bottom corners at x -400 and 400, a slow forward release at (100, -300) is 300 from
        // the right corner and 500 from the left, so it falls back; at x 0 the tie completes.
        if (BookGeometry.CompletesTurn(speed, flipForwardSpeed, c, ebl, ebr, mode)) TweenForward();
        else TweenBack();
    }

    private void Flip()
    {
        // Comes before UpdatePageItems, which chooses the resting items from currentPage.
        if (mode == FlipMode.RightToLeft) currentPage += 2;
        else currentPage -= 2;
        // Takes the images out of the masks, so that the resting pages are no longer clipped.
        LeftNext.transform.SetParent(BookPanel, true);
        Left.transform.SetParent(BookPanel, true);
        LeftNext.transform.SetParent(BookPanel, true);
        Left.gameObject.SetActive(false);
        Right.gameObject.SetActive(false);
        Right.transform.SetParent(BookPanel, true);
        RightNext.transform.SetParent(BookPanel, true);
        UpdatePageItems();
        Shadow.gameObject.SetActive(false);
        ShadowLTR.gameObject.SetActive(false);
        OnFlip?.Invoke(FlipText);
    }

    public void TweenForward()
    {
        var target = mode == FlipMode.RightToLeft ? ebl : ebr;
        // OnFlip is called inside Flip, so its listeners still see flipping as true.
        currentCoroutine = StartCoroutine(TweenTo(target, 0.15f, () => { Flip(); flipping = false; }));
    }

    public void TweenBack()
    {
        var target = mode == FlipMode.RightToLeft ? ebr : ebl;
        currentCoroutine = StartCoroutine(TweenTo(target, 0.15f, () =>
        {
            // currentPage has not changed, so this puts back the items the resting pages held
            // before the lift.
            UpdatePageItems();
            // Only the resting page on the lifted side was moved under NextPageClip, so only that
            // side has to come back.
            if (mode == FlipMode.RightToLeft)
            {
                RightNext.transform.SetParent(BookPanel, true);
                Right.transform.SetParent(BookPanel, true);
            }
            else
            {
                LeftNext.transform.SetParent(BookPanel, true);
                Left.transform.SetParent(BookPanel, true);
            }
            Left.gameObject.SetActive(false);
            Right.gameObject.SetActive(false);
            OnFlip?.Invoke(CancelText);
            pageDragging = false;
            flipping = false;
        }));
    }

    /// <summary>
    /// Moves the follow point towards <paramref name="to"/> in steps 0.025 s apart; the last step is left to
    /// <paramref name="onFinish"/>, which puts the pages in their final places.
    /// </summary>
    public IEnumerator TweenTo(Vector3 to, float duration, Action? onFinish)
    {
        // A duration of 0.15 gives 6 steps: 5 are drawn and onFinish takes the place of the sixth.
        // Fewer than 2 steps draw nothing and finish at once.
        int steps = (int)(duration / 0.025f);
        var displacement = steps > 0 ? (to - f) / steps : Vector3.zero;
        for (int i = 0; i < steps - 1; i++)
        {
            // The displacement is fixed at the start, and each draw stores its point in f, so the
            // additions build up towards the target.
            if (mode == FlipMode.RightToLeft) UpdateBookRTLToPoint(f + displacement);
            else UpdateBookLTRToPoint(f + displacement);
            yield return new WaitForSeconds(0.025f);
        }
        onFinish?.Invoke();
    }

    protected override void OnDestroy()
    {
        // A tween cut off here does not reach its onFinish, so no page is moved and no flip
        // reported during teardown.
        StopAllCoroutines();
        OnFlip = null;
    }

    private static float Distance2D(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
