using Engine;

namespace Tavro;

/// <summary>
/// Builds a book's template in code: the panel with the <see cref="Book"/>, the two resting pages (pivots at their
/// bottom-left corners, so the right one sits on the binding's foot), the two faces of the turning page, the two
/// masks, the fold shadows and the page cache, with presses on the resting pages wired to the book.
/// </summary>
public static class BookBuilder
{
    public static Book Create(string name, Transform parent, Vector2 position, Vector2 size, Color paper)
    {
        var panel = UIBuilder.CreateRect(name, parent, position, size);
        var go = panel.gameObject;
        go.SetActive(false); // the book's fields are set before it wakes
        var book = go.AddComponent<Book>();
        book.BookPanel = panel;
        float pw = size.x / 2f, h = size.y;
        var page = new Vector2(pw, h);

        book.LeftNext = Page("LeftNext", panel, new Vector2(-pw, -h / 2f), page, paper);
        book.RightNext = Page("RightNext", panel, new Vector2(0, -h / 2f), page, paper);
        book.NextPageClip = MaskImage("NextPageClip", panel, new Vector2(0f, 0.12f));
        book.ClippingPlane = MaskImage("ClippingPlane", panel, new Vector2(1f, 0.35f));
        book.Left = Page("Left", panel, Vector2.zero, page, paper);
        book.Right = Page("Right", panel, Vector2.zero, page, paper);
        foreach (var face in new[] { book.Left, book.Right })
        {
            face.raycastTarget = false;
            // Keeps the fold shadow, a child of the face, on the page.
            face.gameObject.AddComponent<Mask>();
            face.gameObject.SetActive(false);
        }
        book.Shadow = ShadowImage("Shadow", book.Right.transform, new Vector2(1f, 0.35f), darkOnRight: true);
        book.ShadowLTR = ShadowImage("ShadowLTR", book.Left.transform, new Vector2(0f, 0.35f), darkOnRight: false);
        book.PageCache = UIBuilder.CreateRect("PageCache", panel, Vector2.zero, page).gameObject;

        Wire(book, book.LeftNext, rightPage: false);
        Wire(book, book.RightNext, rightPage: true);
        go.SetActive(true);
        return book;
    }

    private static Image Page(string name, Transform parent, Vector2 position, Vector2 size, Color paper)
    {
        var img = UIBuilder.CreateImage(name, parent, Vector2.zero, size, paper);
        img.rectTransform.pivot = Vector2.zero;
        img.rectTransform.anchoredPosition = position;
        return img;
    }

    private static Image MaskImage(string name, Transform parent, Vector2 pivot)
    {
        var img = UIBuilder.CreateImage(name, parent, Vector2.zero, new Vector2(100, 100), Color.white);
        img.rectTransform.pivot = pivot;
        img.raycastTarget = false;
        img.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        return img;
    }

    private static Image ShadowImage(string name, Transform parent, Vector2 pivot, bool darkOnRight)
    {
        const int width = 128;
        var tex = new Texture2D(width, 1);
        for (int x = 0; x < width; x++)
        {
            // Dark along the fold, gone a fifth of a page away.
            float toFold = darkOnRight ? x / (width - 1f) : 1f - x / (width - 1f);
            float band = Mathf.Clamp01((toFold - 0.8f) / 0.2f);
            tex.SetPixel(x, 0, new Color(0, 0, 0, 0.5f * band * band));
        }
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, width, 1), new Vector2(0.5f, 0.5f));
        var img = UIBuilder.CreateImage(name, parent, Vector2.zero, new Vector2(100, 100), Color.white, sprite);
        img.rectTransform.pivot = pivot;
        img.raycastTarget = false;
        img.gameObject.SetActive(false);
        return img;
    }

    private static void Wire(Book book, Image page, bool rightPage)
    {
        var input = page.gameObject.AddComponent<BookPageInput>();
        input.book = book;
        input.rightPage = rightPage;
    }
}
