using Engine;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>A test world with a 1280x720 screen, one canvas "C" of that size and an event system, stepped once.</summary>
public abstract class CanvasTestBase : IDisposable
{
    protected readonly TestWorld _tw = new();
    protected readonly Canvas _canvas;

    protected CanvasTestBase()
    {
        Screen.SetResolution(1280, 720, false);
        _canvas = UIBuilder.CreateCanvas("C", new Vector2(1280, 720));
        UIBuilder.CreateEventSystem();
        _tw.Step();
    }

    public void Dispose() => _tw.Dispose();
}
