using Engine;

namespace Clients.Desktop;

/// <summary>
/// A plain window panel for a stand-in's screen (FAQ, consent form, an ad): a dimmed backdrop over everything,
/// a box with a title, text lines and buttons in one row. Main thread only.
/// </summary>
internal sealed class StandInPanel
{
    private const int SortingOrder = 30000;
    private readonly RectTransform _box;
    private readonly List<Button> _buttons = new();

    /// <param name="modal">With a dimmed backdrop that keeps clicks from the game; without, only the box is drawn.</param>
    /// <param name="y">The box centre's height over the screen centre, in reference pixels.</param>
    public StandInPanel(string name, string title, float width = 640, float height = 420, bool modal = true, float y = 0)
    {
        var canvas = UIBuilder.CreateCanvas(name, new Vector2(1280, 720), 0.5f, SortingOrder);
        Root = canvas.gameObject;
        EngineObject.DontDestroyOnLoad(Root);
        if (EventSystem.current == null) EngineObject.DontDestroyOnLoad(UIBuilder.CreateEventSystem().gameObject);
        if (modal)
        {
            var dim = UIBuilder.CreateStretched("Backdrop", Root.transform).gameObject.AddComponent<Image>();
            dim.color = new Color(0, 0, 0, 0.6f);
        }
        _box = UIBuilder.CreateImage("Box", Root.transform, new Vector2(0, y), new Vector2(width, height), new Color(0.16f, 0.13f, 0.24f, 1)).rectTransform;
        Height = height;
        var titleY = height < 100 ? 0 : height / 2 - 36;
        UIBuilder.CreateText("Title", _box, new Vector2(0, titleY), new Vector2(width - 40, 48), title, height < 100 ? 24 : 30, Color.white).raycastTarget = false;
    }

    public GameObject Root { get; }
    private float Height { get; }
    private int _lines;

    public Text Line(string text, int fontSize = 22)
    {
        var y = Height / 2 - 90 - _lines++ * 34;
        var t = UIBuilder.CreateText("Line" + _lines, _box, new Vector2(0, y), new Vector2(_box.sizeDelta.x - 60, 32), text, fontSize, new Color(0.9f, 0.88f, 1f, 1));
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Adds a button to the bottom row; the row is laid out again each time.</summary>
    public Button Button(string name, string label, Action onClick, bool primary = true)
    {
        var colour = primary ? new Color(0.2f, 0.62f, 0.3f, 1) : new Color(0.4f, 0.4f, 0.48f, 1);
        var b = UIBuilder.CreateButton(name, _box, Vector2.zero, new Vector2(180, 56), colour, label, 24, Color.white);
        b.onClick.AddListener(() => onClick());
        _buttons.Add(b);
        float span = 200, left = -(_buttons.Count - 1) * span / 2;
        for (int i = 0; i < _buttons.Count; i++)
            ((RectTransform)_buttons[i].transform).anchoredPosition = new Vector2(left + i * span, -Height / 2 + 50);
        return b;
    }

    public void Close()
    {
        if (Root) EngineObject.Destroy(Root);
    }
}
