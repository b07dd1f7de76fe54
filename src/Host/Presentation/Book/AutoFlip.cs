using System.Collections;
using Engine;

namespace Tavro;

/// <summary>
/// Turns the pages of one <see cref="Book"/> by itself: the page corner runs along a parabola from one bottom
/// side, up through the middle of the spread, to the other. One page at a time, or all pages to the end.
/// </summary>
public class AutoFlip : MonoBehaviour
{
    public FlipMode Mode = FlipMode.RightToLeft;
    public float PageFlipTime = 1f;
    public float TimeBetweenPages = 1f;
    public float DelayBeforeStarting;
    public bool AutoStartFlip = true;
    public Book? ControledBook;
    public int AnimationFramesCount = 40;
    internal bool isFlipping;
    internal bool keepBookInteractableStatus;
    private Book? _listening;

    protected override void Start()
    {
        if (ControledBook == null) ControledBook = GetComponent<Book>();
        if (AutoStartFlip) StartFlipping();
        if (ControledBook != null)
        {
            _listening = ControledBook;
            _listening.OnFlip += PageFlipped;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening != null) _listening.OnFlip -= PageFlipped;
        _listening = null;
    }

    private void PageFlipped(string result) => isFlipping = false;

    public bool IsFlipping() => isFlipping || (ControledBook != null && ControledBook.PageDragging);

    public void StartFlipping() => StartCoroutine(FlipToEnd());

    public void FlipRightPage()
    {
        var book = ControledBook;
        if (book == null || isFlipping || book.PageDragging || book.currentPage >= book.TotalPageCount) return;
        BeginSingleTurn(book);
        StartCoroutine(Turn(new Path(book, PageFlipTime, AnimationFramesCount), FlipMode.RightToLeft));
    }

    public void FlipLeftPage()
    {
        var book = ControledBook;
        if (book == null || isFlipping || book.PageDragging || book.currentPage < 1) return;
        BeginSingleTurn(book);
        StartCoroutine(Turn(new Path(book, PageFlipTime, AnimationFramesCount), FlipMode.LeftToRight));
    }

    private void BeginSingleTurn(Book book)
    {
        keepBookInteractableStatus = book.interactable;
        book.interactable = false;
        isFlipping = true;
    }

    /// <summary>The corner's path for one turn, from the book's bottom corners.</summary>
    private readonly struct Path
    {
        public readonly float xc, xl, frameTime, dx;
        private readonly Vector3 _ebl, _ebr;

        public Path(Book book, float pageFlipTime, int frames)
        {
            _ebl = book.EndBottomLeft; _ebr = book.EndBottomRight;
            xc = (_ebr.x + _ebl.x) / 2f;
            xl = (_ebr.x - _ebl.x) / 2f * 0.9f;
            frameTime = pageFlipTime / frames;
            dx = 2f * xl / frames;
        }

        public Vector3 At(float x) => new(x, BookGeometry.AutoFlipPathY(x, _ebl, _ebr), 0f);
    }

    /// <summary>
    /// Turns every page in <see cref="Mode"/>'s direction. A turn starts only once the last one has finished (so two
    /// turns never drive the book at once, whatever the frame rate), then <see cref="TimeBetweenPages"/> passes.
    /// </summary>
    private IEnumerator FlipToEnd()
    {
        yield return new WaitForSeconds(DelayBeforeStarting);
        var book = ControledBook;
        if (book == null) yield break;
        var path = new Path(book, PageFlipTime, AnimationFramesCount);
        var idle = new WaitWhile(() => book.flipping || book.PageDragging);
        switch (Mode)
        {
            case FlipMode.RightToLeft:
                while (book.currentPage < book.TotalPageCount)
                {
                    yield return StartCoroutine(Turn(path, FlipMode.RightToLeft));
                    yield return idle;
                    yield return new WaitForSeconds(TimeBetweenPages);
                }
                break;
            case FlipMode.LeftToRight:
                while (book.currentPage > 0)
                {
                    yield return StartCoroutine(Turn(path, FlipMode.LeftToRight));
                    yield return idle;
                    yield return new WaitForSeconds(TimeBetweenPages);
                }
                break;
        }
    }

    /// <summary>One turn along the path: lift, <see cref="AnimationFramesCount"/> drawn steps, release.</summary>
    private IEnumerator Turn(Path path, FlipMode mode)
    {
        var book = ControledBook!;
        bool forward = mode == FlipMode.RightToLeft;
        float x = forward ? path.xc + path.xl : path.xc - path.xl;
        if (forward) book.DragRightPageToPoint(path.At(x));
        else book.DragLeftPageToPoint(path.At(x));
        for (int i = 0; ; i++)
        {
            if (i >= AnimationFramesCount)
            {
                book.ReleasePage();
                book.interactable = keepBookInteractableStatus;
                yield break;
            }
            if (forward) book.UpdateBookRTLToPoint(path.At(x));
            else book.UpdateBookLTRToPoint(path.At(x));
            yield return new WaitForSeconds(path.frameTime);
            x += forward ? -path.dx : path.dx;
        }
    }
}
