namespace Engine;

/// <summary>
/// Something outside the canvases that draws into the frame's draw list (trails, lightning lines, particles).
/// It is drawn before the canvas layers of a higher sorting order and after those of the same or a lower one.
/// Register it with <see cref="DrawListRenderers"/> while it is enabled.
/// </summary>
public interface IDrawListRenderer
{
    int sortingOrder { get; }

    /// <summary>Adds this frame's geometry (screen pixels, origin bottom-left).</summary>
    void Draw(DrawList list);
}
