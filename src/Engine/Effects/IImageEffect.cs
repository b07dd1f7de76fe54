namespace Engine;

/// <summary>The CPU form of a full-screen shader, so headless frames show the same effect as the window.</summary>
public interface IImageEffect
{
    void Render(Texture2D source, Texture2D destination, Material material);
}
