using Engine;

namespace Tavroslots.Lobby;

/// <summary>Spins its object about its own forward axis.</summary>
public sealed class RotateLoadingCircle : MonoBehaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 5f;

    private Transform? _transform;

    protected override void Awake() => _transform = transform;

    protected override void Update() => (_transform ??= transform).Rotate(Vector3.forward, rotateSpeed * Time.deltaTime);
}
