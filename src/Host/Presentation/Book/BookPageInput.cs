using Engine;

namespace Tavro;

/// <summary>Forwards pointer presses and releases on a resting page of a <see cref="Book"/> to the book.</summary>
public class BookPageInput : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Book? book;

    /// <summary>True on the right-hand page (a press lifts it for a forward turn).</summary>
    public bool rightPage;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (book == null) return;
        if (rightPage) book.OnMouseDragRightPage();
        else book.OnMouseDragLeftPage();
    }

    public void OnPointerUp(PointerEventData eventData) => book?.OnMouseRelease();
}
