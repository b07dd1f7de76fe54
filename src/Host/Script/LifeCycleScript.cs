using Engine;

/// <summary>
/// Put on a scene object by scripts to hear its creation, start, frames, destruction and 2D contacts.
/// Each callback gets the own object first; for contacts the other object second. Errors are not caught here.
/// </summary>
public class LifeCycleScript : MonoBehaviour
{
    public Action<GameObject, GameObject>? OnColliderEnter;
    public Action<GameObject, GameObject>? OnColliderStay;
    public Action<GameObject, GameObject>? OnColliderExit;
    public Action<GameObject, GameObject>? OnTriggerEnter;
    public Action<GameObject, GameObject>? OnTriggerStay;
    public Action<GameObject, GameObject>? OnTriggerExit;
    public Action<GameObject>? OnUpdate;
    public Action<GameObject>? OnAwake;
    public Action<GameObject>? OnStart;
    public Action<GameObject>? OnBeforeDestroy;

    protected override void Awake() => OnAwake?.Invoke(gameObject);

    protected override void Start() => OnStart?.Invoke(gameObject);

    protected override void Update() => OnUpdate?.Invoke(gameObject);

    protected override void OnDestroy() => OnBeforeDestroy?.Invoke(gameObject);

    protected override void OnCollisionEnter2D(Collision2D collision) => OnColliderEnter?.Invoke(gameObject, collision.gameObject);

    protected override void OnCollisionStay2D(Collision2D collision) => OnColliderStay?.Invoke(gameObject, collision.gameObject);

    protected override void OnCollisionExit2D(Collision2D collision) => OnColliderExit?.Invoke(gameObject, collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => OnTriggerEnter?.Invoke(gameObject, other.gameObject);

    protected override void OnTriggerStay2D(Collider2D other) => OnTriggerStay?.Invoke(gameObject, other.gameObject);

    protected override void OnTriggerExit2D(Collider2D other) => OnTriggerExit?.Invoke(gameObject, other.gameObject);
}
