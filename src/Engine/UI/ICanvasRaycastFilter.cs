namespace Engine;

/// <summary>A filter that can refuse a raycast at a screen point (masks, alpha tests, canvas groups).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
