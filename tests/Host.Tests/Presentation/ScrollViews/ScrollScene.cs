using Engine;
using TestSupport;

namespace Host.Tests.Presentation.ScrollViews;

/// <summary>
/// A 1280x720 canvas with a 1000x500 scroll object "Scroll" at its centre and a 2000x1000 content centred in it
/// (so every normalized position starts at 0.5), on the manual clock. Pointer events are built here and handed
/// to the component under test, as the event system would.
/// </summary>
internal sealed class ScrollScene : IDisposable
{
    public readonly TestWorld Tw = new("scroll");
    public readonly Canvas Canvas;
    public readonly RectTransform View;
    public readonly RectTransform Content;

    public ScrollScene(float contentWidth = 2000, float contentHeight = 1000)
    {
        Screen.SetResolution(1280, 720, false);
        Canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        UIBuilder.CreateEventSystem();
        View = UIBuilder.CreateRect("Scroll", Canvas.transform, Vector2.zero, new Vector2(1000, 500));
        Content = UIBuilder.CreateRect("Content", View, Vector2.zero, new Vector2(contentWidth, contentHeight));
        Tw.Step();
    }

    public T Add<T>() where T : Component, new()
    {
        var c = View.gameObject.AddComponent<T>();
        return c;
    }

    /// <summary>Screen point of a canvas position.</summary>
    public static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    public static PointerEventData Event(Vector2 canvasPoint, Vector2 delta = default, PointerEventData.InputButton button = PointerEventData.InputButton.Left) =>
        new(EventSystem.current) { position = At(canvasPoint.x, canvasPoint.y), delta = delta, button = button };

    /// <summary>Press at <paramref name="from"/>, begin a drag there and move in <paramref name="steps"/> even drag events to <paramref name="to"/>.</summary>
    public static void Drag<T>(T h, Vector2 from, Vector2 to, int steps = 1, Action? betweenSteps = null)
        where T : IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
    {
        h.OnInitializePotentialDrag(Event(from));
        var step = (to - from) / steps;
        h.OnBeginDrag(Event(from, step));   // a drag begins with its first movement
        for (int i = 1; i <= steps; i++)
        {
            h.OnDrag(Event(from + step * i, step));
            betweenSteps?.Invoke();
        }
    }

    public void Step(int frames = 1, double dt = 1.0 / 60.0) => Tw.Step(frames, dt);

    public void Dispose() => Tw.Dispose();
}
