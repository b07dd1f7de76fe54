/*
 * Stores settings only: alpha is clamped to 0..1 when set, so 1.5 is kept as 1.
 */
namespace Engine;

/// <summary>Alpha and input for a subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
}
