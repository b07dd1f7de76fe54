using Engine;

/// <summary>Keeps its world x and/or y on a target's, after everything else has moved this frame.</summary>
public class AnchorPosition : MonoBehaviour
{
    public Transform? targetTrans;
    public bool anchorX;
    public bool anchorY;

    protected override void LateUpdate()
    {
        if (targetTrans == null) return;
        var target = targetTrans.position;
        var own = transform.position;
        if (anchorX && own.x != target.x) transform.position = own = new Vector3(target.x, own.y, own.z);
        if (anchorY && own.y != target.y) transform.position = new Vector3(own.x, target.y, own.z);
    }
}
