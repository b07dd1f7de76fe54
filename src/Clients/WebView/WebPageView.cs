/*
 * Turns a list of page blocks into interface objects stacked in a scrolling column. Show rebuilds
 * the objects and records one Item per drawn block, and Layout then walks those items from top to
 * bottom, sizing and placing each. Pictures start out hidden and take no room until SetPicture
 * supplies a texture. Layout does nothing while the screen size is the one it last worked for, so
 * code that changes margins, zoom, blocks or pictures must clear _laidOutFor before calling it.
 */
using Engine;

namespace Clients.WebView;

/// <summary>
/// Draws a <see cref="WebPage"/> with the interface toolkit on a canvas of its own above the game, in screen pixels
/// inside the web view's margins: a white sheet that scrolls, the title, then the blocks in a column. Links are
/// buttons; pictures arrive later and the column is laid out again. Main thread only.
/// </summary>
internal sealed class WebPageView
{
    private const int SortingOrder = 29000;
    private const float Pad = 16, Gap = 10, MaxPictureHeight = 480;

    private static readonly Color s_sheet = Color.white;
    private static readonly Color s_ink = new(0.13f, 0.13f, 0.15f, 1);
    private static readonly Color s_heading = new(0.08f, 0.1f, 0.3f, 1);
    private static readonly Color s_link = new(0.1f, 0.34f, 0.78f, 1);

    private readonly RectTransform _frame;
    private readonly RectTransform _content;
    private readonly List<Item> _items = new();
    private int _left, _top, _right, _bottom;
    private int _zoom = 100;
    /// <summary>
    /// Screen size the column was last laid out for; resetting it to default (0, 0) forces the next
    /// Layout to do its work.
    /// </summary>
    private Vector2Int _laidOutFor;

    /// <summary>
    /// One drawn block. Either Text or Picture is set, not both, and Layout picks its way of
    /// measuring by which one it finds.
    /// </summary>
    private sealed class Item
    {
        public required WebBlock Block;
        public required RectTransform Rect;
        public Text? Text;
        public RawImage? Picture;
    }

    public WebPageView(string name)
    {
        var canvas = UIBuilder.CreateCanvas(name, new Vector2(Screen.width, Screen.height), 0.5f, SortingOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1;
        scaler.Handle();
        Root = canvas.gameObject;
        // Clicks and scrolling need an event system. One is created only when none is current, and
        // it is kept across scene loads.
        if (EventSystem.current == null) EngineObject.DontDestroyOnLoad(UIBuilder.CreateEventSystem().gameObject);

        _frame = UIBuilder.CreateStretched("Sheet", Root.transform);
        _frame.gameObject.AddComponent<Image>().color = s_sheet;
        _frame.gameObject.AddComponent<RectMask2D>();
        _content = UIBuilder.CreateStretched("Content", _frame);
        // Anchored to the sheet's top edge with the pivot at the top, so the content spans the
        // sheet's width, sizeDelta.y is its height and it grows downwards.
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = new Vector2(1, 1);
        _content.pivot = new Vector2(0.5f, 1);
        _content.sizeDelta = Vector2.zero;
        var scroll = _frame.gameObject.AddComponent<ScrollRect>();
        scroll.content = _content;
        scroll.viewport = _frame;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 30;
        Layout();
    }

    public GameObject Root { get; }

    /// <summary>The texts now drawn, in order (for tests and the control side).</summary>
    public IEnumerable<string> DrawnTexts => _items.Where(i => i.Text != null).Select(i => i.Text!.text);

    public void SetMargins(int left, int top, int right, int bottom)
    {
        (_left, _top, _right, _bottom) = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));
        _laidOutFor = default;
        Layout();
    }

    public void SetTextZoom(int percent)
    {
        _zoom = Math.Clamp(percent, 25, 400);
        // New font sizes change the wrapped heights, so the whole column has to be measured again
        // below.
        foreach (var i in _items) if (i.Text != null) i.Text.fontSize = FontSize(i.Block);
        _laidOutFor = default;
        Layout();
    }

    /// <summary>Replaces what is drawn with the page; a link click calls <paramref name="follow"/> with the address as written.</summary>
    public void Show(string title, IEnumerable<WebBlock> blocks, Action<string> follow)
    {
        foreach (var i in _items) EngineObject.Destroy(i.Rect.gameObject);
        _items.Clear();
        // Returns the scroll position to the top, so a new page doesn't open at the previous
        // page's offset.
        _content.anchoredPosition = Vector2.zero;
        if (title.Length > 0) AddText(new WebBlock(WebBlockKind.Heading, title, 0));
        int n = 0;
        foreach (var b in blocks)
        {
            if (b.Kind == WebBlockKind.Image)
            {
                var rt = UIBuilder.CreateRect("Picture" + n++, _content, Vector2.zero, Vector2.zero);
                var raw = rt.gameObject.AddComponent<RawImage>();
                raw.raycastTarget = false;
                // Hidden until SetPicture assigns a texture; Layout skips the item until then.
                raw.enabled = false;
                _items.Add(new Item { Block = b, Rect = rt, Picture = raw });
                continue;
            }
            var item = AddText(b);
            if (b.Kind == WebBlockKind.Link)
            {
                var button = item.Rect.gameObject.AddComponent<Button>();
                button.targetGraphic = item.Text;
                string address = b.Address!;
                button.onClick.AddListener(() => follow(address));
            }
        }
        _laidOutFor = default;
        Layout();
    }

    /// <summary>Puts the picture of image block <paramref name="block"/> in place.</summary>
    public void SetPicture(WebBlock block, Texture2D texture)
    {
        // Matched by reference, so two image blocks with the same content stay distinct, and a
        // block that is no longer shown finds nothing and is ignored.
        var item = _items.FirstOrDefault(i => ReferenceEquals(i.Block, block));
        if (item?.Picture == null) return;
        item.Picture.texture = texture;
        item.Picture.enabled = true;
        _laidOutFor = default;
        Layout();
    }

    /// <summary>Lays the column out again when the screen or the sheet changed size.</summary>
    public void Layout()
    {
        var size = new Vector2Int(Screen.width, Screen.height);
        // Makes the call cheap enough to repeat every frame.
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        _frame.offsetMin = new Vector2(_left, _bottom);
        // offsetMax is measured from the parent's top right corner, so the right and top margins
        // are negated to move the edge inwards.
        _frame.offsetMax = new Vector2(-_right, -_top);
        // With a 1280 pixel screen and no side margins this gives 1280 - 32 = 1248; the floor of 1
        // covers margins wider than the screen.
        float width = Math.Max(1, size.x - _left - _right - 2 * Pad);
        float y = Pad;
        foreach (var i in _items)
        {
            float h;
            if (i.Text != null)
            {
                // The width must be set before preferredHeight is read, because the height depends
                // on where the lines wrap.
                i.Rect.sizeDelta = new Vector2(width, 0);
                h = MathF.Ceiling(i.Text.preferredHeight);
            }
            else if (i.Picture is { texture: { } tex })
            {
                // Shrinks to fit both limits and never enlarges. At width 1248, a 1600x960 texture
                // gives min(1, 0.78, 0.5) = 0.5 and is drawn at 800x480.
                float k = Math.Min(1, Math.Min(width / Math.Max(1, tex.width), MaxPictureHeight / Math.Max(1, tex.height)));
                h = MathF.Round(tex.height * k);
                i.Rect.sizeDelta = new Vector2(MathF.Round(tex.width * k), h);
            }
            else
            {
                i.Rect.sizeDelta = Vector2.zero;
                // Leaves y alone, so a picture still waiting adds neither height nor gap.
                continue;
            }
            i.Rect.anchorMin = i.Rect.anchorMax = new Vector2(0, 1);
            i.Rect.pivot = new Vector2(0, 1);
            // y counts downwards from the content's top, while the interface's y axis points up,
            // hence the minus sign.
            i.Rect.anchoredPosition = new Vector2(Pad, -y);
            i.Rect.sizeDelta = new Vector2(i.Rect.sizeDelta.x, h);
            y += h + Gap;
        }
        _content.sizeDelta = new Vector2(0, y + Pad);
    }

    private Item AddText(WebBlock b)
    {
        var rt = UIBuilder.CreateRect(b.Kind + _items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), _content, Vector2.zero, Vector2.zero);
        var t = rt.gameObject.AddComponent<Text>();
        t.supportRichText = false; // page text is shown as written, never read as markup
        t.text = b.Text;
        t.fontSize = FontSize(b);
        t.fontStyle = b.Kind == WebBlockKind.Heading ? FontStyle.Bold : FontStyle.Normal;
        t.color = b.Kind switch { WebBlockKind.Heading => s_heading, WebBlockKind.Link => s_link, _ => s_ink };
        t.alignment = TextAnchor.UpperLeft;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // Only links need to receive the pointer, for their Button.
        t.raycastTarget = b.Kind == WebBlockKind.Link;
        var item = new Item { Block = b, Rect = rt, Text = t };
        _items.Add(item);
        return item;
    }

    private int FontSize(WebBlock b)
    {
        int size = b.Kind switch
        {
            WebBlockKind.Heading => b.Level switch { 0 => 32, 1 => 28, 2 => 24, _ => 20 },
            _ => 18,
        };
        // Whole-number arithmetic, rounded down: body text at 25 percent gives 18 * 25 / 100 = 4,
        // which is raised to the minimum of 6.
        return Math.Max(6, size * _zoom / 100);
    }
}
