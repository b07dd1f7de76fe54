/*
 * Describes one hit of a pointer raycast; the default value stands for no hit.
 */
namespace Engine;

public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;
    /// <summary>
    /// Evaluated on each read, so a stored hit turns invalid once its object is destroyed.
    /// </summary>
    public readonly bool isValid => module is not null && gameObject is not null && !gameObject.IsDestroyed;
    public void Clear() => this = default;
    public override readonly string ToString() => gameObject is null ? "(no hit)" : "Name: " + gameObject.name;
}
